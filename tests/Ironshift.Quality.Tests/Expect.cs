using Ironshift.Faults;

namespace Ironshift.Quality.Tests;

/// <summary>Expectations on a run of the game's process that say what was wanted and what came.</summary>
public static class Expect
{
    /// <summary>
    /// Fails unless <paramref name="r"/> ended by itself with <paramref name="code"/>; the message gives
    /// the exit code or the hang, what the game printed, and the end of its log in <paramref name="dataDir"/>.
    /// </summary>
    public static void Exit(int code, RunResult r, string? dataDir, string what)
    {
        if (!r.TimedOut && r.ExitCode == code) return;
        Assert.Fail($"expected {what} to end with exit {code}; " + Describe(r, dataDir));
    }

    /// <summary>How a run ended, what it printed, and the last lines of its log.</summary>
    public static string Describe(RunResult r, string? dataDir)
    {
        var how = r.TimedOut ? $"it was still running after {r.Elapsed.TotalSeconds:F0} s and was killed (a hang: the limit is far beyond a run on a busy machine)"
                             : $"it exited {r.ExitCode} after {r.Elapsed.TotalSeconds:F0} s";
        var printed = r.Output.Trim();
        var text = how + (printed.Length == 0 ? "; it printed nothing" : $"; it printed:\n{Tail(printed, 40)}");
        var log = dataDir == null ? null : Path.Combine(dataDir, "ironshift.log");
        if (log != null && File.Exists(log))
        {
            try { text += $"\nthe last lines of its log:\n{Tail(File.ReadAllText(log), 40)}"; }
            catch (IOException) { }
        }
        return text;
    }

    static string Tail(string text, int lines)
    {
        var all = text.TrimEnd().Split('\n');
        return string.Join('\n', all.Skip(Math.Max(0, all.Length - lines)));
    }
}
