using System.Diagnostics;
using System.Text;
using Ironshift.Engine;

namespace Ironshift.Faults;

/// <summary>
/// The cases of the data folder itself: a full disk, a read-only disk, a second copy of the game on
/// the same folder, and a link or a folder where the settings' temporary file goes. None may crash
/// or hang, and none may lose progress without saying so: the player is told on screen (the notice
/// shows in the state dump), or the second copy refuses to start, naming the folder.
/// </summary>
static class FolderCases
{
    const string Notice = "Progress cannot be saved";

    public static CaseResult Run(DamagedInputRun run, int index, FaultTarget target, DamagedFile damage, GameRunner game)
    {
        using var scratch = new ScratchDir("ironshift-folder-");
        var data = scratch.File("data");
        Directory.CreateDirectory(data);
        var dump = scratch.File("dump.json");
        // The first launch, the menu and a mission in turn: each writes its own settings.
        string[] scenes = ["", "Menu", "GamePlay"];
        var scene = scenes[index / 5 % scenes.Length];
        var args = new List<string> { "--headless", "--data-dir", data, "--frames", "150", "--seed", (index % 7 + 1).ToString(), "--dump-state", dump };
        if (scene.Length > 0) args.AddRange(["--scene", scene, "--level", (index / 15 % 10 + 1).ToString()]);
        var (outcome, note, result) = damage.Kind switch
        {
            DamageKind.FullDisk => Mounted(game, args, data, dump, "mount -t tmpfs -o size=96k tmpfs \"$1\" && (dd if=/dev/zero of=\"$1/fill\" bs=4k 2>/dev/null; true)", "the disk is full", run.Timeout),
            DamageKind.ReadOnlyDisk => Mounted(game, args, data, dump, "mount --bind \"$1\" \"$1\" && mount -o remount,bind,ro \"$1\"", "read-only", run.Timeout),
            DamageKind.SecondInstance => Second(game, args, data, scene, run.Timeout),
            _ => Temporary(game, args, data, scratch, damage.Kind == DamageKind.TmpLink, run.Timeout),
        };
        return run.Finish(new CaseResult(index, target, damage with { What = $"{damage.What} ({(scene.Length == 0 ? "first launch" : scene)})" }, args.ToArray(), result, outcome, false, note));
    }

    static (Outcome, string, RunResult) Common(RunResult r)
    {
        if (r.TimedOut) return (Outcome.Hang, "killed after the timeout", r);
        if (r.ExitCode is 1 or > 3 or < 0) return (Outcome.Crash, $"exit {r.ExitCode}: " + DamagedInputRun.Head(r.Output), r);
        return (Outcome.Accepted, "", r);
    }

    /// <summary>The data folder as a private mount (full, or read-only): the game must play on and say that it cannot save.</summary>
    static (Outcome, string, RunResult) Mounted(GameRunner game, List<string> args, string data, string dump, string mount, string reason, TimeSpan timeout)
    {
        var wrapper = new[] { "unshare", "-m", "sh", "-c", mount + " && shift && exec \"$@\"", "sh", data };
        var r = game.Run(args, timeout, wrapper: wrapper);
        var c = Common(r);
        if (c.Item1 != Outcome.Accepted) return c;
        if (r.ExitCode != 0) return (Outcome.Unexpected, $"exit {r.ExitCode}: " + DamagedInputRun.Head(r.Output), r);
        var state = File.Exists(dump) ? File.ReadAllText(dump) : "";
        if (!state.Contains(Notice, StringComparison.Ordinal)) return (Outcome.Unexpected, "progress was not saved and the screen did not say so", r);
        if (!state.Contains(reason, StringComparison.Ordinal)) return (Outcome.Unexpected, $"the notice does not say '{reason}'", r);
        return (Outcome.DefaultsLeftInPlace, "played on, the notice said why", r);
    }

    /// <summary>A second copy on a folder a first copy holds: it refuses, naming the folder, and the first keeps its progress.</summary>
    static (Outcome, string, RunResult) Second(GameRunner game, List<string> args, string data, string scene, TimeSpan timeout)
    {
        File.WriteAllText(Path.Combine(data, "settings.json"), DamagedInputRun.SoundSettings);
        var firstArgs = new List<string> { "--headless", "--data-dir", data, "--scene", "Menu", "--frames", "100000000" };
        using var first = game.Start(firstArgs);
        first.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        first.StandardError.BaseStream.CopyToAsync(Stream.Null);
        try
        {
            // Wait until the first copy holds the folder (it writes its process id into the lock).
            var lockFile = Path.Combine(data, DataFolderLock.FileName);
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < timeout && !first.HasExited && !(File.Exists(lockFile) && new FileInfo(lockFile).Length > 0)) Thread.Sleep(50);
            if (first.HasExited) return (Outcome.Unexpected, $"the first copy ended by itself (exit {first.ExitCode})", new RunResult(first.ExitCode, "", "", false, sw.Elapsed));
            var r = game.Run(args, timeout);
            var c = Common(r);
            if (c.Item1 != Outcome.Accepted) return c;
            bool refused = r.ExitCode == 2 && r.Output.Contains($"the data folder {data} is in use", StringComparison.Ordinal);
            bool toldOnScreen = r.ExitCode == 0 && (File.Exists(args[args.IndexOf("--dump-state") + 1]) && File.ReadAllText(args[args.IndexOf("--dump-state") + 1]).Contains("another copy", StringComparison.Ordinal));
            if (!refused && !toldOnScreen) return (Outcome.Unexpected, $"a second copy ran on the folder without saying so (exit {r.ExitCode}): " + DamagedInputRun.Head(r.Output), r);
            first.Kill();
            first.WaitForExit();
            // The first copy's progress is whole, and the folder is free again.
            var coins = new Settings(Path.Combine(data, "settings.json"), new Log(null, false)).GetInt("totalCoins");
            if (coins != 3500) return (Outcome.Unexpected, $"the first copy's coins read {coins}, not 3500", r);
            var again = game.Run(["--headless", "--data-dir", data, "--frames", "2"], timeout);
            if (again.ExitCode != 0) return (Outcome.Unexpected, $"once the first copy ended, a new start exited {again.ExitCode}: " + DamagedInputRun.Head(again.Output), r);
            return (Outcome.RefusedNamed, DamagedInputRun.Head(r.Output), r);
        }
        finally
        {
            if (!first.HasExited) { try { first.Kill(true); } catch (InvalidOperationException) { } first.WaitForExit(); }
        }
    }

    /// <summary>A link (to a file that is not the game's) or a folder at settings.json.tmp: the save goes to the settings, nowhere else.</summary>
    static (Outcome, string, RunResult) Temporary(GameRunner game, List<string> args, string data, ScratchDir scratch, bool link, TimeSpan timeout)
    {
        var tmp = Path.Combine(data, "settings.json.tmp");
        var victim = scratch.File("victim.txt");
        File.WriteAllText(victim, "not the game's");
        if (link) File.CreateSymbolicLink(tmp, victim);
        else { Directory.CreateDirectory(tmp); File.WriteAllText(Path.Combine(tmp, "inside.txt"), "kept"); }
        var r = game.Run(args, timeout);
        var c = Common(r);
        if (c.Item1 != Outcome.Accepted) return c;
        if (r.ExitCode != 0) return (Outcome.Unexpected, $"exit {r.ExitCode}: " + DamagedInputRun.Head(r.Output), r);
        if (File.ReadAllText(victim) != "not the game's") return (Outcome.Unexpected, "the settings were written through the link into another file", r);
        var settings = Path.Combine(data, "settings.json");
        if (!File.Exists(settings) || new FileInfo(settings).LinkTarget != null) return (Outcome.Unexpected, "no settings file was saved", r);
        var s = new Settings(settings, new Log(null, false));
        if (s.KeptAsidePath != null || !s.All().Any()) return (Outcome.Unexpected, "the saved settings do not read back", r);
        if (File.Exists(tmp) || Directory.Exists(tmp) || new FileInfo(tmp).LinkTarget != null) return (Outcome.Unexpected, "something was left at the temporary name", r);
        if (!link && !Directory.GetDirectories(data, "settings.json.tmp.unreadable-*").Any(d => File.Exists(Path.Combine(d, "inside.txt"))))
            return (Outcome.Unexpected, "the folder at the temporary name was not kept", r);
        return (Outcome.Accepted, "saved to the settings", r);
    }
}
