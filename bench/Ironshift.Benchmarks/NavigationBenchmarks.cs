using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ironshift.Engine;
using Ironshift.Engine.Navigation;
using Ironshift.Engine.Physics;

namespace Ironshift.Benchmarks;

/// <summary>
/// A street of 120 × 120 m with 64 blocks and 50 agents. One operation is one frame at 60 fps, so the
/// figures read as cost per frame. Goal: under 1 ms per frame while all 50 re-plan every half second.
/// </summary>
[MemoryDiagnoser]
public class NavigationBenchmarks
{
    const int Agents = 50, FramesPerReplan = 30;
    Runtime rt = null!;
    NavAgent[] agents = null!;
    int frame;
    Vector3 target;

    [GlobalSetup]
    public void Setup()
    {
        rt = new Runtime(new RuntimeOptions { Seed = 1 });
        rt.Scenes.AddExtra("Street", BuildStreet);
        rt.Scenes.LoadImmediately("Street");
        agents = rt.Scenes.ActiveScene.Roots.Select(o => o.GetComponent<NavAgent>()).Where(a => a != null).ToArray()!;
        for (int i = 0; i < 120; i++) Frame(); // warm up: first plans, buffers grown
    }

    static void BuildStreet(Scene s)
    {
        s.Add(Solid("Ground", new Vector3(0, -0.5f, 0), new Vector3(120, 1, 120)));
        for (int bx = 0; bx < 8; bx++)
            for (int bz = 0; bz < 8; bz++)
                s.Add(Solid($"Block{bx}_{bz}", new Vector3(-49 + bx * 14, 6, -49 + bz * 14), new Vector3(8, 12, 8)));
        var rng = new Rng(7);
        for (int i = 0; i < Agents; i++)
        {
            var a = new SceneObject($"Agent{i}");
            // Start on the streets between blocks.
            a.transform.position = new Vector3(-56 + (i % 9) * 14, 0, -56 + rng.Range(0, 112));
            a.Add<NavAgent>(n => { n.speed = 3.5f; n.stoppingDistance = 2f; });
            s.Add(a);
        }
    }

    static SceneObject Solid(string name, Vector3 pos, Vector3 size)
    {
        var o = new SceneObject(name);
        o.transform.position = pos;
        o.transform.localScale = size;
        o.Add<BoxCollider>();
        return o;
    }

    void Frame()
    {
        if (frame % FramesPerReplan == 0)
        {
            // The target hops to another street corner: every agent must plan afresh.
            int k = frame / FramesPerReplan;
            target = new Vector3(-56 + (k * 5 % 9) * 14, 0, -56 + (k * 3 % 9) * 14);
            foreach (var a in agents) a.SetDestination(target);
        }
        frame++;
        rt.Step(1 / 60f);
    }

    /// <summary>Average frame over a half-second cycle in which every agent plans once.</summary>
    [Benchmark(OperationsPerInvoke = FramesPerReplan)]
    public void FrameWith50AgentsReplanningEveryHalfSecond()
    {
        for (int i = 0; i < FramesPerReplan; i++) Frame();
    }

    /// <summary>The worst frame of the cycle: the one right after every agent asked for a new path.</summary>
    [Benchmark]
    public void FrameRightAfter50Requests()
    {
        foreach (var a in agents) a.SetDestination(new Vector3(56 - (frame % 9) * 14, 0, 56 - (frame % 7) * 14));
        frame++;
        rt.Step(1 / 60f);
    }

    /// <summary>One A* search and shortening across the whole street.</summary>
    [Benchmark]
    public int FindPathAcrossTheStreet()
    {
        var g = rt.Service<NavigationSystem>().grid;
        corners.Clear();
        g.FindPath(new Vector3(-56, 0, -56), new Vector3(56, 0, 55), corners);
        return corners.Count;
    }

    readonly List<Vector3> corners = new();

    [GlobalCleanup]
    public void Cleanup() => rt.Dispose();
}
