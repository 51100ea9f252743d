using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Animation;
using Ironshift.Kit.Character;

namespace Ironshift.Game.Art.Player;

/// <summary>
/// Animates the player robot from what its character components report: idle, walk and run from
/// the movement's speed through the <see cref="Animator"/>, and on top of that pose, strikes
/// (punches and kicks by turns), a flinch when health drops, and a tucked pose while airborne.
/// The components are looked up on the same object while the game runs, so they may be added
/// after this one. Without them (a robot on show), <see cref="Strike"/>, <see cref="Flinch"/>,
/// <see cref="airborne"/> and the animator's own parameters drive it.
/// </summary>
public sealed class RobotAnimationDriver : Behaviour
{
    /// <summary>Seconds of a punch and of a kick.</summary>
    public const float PunchTime = 0.42f, KickTime = 0.55f, FlinchTime = 0.42f;
    /// <summary>Ground speed from which the robot runs rather than walks, when the movement does not say.</summary>
    public float runFrom = 5.5f;

    public Animator? animator;
    public CharacterRig? rig;

    ThirdPersonController? controller;
    MeleeAttack? melee;
    PlayerCharacter? character;
    float lastHealth = float.NaN;
    float strikeAt = -10f, flinchAt = -10f, air, airFor, groundedFor;
    bool kick, jumped;

    /// <summary>Set by a robot on show: holds the airborne pose without a movement component.</summary>
    public bool airborne;
    /// <summary>
    /// How far the robot is folded into the car's shape, 0 (standing) to 1 (crouched flat, arms and legs
    /// tucked along the body): laid over every other pose while the robot transforms.
    /// </summary>
    public float fold;
    /// <summary>The move in progress now, for diagnostics and tests: "punch", "kick", "flinch" or "".</summary>
    public string action
    {
        get
        {
            float t = Time.time;
            if (t - flinchAt < FlinchTime) return "flinch";
            if (t - strikeAt < (kick ? KickTime : PunchTime)) return kick ? "kick" : "punch";
            return "";
        }
    }

    protected override void OnEnable() => Bind();
    protected override void OnDisable() => Unbind();

    protected override void Start()
    {
        animator ??= GetComponent<Animator>();
        rig ??= GetComponent<CharacterRig>();
        if (animator != null) animator.poseRule = Rule;
    }

    void Bind()
    {
        controller ??= GetComponent<ThirdPersonController>();
        melee ??= GetComponent<MeleeAttack>();
        character ??= GetComponent<PlayerCharacter>();
        if (controller != null) { controller.Jumped -= OnJumped; controller.Jumped += OnJumped; }
        if (melee != null) { melee.Struck -= Strike; melee.Struck += Strike; }
        if (character != null)
        {
            character.onHealthChanged -= OnHealthChanged; character.onHealthChanged += OnHealthChanged;
            if (character.IsInitialised) lastHealth = character.currentHealth;
        }
    }

    void Unbind()
    {
        if (controller != null) controller.Jumped -= OnJumped;
        if (melee != null) melee.Struck -= Strike;
        if (character != null) character.onHealthChanged -= OnHealthChanged;
    }

    /// <summary>Starts strike number <paramref name="index"/>: even ones punch, odd ones kick.</summary>
    public void Strike(int index)
    {
        kick = (index & 1) == 1;
        strikeAt = Time.time;
    }

    /// <summary>The robot recoils from a hit.</summary>
    public void Flinch() => flinchAt = Time.time;

    void OnJumped() { jumped = true; groundedFor = 0; }

    void OnHealthChanged()
    {
        if (character == null) return;
        float h = character.currentHealth;
        if (!float.IsNaN(lastHealth) && h < lastHealth - 1e-3f && h > 0) Flinch();
        lastHealth = h;
    }

    RigPose Rule(Animator a)
    {
        if ((character != null && character.isDead) || a.GetBool("Dead")) return RigPose.Dead;
        if (a.GetBool("Attack")) return RigPose.Attack;
        float v = a.GetFloat("Speed");
        if (a.GetBool("Run") || v >= runFrom) return RigPose.Run;
        if (a.GetBool("Walk") || v > 0.3f) return RigPose.Walk;
        return RigPose.Idle;
    }

    protected override void Update()
    {
        // components added after this one (the game adds the character's) are picked up here
        if (controller == null || melee == null || character == null) Bind();
        if (animator == null) return;
        if (controller != null)
        {
            float v = controller.isGrounded ? controller.planarSpeed : 0f;
            animator.SetFloat("Speed", v);
            animator.SetBool("Run", controller.isRunning && v > controller.walkSpeed * 0.6f);
        }
        bool up = airborne;
        if (controller != null)
        {
            // a jump shows at once; walking off a ledge only once the fall has lasted a moment
            if (controller.isGrounded) { airFor = 0; groundedFor += Time.deltaTime; if (groundedFor > 0.1f) jumped = false; }
            else { airFor += Time.deltaTime; groundedFor = 0; }
            up |= !controller.isGrounded && (jumped || airFor > 0.12f);
        }
        air = MathUtil.MoveTowards(air, up ? 1f : 0f, Time.deltaTime * (up ? 7f : 9f));
    }

    /// <summary>After the animator has posed the rig this frame: lays the moves over it.</summary>
    protected override void LateUpdate()
    {
        if (rig == null || animator == null || !animator.isActiveAndEnabled || animator.pose == RigPose.Dead) return;
        float t = Time.time;

        if (air > 0)
        {
            float w = air;
            Blend(rig.leftLeg, new Vector3(48, 0, -6), w);
            Blend(rig.rightLeg, new Vector3(-18, 0, 6), w);
            Blend(rig.leftArm, new Vector3(-25, 0, -40), w);
            Blend(rig.rightArm, new Vector3(-25, 0, 40), w);
            Blend(rig.torso, new Vector3(-8, 0, 0), w);
        }

        float ts = t - strikeAt;
        if (!kick && ts < PunchTime)
        {
            // wind up, drive the right fist straight out, hold, recover; the body turns into it
            float w = Envelope(ts, 0.07f, 0.2f, PunchTime);
            float reach = ts < 0.07f ? -0.3f : 1f;
            Blend(rig.rightArm, new Vector3(92 * reach, 0, 6), w);
            Blend(rig.leftArm, new Vector3(45, 0, -12), w);
            Blend(rig.torso, new Vector3(-6, -22 * reach, 0), w);
            Blend(rig.head, new Vector3(0, 14 * reach, 0), w);
        }
        else if (kick && ts < KickTime)
        {
            // chamber the knee, snap the leg out, lean back for balance, set it down
            float w = Envelope(ts, 0.1f, 0.3f, KickTime);
            float snap = ts < 0.1f ? 0.5f : 1f;
            Blend(rig.rightLeg, new Vector3(95 * snap, 0, 4), w);
            Blend(rig.leftLeg, new Vector3(-8, 0, -4), w);
            Blend(rig.torso, new Vector3(16, 10, 0), w);
            Blend(rig.leftArm, new Vector3(40, 0, -30), w);
            Blend(rig.rightArm, new Vector3(-20, 0, 35), w);
            if (rig.hips != null) rig.hips.localPosition += new Vector3(0, -0.05f * w, 0);
        }

        float tf = t - flinchAt;
        if (tf < FlinchTime)
        {
            // knocked back: head and chest thrown back, arms flung out, knees give
            float w = Envelope(tf, 0.05f, 0.12f, FlinchTime);
            Blend(rig.torso, new Vector3(24, 0, 5), w);
            Blend(rig.head, new Vector3(20, -10, 0), w);
            Blend(rig.leftArm, new Vector3(-30, 0, -45), w);
            Blend(rig.rightArm, new Vector3(-30, 0, 45), w);
            Blend(rig.leftLeg, new Vector3(14, 0, -4), w);
            Blend(rig.rightLeg, new Vector3(-10, 0, 4), w);
            if (rig.hips != null) rig.hips.localPosition += new Vector3(0, -0.07f * w, 0.06f * w);
        }

        if (fold > 0)
        {
            // fold: drop onto all fours and flatten, chest down like a bonnet, limbs tucked in along it
            float f = fold * fold * (3 - 2 * fold);
            Blend(rig.torso, new Vector3(-82, 0, 0), f);
            Blend(rig.head, new Vector3(60, 0, 0), f);
            Blend(rig.leftArm, new Vector3(-165, 0, -12), f);
            Blend(rig.rightArm, new Vector3(-165, 0, 12), f);
            Blend(rig.leftLeg, new Vector3(105, 0, -8), f);
            Blend(rig.rightLeg, new Vector3(105, 0, 8), f);
            if (rig.hips != null) rig.hips.localPosition += new Vector3(0, -0.5f * f, 0.35f * f);
        }
    }

    /// <summary>0 → 1 over <paramref name="attack"/>, held until <paramref name="hold"/>, back to 0 at <paramref name="end"/>.</summary>
    static float Envelope(float t, float attack, float hold, float end)
    {
        if (t < 0 || t >= end) return 0;
        if (t < attack) return t / attack;
        if (t < hold) return 1;
        float x = (t - hold) / (end - hold);
        return 1 - x * x * (3 - 2 * x);
    }

    /// <summary>Moves a joint from the animator's pose towards a pose given as angles from rest (the rig's rest is unturned).</summary>
    static void Blend(Transform? joint, Vector3 eulerDegrees, float weight)
    {
        if (joint == null || weight <= 0) return;
        joint.localRotation = Quaternion.Slerp(joint.localRotation, MathUtil.FromEulerDegrees(eulerDegrees), Math.Min(1f, weight));
    }
}
