using BenchmarkDotNet.Attributes;
using Ironshift.Engine;
using Ironshift.Engine.Rendering;
using Ironshift.Game.Scenes;
using Ironshift.Game.Showcase;

namespace Ironshift.Benchmarks;

/// <summary>
/// The engine's side of a frame of the stress sandbox (300 blocks, 30 robots, 20 cars, particles):
/// one simulated frame with animation, particles and audio, then the draw lists. Allocated bytes
/// should read 0.
/// </summary>
[ShortRunJob, MemoryDiagnoser]
public class RenderBenchmarks
{
    Runtime rt = null!;
    readonly RenderQueue queue = new();

    [GlobalSetup]
    public void Setup()
    {
        rt = new Runtime(new RuntimeOptions { Seed = 1 });
        GameScenes.Register(rt);
        rt.Scenes.LoadImmediately(Sandbox.StressName);
        for (int i = 0; i < 240; i++) { rt.Step(1 / 60f); queue.Build(rt, 16f / 9f); }
    }

    [Benchmark]
    public int FrameAndDrawLists()
    {
        rt.Step(1 / 60f);
        queue.Build(rt, 16f / 9f);
        return queue.drawCalls;
    }

    [Benchmark]
    public int DrawListsOnly()
    {
        queue.Build(rt, 16f / 9f);
        return queue.drawCalls;
    }
}
