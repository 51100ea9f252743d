/*
 * Measures how hard each level is by playing it many times. Main turns the options into a list of
 * level, seed and robot cases and hands them to CurveRun.Play on parallel workers; Play starts one
 * game process per case and reads the outcome from that process's log. The outcomes meet in one
 * locked list, which Table groups by level and prints. The exit code is 2 for a bad command line
 * or a missing game, 1 when any run gave no outcome, and otherwise 0, however many missions were
 * lost.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Ironshift.Game.Content;

namespace Ironshift.Curve;

/// <summary>
/// The difficulty curve, from the command line:
///   [--style bot|human] [--seeds 10] [--levels 1-10] [--robot campaign|N] [--jobs 4] [--first-seed 1]
/// For every level and seed the built game runs headless with the bot at the controls, from a save
/// that has the level unlocked and owns the robot (by default the one a campaign would own there),
/// and the table gives per level the wins, the median time a win took, the armour left and how the
/// losses ended. Runs are deterministic: a level, seed, style and robot always play the same way.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var o = new Dictionary<string, string>(StringComparer.Ordinal);
        // Options are read as name and value pairs, a repeated name keeping its last value. An odd
        // argument left at the end is not stored here; the length check below rejects it.
        for (int i = 0; i + 1 < args.Length; i += 2) o[args[i]] = args[i + 1];
        if (args.Length % 2 == 1 || o.Keys.Any(k => k is not ("--style" or "--seeds" or "--levels" or "--robot" or "--jobs" or "--first-seed")))
        {
            Console.Error.WriteLine("usage: [--style bot|human] [--seeds N] [--levels A-B] [--robot campaign|0-5] [--jobs J] [--first-seed S]");
            return 2;
        }
        string style = o.GetValueOrDefault("--style", "human");
        if (style is not ("bot" or "human")) { Console.Error.WriteLine("--style: bot or human"); return 2; }
        int seeds = int.Parse(o.GetValueOrDefault("--seeds", "10"), CultureInfo.InvariantCulture);
        int firstSeed = int.Parse(o.GetValueOrDefault("--first-seed", "1"), CultureInfo.InvariantCulture);
        int jobs = int.Parse(o.GetValueOrDefault("--jobs", "4"), CultureInfo.InvariantCulture);
        var range = o.GetValueOrDefault("--levels", "1-10").Split('-');
        // A single number works as a range: "7" splits into one part, which is both first and
        // last.
        int first = int.Parse(range[0], CultureInfo.InvariantCulture), last = int.Parse(range[^1], CultureInfo.InvariantCulture);
        string robotArg = o.GetValueOrDefault("--robot", "campaign");
        // Null leaves the choice to Campaign.RobotAt for each level; a number puts the same robot
        // in all of them.
        int? robot = robotArg == "campaign" ? null : int.Parse(robotArg, CultureInfo.InvariantCulture);

        var run = new CurveRun(AppContext.BaseDirectory);
        if (!File.Exists(run.GameDll)) { Console.Error.WriteLine($"the game is not built beside the tool ({run.GameDll})"); return 2; }
        var clock = Stopwatch.StartNew();
        // The cases are every level with every seed: levels 1-10 with 10 seeds make 100 missions.
        var cases = (from level in Enumerable.Range(first, last - first + 1)
                     from seed in Enumerable.Range(firstSeed, seeds)
                     select (level, seed, robot: robot ?? Campaign.RobotAt(level))).ToList();
        var results = new List<Outcome>();
        // The limit is raised to at least 1 because ParallelOptions refuses 0 and takes -1 as no
        // limit. Results arrive in order of completion, which Table does not depend on, since it
        // groups and sorts them.
        Parallel.ForEach(cases, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, jobs) }, c =>
        {
            var r = run.Play(c.level, c.seed, style, c.robot);
            lock (results) results.Add(r);
        });
        Console.WriteLine($"style {style}, {seeds} seeds a level from seed {firstSeed}, robot {robotArg}, {cases.Count} missions in {clock.Elapsed.TotalSeconds:F0} s");
        Console.Write(Table(results));
        return results.Any(r => r.Failed) ? 1 : 0;
    }

    /// <summary>The table, one row per level, in Markdown.</summary>
    public static string Table(IEnumerable<Outcome> results)
    {
        var sb = new StringBuilder();
        sb.AppendLine("| level | robot | wins | median win time (of the mission's) | armour left (median of wins) | losses: destroyed / time up |");
        sb.AppendLine("|---:|---:|---:|---:|---:|---|");
        foreach (var g in results.GroupBy(r => r.Level).OrderBy(g => g.Key))
        {
            var wins = g.Where(r => r.Won).ToList();
            float mission = Campaign.MissionTime(g.Key);
            // A level without wins shows a dash, as it has no median. A median win of 90 s in a
            // mission of 120 s reads "90 s (75% of 120 s)".
            string time = wins.Count == 0 ? "–" : FormattableString.Invariant($"{Median(wins.Select(w => w.Seconds)):F0} s ({Median(wins.Select(w => w.Seconds)) / mission * 100:F0}% of {mission:F0} s)");
            string armour = wins.Count == 0 ? "–" : FormattableString.Invariant($"{Median(wins.Select(w => (double)w.Armour)):F0}%");
            // Destroyed is what remains when wins, time-outs and failed runs are taken away, so a
            // new way of losing would be counted here until it gets a flag of its own.
            int destroyed = g.Count(r => !r.Won && !r.TimedOut && !r.Failed), timeUp = g.Count(r => r.TimedOut), failed = g.Count(r => r.Failed);
            string robots = string.Join(",", g.Select(r => r.Robot).Distinct().OrderBy(x => x));
            sb.AppendLine(FormattableString.Invariant($"| {g.Key} | {robots} | {wins.Count} of {g.Count()} | {time} | {armour} | {destroyed} / {timeUp}{(failed > 0 ? $" ({failed} runs failed)" : "")} |"));
        }
        return sb.ToString();
    }

    /// <summary>
    /// The middle value, or the mean of the two middle ones for an even count: 10, 20, 30, 40 gives
    /// 25. NaN when there are no values.
    /// </summary>
    static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        if (v.Length == 0) return double.NaN;
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }
}

/// <summary>One mission the bot played, as its log line tells it.</summary>
public sealed record Outcome(int Level, int Seed, int Robot, bool Won, bool TimedOut, double Seconds, int Armour, bool Failed, string Line);

/// <summary>Runs the built game once per mission.</summary>
public sealed partial class CurveRun(string gameDir)
{
    public string GameDll => Path.Combine(gameDir, "Ironshift.dll");

    /// <summary>
    /// Group 2 is "won" or "lost" with whatever reason follows, group 3 the seconds and group 4 the
    /// armour. "lost, time up in 240.0 s" gives "lost, time up" and 240.0. The pattern must stay in
    /// step with the line the game logs, or every run counts as failed.
    /// </summary>
    [GeneratedRegex(@"autoplay: level (\d+) (won|lost[^\n]*?) in ([\d.]+) s, \d+/\d+ kills, armour (\d+)%[^\n]*")]
    private static partial Regex Line();

    /// <summary>
    /// Plays one mission in a process of its own and returns what its log says. The data folder is
    /// new for each call, so parallel runs share neither save nor log.
    /// </summary>
    public Outcome Play(int level, int seed, string style, int robot)
    {
        var data = Path.Combine(Path.GetTempPath(), "ironshift-curve-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(data);
        try
        {
            // The save has to be in place before the process starts, since it is what unlocks the
            // level and gives the robot.
            File.WriteAllText(Path.Combine(data, "settings.json"), Campaign.Save(level, robot));
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = gameDir };
            foreach (var a in new[] { GameDll, "--headless", "--autoplay", "--autoplay-style", style, "--level", level.ToString(CultureInfo.InvariantCulture),
                         "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", data }) psi.ArgumentList.Add(a);
            psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
            using var p = Process.Start(psi)!;
            // The output is read and thrown away: a redirected pipe that nobody empties fills up
            // and blocks the game.
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine(); p.BeginErrorReadLine();
            // A game that hangs is killed with its child processes after 15 minutes; the exception
            // caught is for one that ended by itself in between.
            if (!p.WaitForExit(TimeSpan.FromMinutes(15))) { try { p.Kill(true); } catch (InvalidOperationException) { } }
            // Waits for the exit after a kill too, because ExitCode can be read only from a
            // process that has ended.
            p.WaitForExit();
            var log = Path.Combine(data, "ironshift.log");
            var m = File.Exists(log) ? Line().Match(File.ReadAllText(log)) : Match.Empty;
            // No log, or no matching line in it, is a failed run and not a loss, so a crash does
            // not make the level look harder.
            if (!m.Success) return new Outcome(level, seed, robot, false, false, 0, 0, true, $"exit {p.ExitCode}, no outcome in the log");
            return new Outcome(level, seed, robot, m.Groups[2].Value == "won", m.Groups[2].Value.Contains("time up", StringComparison.Ordinal),
                double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture), false, m.Value);
        }
        finally
        {
            // A folder that cannot be deleted is left behind, so that cleaning up does not cost
            // the run its result.
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

