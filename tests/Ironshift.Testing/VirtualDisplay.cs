using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Ironshift.Testing;

/// <summary>
/// The display the window tests of one test project draw on: an Xvfb (1280×720×24) of this project's
/// own, even when the session has a DISPLAY, so that two test projects running side by side never
/// see, focus or move each other's windows. Xvfb picks a free display number itself (-displayfd)
/// and says it when it is ready for connections. Without Xvfb the session's DISPLAY is used, one
/// test project at a time (a lock file per display); null when neither is available.
/// IRONSHIFT_TEST_DISPLAY=session draws on the session's display anyway (to watch the tests).
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    /// <summary>How long a starting Xvfb may take to say it is ready: only a hang takes this long.</summary>
    static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);

    Process? xvfb;
    FileStream? sessionLock;
    public string? Display { get; }
    public string? WhyNone { get; }

    public VirtualDisplay()
    {
        var own = Environment.GetEnvironmentVariable("DISPLAY");
        var exe = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        bool watch = Environment.GetEnvironmentVariable("IRONSHIFT_TEST_DISPLAY") == "session";
        if (exe != null && !(watch && !string.IsNullOrEmpty(own)))
        {
            string? why = null;
            for (int attempt = 0; attempt < 3 && Display == null; attempt++) (Display, xvfb, why) = Start(exe);
            if (Display != null) return;
            if (string.IsNullOrEmpty(own)) { WhyNone = "Xvfb could not be started: " + why; return; }
        }
        if (string.IsNullOrEmpty(own)) { WhyNone = "no DISPLAY and no Xvfb installed (apt-get install xvfb, or run .ci/run)"; return; }
        // The session's display is shared with every other test project: take turns.
        sessionLock = TakeTurn(own);
        Display = own;
    }

    static (string?, Process?, string) Start(string exe)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var errors = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) if (errors.Length < 4000) errors.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        // The display number arrives on standard output once the server accepts connections.
        var line = p.StandardOutput.ReadLineAsync();
        bool arrived = line.Wait(StartLimit);
        if (arrived && int.TryParse(line.Result?.Trim(), out var n) && !p.HasExited)
        {
            p.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
            return ($":{n}", p, "");
        }
        if (!p.HasExited) Stop(p);
        lock (errors) return (null, null, arrived ? $"it exited ({errors.ToString().Trim()})" : $"it did not say its display within {StartLimit.TotalSeconds:F0} s");
    }

    /// <summary>Holds a lock on the session's display until disposed; another test project waits for it.</summary>
    static FileStream TakeTurn(string display)
    {
        var path = Path.Combine(Path.GetTempPath(), "ironshift-window-tests-" + string.Concat(display.Where(char.IsLetterOrDigit)) + ".lock");
        while (true)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) { Thread.Sleep(200); }
        }
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int SendSignal(int pid, int signal);

    /// <summary>Asks the server to end (it then removes its lock and socket); kills it when it does not.</summary>
    static void Stop(Process p)
    {
        try { SendSignal(p.Id, 15 /* SIGTERM */); } catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        if (!p.WaitForExit(5000)) { p.Kill(); p.WaitForExit(5000); }
    }

    public void Dispose()
    {
        if (xvfb is { HasExited: false }) Stop(xvfb);
        xvfb?.Dispose();
        sessionLock?.Dispose();
    }
}
