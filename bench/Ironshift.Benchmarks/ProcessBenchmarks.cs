using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Ironshift.Faults;
using Ironshift.Game.Ads;
using Ironshift.Game.Content;

namespace Ironshift.Benchmarks;

/// <summary>
/// Measurements of the whole game as a process, the bot at the controls (run them with a display,
/// for example under xvfb-run; without one they measure the headless game):
///   launch [--runs 5]       launch to a menu that takes a click, beyond the designed splash delay
///   memory [--missions 10]  resident memory after that many missions in the window
///   soak [--missions 200]   missions in one headless process: nothing may grow
/// </summary>
public static class ProcessBenchmarks
{
    static readonly GameRunner Game = GameRunner.Beside();
    static bool Window => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    static string[] Mode => Window ? [] : ["--headless"];

    public static int Launch(int runs)
    {
        // The designed delay: the splash stays splashDeactiveTime after the (stored) consent answer,
        // and the menu's own splash overlay covers it for its first second.
        var ads = AdsContent.Load(ContentPaths.PathOf(AdsContent.FileName));
        double designed = ads.splashDeactiveTime + 1.0;
        var beyond = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            using var dir = new ScratchDir("ironshift-launch-");
            Directory.CreateDirectory(dir.File("data"));
            File.WriteAllText(Path.Combine(dir.File("data"), "settings.json"), "{\"format\":1,\"int\":{\"GDPRPolicy\":1},\"float\":{},\"string\":{}}");
            double? took = null;
            RunUntil([.. Mode, "--autoplay", "--verbose", "--data-dir", dir.File("data")], line =>
            {
                var m = Regex.Match(line, @"the menu was ready ([\d.]+) s after launch");
                if (m.Success) took = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                return took != null;
            }, TimeSpan.FromMinutes(2), _ => { });
            if (took == null) { Console.Error.WriteLine("the menu never became ready"); return 1; }
            beyond.Add(took.Value - designed);
            Console.WriteLine($"  run {i + 1}: menu ready {took:F3} s after launch, {took - designed:F3} s beyond the designed {designed:F1} s");
        }
        beyond.Sort();
        Console.WriteLine($"launch ({(Window ? "window" : "headless")}): median {beyond[beyond.Count / 2]:F3} s beyond the splash delay, worst {beyond[^1]:F3} s (goal: at most 1 s)");
        return 0;
    }

    public static int Memory(int missions)
    {
        using var dir = new ScratchDir("ironshift-memory-");
        int seen = 0;
        long rss = 0, peak = 0;
        var ok = RunUntil([.. Mode, "--autoplay", "--verbose", "--data-dir", dir.File("data")], line =>
        {
            if (!line.Contains("autoplay: level ", StringComparison.Ordinal)) return false;
            Console.WriteLine("  " + line.Trim());
            return ++seen >= missions;
        }, TimeSpan.FromMinutes(40), p => (rss, peak) = Resident(p.Id));
        if (!ok) { Console.Error.WriteLine($"only {seen} missions were played"); return 1; }
        Console.WriteLine($"memory ({(Window ? "window" : "headless")}): {rss / 1048576.0:F0} MB resident after {missions} missions, peak {peak / 1048576.0:F0} MB (goal: at most 250 MB)");
        return 0;
    }

    public static int Soak(int missions)
    {
        var clock = Stopwatch.StartNew();
        var run = new SoakRun();
        var samples = run.Run(missions, s => { if (s.Mission % 20 == 0) Console.WriteLine($"  mission {s.Mission}: level {s.Level}, {s.Objects} objects, {s.ManagedBytes / 1048576.0:F1} MB heap, {s.ResidentBytes / 1048576.0:F0} MB resident"); });
        Console.Write(SoakRun.Report(samples, clock.Elapsed));
        return SoakRun.Growth(samples).Count == 0 ? 0 : 1;
    }

    /// <summary>Runs the game until a line of its output satisfies <paramref name="done"/>; <paramref name="atDone"/> sees the process before it is stopped.</summary>
    static bool RunUntil(string[] args, Func<string, bool> done, TimeSpan timeout, Action<Process> atDone)
    {
        using var p = Game.Start(args);
        var finished = new ManualResetEventSlim(false);
        p.OutputDataReceived += (_, e) => { if (e.Data != null && !finished.IsSet && done(e.Data)) { atDone(p); finished.Set(); } };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine(); p.BeginErrorReadLine();
        bool ok = WaitHandle.WaitAny([finished.WaitHandle, new ProcessWaitHandle(p)], timeout) == 0;
        if (!p.HasExited) { p.Kill(true); p.WaitForExit(); }
        return ok;
    }

    sealed class ProcessWaitHandle : WaitHandle
    {
        public ProcessWaitHandle(Process p) => SafeWaitHandle = new Microsoft.Win32.SafeHandles.SafeWaitHandle(p.Handle, false);
    }

    /// <summary>Resident and peak resident memory of a process, from /proc.</summary>
    static (long rss, long peak) Resident(int pid)
    {
        long rss = 0, peak = 0;
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kb(line);
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kb(line);
            }
        }
        catch (IOException) { }
        return (rss, peak);
        static long Kb(string l) => long.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
    }
}
