using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ironshift.Engine;
using Ironshift.Game.Art;
using Ironshift.Game.Enemies;
using Ironshift.Game.Mission;
using Ironshift.Game.Scenes;
using Ironshift.Game.Scenes.GamePlay;
using Ironshift.Game.State;
using Ironshift.Kit.Character;
using Ironshift.Kit.Weapons;
using Ironshift.Game.Traffic;

namespace Ironshift.Benchmarks;

/// <summary>
/// One simulated frame of level 10 at its busiest: every melee and shooter robot of the level alive and
/// fighting the player (who cannot die here), and 100 rounds in flight besides the robots' own fire,
/// with the level's full traffic driving the district. The traffic here never blows up (robots charging
/// across the roads would otherwise wreck it car by car, and a blast is an event, not the steady state),
/// and the mission's clock is held so that no number of frames runs it out.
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
        readonly HashSet<Projectile> seen = new(InFlight);
        int turn;
        public SceneObject robot = null!, car = null!;
        protected override void Update()
        {
            var player = robot.IsLive ? robot : car;
            var origin = player.transform.position + new Vector3(0, 1.6f, 0);
            seen.Clear();
            for (int i = 0; i < rounds.Length; i++)
            {
                var r = rounds[i];
                // a spent round may already fly again for another slot: each slot needs a round of its own
                if (r != null && r.gameObject.activeSelf && !r.isSpent && seen.Add(r)) continue;
                float a = (turn++ % 360) * MathUtil.Deg2Rad;
                var dir = new Vector3(MathF.Sin(a) * 0.25f, 1f, MathF.Cos(a) * 0.25f); // over the rooftops: long flights
                rounds[i] = Launcher.Fire(runtime, CombatEffects.PlayerTracer, origin, dir, 1f, 60f, player);
                if (rounds[i] is { } fresh) seen.Add(fresh);
            }
        }
    }

    /// <summary>The mission being measured (after <see cref="Setup"/>).</summary>
    public Runtime Runtime => rt;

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
        rt.Step(1f / 60f);
        GameUIController.instance!.CancelCall(nameof(GameUIController.ShowObjective)); // measure play, not the frozen objective
        traffic = rt.Scenes.FindAll(o => o.tag == GamePlayTraffic.TrafficTag);
        if (traffic.Count == 0) throw new InvalidOperationException("level 10 has no traffic");
        foreach (var t in traffic)
        {
            // nothing blows these up: no ram, and rounds strike them as they would any car
            t.GetComponent<TrafficHandler>()!.enabled = false;
            t.tag = "Untagged";
        }
        for (int i = 0; i < 4; i++) rt.Step(1f / 60f);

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
        if (rt.Time.timeScale != 1f) throw new InvalidOperationException("the mission is not running");
        Console.WriteLine($"// level 10: {scene.Roots.Count(r => r.GetComponent<MeleeAI>() != null)} melee, " +
                          $"{scene.Roots.Count(r => r.GetComponent<EnemyAi>() != null)} shooters, {RoundsInFlight} rounds in flight, " +
                          $"{traffic.Count(c => !c.IsDestroyed)} traffic cars");
    }

    List<SceneObject> traffic = new();

    [Benchmark]
    public void Frame()
    {
        var clock = TimeManager.instance;
        if (clock != null) clock.timer = 250f;
        rt.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // a measurement of a stopped or emptied mission would be worthless
        if (rt.Time.timeScale == 0 || Constants.GameFailed) throw new InvalidOperationException("the mission stopped during the measurement");
        int cars = traffic.Count(c => !c.IsDestroyed);
        if (cars < traffic.Count) throw new InvalidOperationException($"only {cars} of {traffic.Count} traffic cars were left");
        Console.WriteLine($"// after the measurement: {cars} traffic cars driving, time {rt.Time.time:0} s");
        rt.Dispose();
    }
}
