using System.Diagnostics;
using System.Text;
using Ironshift.Engine;
using Ironshift.Engine.Navigation;
using Ironshift.Engine.Physics;
using Ironshift.Engine.Platform;
using Ironshift.Game.Autoplay;
using Ironshift.Game.Scenes;
using Ironshift.Game.State;
using Ironshift.Kit.Weapons;

namespace Ironshift.Faults;

/// <summary>What the process held on the menu after one mission.</summary>
/// <param name="PoolBuilt">Copies the projectile pool built during the mission (it starts afresh in every mission's scene).</param>
/// <param name="PoolInUse">Pooled copies out (rounds in flight, effects) when the mission ended.</param>
/// <param name="Pooled">Pooled copies left anywhere once back on the menu.</param>
public sealed record SoakSample(int Mission, int Level, bool Won, int Objects, int Sequences, int Updaters, int Bodies, int Agents,
    int PoolBuilt, int PoolInUse, int Pooled, long ManagedBytes, long ResidentBytes, double MissionSeconds);

/// <summary>
/// Many missions in one process, headless, the bot at the controls and back on the menu after each:
/// after every mission, on the menu, it counts the live objects, running timed sequences, updating
/// components, physics bodies and navigation agents, and measures the managed heap (after a full
/// collection) and the resident memory; at each mission's end it counts the projectile pool. From
/// the tenth mission on none of them may grow.
/// </summary>
public sealed class SoakRun
{
    public int Seed { get; init; } = 1;
    /// <summary>Frames one mission may take, menu included, before the run is called stuck.</summary>
    public int MaxFramesPerMission { get; init; } = 60 * 60 * 8;
    /// <summary>The menu before the first mission.</summary>
    public SoakSample? Baseline { get; private set; }

    public List<SoakSample> Run(int missions, Action<SoakSample>? progress = null)
    {
        var data = Path.Combine(Path.GetTempPath(), "ironshift-soak-" + Guid.NewGuid().ToString("N")[..12]);
        var samples = new List<SoakSample>();
        Constants.ResetToInitial();
        var rt = new Runtime(new RuntimeOptions { DataDir = data, Seed = Seed, Platform = new HeadlessPlatform() });
        try
        {
            GameScenes.Register(rt);
            rt.Scenes.LoadImmediately(GameScenes.StartScene(rt));
            var bot = new AutoplayBot(rt, new AutoplayOptions { Seed = Seed, NextAfterWins = false });
            int poolBuilt = 0, poolInUse = 0, createdBefore = 0;
            bot.MissionEnded += _ =>
            {
                var pool = rt.TryGetService<ObjectPool>();
                poolBuilt = (pool?.created ?? 0) - createdBefore; poolInUse = pool?.inUse ?? 0;
                createdBefore = pool?.created ?? 0;
            };
            // Mission 0: the menu before any mission, as a baseline.
            for (int f = 0; rt.Scenes.ActiveScene.name != "Menu" || bot.Doing != "pressing Play"; f++)
            {
                if (f > MaxFramesPerMission) throw new InvalidOperationException($"the menu did not come: the bot is {bot.Doing} on {rt.Scenes.ActiveScene.name}");
                bot.BeforeFrame();
                rt.Step(1f / 60f);
            }
            Baseline = Sample(rt, 0, new MissionRecord(0, false, false, 0, 0, 0, false, 0), 0, 0);
            progress?.Invoke(Baseline);
            for (int m = 1; m <= missions; m++)
            {
                int frames = 0;
                // Play until this mission has ended and the menu has settled (its panel is in view).
                while (bot.Missions.Count < m || rt.Scenes.ActiveScene.name != "Menu" || bot.Doing is not ("pressing Play"))
                {
                    bot.BeforeFrame();
                    rt.Step(1f / 60f);
                    if (++frames > MaxFramesPerMission)
                        throw new InvalidOperationException($"mission {m} did not end within {MaxFramesPerMission} frames: the bot is {bot.Doing} on {rt.Scenes.ActiveScene.name}");
                }
                var rec = bot.Missions[m - 1];
                var s = Sample(rt, m, rec, poolBuilt, poolInUse);
                samples.Add(s);
                progress?.Invoke(s);
            }
        }
        finally
        {
            rt.Dispose();
            Constants.ResetToInitial();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        return samples;
    }

    static SoakSample Sample(Runtime rt, int mission, MissionRecord rec, int poolBuilt, int poolInUse)
    {
        var all = rt.Scenes.ActiveScene.AllObjects().Concat(rt.Scenes.Persistent.AllObjects()).ToList();
        int objects = all.Count, pooled = all.Count(o => o.GetComponent<PooledObject>() != null);
        long managed = GC.GetTotalMemory(forceFullCollection: true);
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        return new SoakSample(mission, rec.Level, rec.Won, objects, rt.Sequences.Count, rt.UpdaterCount,
            rt.TryGetService<PhysicsWorld>()?.bodyCount ?? 0, rt.TryGetService<NavigationSystem>()?.agentCount ?? 0,
            poolBuilt, poolInUse, pooled, managed, self.WorkingSet64, rec.Seconds);
    }

    /// <summary>What grew from the sample of mission <paramref name="from"/> to the last; empty when nothing did.</summary>
    public static List<string> Growth(IReadOnlyList<SoakSample> samples, int from = 10, long heapSlack = 4 << 20, long residentSlack = 32 << 20)
    {
        var problems = new List<string>();
        if (samples.Count <= from) return problems;
        var a = samples[from - 1];
        var later = samples.Skip(from).ToList();
        void Exact(string what, Func<SoakSample, long> f)
        {
            long top = later.Max(f);
            if (top > f(a)) problems.Add($"{what}: {f(a)} after mission {from}, up to {top} later");
        }
        Exact("live objects", s => s.Objects);
        Exact("running sequences", s => s.Sequences);
        Exact("updating components", s => s.Updaters);
        Exact("physics bodies", s => s.Bodies);
        Exact("navigation agents", s => s.Agents);
        Exact("pooled copies left on the menu", s => s.Pooled);
        // The pool is built afresh in each mission, as large as its fight: missions of one level must not need more and more.
        foreach (var g in samples.Skip(from - 1).GroupBy(s => s.Level).Where(g => g.Count() >= 4))
        {
            var list = g.ToList();
            int firstHalf = list.Take(list.Count / 2).Max(s => s.PoolBuilt);
            int secondHalf = list.Skip(list.Count / 2).Max(s => s.PoolBuilt);
            if (secondHalf > firstHalf * 3 / 2 + 32) problems.Add($"projectile pool at level {g.Key}: up to {firstHalf} copies a mission, later {secondHalf}");
        }
        // Memory moves with the collector: compare the median of the first samples from mission <from> with that of the last ones.
        int w = Math.Max(1, Math.Min(5, later.Count / 4));
        long Median(IEnumerable<long> v) { var l = v.OrderBy(x => x).ToList(); return l[l.Count / 2]; }
        var early = samples.Skip(from - 1).Take(w).ToList();
        var late = samples.TakeLast(w).ToList();
        long h0 = Median(early.Select(s => s.ManagedBytes)), h1 = Median(late.Select(s => s.ManagedBytes));
        if (h1 > h0 + heapSlack) problems.Add($"managed heap: {Mb(h0)} after mission {from}, {Mb(h1)} at the end");
        long r0 = Median(early.Select(s => s.ResidentBytes)), r1 = Median(late.Select(s => s.ResidentBytes));
        if (r1 > r0 + residentSlack) problems.Add($"resident memory: {Mb(r0)} after mission {from}, {Mb(r1)} at the end");
        return problems;
    }

    static string Mb(long b) => $"{b / 1048576.0:F1} MB";

    public static string Report(IReadOnlyList<SoakSample> samples, TimeSpan elapsed, int from = 10)
    {
        var sb = new StringBuilder();
        sb.AppendLine($"soak: {samples.Count} missions in {elapsed.TotalSeconds:F0} s, {samples.Count(s => s.Won)} won; levels {string.Join(" ", samples.GroupBy(s => s.Level).OrderBy(g => g.Key).Select(g => $"{g.Key}x{g.Count()}"))}");
        sb.AppendLine("  mission level won objects sequences updaters bodies agents pool(built/out/left) heap resident");
        foreach (var s in samples.Where((s, i) => i < 3 || s.Mission == from || s.Mission % 25 == 0 || i == samples.Count - 1))
            sb.AppendLine($"  {s.Mission,7} {s.Level,5} {(s.Won ? "yes" : "no"),3} {s.Objects,7} {s.Sequences,9} {s.Updaters,8} {s.Bodies,6} {s.Agents,6} {s.PoolBuilt,6}/{s.PoolInUse}/{s.Pooled,-4} {Mb(s.ManagedBytes),9} {Mb(s.ResidentBytes),9}");
        var growth = Growth(samples, from);
        sb.AppendLine(growth.Count == 0 ? $"  no growth from mission {from} to {samples.Count}" : "  GROWTH: " + string.Join("; ", growth));
        return sb.ToString();
    }
}
