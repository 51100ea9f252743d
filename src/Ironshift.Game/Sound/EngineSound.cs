using Ironshift.Engine;
using Ironshift.Engine.Audio;
using Ironshift.Kit.Vehicle;

namespace Ironshift.Game.Sound;

/// <summary>
/// A looping engine on its vehicle's own source, heard from where the vehicle is: its pitch follows
/// the revs. With <see cref="gears"/> the revs climb through each gear and drop at the change, as a
/// car's do; without, they follow the speed alone (the drone's rotors, traffic in town).
/// </summary>
public sealed class EngineSound : Behaviour
{
    /// <summary>The car that reports its speed; when null, the speed is measured from the object's motion.</summary>
    public ArcadeCar? car;
    /// <summary>Speeds (m/s) at which the next gear is taken; empty: no gears.</summary>
    public float[] gears = Array.Empty<float>();
    public float idlePitch = 0.8f, topPitch = 1.9f;
    /// <summary>The speed (m/s) at which the revs top out (in the top gear, or without gears).</summary>
    public float topSpeed = 30f;
    public float idleVolume = 0.35f, fullVolume = 0.8f;

    AudioSource? source;
    System.Numerics.Vector3 last;
    float measured, revs;

    /// <summary>The gear the engine is in now (1 upwards; 0 without gears).</summary>
    public int gear { get; private set; }

    protected override void Start()
    {
        source = GetComponent<AudioSource>();
        last = transform.position;
    }

    protected override void Update()
    {
        if (source == null) return;
        float dt = Time.deltaTime;
        float speed;
        if (car != null) speed = MathF.Abs(car.forwardSpeed);
        else
        {
            var p = transform.position;
            if (dt > 0) measured += ((p - last).Length() / dt - measured) * MathF.Min(1f, dt * 4f);
            last = p;
            speed = measured;
        }
        float target = Revs(speed, out int g);
        gear = g;
        // the revs follow quickly, and fall at a change of gear as fast as they climb
        revs += (target - revs) * MathF.Min(1f, dt * 8f);
        source.pitch = idlePitch + (topPitch - idlePitch) * revs;
        float throttle = car != null ? MathF.Abs(car.throttle) : Math.Clamp(speed / MathF.Max(1f, topSpeed), 0, 1);
        source.volume = idleVolume + (fullVolume - idleVolume) * MathF.Max(revs * 0.6f, throttle);
    }

    /// <summary>The engine dies (a wrecked car): its source stops for good.</summary>
    public void Stall()
    {
        enabled = false;
        var s = source ?? GetComponent<AudioSource>();
        if (s != null) s.enabled = false;
    }

    /// <summary>Revs from 0 (idle) to 1 (the top) at <paramref name="speed"/>, and the gear.</summary>
    public float Revs(float speed, out int g)
    {
        if (gears.Length == 0) { g = 0; return Math.Clamp(speed / MathF.Max(1f, topSpeed), 0, 1); }
        g = 1;
        float low = 0, high = gears[0];
        while (g <= gears.Length && speed > high)
        {
            low = high;
            high = g < gears.Length ? gears[g] : topSpeed;
            g++;
        }
        float within = Math.Clamp((speed - low) / MathF.Max(0.1f, high - low), 0, 1);
        // a higher gear starts and ends a little higher in the revs
        float floor = g == 1 ? 0f : 0.3f + 0.05f * g;
        return floor + (0.9f - floor) * within + (g > gears.Length ? 0.1f * within : 0);
    }
}
