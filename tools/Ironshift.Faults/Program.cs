/*
 * Turns the first command line word into one of four fault runs and that run's result into the
 * process exit code: 0 when it passed, 1 when a case failed, 2 when the arguments or the game
 * build don't allow a start. Main reads the remaining words as name and value pairs, checks that
 * the game is there, then hands over to the chosen run, printing progress through a callback and a
 * report at the end. The damaged run may also own a virtual X server, which lives exactly as long
 * as that switch case.
 */
using System.Globalization;

namespace Ironshift.Faults;

/// <summary>
/// The fault runs, from the command line:
///   damaged [--count 1000] [--seed 1] [--jobs N] [--keep DIR] [--display none]
///                                                              every file the game reads damaged (settings, content, textures,
///                                                              scripts, recordings; pipes, device links, oversized, lone
///                                                              surrogates), and the data folder full, read-only, shared by a
///                                                              second copy, with a link or a folder at the temporary file
///   kills [--count 100] [--seed 1]                               the game killed at random moments of play
///   soak [--missions 200] [--seed 1]                             missions in one process: nothing may grow
///   ads [--minutes 10] [--seed 3]                                ad networks that never fill, fail, take 60 s, call back from many threads
/// Each prints its figures and exits 1 when any case failed.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Asking for help exits 0, while giving no arguments prints the same usage but exits 2, so
        // a script that forgot the run name doesn't pass.
        if (args.Length == 0 || args[0] is "help" or "--help" or "-h")
        {
            Console.WriteLine("usage: damaged [--count N] [--seed S] [--jobs J] [--keep DIR] | kills [--count N] [--seed S] [--jobs J] | soak [--missions N] [--seed S] | ads [--minutes M] [--seed S]");
            return args.Length == 0 ? 2 : 0;
        }
        var opts = Options(args.Skip(1).ToArray());
        // An absent option yields the default; a value that isn't a whole number throws out of
        // Main, as nothing here catches it.
        int Int(string name, int dflt) => opts.TryGetValue(name, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : dflt;
        var game = GameRunner.Beside();
        // Checked ahead of the switch, so soak and ads need the built game too, though they aren't
        // handed the runner.
        if (!File.Exists(game.GameDll)) { Console.Error.WriteLine($"the game is not built beside the tool ({game.GameDll})"); return 2; }
        var clock = DamagedInputRun.StartClock();
        switch (args[0])
        {
            case "damaged":
            {
                if (!DamagedInputRun.CanTestPermissions) Console.WriteLine("note: running as root without setpriv: the no-read-permission cases are left out");
                if (!DamagedInputRun.CanMount) Console.WriteLine("note: not root with unshare: the full and read-only disk cases are left out");
                // Null both for "--display none" and when no server could be started. The using
                // keeps the server up until the case returns, after the last result is in.
                using var display = opts.GetValueOrDefault("--display") == "none" ? null : OwnDisplay.Start();
                if (display == null) Console.WriteLine("note: no display of the run's own (Xvfb): the texture cases are left out");
                // Half the processors, but at least one job: 8 give 4, and a single one gives 1 /
                // 2 = 0, raised to 1.
                var run = new DamagedInputRun(game) { Jobs = Int("--jobs", Math.Max(1, Environment.ProcessorCount / 2)), KeepFailuresIn = opts.GetValueOrDefault("--keep"), Display = display?.Name };
                int done = 0, count = Int("--count", 1000);
                Console.WriteLine($"{count} cases over {run.PairCount()} pairs of file and damage");
                var results = run.Run(count, Int("--seed", 1), r =>
                {
                    // The increment is atomic and its result kept in a local, so callbacks from
                    // parallel jobs each get their own number and each hundred is printed once.
                    int n = Interlocked.Increment(ref done);
                    if (!r.Passed) Console.WriteLine($"  #{r.Index} {r.Target.FileName} ({r.Damage.What}): {r.Outcome}: {r.Note}");
                    if (n % 100 == 0) Console.WriteLine($"  {n}/{count}");
                });
                Console.Write(DamagedInputRun.Report(results, clock.Elapsed));
                return results.All(r => r.Passed) ? 0 : 1;
            }
            case "kills":
            {
                var run = new KillRun(game) { Jobs = Int("--jobs", Math.Max(1, Environment.ProcessorCount / 3)) };
                var results = run.Run(Int("--count", 100), Int("--seed", 1), r => { if (!r.Passed) Console.WriteLine("  " + r); });
                Console.Write(KillRun.Report(results, clock.Elapsed));
                return results.All(r => r.Passed) ? 0 : 1;
            }
            case "ads":
            {
                double minutes = opts.TryGetValue("--minutes", out var m) ? double.Parse(m, CultureInfo.InvariantCulture) : 10;
                bool all = true;
                foreach (var fault in Enum.GetValues<AdFault>())
                {
                    // The minutes are converted to seconds and given in full to each fault: the
                    // default 10 passes 600 every time.
                    var r = AdFaultRun.Run(fault, minutes * 60, Int("--seed", 3));
                    Console.WriteLine("ads " + r + (r.Passed ? "" : "  FAIL: " + string.Join(" | ", r.Errors.Concat(r.OffMainSamples).Take(5))));
                    // Accumulates instead of returning, so a failed fault doesn't keep the later
                    // ones from running.
                    all &= r.Passed;
                }
                return all ? 0 : 1;
            }
            case "soak":
            {
                int missions = Int("--missions", 200);
                var run = new SoakRun { Seed = Int("--seed", 1) };
                // The baseline arrives here as well, as mission 0, and passes the test for
                // multiples of ten.
                var samples = run.Run(missions, s => { if (s.Mission % 10 == 0) Console.WriteLine($"  mission {s.Mission}: level {s.Level} {(s.Won ? "won" : "lost")}, {s.Objects} objects, {s.ManagedBytes / 1048576.0:F1} MB heap, {s.ResidentBytes / 1048576.0:F0} MB resident"); });
                if (run.Baseline is { } b) Console.WriteLine($"  before the first mission: {b.Objects} objects, {b.Bodies} bodies, {b.ManagedBytes / 1048576.0:F1} MB heap, {b.ResidentBytes / 1048576.0:F0} MB resident");
                Console.Write(SoakRun.Report(samples, clock.Elapsed));
                // Growth compares against mission 10 and returns an empty list for ten samples or
                // fewer, so such a short run exits 0.
                return SoakRun.Growth(samples).Count == 0 ? 0 : 1;
            }
            default:
                Console.Error.WriteLine($"unknown run '{args[0]}' (damaged, kills or soak)");
                return 2;
        }
    }

    /// <summary>
    /// Takes the words two at a time: a repeated name keeps its last value, and a last name without
    /// a value is dropped, so its default applies.
    /// </summary>
    static Dictionary<string, string> Options(string[] args)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i + 1 < args.Length; i += 2) d[args[i]] = args[i + 1];
        return d;
    }
}

/// <summary>An Xvfb display of the run's own, for the cases only the window reads (textures); ended with the run.</summary>
sealed class OwnDisplay : IDisposable
{
    readonly System.Diagnostics.Process server;
    public string Name { get; }

    /// <summary>
    /// Takes ownership of a running server; Dispose ends it.
    /// </summary>
    OwnDisplay(System.Diagnostics.Process server, string name) { this.server = server; Name = name; }

    public static OwnDisplay? Start()
    {
        var xvfb = new[] { "/usr/bin/Xvfb", "/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb == null) return null;
        // The process id spreads simultaneous runs over different first numbers, 400 to 599. Id
        // 12345 gives 400 + 145 = 545, and the search goes on up to 699.
        for (int n = 400 + Environment.ProcessId % 200; n < 700; n++)
        {
            // A lock or socket file marks the number as taken.
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new System.Diagnostics.ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = System.Diagnostics.Process.Start(psi)!;
            // Both redirected pipes must be drained, or the server could block once one fills up.
            p.StandardError.BaseStream.CopyToAsync(Stream.Null);
            p.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
            // The socket's appearance is the sign that clients can connect. Waits up to 100 times
            // 100 ms, about 10 s, and stops early if the server exits, for instance because
            // another took the number first.
            for (int i = 0; i < 100 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(100);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) return new OwnDisplay(p, $":{n}");
            // A server that runs but never opened its socket is ended before the next number is
            // tried, so none is left behind.
            if (!p.HasExited) { p.Kill(); p.WaitForExit(); }
        }
        return null;
    }

    public void Dispose()
    {
        if (server.HasExited) return;
        // SIGTERM, so the server removes its lock and socket.
        System.Diagnostics.Process.Start("kill", new[] { "-TERM", server.Id.ToString(CultureInfo.InvariantCulture) })!.WaitForExit();
        // Allows 5 s for the orderly exit before forcing it.
        if (!server.WaitForExit(5000)) server.Kill();
        server.Dispose();
    }
}
