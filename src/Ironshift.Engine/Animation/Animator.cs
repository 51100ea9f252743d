using System.Numerics;

namespace Ironshift.Engine.Animation;

/// <summary>The poses a character rig knows.</summary>
public enum RigPose { Idle, Walk, Run, Attack, Dead }

/// <summary>
/// The joints of a character made of rigid parts: each limb's transform pivots at its shoulder or
/// hip. The rest pose is taken when the rig wakes; the animator turns the joints from there.
/// </summary>
public sealed class CharacterRig : Component
{
    /// <summary>Moves up and down and leans; it falls over when dead.</summary>
    public Transform? hips { get; set; }
    public Transform? torso { get; set; }
    public Transform? head { get; set; }
    public Transform? leftArm { get; set; }
    public Transform? rightArm { get; set; }
    public Transform? leftLeg { get; set; }
    public Transform? rightLeg { get; set; }
    /// <summary>Height of the hip pivot above the feet, for the fall when dead.</summary>
    public float hipHeight { get; set; } = 1f;

    internal readonly Quaternion[] restRotation = new Quaternion[7];
    internal readonly Vector3[] restPosition = new Vector3[7];
    internal bool captured;

    internal Transform? Joint(int i) => i switch
    {
        0 => hips, 1 => torso, 2 => head, 3 => leftArm, 4 => rightArm, 5 => leftLeg, 6 => rightLeg, _ => null,
    };

    /// <summary>Takes the joints' current local poses as the rest pose.</summary>
    public void CaptureRestPose()
    {
        for (int i = 0; i < 7; i++)
        {
            var j = Joint(i);
            if (j == null) continue;
            restRotation[i] = j.localRotation;
            restPosition[i] = j.localPosition;
        }
        captured = true;
    }

    protected override void Awake() { if (!captured) CaptureRestPose(); }
}

/// <summary>
/// Float, int and bool parameters (and triggers) that pick and blend the procedural poses of a
/// <see cref="CharacterRig"/> on the same object or below it. The default rule: bool "Dead" → dead;
/// bool "Attack" or trigger "Attack" → attack; bool "Run" or float "Speed" of 4 or more → run;
/// bool "Walk" or "Speed" above 0.1 → walk; otherwise idle. The float "Blend" shapes the idle stance
/// (one per robot of the showroom). Poses cross-fade over <see cref="transitionTime"/> seconds of game time.
/// </summary>
public sealed class Animator : Component
{
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    readonly HashSet<string> triggers = new(4, StringComparer.Ordinal); // room made now, not at the first swing
    readonly float[] weights = { 1, 0, 0, 0, 0 };
    float walkPhase, idlePhase, attackPhase;
    RigPose current = RigPose.Idle;

    public CharacterRig? rig { get; set; }
    /// <summary>Multiplies the pace of every pose.</summary>
    public float speed { get; set; } = 1f;
    public float transitionTime { get; set; } = 0.2f;
    /// <summary>Replaces the default rule that turns parameters into a pose.</summary>
    public Func<Animator, RigPose>? poseRule { get; set; }

    /// <summary>The pose the parameters ask for (the rig may still be fading into it).</summary>
    public RigPose pose => current;

    public void SetFloat(string name, float value) => floats[name] = value;
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetBool(string name, bool value) => bools[name] = value;
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;
    /// <summary>A bool that clears itself once a pose has taken it.</summary>
    public void SetTrigger(string name) => triggers.Add(name);
    public bool IsTriggerSet(string name) => triggers.Contains(name);

    protected override void OnEnable()
    {
        rig ??= GetComponentInChildren<CharacterRig>(true);
        runtime.Service<AnimationSystem>().Add(this);
    }

    protected override void OnDisable() => runtime.Service<AnimationSystem>().Remove(this);

    RigPose DefaultRule()
    {
        if (GetBool("Dead")) return RigPose.Dead;
        if (GetBool("Attack") || triggers.Contains("Attack")) return RigPose.Attack;
        float v = GetFloat("Speed");
        if (GetBool("Run") || v >= 4f) return RigPose.Run;
        if (GetBool("Walk") || v > 0.1f) return RigPose.Walk;
        return RigPose.Idle;
    }

    internal void Advance(float dt)
    {
        var want = poseRule?.Invoke(this) ?? DefaultRule();
        if (want != current) { current = want; if (want == RigPose.Attack) { attackPhase = 0; triggers.Remove("Attack"); } }
        float step = dt * speed;
        float fade = transitionTime > 0 ? step / (current == RigPose.Dead ? MathF.Max(transitionTime, 0.6f) : transitionTime) : 1f;
        for (int i = 0; i < weights.Length; i++)
            weights[i] = MathUtil.MoveTowards(weights[i], i == (int)current ? 1f : 0f, fade);

        walkPhase += step * MathF.Tau * (1.6f * weights[1] + 2.6f * weights[2]) / MathF.Max(0.001f, weights[1] + weights[2] + 1e-3f);
        idlePhase += step * 2f;
        attackPhase += step * MathF.Tau * 1.4f;
        if (rig == null || !rig.captured) return;
        ApplyPose();
    }

    void ApplyPose()
    {
        float wI = weights[0], wW = weights[1], wR = weights[2], wA = weights[3], wD = weights[4];
        float blend = GetFloat("Blend");
        float s = MathF.Sin(walkPhase);
        float breath = MathF.Sin(idlePhase);

        // degrees about the joint's X (swing forward/back) and Z (out to the side)
        float legL = wW * 32f * s + wR * 55f * s;
        float legR = -legL;
        float armL = -(wW * 28f * s + wR * 60f * s) + wI * (2f * breath);
        float armR = -armL + wI * 4f * breath;
        float armOut = wI * (8f + 5f * blend) + wW * 6f + wR * 10f + wA * 10f + wD * 20f;
        float punch = 0.5f - 0.5f * MathF.Cos(attackPhase);     // 0 → 1 → 0 each swing
        armR += wA * 95f * punch;
        armL += wA * 30f;
        float lean = wR * 14f + wA * 8f * punch + wI * (2f * blend - 4f) * 0.5f;
        float twist = wA * 25f * punch;
        float bob = wW * 0.04f * MathF.Abs(s) + wR * 0.08f * MathF.Abs(s) + wI * 0.015f * breath - wI * 0.02f * blend * 0.2f;
        float fall = wD * 88f;
        float drop = wD * (rig!.hipHeight - 0.35f);
        float headNod = wI * 3f * breath + wD * 10f - wA * 6f * punch;

        Set(0, new Vector3(0, bob - drop, 0), new Vector3(-fall, 0, 0));
        Set(1, Vector3.Zero, new Vector3(-lean, twist, 0));
        Set(2, Vector3.Zero, new Vector3(-headNod, 0, 0));
        Set(3, Vector3.Zero, new Vector3(armL, 0, -armOut));
        Set(4, Vector3.Zero, new Vector3(armR, 0, armOut));
        Set(5, Vector3.Zero, new Vector3(legL, 0, -wD * 8f));
        Set(6, Vector3.Zero, new Vector3(legR, 0, wD * 8f));
    }

    void Set(int joint, Vector3 offset, Vector3 eulerDegrees)
    {
        var j = rig!.Joint(joint);
        if (j == null) return;
        j.localPosition = rig.restPosition[joint] + offset;
        j.localRotation = rig.restRotation[joint] * MathUtil.FromEulerDegrees(eulerDegrees);
    }
}
