using System.Diagnostics;
using System.Text;

namespace Ironshift.Desktop.Tests;

/// <summary>Runs the built game executable as its own process.</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        /// <summary>What a failed expectation shows: the exit code and what the game printed.</summary>
        public override string ToString() => $"exit {ExitCode}" + (Stdout.Length + Stderr.Length == 0 ? ", nothing printed" : $"; it printed:\n{Stdout}{Stderr}");
    }

    /// <summary>Fails with the expected and the actual exit code and the game's output when <paramref name="r"/> did not end with <paramref name="expected"/>.</summary>
    public static void ExpectExit(int expected, Result r, string? what = null) =>
        Assert.True(r.ExitCode == expected, $"expected exit {expected}{(what == null ? "" : " (" + what + ")")}, got {r}");

    /// <summary>The game's assembly, copied beside the tests by the project reference.</summary>
    static string GameDll => Path.Combine(AppContext.BaseDirectory, "Ironshift.dll");

    /// <param name="dll">Another copy of the game to run (one with its own content beside it); null runs the built one.</param>
    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutMs = 600_000, string? dll = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = AppContext.BaseDirectory };
        psi.ArgumentList.Add(dll ?? GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A window only on the display a test names: never on the session's, shared with other test projects.
        psi.Environment.Remove("DISPLAY"); psi.Environment.Remove("WAYLAND_DISPLAY");
        if (env != null) foreach (var kv in env) psi.Environment[kv.Key] = kv.Value;
        using var p = Process.Start(psi)!;
        var stdout = new StringBuilder(); var stderr = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginOutputReadLine(); p.BeginErrorReadLine();
        if (!p.WaitForExit(timeoutMs)) { p.Kill(true); throw new TimeoutException($"expected the game to end by itself; it was still running after {timeoutMs / 1000} s (a hang: the limit is far beyond a run on a busy machine) and printed:\n{stdout}{stderr}"); }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.ToString(), stderr.ToString());
    }

    /// <summary>A copy of the built game in <paramref name="to"/>, whose content a test may change; returns the folder.</summary>
    public static string CopyOfGame(string to)
    {
        void Copy(string from, string dest)
        {
            Directory.CreateDirectory(dest);
            foreach (var f in Directory.GetFiles(from)) File.Copy(f, System.IO.Path.Combine(dest, System.IO.Path.GetFileName(f)));
            foreach (var d in Directory.GetDirectories(from)) Copy(d, System.IO.Path.Combine(dest, System.IO.Path.GetFileName(d)));
        }
        Copy(AppContext.BaseDirectory, to);
        return to;
    }
}

/// <summary>
/// The game in a window, driven from outside like a player (xdotool): started with a short script
/// that only marks when the game has reached a frame, so that the test acts once the game is
/// running rather than after a guess of how long its start takes on this machine. Once the script
/// is over the keyboard and mouse are the player's again.
/// </summary>
public sealed class LiveGame : IDisposable
{
    /// <summary>How long a start may take before the test calls it a hang.</summary>
    static readonly TimeSpan Limit = TimeSpan.FromMinutes(10);

    readonly Process p;
    readonly StringBuilder output = new();
    readonly string ready;
    readonly string display;

    /// <param name="args">The game's options; they must include <c>--frames</c>, which ends the run.</param>
    public LiveGame(IEnumerable<string> args, string display, string scratchDir, int readyFrame = 30)
    {
        this.display = display;
        ready = System.IO.Path.Combine(scratchDir, "ready.json");
        var script = System.IO.Path.Combine(scratchDir, "ready.txt");
        File.WriteAllText(script, $"frames {readyFrame}\ndump {ready}\n");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };
        foreach (var a in new[] { System.IO.Path.Combine(AppContext.BaseDirectory, "Ironshift.dll"), "--script", script }.Concat(args)) psi.ArgumentList.Add(a);
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment["DISPLAY"] = display;
        p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine(); p.BeginErrorReadLine();
    }

    string Printed { get { lock (output) return output.Length == 0 ? "nothing" : output.ToString(); } }

    /// <summary>Waits until the game has reached the ready frame; returns its window's id.</summary>
    public string WaitUntilReady()
    {
        var sw = Stopwatch.StartNew();
        while (!File.Exists(ready))
        {
            Assert.False(p.HasExited, $"expected the game to reach its ready frame; it exited {(p.HasExited ? p.ExitCode : 0)} first and printed: {Printed}");
            Assert.True(sw.Elapsed < Limit, $"expected the game to reach its ready frame; after {Limit.TotalMinutes} min it had not (a hang), and printed: {Printed}");
            Thread.Sleep(50);
        }
        for (int i = 0; ; i++)
        {
            var found = Xdotool("search", "--name", "^Ironshift$").Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.Length > 0);
            if (found != null) return found;
            Assert.True(i < 50, $"expected a window named Ironshift on display {display}; xdotool found none");
            Thread.Sleep(100);
        }
    }

    /// <summary>Waits for the run to end by its --frames and checks that it ended well.</summary>
    public void WaitForExit()
    {
        Assert.True(p.WaitForExit((int)Limit.TotalMilliseconds), $"expected the game to end after its frames; after {Limit.TotalMinutes} min it still ran (a hang), and printed: {Printed}");
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"expected exit 0, got exit {p.ExitCode}; it printed: {Printed}");
    }

    public string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("/usr/bin/xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var x = Process.Start(psi)!;
        var text = x.StandardOutput.ReadToEndAsync();
        x.StandardError.ReadToEndAsync();
        Assert.True(x.WaitForExit(60_000), $"expected xdotool {string.Join(' ', args)} to finish; it hung");
        return text.Result;
    }

    public void Dispose()
    {
        if (!p.HasExited) p.Kill(true);
        p.Dispose();
    }
}
