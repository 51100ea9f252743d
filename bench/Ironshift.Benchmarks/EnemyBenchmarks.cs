using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ironshift.Engine;
using Ironshift.Game.Art;
using Ironshift.Game.Enemies;
using Ironshift.Game.Scenes;
using Ironshift.Game.Scenes.GamePlay;
using Ironshift.Game.State;
using Ironshift.Kit.Character;
using Ironshift.Kit.Weapons;

namespace Ironshift.Benchmarks;

/// <summary>
/// One simulated frame of level 10 at its busiest: every melee and shooter robot of the level alive and
/// fighting the player (who cannot die here), and 100 rounds in flight besides the robots' own fire.
/// </summary>
[MemoryDiagnoser]
public class EnemyBenchmarks
{
    Runtime rt = null!;

    /// <summary>Keeps <see cref="InFlight"/> of the player's rounds in the air, fanned out over the street.</summary>
    sealed class Gunner : Behaviour
    {
        public const int InFlight = 100;
        readonly Projectile?[] rounds = new Projectile?[InFlight];
        int turn;
        public SceneObject robot = null!, car = null!;
        protected override void Update()
        {
            var player = robot.IsLive ? robot : car;
            var origin = player.transform.position + new Vector3(0, 1.6f, 0);
            for (int i = 0; i < rounds.Length; i++)
            {
                var r = rounds[i];
                if (r != null && r.gameObject.activeSelf && !r.isSpent) continue;
                float a = (turn++ % 360) * MathUtil.Deg2Rad;
                var dir = new Vector3(MathF.Sin(a) * 0.25f, 1f, MathF.Cos(a) * 0.25f); // over the rooftops: long flights
                rounds[i] = Launcher.Fire(runtime, CombatEffects.PlayerTracer, origin, dir, 1f, 60f, player);
            }
        }
    }

    /// <summary>Rounds in flight after set-up (the gunner's and the robots').</summary>
    public int RoundsInFlight { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        Constants.ResetToInitial();
        Constants.level = 10;
        Constants.selectedRobots = 1;
        Ironshift.Game.GameRules.Install();
        rt = new Runtime(new RuntimeOptions { Seed = 7 });
        GameScenes.Register(rt);
        rt.Scenes.LoadImmediately(GamePlayScene.Name);
        for (int i = 0; i < 5; i++) rt.Step(1f / 60f);
        // The objective dialog would freeze the mission two seconds in: measure play, not a frozen frame.
        Ironshift.Game.Mission.GameUIController.instance?.CancelCall("ShowObjective");
        // The benchmark runs the mission for far longer than its clock: a time-up would freeze it as well.
        if (Ironshift.Game.Mission.TimeManager.instance is { } timer) timer.timer = 1e9f;

        var scene = rt.Scenes.ActiveScene;
        var robot = scene.Roots.First(r => r.name == "Robot");
        var player = robot.GetComponent<PlayerCharacter>()!;
        player.maxHealth = player.currentHealth = 1e9f;

        // every melee point of the level filled at once, and no robot can die
        var spawner = scene.Roots.First(r => r.name == GamePlayEnemies.ControllerName).GetComponent<EnemyController>()!;
        var group = spawner.LevelBaseEnemies[9].transform;
        while (spawner.counter < group.childCount)
        {
            var at = group.GetChild(spawner.counter++);
            spawner.ChangeTexture(rt.Instantiate(spawner.enemyPrefab[0], at.position, at.rotation));
        }
        rt.Step(1f / 60f);
        foreach (var r in scene.Roots)
        {
            if (r.GetComponent<MeleeAI>() is { } ai) { ai.maxHealth = ai.currentHealth = 1e9f; ai.noticeDistance = 1000f; }
            if (r.GetComponent<DamageReceiver>() is { } dr) { dr.hitPoints = int.MaxValue / 2; EnemyAi.FirstHit(dr); }
        }
        var car = scene.Roots.First(r => r.name == "Car");
        scene.Add(new SceneObject("Gunner")).Add<Gunner>(g => { g.robot = robot; g.car = car; });
        for (int i = 0; i < 600; i++) rt.Step(1f / 60f); // robots close in; pools, paths and lists grow to size
        RoundsInFlight = scene.Roots.Count(r => r.activeSelf && r.GetComponent<Projectile>() is { isSpent: false });
        if (rt.Time.timeScale != 1f) throw new InvalidOperationException($"the mission is frozen (time scale {rt.Time.timeScale}): the benchmark would measure nothing");
        int traffic = scene.AllObjects().Count(o => o.activeInHierarchy && o.GetComponent<TrafficHandler>() != null);
        Console.WriteLine($"// level 10: {scene.Roots.Count(r => r.GetComponent<MeleeAI>() != null)} melee, " +
                          $"{scene.Roots.Count(r => r.GetComponent<EnemyAi>() != null)} shooters, {traffic} traffic cars, {RoundsInFlight} rounds in flight, time scale {rt.Time.timeScale}");
    }

    [Benchmark]
    public void Frame() => rt.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        // Every measured frame must have been one of play.
        Console.WriteLine($"// after the runs: time scale {rt.Time.timeScale}, {rt.Time.frameCount} frames, {Constants.killCounter} kills");
        if (rt.Time.timeScale != 1f) throw new InvalidOperationException("the mission froze during the runs: the figures are not of play");
    }
}
