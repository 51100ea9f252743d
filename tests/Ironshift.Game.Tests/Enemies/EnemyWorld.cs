using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Physics;
using Ironshift.Game.Content;
using Ironshift.Game.Scenes.GamePlay;
using Ironshift.Game.State;

namespace Ironshift.Game.Tests.Enemies;

/// <summary>Flat ground, a stand-in player tagged "Player" and whatever robots a test places, stepped at 1/60 s.</summary>
public sealed class EnemyWorld : IDisposable
{
    public Runtime Rt { get; } = new(new RuntimeOptions { Seed = 3 });
    public Scene Scene => Rt.Scenes.ActiveScene;
    public SceneObject Player { get; private set; } = null!;

    public EnemyWorld()
    {
        Constants.ResetToInitial();
        Rt.Scenes.AddExtra("T", s =>
        {
            var ground = new SceneObject("Ground");
            ground.transform.position = new Vector3(0, -0.5f, 0);
            ground.Add<BoxCollider>(b => b.size = new Vector3(300, 1, 300));
            s.Add(ground);
            Player = new SceneObject("Robot") { tag = "Player" };
            Player.transform.position = new Vector3(0, 0, 60);
            Player.Add<CapsuleCollider>(c => { c.radius = 0.42f; c.height = 1.9f; c.center = new Vector3(0, 0.95f, 0); });
            Player.Add<Kit.Character.PlayerCharacter>(p => p.maxHealth = 1000);
            s.Add(Player);
        });
        Rt.Scenes.LoadImmediately("T");
    }

    public static LevelEntry Tuning(int level = 5) => LevelContent.For(level);

    public SceneObject Shooter(Vector3 at, int level = 5)
    {
        var s = GamePlayEnemies.ShooterRobot(Tuning(level));
        s.transform.position = at;
        return Scene.Add(s);
    }

    public SceneObject Melee(Vector3 at, int level = 5)
    {
        var m = GamePlayEnemies.MeleeRobot(Tuning(level));
        m.transform.position = at;
        return Scene.Add(m);
    }

    public void Step(int frames = 1) { for (int i = 0; i < frames; i++) Rt.Step(1f / 60f); }
    public void Dispose() { Rt.Dispose(); Constants.ResetToInitial(); }
}
