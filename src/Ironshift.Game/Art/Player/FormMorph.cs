using System.Numerics;
using Ironshift.Engine;
using Ironshift.Game.Mission;
using Ironshift.Kit.Weapons;

namespace Ironshift.Game.Art.Player;

/// <summary>
/// The transformation as a mechanical change rather than a swap: over the switch's 1.5 s the form being
/// left folds up (the robot drops flat with its limbs tucked along its body; the car's shell squeezes down
/// and its wheels slide in under it), sparks fly as each stage locks, and once the switch has swapped the
/// forms the new one unfolds from that shape and locks in place over <see cref="SettleSeconds"/>.
/// Looks only: colliders and the switch's own rules are untouched. Counts scaled time, so a pause holds it.
/// </summary>
public sealed class FormMorph : Behaviour
{
    /// <summary>Seconds after the swap that the new form takes to unfold and lock.</summary>
    public const float SettleSeconds = 0.4f;
    /// <summary>Shares of the switch at which a stage locks with a burst of sparks.</summary>
    static readonly float[] Locks = { 0.35f, 0.7f, 1f };

    public PlayerController controller = null!;
    public RobotAnimationDriver? robotLooks;
    public Template? sparks;

    readonly List<(Transform part, Vector3 position, Vector3 scale, bool wheel)> carParts = new();
    float startedAt = float.NegativeInfinity;
    bool fromRobot, settled = true;
    int locked;

    /// <summary>How far the robot and the car are folded now (0 standing / on its wheels, 1 folded).</summary>
    public float robotFold { get; private set; }
    public float carFold { get; private set; }

    protected override void Start()
    {
        foreach (var c in controller.car.transform.Children)
        {
            var n = c.gameObject.name;
            bool wheel = n.StartsWith("Wheel", StringComparison.Ordinal);
            if (wheel || n is "Body" or "Cabin" or "Trim" or "Police" or "Headlight" or "Taillight" or "BrakeLight")
                carParts.Add((c, c.localPosition, c.localScale, wheel));
        }
    }

    /// <summary>A switch has started (called as the switch button is pressed).</summary>
    public void Begin()
    {
        startedAt = Time.time;
        fromRobot = controller.i == 0;
        locked = 0;
        settled = false;
    }

    protected override void LateUpdate()
    {
        if (settled) return;
        float s = PlayerController.SwitchSeconds;
        float t = Time.time - startedAt;
        float leaving = Stepped(MathUtil.Clamp01(t / s));
        float arriving = 1f - MathUtil.Clamp01((t - s) / SettleSeconds);
        robotFold = fromRobot ? (t < s ? leaving : 0f) : (t < s ? 0f : arriving);
        carFold = fromRobot ? (t < s ? 1f : arriving) : (t < s ? leaving : 0f);
        if (robotLooks != null) robotLooks.fold = robotFold;
        FoldCar(carFold);

        while (locked < Locks.Length && t >= Locks[locked] * s) Spark(locked++);
        if (locked == Locks.Length && t >= s + SettleSeconds) { Spark(locked++); }
        if (t >= s + SettleSeconds)
        {
            settled = true;
            robotFold = carFold = 0f;
            if (robotLooks != null) robotLooks.fold = 0f;
            FoldCar(0f);
        }
    }

    /// <summary>A fold that moves in stages, each easing in and stopping dead, like plates driven by servos.</summary>
    static float Stepped(float x)
    {
        const int stages = 3;
        float k = x * stages;
        int i = Math.Min(stages - 1, (int)k);
        float u = k - i;
        return (i + u * u * (3 - 2 * u)) / stages;
    }

    void FoldCar(float f)
    {
        float e = f * f * (3 - 2 * f);
        foreach (var (part, position, scale, wheel) in carParts)
        {
            if (wheel) part.localPosition = new Vector3(position.X * (1f - 0.7f * e), position.Y, position.Z * (1f - 0.45f * e));
            else
            {
                part.localScale = new Vector3(scale.X * (1f - 0.2f * e), scale.Y * (1f - 0.55f * e), scale.Z * (1f - 0.4f * e));
                part.localPosition = new Vector3(position.X * (1f - 0.2f * e), position.Y * (1f - 0.5f * e), position.Z * (1f - 0.4f * e));
            }
        }
    }

    void Spark(int stage)
    {
        if (sparks == null) return;
        var form = controller.i == 1 || (fromRobot && stage >= Locks.Length) ? controller.car : controller.Robot;
        var at = form.transform.position + new Vector3(0, 0.7f, 0)
            + form.transform.right * ((stage & 1) == 0 ? 0.6f : -0.6f) + form.transform.forward * (0.5f - 0.4f * stage);
        runtime.Service<ObjectPool>().Spawn(sparks, at, Quaternion.Identity, 1f);
    }
}
