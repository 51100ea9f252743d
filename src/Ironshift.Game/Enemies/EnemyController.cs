using Ironshift.Engine;
using Ironshift.Engine.Rendering;
using Ironshift.Game.State;

namespace Ironshift.Game.Enemies;

/// <summary>
/// The mission's enemy spawner. When the scene starts it counts the level's enemies into
/// <see cref="Constants.totalEnemies"/>, switches the level's waypoint object on, places two melee robots
/// at the first two melee spawn points (re-skinned with a random glow) and, past level 1, every shooter
/// robot of the level. Each frame it answers one raised <see cref="Constants.regenerateEnemy"/> with one
/// melee robot at the next unused melee spawn point, in child order, until the level's group is used up.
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
    /// <summary>Glow textures for the melee robots; entry 0 is never chosen.</summary>
    public Texture2D[] robotTextures = Array.Empty<Texture2D>();

    // ---------------------------------------------------------------- set at run time
    /// <summary>Melee spawn points used so far; the next melee robot goes to child <c>counter</c>.</summary>
    public int counter = 0;
    /// <summary>Shooter spawn points used so far.</summary>
    public int counterShooter = 0;
    /// <summary>The glow index of the last re-skin.</summary>
    public int randomt = 0;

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
        Constants.totalShooterEnemies = Constants.level == 1 ? 0 : shooters.childCount;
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
        if (enemyPrefabShooter.Length == 0 || Constants.level == 1) return;
        while (counterShooter < shooters.childCount)
        {
            var at = shooters.GetChild(counterShooter);
            Instantiate(enemyPrefabShooter[0], at.position, at.rotation);
            counterShooter++;
        }
    }

    protected override void Update()
    {
        if (!Constants.regenerateEnemy) return;
        Constants.regenerateEnemy = false;
        var melee = LevelBaseEnemies[L].transform;
        if (counter >= Constants.totalEnemies || counter >= melee.childCount) return;
        var at = melee.GetChild(counter);
        ChangeTexture(Instantiate(enemyPrefab[0], at.position, at.rotation));
        counter++;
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
    }
}
