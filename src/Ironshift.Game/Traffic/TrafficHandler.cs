using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Physics;
using Ironshift.Engine.Rendering;
using Ironshift.Kit.Paths;
using Ironshift.Kit.Weapons;
using Ironshift.Game.Sound;

namespace Ironshift.Game.Traffic;

/// <summary>
/// A traffic car's reactions, on the root of the car. The player's robot walking into the car's trigger
/// stops it (path and wheels) until the robot walks out again. A body tagged "Ignore Ragdoll" driving
/// into it, or a bullet striking it (<see cref="Explosion"/>), blows it off its path: it turns physical,
/// is thrown up (a ram also shoves it along the rammer's heading and lets it tumble), lands at a random
/// orientation, turns black, and on the first blow-up leaves a blast and is removed 10 seconds later.
/// A car once blown up never drives again.
/// </summary>
public sealed class TrafficHandler : Behaviour, ITrafficTarget
{
    public const string PlayerTag = "Player";
    public const string RammerTag = "Ignore Ragdoll";
    public const string StopRotation = "StopRotation";
    public const string ResumeRotation = "ResumeRotation";
    /// <summary>m/s² along the rammer's forward, applied once.</summary>
    public const float RamAcceleration = 100f;
    /// <summary>m/s² straight up, applied once on every blow-up.</summary>
    public const float LiftAcceleration = 150f;
    /// <summary>Seconds from the first blow-up to the car's removal.</summary>
    public const float RemoveDelay = 10f;

    /// <summary>Set the first time the car is blown up.</summary>
    public bool hit;
    /// <summary>The explosion copied at the car's position at the first blow-up.</summary>
    public Template? blast;

    PathFollower? follower;

    protected override void Awake() => follower = GetComponent<PathFollower>();

    // the wheels hear of a stop by name: looked up as the mission starts, not when a car first stops for the player
    protected override void Start()
    {
        gameObject.PrepareMessage(StopRotation);
        gameObject.PrepareMessage(ResumeRotation);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(PlayerTag))
        {
            // the player's robot or car is right ahead: no braking distance to spare
            (follower ??= GetComponent<PathFollower>())?.Halt();
            Stop();
        }
        // a car's nose that appeared beside this one at a transform did not drive into it
        if (other.CompareTag(RammerTag) && (other.GetComponent<RamBumper>()?.armed ?? true))
        {
            BlowUp(other.root.transform.forward);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(PlayerTag) || hit) return;
        BroadcastMessage(ResumeRotation, null, requireReceiver: true);
        (follower ??= GetComponent<PathFollower>())?.Resume();
    }

    /// <summary>A projectile struck the car: lifted, not pushed.</summary>
    public void Explosion() => BlowUp(null);

    void Stop()
    {
        (follower ??= GetComponent<PathFollower>())?.Pause();
        BroadcastMessage(StopRotation, null, requireReceiver: true);
    }

    void BlowUp(Vector3? ramForward)
    {
        Stop();
        var body = GetComponent<RigidBody>() ?? gameObject.AddComponent<RigidBody>();
        if (body.isKinematic)
        {
            // a body carried along by its path has no motion of its own to keep: it starts from rest
            body.isKinematic = false;
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
        if (ramForward is Vector3 forward)
        {
            body.AddForce(forward * RamAcceleration, ForceMode.Acceleration);
            body.freezeRotation = false;
        }
        body.AddForce(Vector3.UnitY * LiftAcceleration, ForceMode.Acceleration);
        transform.rotation = runtime.Random.Rotation();
        var paint = GetComponent<MeshRenderer>();
        if (paint != null) paint.material.color = Color.Black;
        if (hit) return;
        hit = true;
        GetComponent<Sound.EngineSound>()?.Stall();
        if (blast != null) Instantiate(blast, transform.position, Quaternion.Identity);
        Destroy(gameObject, RemoveDelay);
    }
}
