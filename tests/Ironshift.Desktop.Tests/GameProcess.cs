using System.Diagnostics;
using System.Text;

namespace Ironshift.Desktop.Tests;

/// <summary>Runs the built game executable as its own process.</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>The game's assembly, copied beside the tests by the project reference.</summary>
    static string GameDll => Path.Combine(AppContext.BaseDirectory, "Ironshift.dll");

    /// <param name="dll">Another copy of the game to run (one with its own content beside it); null runs the built one.</param>
    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutMs = 120_000, string? dll = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = AppContext.BaseDirectory };
        psi.ArgumentList.Add(dll ?? GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var kv in env) psi.Environment[kv.Key] = kv.Value;
        using var p = Process.Start(psi)!;
        var stdout = new StringBuilder(); var stderr = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginOutputReadLine(); p.BeginErrorReadLine();
        if (!p.WaitForExit(timeoutMs)) { p.Kill(true); throw new TimeoutException($"the game did not exit within {timeoutMs} ms: {stdout}{stderr}"); }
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

/// <summary>A folder under the temp directory, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ironshift-desktop-" + Guid.NewGuid().ToString("N"));
    public TempDir() => Directory.CreateDirectory(Path);
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}
