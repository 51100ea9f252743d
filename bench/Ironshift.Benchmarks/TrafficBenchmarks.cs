using BenchmarkDotNet.Attributes;
using Ironshift.Engine;
using Ironshift.Game.Scenes;
using Ironshift.Game.Scenes.GamePlay;
using Ironshift.Game.State;

namespace Ironshift.Benchmarks;

/// <summary>One headless frame of level 10's mission with its thirty traffic cars and the drone, the robot standing on the road.</summary>
[MemoryDiagnoser]
public class TrafficBenchmarks
{
    Runtime rt = null!;

    /// <summary>Without traffic: the same mission, for comparison.</summary>
    [Params(true, false)]
    public bool Traffic;

    [GlobalSetup]
    public void Setup()
    {
        var game = GamePlayParts.Game;
        GamePlayScene.Parts = Traffic ? game : new GamePlayParts
        {
            BuildWorld = game.BuildWorld, BuildRobot = game.BuildRobot, BuildCar = game.BuildCar, RobotSkins = game.RobotSkins,
            PoliceTextures = game.PoliceTextures, TransformEffect = game.TransformEffect, FlashImage = game.FlashImage,
            CarIcon = game.CarIcon, RobotIcon = game.RobotIcon,
        };
        Constants.level = 10;
        Constants.selectedRobots = 0;
        rt = new Runtime(new RuntimeOptions { Seed = 5 });
        GameScenes.Register(rt);
        rt.Scenes.LoadImmediately("GamePlay");
        for (int i = 0; i < 10; i++) rt.Step(1f / 60f);
        Ironshift.Game.Mission.GameUIController.instance?.CancelCall("ShowObjective"); // measure play, not the frozen objective
        // long enough for every car to have queued, braked and driven off again
        for (int i = 0; i < 900; i++) rt.Step(1f / 60f);
    }

    /// <summary>A frame of play: the mission clock is held up so that millions of frames never run it out.</summary>
    [Benchmark]
    public void Frame()
    {
        var clock = Ironshift.Game.Mission.TimeManager.instance;
        if (clock != null) clock.timer = 250f;
        rt.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (rt.Time.timeScale == 0) throw new InvalidOperationException("the mission stopped during the measurement");
        rt.Dispose();
        GamePlayScene.Parts = GamePlayParts.Game;
    }
}
