using System.Diagnostics;
using System.Text;

namespace Ironshift.Faults;

/// <summary>One run of the game's process: its exit, its output, and whether it had to be killed.</summary>
public sealed record RunResult(int ExitCode, string Stdout, string Stderr, bool TimedOut, TimeSpan Elapsed)
{
    public string Output => Stdout + Stderr;
    /// <summary>Killed by a signal (the runtime's own crash, an abort, a segfault): 128 + the signal.</summary>
    public bool Signalled => ExitCode > 128 && !TimedOut;
}

/// <summary>Starts the built game (Ironshift.dll) as its own process.</summary>
public sealed class GameRunner
{
    public GameRunner(string gameDir) => GameDir = gameDir;

    public string GameDir { get; }
    public string GameDll => Path.Combine(GameDir, "Ironshift.dll");

    /// <summary>The game built beside this assembly (the tool and the tests reference the game's project).</summary>
    public static GameRunner Beside() => new(AppContext.BaseDirectory);

    /// <summary>True when this process runs as root: files without read permission are still readable to it.</summary>
    public static bool IsRoot => Environment.UserName == "root" || GetUid() == 0;

    static int GetUid()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("Uid:", StringComparison.Ordinal)) return int.Parse(line.Split('\t', StringSplitOptions.RemoveEmptyEntries)[1]);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return -1;
    }

    /// <summary>Where a root process can drop to an unprivileged user for the permission cases.</summary>
    public static string? Setpriv => new[] { "/usr/bin/setpriv", "/bin/setpriv" }.FirstOrDefault(File.Exists);

    public const int Nobody = 65534;

    /// <summary>Starts the game; the caller waits for it or kills it.</summary>
    /// <param name="wrapper">A command the game runs under (a private mount namespace, say), its arguments before "dotnet".</param>
    public Process Start(IEnumerable<string> args, bool asNobody = false, string? home = null, IDictionary<string, string?>? env = null, IReadOnlyList<string>? wrapper = null)
    {
        ProcessStartInfo psi;
        if (wrapper is { Count: > 0 })
        {
            psi = new ProcessStartInfo(wrapper[0]);
            foreach (var a in wrapper.Skip(1)) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("dotnet");
        }
        else if (asNobody && IsRoot && Setpriv != null)
        {
            psi = new ProcessStartInfo(Setpriv);
            foreach (var a in new[] { $"--reuid={Nobody}", $"--regid={Nobody}", "--clear-groups", "dotnet" }) psi.ArgumentList.Add(a);
        }
        else psi = new ProcessStartInfo("dotnet");
        psi.RedirectStandardOutput = true; psi.RedirectStandardError = true; psi.UseShellExecute = false;
        psi.WorkingDirectory = home ?? GameDir;
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        psi.Environment["DOTNET_NOLOGO"] = "1";
        if (home != null) { psi.Environment["HOME"] = home; psi.Environment["DOTNET_CLI_HOME"] = home; }
        if (env != null) foreach (var kv in env) psi.Environment[kv.Key] = kv.Value;
        return Process.Start(psi)!;
    }

    public RunResult Run(IEnumerable<string> args, TimeSpan timeout, bool asNobody = false, string? home = null, IDictionary<string, string?>? env = null, IReadOnlyList<string>? wrapper = null)
    {
        var sw = Stopwatch.StartNew();
        using var p = Start(args, asNobody, home, env, wrapper);
        var stdout = new StringBuilder(); var stderr = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) if (stdout.Length < 200_000) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) if (stderr.Length < 200_000) stderr.AppendLine(e.Data); };
        p.BeginOutputReadLine(); p.BeginErrorReadLine();
        bool timedOut = !p.WaitForExit((int)timeout.TotalMilliseconds);
        if (timedOut) { try { p.Kill(true); } catch (InvalidOperationException) { } }
        p.WaitForExit();
        lock (stdout) lock (stderr) return new RunResult(timedOut ? -1 : p.ExitCode, stdout.ToString(), stderr.ToString(), timedOut, sw.Elapsed);
    }

    /// <summary>A copy of the game's folder whose content files a run may damage without touching the build.</summary>
    public GameRunner CopyTo(string dir)
    {
        CopyDir(GameDir, dir);
        return new GameRunner(dir);
    }

    static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), true);
        foreach (var d in Directory.GetDirectories(from))
        {
            var name = Path.GetFileName(d);
            if (name is "TestResults") continue;
            CopyDir(d, Path.Combine(to, name));
        }
    }
}

/// <summary>A folder under the temp directory, removed afterwards (whatever a run left in it).</summary>
public sealed class ScratchDir : IDisposable
{
    public ScratchDir(string prefix = "ironshift-faults-")
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }
    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Lets an unprivileged user write here (the permission cases run the game as one).</summary>
    public void GiveToNobody()
    {
        if (!GameRunner.IsRoot) return;
        foreach (var p in Directory.EnumerateFileSystemEntries(Path, "*", SearchOption.AllDirectories).Prepend(Path))
            Chown(p, GameRunner.Nobody);
    }

    static void Chown(string path, int uid)
    {
        using var p = Process.Start(new ProcessStartInfo("chown", new[] { "-h", $"{uid}:{uid}", path }) { UseShellExecute = false, RedirectStandardError = true })!;
        p.WaitForExit();
    }

    public void Dispose()
    {
        try { MakeDeletable(Path); Directory.Delete(Path, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    static void MakeDeletable(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        foreach (var d in Directory.EnumerateDirectories(dir, "*", SearchOption.AllDirectories).Prepend(dir))
            try { System.IO.File.SetUnixFileMode(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
