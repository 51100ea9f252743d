/*
 * Measures what one engine step costs when many small updates and timed sequences run together.
 * Setup registers a scene builder, loads it, starts one sequence per ticker and steps past
 * start-up, so Frame times a world already in motion. State carries over between iterations, so
 * drifters jump back to the origin past 100 and sequences loop without end, keeping the load
 * steady.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ironshift.Engine;

namespace Ironshift.Benchmarks;

/// <summary>One frame of a scene with 1,000 active behaviours and 200 running timed sequences.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    sealed class Drifter : Behaviour
    {
        public float speed;
        protected override void Update()
        {
            var p = transform.localPosition;
            transform.localPosition = new Vector3(p.X + speed * Time.deltaTime, p.Y, p.Z);
        }
        protected override void LateUpdate() { if (transform.localPosition.X > 100f) transform.localPosition = Vector3.Zero; }
    }

    sealed class Ticker : Behaviour
    {
        public int ticks;
        public IEnumerator Pulse(float period)
        {
            var wait = new WaitSeconds(period); // one wait object, reused by every yield
            while (true) { ticks++; yield return wait; }
        }
        public IEnumerator EveryFrame()
        {
            while (true) { ticks++; yield return null; }
        }
    }

    Runtime rt = null!;

    [GlobalSetup]
    public void Setup()
    {
        rt = new Runtime(new RuntimeOptions { Seed = 3 });
        rt.Scenes.AddExtra("Bench", scene =>
        {
            for (int i = 0; i < 1000; i++)
            {
                var o = new SceneObject("Drifter" + i);
                // Speeds of 1 to 7 units a second stagger the resets: about 860 frames to pass 100
                // at speed 7, about 6000 at speed 1.
                o.Add<Drifter>(d => d.speed = 1f + i % 7);
                scene.Add(o);
            }
            for (int i = 0; i < 200; i++) scene.Add(new SceneObject("Ticker" + i, new Ticker()));
        });
        rt.Scenes.LoadImmediately("Bench");
        int k = 0;
        // k is already incremented when the period is computed, so pulsing tickers see odd values:
        // 1, 3, 5, 7, 9 give 0.15, 0.35, 0.05, 0.25 and 0.45 s.
        foreach (var t in rt.Scenes.ActiveScene.Roots.Select(r => r.GetComponent<Ticker>()).OfType<Ticker>())
            t.StartSequence(k++ % 2 == 0 ? t.Pulse(0.05f + (k % 5) * 0.1f) : t.EveryFrame());
        for (int i = 0; i < 120; i++) rt.Step(1f / 60f); // warm up: starts, caches, list capacity
    }

    [Benchmark]
    public void Frame() => rt.Step(1f / 60f);
}
