using BenchmarkDotNet.Attributes;
using Ironshift.Engine;
using Ironshift.Engine.Input;
using Ironshift.Game.Scenes;
using Ironshift.Game.State;

namespace Ironshift.Benchmarks;

/// <summary>One headless frame of the mission scene: the street, the robot walking (or the car driving), the HUD.</summary>
[MemoryDiagnoser]
public class GamePlayBenchmarks
{
    Runtime rt = null!;

    [Params(false, true)]
    public bool InCar;

    [GlobalSetup]
    public void Setup()
    {
        Constants.level = 1;
        Constants.selectedRobots = 2;
        rt = new Runtime(new RuntimeOptions { Seed = 5 });
        GameScenes.Register(rt);
        rt.Scenes.LoadImmediately("GamePlay");
        for (int i = 0; i < 10; i++) rt.Step(1f / 60f);
        // Measure play: not the objective that freezes the mission, nor the time-up dialog after thousands of iterations.
        Ironshift.Game.Mission.GameUIController.instance?.CancelCall("ShowObjective");
        if (Ironshift.Game.Mission.TimeManager.instance is { } clock) clock.timer = 1e7f;
        if (InCar)
        {
            rt.Input.SetKey(Key.T, true); rt.Step(1f / 60f); rt.Input.SetKey(Key.T, false);
            for (int i = 0; i < 120; i++) rt.Step(1f / 60f);
        }
        rt.Input.SetKey(Key.W, true);
        rt.Input.SetAxis("Mouse X", 0.2f);
        for (int i = 0; i < 240; i++) rt.Step(1f / 60f);
    }

    [Benchmark]
    public void Frame() => rt.Step(1f / 60f);
}
