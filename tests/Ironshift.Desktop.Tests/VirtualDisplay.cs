using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Ironshift.Desktop.Tests;

/// <summary>
/// The display the window tests draw on: the session's own when DISPLAY is set, otherwise an Xvfb
/// started for the test run (1280×720×24). Null when neither is available.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    Process? xvfb;
    public string? Display { get; }
    public string? WhyNone { get; }

    public VirtualDisplay()
    {
        var own = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(own)) { Display = own; return; }
        var exe = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (exe == null) { WhyNone = "no DISPLAY and no Xvfb installed (apt-get install xvfb, or run .ci/run)"; return; }
        for (int n = 90 + Environment.ProcessId % 50; n < 250; n++)
        {
            string lockFile = $"/tmp/.X{n}-lock", socket = $"/tmp/.X11-unix/X{n}";
            if (ServerAlive(lockFile)) continue;
            // What a server killed without its own clean-up left behind: free for the taking.
            if (File.Exists(socket)) { try { File.Delete(socket); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; } }
            var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.BeginErrorReadLine(); p.BeginOutputReadLine();
            // Ready when its socket appears.
            var sw = Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < 10_000 && !p.HasExited && !File.Exists(socket)) Thread.Sleep(50);
            if (!p.HasExited && File.Exists(socket)) { xvfb = p; Display = $":{n}"; return; }
            if (!p.HasExited) Stop(p);
        }
        WhyNone = "Xvfb could not be started";
    }

    /// <summary>A lock file whose server still runs (a lock of a dead one is taken over by the next server).</summary>
    static bool ServerAlive(string lockFile)
    {
        try
        {
            if (!File.Exists(lockFile)) return false;
            return int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) && Directory.Exists($"/proc/{pid}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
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
    }
}

[CollectionDefinition("display")]
public sealed class DisplayCollection : ICollectionFixture<VirtualDisplay> { }
