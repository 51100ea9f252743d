using System.Numerics;
using Ironshift.Engine;
using Ironshift.Kit.Vehicle;

namespace Ironshift.Game.Art.Player;

/// <summary>
/// Rolls the car's wheels with its speed and turns the front ones with its steering. Reads the
/// <see cref="ArcadeCar"/> on the same object when there is one; otherwise <see cref="speed"/> and
/// <see cref="steer"/> (a car on show).
/// </summary>
public sealed class CarWheelsDriver : Behaviour
{
    /// <summary>The steering pivots of the front wheels (turn about their up).</summary>
    public List<Transform> steeringPivots = new();
    /// <summary>The spinning part of every wheel (rolls about its x).</summary>
    public List<Transform> spinners = new();
    public float wheelRadius = 0.36f;
    /// <summary>Wheel angle at full lock, degrees.</summary>
    public float maxSteerAngle = 28f;
    /// <summary>Speed along the nose in m/s and steering −1 to 1 when no car drives this.</summary>
    public float speed, steer;

    ArcadeCar? car;
    bool looked;
    float roll, steerShown;

    /// <summary>The wheels' roll so far, radians (forward is positive).</summary>
    public float rollAngle => roll;
    /// <summary>The front wheels' angle now, degrees (right is positive).</summary>
    public float steerAngle => steerShown;

    protected override void Update()
    {
        if (!looked || car == null) { car = GetComponent<ArcadeCar>() ?? GetComponentInParent<ArcadeCar>(); looked = true; }
        float v = car?.forwardSpeed ?? speed;
        float s = car?.steering ?? steer;
        float dt = Time.deltaTime;
        roll = (roll + v / wheelRadius * dt) % MathF.Tau;
        // the wheels follow the steering quickly but not in a single frame
        steerShown = MathUtil.MoveTowards(steerShown, Math.Clamp(s, -1, 1) * maxSteerAngle, 240f * dt);

        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -roll);
        foreach (var w in spinners) w.localRotation = spin;
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -steerShown * MathUtil.Deg2Rad);
        foreach (var p in steeringPivots) p.localRotation = yaw;
    }
}
