using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Physics;
using Ironshift.Engine.Rendering;
using Ironshift.Game.Content;
using Ironshift.Game.State;

namespace Ironshift.Game.Enemies;

/// <summary>
/// The mission's enemy spawner. When the scene starts it counts the level's enemies into
/// <see cref="Constants.totalEnemies"/>, switches the level's waypoint object on, places two melee robots
/// at the first two melee spawn points (re-skinned with a random glow) and, past level 1, every shooter
/// robot of the level. Each frame it answers one raised <see cref="Constants.regenerateEnemy"/> with one
/// melee robot at the next unused melee spawn point, in child order, until the level's group is used up.
/// A replacement never appears before the player's eyes: while its spawn point is within sight of the
/// player (in the view of the mission's camera, or close by) the next unused point out of sight takes its
/// turn, and while every unused point is in sight the replacement waits for the first frame one is not
/// (a point behind the camera but close to the player is taken after a few seconds).
/// </summary>
public sealed class EnemyController : Behaviour
{
    // ---------------------------------------------------------------- set in the scene
    /// <summary>Per level: the parent whose children, in order, are the melee spawn points.</summary>
    public SceneObject[] LevelBaseEnemies = Array.Empty<SceneObject>();
    /// <summary>Per level: the parent whose children are the shooter spawn points.</summary>
    public SceneObject[] LevelBaseEnemiesShooter = Array.Empty<SceneObject>();
    /// <summary>Per level: an inactive object switched on when the level starts.</summary>
    public SceneObject[] levelWayPoints = Array.Empty<SceneObject>();
    /// <summary>Melee robot templates; entry 0 is used.</summary>
    public Template[] enemyPrefab = Array.Empty<Template>();
    /// <summary>Shooter robot templates; entry 0 is used.</summary>
    public Template[] enemyPrefabShooter = Array.Empty<Template>();
    /// <summary>The same glows in the colour-blind palette's colour, entry for entry.</summary>
    public Texture2D[] robotSafeTextures = [];
    /// <summary>Glow textures for the melee robots; entry 0 is never chosen.</summary>
    public Texture2D[] robotTextures = Array.Empty<Texture2D>();

    // ---------------------------------------------------------------- set at run time
    /// <summary>Melee spawn points used so far; the next melee robot goes to child <c>counter</c>.</summary>
    public int counter = 0;
    /// <summary>Shooter spawn points used so far.</summary>
    public int counterShooter = 0;
    /// <summary>The glow index of the last re-skin.</summary>
    public int randomt = 0;
    /// <summary>A replacement asked for and waiting for its spawn point to be out of the player's sight.</summary>
    public bool replacementWaiting;

    /// <summary>What the player sees through: the mission's cameras (the active one counts); empty: no one watches.</summary>
    public SceneObject[] watchers = Array.Empty<SceneObject>();
    /// <summary>Beyond this the fog hides a robot (metres).</summary>
    public const float SightDistance = 160f;
    /// <summary>Half the angle of the view a camera shows, corners included, with a margin (degrees).</summary>
    public const float ViewCone = 56f;
    /// <summary>Closer than this a robot counts as seen whichever way the camera looks: it would appear at the player's elbow.</summary>
    public const float NearDistance = 8f;
    /// <summary>Seconds a replacement waits for a point away from the player before one off screen but close by will do.</summary>
    public const float NearWaitSeconds = 6f;
    float waitingSince = -1f;

    /// <summary>Melee robots on the street at the start.</summary>
    public const int StartingMelee = 2;

    /// <summary>Index of the current level's entries; a level past the last plays the last.</summary>
    int L => Math.Clamp(Constants.level, 1, Math.Max(1, LevelBaseEnemies.Length)) - 1;

    protected override void Start()
    {
        var melee = LevelBaseEnemies[L].transform;
        var shooters = LevelBaseEnemiesShooter[L].transform;

        // 1. Both groups count, in every level.
        Constants.totalEnemies = melee.childCount + shooters.childCount;
        // 2. The rockets' ammunition follows the shooter robots actually on the street this level.
        Constants.totalShooterEnemies = LevelContent.PlacesShooters(Constants.level) ? shooters.childCount : 0;
        // 3.
        levelWayPoints[L].SetActive(true);

        // 4. Exactly two melee robots, at points 0 and 1.
        if (enemyPrefab.Length > 0)
            while (counter < StartingMelee)
            {
                var at = melee.GetChild(counter);
                ChangeTexture(Instantiate(enemyPrefab[0], at.position, at.rotation));
                counter++;
            }

        // 5. Every shooter robot, except in level 1.
        if (enemyPrefabShooter.Length == 0 || !LevelContent.PlacesShooters(Constants.level)) return;
        while (counterShooter < shooters.childCount)
        {
            var at = shooters.GetChild(counterShooter);
            Instantiate(enemyPrefabShooter[0], at.position, at.rotation);
            counterShooter++;
        }
    }

    protected override void Update()
    {
        var melee = LevelBaseEnemies[L].transform;
        if (Constants.regenerateEnemy)
        {
            Constants.regenerateEnemy = false;
            if (counter < Constants.totalEnemies && counter < melee.childCount) replacementWaiting = true;
        }
        if (!replacementWaiting) { waitingSince = -1f; return; }
        if (waitingSince < 0) waitingSince = Time.time;
        // A player who stays right beside the last free points would hold the mission up: after a
        // while a point off screen will do, however close.
        bool anyNear = Time.time - waitingSince < NearWaitSeconds;
        // The next point in child order, or, while that one is in the player's sight, the first later
        // unused one that is not: every point is still used once, none before the player's eyes.
        for (int i = counter; i < melee.childCount; i++)
        {
            var at = melee.GetChild(i);
            if (InSight(at.position, anyNear)) continue;
            if (i != counter) SwapSpawnPoints(melee, counter, i);
            replacementWaiting = false;
            ChangeTexture(Instantiate(enemyPrefab[0], at.position, at.rotation));
            counter++;
            return;
        }
    }

    /// <summary>Moves point <paramref name="b"/> into place <paramref name="a"/> (the later one comes first; the order of the rest is kept).</summary>
    static void SwapSpawnPoints(Transform group, int a, int b) => group.GetChild(b).SetSiblingIndex(a);

    /// <summary>
    /// True when a robot standing at <paramref name="point"/> would be seen by the player: in the view
    /// of an active watching camera (within <see cref="ViewCone"/> of its forward and
    /// <see cref="SightDistance"/>), or within <see cref="NearDistance"/> of it in any direction, with
    /// nothing fixed in between (moving bodies, the traffic and the robots, do not hide it for long,
    /// so they do not count).
    /// </summary>
    public bool InSight(Vector3 point, bool near = true)
    {
        var world = runtime.TryGetService<PhysicsWorld>();
        var target = point + new Vector3(0, 1.2f, 0);
        foreach (var w in watchers)
        {
            if (w == null || !w.activeInHierarchy) continue;
            var eye = w.transform.position;
            var d = target - eye;
            float len = d.Length();
            if (len > SightDistance) continue;
            if (len < 0.5f) return true;
            var dir = d / len;
            float cos = Vector3.Dot(dir, w.transform.forward);
            if ((!near || len > NearDistance) && cos < MathF.Cos(ViewCone * MathUtil.Deg2Rad)) continue;
            if (world == null || Clear(world, eye, dir, len, w)) return true;
        }
        return false;
    }

    static bool Clear(PhysicsWorld world, Vector3 from, Vector3 dir, float len, SceneObject self)
    {
        float gone = 0f;
        for (int i = 0; i < 8; i++)
        {
            if (!world.Raycast(from + dir * gone, dir, out var hit, len - gone, self.transform.root.gameObject)) return true;
            if (hit.rigidbody != null || hit.transform.root.gameObject.GetComponent<Engine.Navigation.NavAgent>() != null)
            {
                gone += hit.distance + 0.3f; // look past what moves
                if (gone >= len) return true;
                continue;
            }
            return false;
        }
        return true;
    }

    /// <summary>Stamps a random glow (never entry 0) on a melee robot, unless the player drives robot 4 or 5.</summary>
    public void ChangeTexture(SceneObject robot)
    {
        if (Constants.selectedRobots is < 0 or > 3) return;
        int k = runtime.Random.Range(0, robotTextures.Length);
        if (k == 0) k = 1;
        randomt = k;
        var body = robot.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true);
        body?.materials[0].SetTexture(Material.EmissionMap, robotTextures[k]);
        robot.GetComponent<Ironshift.Game.Art.PaletteGlow>()?.Wear(robotTextures[k], k < robotSafeTextures.Length ? robotSafeTextures[k] : null);
    }
}
