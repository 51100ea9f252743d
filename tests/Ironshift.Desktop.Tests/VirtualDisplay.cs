using System.Diagnostics;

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
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.BeginErrorReadLine(); p.BeginOutputReadLine();
            // Ready when its socket appears.
            var sw = Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < 10_000 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) { xvfb = p; Display = $":{n}"; return; }
            if (!p.HasExited) p.Kill();
        }
        WhyNone = "Xvfb could not be started";
    }

    public void Dispose()
    {
        if (xvfb is { HasExited: false }) { xvfb.Kill(); xvfb.WaitForExit(5000); }
        xvfb?.Dispose();
    }
}

[CollectionDefinition("display")]
public sealed class DisplayCollection : ICollectionFixture<VirtualDisplay> { }
