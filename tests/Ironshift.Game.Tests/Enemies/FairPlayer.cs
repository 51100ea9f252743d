using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Navigation;
using Ironshift.Kit.Character;
using Ironshift.Kit.Weapons;
using Ironshift.Game.Tests.Mission;

namespace Ironshift.Game.Tests.Enemies;

/// <summary>
/// Plays the robot as a fair player would: walks towards the nearest enemy still standing, stops a few
/// metres short, aims the robot's own gun at its chest and holds the trigger, and punches what is in reach.
/// It uses the player's weapons and movement only; the rules do the rest.
/// </summary>
public sealed class FairPlayer
{
    readonly MissionWorld w;
    readonly SceneObject robot;
    readonly ThirdPersonController mover;
    readonly PlayerCombat combat;
    Transform? aimAt;
    readonly List<Vector3> path = new();
    int corner, replan, unhurt, frame, dodge;
    Vector3 lastSpot;
    float lastHealth = float.NaN;
    Transform? lastTarget;
    readonly ThirdPersonCamera? cam;

    public FairPlayer(MissionWorld w)
    {
        this.w = w;
        robot = w.Find("Robot");
        mover = robot.GetComponent<ThirdPersonController>()!;
        combat = robot.GetComponent<PlayerCombat>()!;
        cam = w.Rt.Scenes.Find("Main Camera")?.GetComponent<ThirdPersonCamera>();
        mover.readDevices = false;
        mover.cameraTransform = null;
        var gun = ShooterWeapon.CarriedBy(robot)!;
        gun.aimDirection = () => aimAt == null ? robot.transform.forward
            : aimAt.position + new Vector3(0, 1.1f, 0) - gun.transform.position;
    }

    /// <summary>The nearest enemy still standing, or null.</summary>
    public Transform? Nearest()
    {
        Transform? best = null;
        float bestD = float.MaxValue;
        foreach (var r in w.Rt.Scenes.ActiveScene.Roots)
        {
            if (!r.IsLive) continue;
            bool standing = r.GetComponent<MeleeAI>() is { isDead: false } || r.GetComponent<DamageReceiver>() is { isDead: false, hitPoints: > 0 };
            if (!standing) continue;
            float d = Vector3.DistanceSquared(r.transform.position, robot.transform.position);
            if (d < bestD) { bestD = d; best = r.transform; }
        }
        return best;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>One frame of play.</summary>
    public void Step()
    {
        aimAt = Nearest();
        if (aimAt != null)
        {
            var here = robot.transform.position;
            var to = aimAt.position - here;
            to.Y = 0;
            float d = to.Length();
            // walk the navigation grid's path round the buildings; face the enemy once it is near
            var grid = w.Rt.Service<NavigationSystem>().grid;
            if (replan-- <= 0)
            {
                replan = 20;
                // close to a wall the robot stands off the grid: plan from the nearest walkable point
                var from = grid.SamplePosition(here, out var onGrid, 4f) ? onGrid : here;
                grid.FindPath(from, aimAt.position, path);
                corner = 0;
            }
            while (corner < path.Count - 1 && Flat(path[corner] - here).Length() < 1.2f) corner++;
            var walk = d < 14f || path.Count < 2 ? to : Flat(path[corner] - here);
            // caught on a lamp or a corner: step aside for a moment, as a player would
            if (++frame % 60 == 0)
            {
                if (Flat(here - lastSpot).Length() < 0.3f && d > 9f) dodge = 40;
                lastSpot = here;
            }
            if (dodge > 0) { dodge--; walk = new Vector3(-walk.Z, 0, walk.X) + walk * 0.3f; }
            var face = d < 14f ? to : walk;
            if (face.LengthSquared() > 1e-6f) robot.transform.rotation = MathUtil.LookRotation(face, Vector3.UnitY);
            // a target that takes no harm is behind something: close in on it
            float health = aimAt.gameObject.GetComponent<MeleeAI>()?.currentHealth ?? aimAt.gameObject.GetComponent<DamageReceiver>()?.hitPoints ?? 0;
            if (aimAt != lastTarget || health != lastHealth) { unhurt = 0; lastTarget = aimAt; lastHealth = health; }
            else unhurt++;
            float stand = unhurt > 90 ? 2.5f : 9f;
            mover.moveInput = d > stand ? new Vector2(0, 1) : Vector2.Zero;
            if (d < 40f) combat.Fire();
            if (d < 2.2f) combat.Strike();
        }
        else mover.moveInput = Vector2.Zero;
        // the view follows the robot's facing; with nothing standing it looks round
        if (cam != null)
        {
            if (aimAt == null) cam.horizontalAngle += 3f;
            else cam.horizontalAngle = -MathUtil.YawDegrees(robot.transform.forward);
        }
        w.Step();
    }
}
