/*
 * Builds the flat test scene for enemy tests and offers helpers that place robots tuned from a
 * level's content entry. The constructor resets the static game state, then loads the ground and
 * the player; a test adds robots afterwards with Shooter or Melee and steps the world through the
 * Harness base.
 */
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Physics;
using Ironshift.Game.Content;
using Ironshift.Game.Scenes.GamePlay;
using Ironshift.Game.State;

namespace Ironshift.Game.Tests.Enemies;

/// <summary>The harness on flat ground with a stand-in player tagged "Player" and whatever robots a test places.</summary>
public sealed class EnemyWorld : Harness
{
    public Scene Scene => ActiveScene;
    public SceneObject Player { get; private set; } = null!;

    public EnemyWorld() : base(seed: 3)
    {
        Constants.ResetToInitial();
        // Constants is static, so without a second reset on disposal the kills and totals of one
        // test would carry over into the next.
        OnDispose(Constants.ResetToInitial);
        LoadScene("T", s =>
        {
            var ground = new SceneObject("Ground");
            // The box is 1 high, so a centre at -0.5 puts its top at Y 0, where players and robots
            // are placed.
            ground.transform.position = new Vector3(0, -0.5f, 0);
            ground.Add<BoxCollider>(b => b.size = new Vector3(300, 1, 300));
            s.Add(ground);
            Player = new SceneObject("Robot") { tag = "Player" };
            Player.transform.position = new Vector3(0, 0, 60);
            Player.Add<CapsuleCollider>(c => { c.radius = 0.42f; c.height = 1.9f; c.center = new Vector3(0, 0.95f, 0); });
            Player.Add<Kit.Character.PlayerCharacter>(p => p.maxHealth = 1000);
            s.Add(Player);
        });
    }

    public static LevelEntry Tuning(int level = 5) => LevelContent.For(level);

    public SceneObject Shooter(Vector3 at, int level = 5)
    {
        var s = GamePlayEnemies.ShooterRobot(Tuning(level));
        // Placed before it joins the scene, so it does not first appear at the origin.
        s.transform.position = at;
        return Scene.Add(s);
    }

    public SceneObject Melee(Vector3 at, int level = 5)
    {
        var m = GamePlayEnemies.MeleeRobot(Tuning(level));
        m.transform.position = at;
        return Scene.Add(m);
    }
}
