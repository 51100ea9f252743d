using Ironshift.Engine;
using Ironshift.Engine.Animation;
using Ironshift.Engine.Navigation;
using Ironshift.Kit.Character;
using Ironshift.Kit.Weapons;

namespace Ironshift.Game.Enemies;

/// <summary>
/// The shooter robot's legs: once it has a target it walks to it over the navigation grid and stands when
/// nearer than <see cref="stopDistance"/>, writing the animator's "Idle" and "Walk" every physics step; it
/// turns to face its target 1 s after it starts and every 5 s after that.
/// </summary>
public sealed class EnemyAi : Behaviour
{
    public NavAgent agent = null!;
    /// <summary>What the robot pursues: set by its detection trigger or by the first hit.</summary>
    public Transform? target;
    /// <summary>Distance to the target measured in the last physics step.</summary>
    public float distance = 0f;
    public float stopDistance = 20f;

    /// <summary>Detection distance the turret gets when the robot is first shot.</summary>
    public const float AlertedDetection = 300f;

    Animator? animator;
    DamageReceiver? receiver;

    protected override void Awake()
    {
        agent ??= GetComponent<NavAgent>()!;
        animator = agent?.GetComponent<Animator>();
        receiver = GetComponentInParent<DamageReceiver>();
    }

    protected override void Start() => CallRepeating(nameof(LookAt), 1f, 5f);

    /// <summary>Faces the target.</summary>
    public void LookAt()
    {
        if (target != null) transform.LookAt(target.position);
    }

    protected override void FixedUpdate()
    {
        if ((receiver != null && receiver.isDead) || target == null)
        {
            agent.Stop();
            return;
        }
        distance = System.Numerics.Vector3.Distance(transform.position, target.position);
        if (distance < stopDistance)
        {
            agent.Stop();
            animator?.SetBool("Idle", true);
            animator?.SetBool("Walk", false);
        }
        else
        {
            agent.Resume();
            agent.SetDestination(target.position);
            animator?.SetBool("Idle", false);
            animator?.SetBool("Walk", true);
        }
    }

    /// <summary>
    /// The damage receiver's first-hit reaction for a robot with an <see cref="EnemyAi"/>: it turns on the
    /// player character and its turret looks 300 m far. With the player in the car (the character riding
    /// hidden inside it) it turns on the car instead.
    /// </summary>
    public static void FirstHit(DamageReceiver r)
    {
        var ai = r.GetComponent<EnemyAi>();
        if (ai == null || r.firstHit) return;
        r.firstHit = true;
        var player = FindPlayer(r.gameObject.scene);
        if (player != null) ai.target = player;
        var turret = r.GetComponentInChildren<AimingTurret>(includeInactive: true);
        if (turret != null) turret.detectionDistance = AlertedDetection;
    }

    static Transform? FindPlayer(Scene? scene)
    {
        if (scene == null) return null;
        Transform? tagged = null;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (!root.IsLive) continue;
            var pc = root.GetComponentInChildren<PlayerCharacter>();
            if (pc != null) return pc.transform;
            if (tagged == null && root.CompareTag("Player")) tagged = root.transform;
        }
        return tagged;
    }
}
