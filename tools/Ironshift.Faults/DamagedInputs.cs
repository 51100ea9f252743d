using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Ironshift.Faults;

/// <summary>Where a damaged file lives: the player's data folder, the game's content, or a script given on the command line.</summary>
public enum FilePlace { Settings, Content, Script, Texture, Recording, DataFolder }

/// <summary>A file the game reads, with a sound copy to damage.</summary>
public sealed record FaultTarget(FilePlace Place, string FileName, bool Json, byte[] Sound);

/// <summary>What became of one run with a damaged file.</summary>
public enum Outcome
{
    /// <summary>Exit 0 and the damaged settings kept beside under a new name: play went on from defaults.</summary>
    DefaultsKeptAside,
    /// <summary>Exit 0 with a warning naming the file, which was left where it was (a directory, say).</summary>
    DefaultsLeftInPlace,
    /// <summary>Exit 0: the file was still usable (or this run did not read it).</summary>
    Accepted,
    /// <summary>Exit 2 with a message naming the file.</summary>
    RefusedNamed,
    /// <summary>Exit 3: a script expectation failed, with its line.</summary>
    ScriptFailed,
    // Faults:
    RefusedUnnamed,
    Crash,
    Hang,
    Unexpected,
}

public sealed record CaseResult(int Index, FaultTarget Target, DamagedFile Damage, string[] Args, RunResult Run, Outcome Outcome, bool NamesField, string Note)
{
    public bool Passed => Outcome is Outcome.DefaultsKeptAside or Outcome.DefaultsLeftInPlace or Outcome.Accepted or Outcome.RefusedNamed or Outcome.ScriptFailed;
}

/// <summary>
/// Runs the game many times, each with one damaged settings, content or script file, and sorts the
/// results. A run passes when it neither crashes (exit 1 or a signal) nor hangs, and either goes on
/// from defaults with the damaged copy kept aside or exits 2 with a message naming the file.
/// </summary>
public sealed class DamagedInputRun
{
    public static readonly DamageKind[] AllKinds = Enum.GetValues<DamageKind>();

    static readonly DamageKind[] FileKinds =
    [
        DamageKind.Truncated, DamageKind.Garbage, DamageKind.WrongType, DamageKind.HugeNumber, DamageKind.DeepNesting, DamageKind.Empty,
        DamageKind.Directory, DamageKind.NoRead, DamageKind.Pipe, DamageKind.DevZero, DamageKind.DevUrandom, DamageKind.Oversized, DamageKind.LoneSurrogate,
    ];
    static readonly DamageKind[] BinaryKinds =
    [
        DamageKind.Truncated, DamageKind.Garbage, DamageKind.Empty, DamageKind.Directory, DamageKind.NoRead,
        DamageKind.Pipe, DamageKind.DevZero, DamageKind.DevUrandom, DamageKind.Oversized,
    ];
    static readonly DamageKind[] RecordingKinds =
    [
        DamageKind.Truncated, DamageKind.Garbage, DamageKind.Empty, DamageKind.Directory, DamageKind.NoRead, DamageKind.Pipe,
        DamageKind.DevZero, DamageKind.DevUrandom, DamageKind.Oversized, DamageKind.LoneSurrogate,
        DamageKind.RecHeader, DamageKind.RecHeader, DamageKind.RecFrame, DamageKind.RecFrame, DamageKind.RecFrame, DamageKind.RecCut,
    ];
    static readonly DamageKind[] FolderKinds = [DamageKind.FullDisk, DamageKind.ReadOnlyDisk, DamageKind.SecondInstance, DamageKind.TmpLink, DamageKind.TmpFolder];

    /// <summary>The kinds of damage that fit a target; the permission cases only where they can be run.</summary>
    public static IEnumerable<DamageKind> KindsFor(FaultTarget t)
    {
        var kinds = t.Place switch
        {
            FilePlace.Texture => BinaryKinds,
            FilePlace.Recording => RecordingKinds,
            FilePlace.DataFolder => FolderKinds,
            _ => FileKinds,
        };
        return kinds.Where(k => (k != DamageKind.NoRead || CanTestPermissions) && (k is not (DamageKind.FullDisk or DamageKind.ReadOnlyDisk) || CanMount));
    }

    /// <summary>A full or read-only disk is made as a private mount, which needs root and unshare.</summary>
    public static bool CanMount => GameRunner.IsRoot && File.Exists("/usr/bin/unshare") && OperatingSystem.IsLinux();

    readonly GameRunner game;
    public DamagedInputRun(GameRunner game) => this.game = game;

    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(30);
    public int Jobs { get; init; } = Math.Max(1, Environment.ProcessorCount / 2);
    public int Frames { get; init; } = 90;
    /// <summary>Where the damaged files of failing cases are copied for a closer look; null: nowhere.</summary>
    public string? KeepFailuresIn { get; init; }

    /// <summary>Damage can only be kept from a root process with an unprivileged user to drop to.</summary>
    public static bool CanTestPermissions => !GameRunner.IsRoot || GameRunner.Setpriv != null;

    /// <summary>A settings file as the game writes it, with progress in it.</summary>
    public static readonly string SoundSettings = """
        {
          "format": 1,
          "int": {
            "GDPRPolicy": 1,
            "LastLevelUnLock": 4,
            "Level1": 1,
            "Level2": 1,
            "Level3": 1,
            "Robot0": 1,
            "Robot1": 1,
            "Robot2": 0,
            "Robot3": 0,
            "Robot4": 0,
            "Robot5": 0,
            "adShow": 1,
            "rateUs": 0,
            "totalCoins": 3500
          },
          "float": {
            "sensitvity": 0.14
          },
          "string": {}
        }
        """;

    /// <summary>A script that walks, looks, transforms and checks (DUMP is replaced by a path of the run's own).</summary>
    public const string SoundScript = """
        # walk, look, transform, check and dump
        frames 5
        key down W
        axis "Mouse X" 0.3
        wait 0.5
        key up W
        axis "Mouse X" 0
        pointer 640 360
        key press T
        frames 30
        expect-scene GamePlay
        expect-const level 3
        dump DUMP
        """;

    /// <summary>The settings file, every JSON file of the game's content, and a script.</summary>
    /// <summary>Textures are read only by the window: those cases run under a display of the run's own.</summary>
    public string? Display { get; init; }

    /// <summary>Files only the window reads: two textures the mission's HUD draws (the map and sound buttons) and the UI's font.</summary>
    public static readonly string[] WindowFiles = ["textures/icon_map.png", "textures/icon_sound_on.png", "fonts/DejaVuSans.ttf"];

    /// <summary>
    /// The settings file, every JSON file of the game's content, a script, an input recording, the
    /// HUD's textures (when a display is at hand) and the data folder itself.
    /// </summary>
    public List<FaultTarget> Targets()
    {
        var list = new List<FaultTarget> { new(FilePlace.Settings, "settings.json", true, Encoding.UTF8.GetBytes(SoundSettings)) };
        var content = Path.Combine(game.GameDir, "content");
        foreach (var f in Directory.GetFiles(content, "*.json", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
            list.Add(new(FilePlace.Content, Path.GetRelativePath(content, f).Replace('\\', '/'), true, File.ReadAllBytes(f)));
        list.Add(new(FilePlace.Script, "script.txt", false, Encoding.UTF8.GetBytes(SoundScript)));
        list.Add(new(FilePlace.Recording, "bug.rec", false, SoundRecording()));
        if (Display != null)
            foreach (var t in WindowFiles)
                if (File.Exists(Path.Combine(content, t))) list.Add(new(FilePlace.Texture, t, false, File.ReadAllBytes(Path.Combine(content, t))));
        list.Add(new(FilePlace.DataFolder, "(data folder)", false, Encoding.UTF8.GetBytes(SoundSettings)));
        return list;
    }

    byte[]? recording;

    /// <summary>A sound recording of a short mission, made once by the game itself.</summary>
    byte[] SoundRecording()
    {
        if (recording != null) return recording;
        using var scratch = new ScratchDir();
        File.WriteAllText(scratch.File("s.txt"), SoundScript.Replace("dump DUMP", "", StringComparison.Ordinal));
        var r = game.Run(["--headless", "--scene", "GamePlay", "--level", "3", "--robot", "2", "--seed", "7", "--data-dir", scratch.File("data"),
            "--script", scratch.File("s.txt"), "--record", scratch.File("sound.rec")], TimeSpan.FromSeconds(120));
        if (r.ExitCode != 0) throw new InvalidOperationException($"the sound recording could not be made (exit {r.ExitCode}): {r.Output}");
        return recording = File.ReadAllBytes(scratch.File("sound.rec"));
    }

    /// <summary>Case <paramref name="index"/> of a run with <paramref name="seed"/>: every fitting pair of target and kind in turn, the damage itself random.</summary>
    public static (FaultTarget target, DamagedFile damage) Case(IReadOnlyList<FaultTarget> targets, int index, int seed)
    {
        var pairs = targets.SelectMany(t => KindsFor(t).Select(k => (t, k))).ToList();
        var (target, kind) = pairs[index % pairs.Count];
        var rng = new Random(HashCode.Combine(seed, index, target.FileName));
        return (target, Damage.Make(kind, target.Sound, target.Json, rng));
    }

    /// <summary>How many cases cover every fitting pair of target and kind once.</summary>
    public int PairCount() => Targets().Sum(t => KindsFor(t).Count());

    public List<CaseResult> Run(int count, int seed, Action<CaseResult>? progress = null)
    {
        var targets = Targets();
        var copies = new ConcurrentBag<(ScratchDir dir, GameRunner game)>();
        var results = new ConcurrentBag<CaseResult>();
        try
        {
            Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = Jobs }, i =>
            {
                var (target, damage) = Case(targets, i, seed);
                (ScratchDir dir, GameRunner game) copy = default;
                if (target.Place is FilePlace.Content or FilePlace.Texture && !copies.TryTake(out copy))
                {
                    var d = new ScratchDir("ironshift-game-");
                    copy = (d, game.CopyTo(Path.Combine(d.Path, "game")));
                }
                try
                {
                    var r = RunCase(i, target, damage, copy.game ?? game);
                    results.Add(r);
                    progress?.Invoke(r);
                }
                finally { if (copy.dir != null) copies.Add(copy); }
            });
        }
        finally
        {
            foreach (var (d, _) in copies) d.Dispose();
        }
        return results.OrderBy(r => r.Index).ToList();
    }

    CaseResult RunCase(int index, FaultTarget target, DamagedFile damage, GameRunner runner)
    {
        if (target.Place == FilePlace.DataFolder) return FolderCases.Run(this, index, target, damage, runner);
        using var scratch = new ScratchDir();
        var data = scratch.File("data");
        Directory.CreateDirectory(data);
        string damagedPath, contentFile = "";
        var args = new List<string> { "--headless", "--data-dir", data, "--frames", Frames.ToString(), "--seed", (index % 7 + 1).ToString() };
        // The mission, the menu (it reads what the showroom shows) and the first launch in turn: each reads other files.
        string scene = target.Place is FilePlace.Script or FilePlace.Texture ? "GamePlay" : (index / 2 % 3) switch { 0 => "GamePlay", 1 => "Menu", _ => "" };
        if (scene.Length > 0) args.AddRange(["--scene", scene, "--level", (index / 6 % 10 + 1).ToString()]);
        Dictionary<string, string?>? env = null;
        switch (target.Place)
        {
            case FilePlace.Settings:
                damagedPath = Path.Combine(data, target.FileName);
                break;
            case FilePlace.Content:
            case FilePlace.Texture:
                contentFile = Path.Combine(runner.GameDir, "content", target.FileName);
                damagedPath = contentFile;
                if (target.Place == FilePlace.Texture)
                {
                    // The window draws the HUD's textures: a short windowed mission.
                    args.Remove("--headless");
                    args[args.IndexOf("--frames") + 1] = "20";
                    env = new() { ["DISPLAY"] = Display, ["WAYLAND_DISPLAY"] = null };
                }
                break;
            case FilePlace.Recording:
                damagedPath = scratch.File(target.FileName);
                args = ["--headless", "--data-dir", data, "--replay", damagedPath];
                break;
            default:
                damagedPath = scratch.File(target.FileName);
                args.AddRange(["--script", damagedPath]);
                args[args.IndexOf("--level") + 1] = "3";
                break;
        }
        var bytes = damage.Bytes;
        if (target.Place == FilePlace.Script && bytes != null)
            bytes = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(bytes).Replace("DUMP", scratch.File("dump.json"), StringComparison.Ordinal));
        (damage with { Bytes = bytes }).WriteTo(damagedPath);
        bool asNobody = damage.Unreadable;
        if (asNobody) scratch.GiveToNobody();
        RunResult run;
        try
        {
            // A window starts far slower than a headless run on a busy machine: it gets three times as long before it counts as a hang.
            run = runner.Run(args, target.Place == FilePlace.Texture ? Timeout * 3 : Timeout, asNobody, asNobody ? scratch.Path : null, env);
        }
        finally
        {
            if (contentFile.Length > 0) RestoreContent(contentFile, target.Sound);
        }
        var (outcome, note) = Classify(target, damage, bytes, data, run);
        bool field = outcome == Outcome.RefusedNamed && FieldNamed.IsMatch(run.Output);
        var result = new CaseResult(index, target, damage, args.ToArray(), run, outcome, field, note);
        if (!result.Passed && KeepFailuresIn != null) Keep(result, damage.NotPlain ? null : bytes);
        return result;
    }

    internal CaseResult Finish(CaseResult result)
    {
        if (!result.Passed && KeepFailuresIn != null) Keep(result, null);
        return result;
    }

    static void RestoreContent(string path, byte[] sound)
    {
        DamagedFile.Remove(path);
        File.WriteAllBytes(path, sound);
    }

    /// <summary>A message that says where in the file: a field, a key, a JSON path, a line, an entry or a level.</summary>
    static readonly Regex FieldNamed = new(@"field|""[A-Za-z_][\w.\[\]]*""|\$\.|\bline \d+|\bentry \d+|\blevel \d+|\bPath: |\bLineNumber: ", RegexOptions.Compiled);

    static (Outcome, string) Classify(FaultTarget target, DamagedFile damage, byte[]? bytes, string data, RunResult run)
    {
        if (run.TimedOut) return (Outcome.Hang, "killed after the timeout");
        var output = run.Output;
        string shown = Path.GetFileName(target.FileName);
        if (output.Length > 20_000) return (Outcome.Unexpected, $"the game printed {output.Length} characters: a message must be short");
        switch (run.ExitCode)
        {
            case 0:
                if (target.Place == FilePlace.Recording)
                {
                    // A damaged start or frame, or a file that is no recording, never replays silently.
                    if (damage.Kind == DamageKind.RecCut)
                        return output.Contains("cut short", StringComparison.Ordinal) ? (Outcome.Accepted, "replayed, and said it was cut short") : (Outcome.Unexpected, "a recording cut short replayed silently");
                    if (damage.Kind is DamageKind.RecHeader or DamageKind.RecFrame or DamageKind.Empty or DamageKind.Directory or DamageKind.NoRead or DamageKind.LoneSurrogate || damage.NotPlain)
                        return (Outcome.Unexpected, "the damaged recording replayed silently");
                    return (Outcome.Accepted, output.Contains("cut short", StringComparison.Ordinal) ? "replayed what was left, and said so" : "");
                }
                if (target.Place != FilePlace.Settings) return (Outcome.Accepted, "");
                var aside = Directory.GetFileSystemEntries(data, "settings.json.unreadable-*");
                if (aside.Length > 0)
                {
                    if (damage.NotPlain)
                    {
                        // Kept aside as it was: the pipe, the link or the whole oversized file, never read.
                        var kept = new FileInfo(aside[0]);
                        bool same = damage.Kind switch
                        {
                            DamageKind.DevZero => kept.LinkTarget == "/dev/zero",
                            DamageKind.DevUrandom => kept.LinkTarget == "/dev/urandom",
                            DamageKind.Oversized => kept.Exists && kept.Length > 64L << 20,
                            _ => kept.Exists && kept.LinkTarget == null,
                        };
                        return same ? (Outcome.DefaultsKeptAside, Path.GetFileName(aside[0])) : (Outcome.Unexpected, "what was kept aside is not the damaged file");
                    }
                    if (bytes != null && !damage.IsDirectory)
                    {
                        DamagedFile.MakeReadable(aside[0]);
                        if (!File.ReadAllBytes(aside[0]).AsSpan().SequenceEqual(bytes)) return (Outcome.Unexpected, "the copy kept aside differs from the damaged file");
                    }
                    return (Outcome.DefaultsKeptAside, Path.GetFileName(aside[0]));
                }
                var log = ReadLog(data);
                if (Regex.IsMatch(log + output, @"warning: .*settings")) return (Outcome.DefaultsLeftInPlace, FirstLine(log, "settings"));
                return (Outcome.Accepted, "");
            case 2:
                return output.Contains(shown, StringComparison.Ordinal) ? (Outcome.RefusedNamed, FirstLine(output, shown)) : (Outcome.RefusedUnnamed, Head(output));
            case 3:
                if (target.Place == FilePlace.Recording && output.Contains("the replay did not follow its recording", StringComparison.Ordinal))
                    return (Outcome.ScriptFailed, FirstLine(output, "replay"));
                return target.Place == FilePlace.Script && output.Contains("line ", StringComparison.Ordinal)
                    ? (Outcome.ScriptFailed, FirstLine(output + ReadLog(data), "line "))
                    : (Outcome.Unexpected, Head(output + ReadLog(data)));
            case 1:
                return (Outcome.Crash, CrashLine(output + ReadLog(data)));
            default:
                return (Outcome.Crash, $"exit {run.ExitCode}: " + Head(output));
        }
    }

    internal static string ReadLog(string data)
    {
        try { var p = Path.Combine(data, "ironshift.log"); return File.Exists(p) ? File.ReadAllText(p) : ""; }
        catch (IOException) { return ""; }
        catch (UnauthorizedAccessException) { return ""; }
    }

    static string FirstLine(string text, string containing) =>
        text.Split('\n').FirstOrDefault(l => l.Contains(containing, StringComparison.Ordinal))?.Trim() is { } l ? Clip(l) : Head(text);

    static string CrashLine(string text)
    {
        var lines = text.Split('\n');
        int i = Array.FindIndex(lines, l => l.Contains("crash", StringComparison.OrdinalIgnoreCase) || l.Contains("Unhandled exception", StringComparison.Ordinal));
        if (i < 0) return Head(text);
        return Clip(string.Join(" | ", lines.Skip(i).Take(3).Select(l => l.Trim())));
    }

    internal static string Head(string text) => Clip(text.Trim().Split('\n').FirstOrDefault()?.Trim() ?? "");
    static string Clip(string s) => s.Length > 240 ? s[..240] + "…" : s;

    void Keep(CaseResult r, byte[]? bytes)
    {
        var dir = Path.Combine(KeepFailuresIn!, $"case-{r.Index:D4}-{r.Outcome}");
        Directory.CreateDirectory(dir);
        if (bytes != null) File.WriteAllBytes(Path.Combine(dir, Path.GetFileName(r.Target.FileName)), bytes);
        File.WriteAllText(Path.Combine(dir, "run.txt"), $"{r.Target.Place} {r.Target.FileName}: {r.Damage.What}\nargs: {string.Join(' ', r.Args)}\nexit {r.Run.ExitCode}\n{r.Run.Output}");
    }

    /// <summary>The figures of a run: counts by outcome, by target and by kind, and every failing case.</summary>
    public static string Report(IReadOnlyList<CaseResult> results, TimeSpan elapsed)
    {
        var sb = new StringBuilder();
        int failed = results.Count(r => !r.Passed);
        sb.AppendLine($"damaged inputs: {results.Count} runs in {elapsed.TotalSeconds:F0} s, {results.Count - failed} passed, {failed} failed");
        sb.AppendLine($"  crashes {results.Count(r => r.Outcome == Outcome.Crash)}, hangs {results.Count(r => r.Outcome == Outcome.Hang)}, " +
                      $"unnamed refusals {results.Count(r => r.Outcome == Outcome.RefusedUnnamed)}, unexpected {results.Count(r => r.Outcome == Outcome.Unexpected)}");
        sb.AppendLine("  by outcome: " + string.Join(", ", results.GroupBy(r => r.Outcome).OrderBy(g => g.Key).Select(g => $"{g.Key} {g.Count()}")));
        int refused = results.Count(r => r.Outcome == Outcome.RefusedNamed);
        sb.AppendLine($"  exit 2 naming the file: {refused}, of which also naming a field, line or entry: {results.Count(r => r.NamesField)}");
        sb.AppendLine($"  longest run: {results.Max(r => r.Run.Elapsed.TotalSeconds):F1} s");
        sb.AppendLine("  by family (" + string.Join(", ", results.GroupBy(r => Family(r)).OrderBy(g => g.Key, StringComparer.Ordinal).Select(g => $"{g.Key} {g.Count()}: {g.Count(r => r.Outcome == Outcome.Crash)} crashes, {g.Count(r => r.Outcome == Outcome.Hang)} hangs, {g.Count(r => !r.Passed && r.Outcome is not (Outcome.Crash or Outcome.Hang))} other faults")) + ")");
        sb.AppendLine("  by file:");
        foreach (var g in results.GroupBy(r => r.Target.FileName))
            sb.AppendLine($"    {g.Key,-22} {g.Count(),4} runs: " + string.Join(", ", g.GroupBy(r => r.Outcome).OrderBy(x => x.Key).Select(x => $"{x.Key} {x.Count()}")));
        sb.AppendLine("  by damage:");
        foreach (var g in results.GroupBy(r => r.Damage.Kind).OrderBy(g => g.Key))
            sb.AppendLine($"    {g.Key,-12} {g.Count(),4} runs: " + string.Join(", ", g.GroupBy(r => r.Outcome).OrderBy(x => x.Key).Select(x => $"{x.Key} {x.Count()}")));
        foreach (var r in results.Where(r => !r.Passed))
            sb.AppendLine($"  FAIL #{r.Index} {r.Target.FileName} ({r.Damage.What}): {r.Outcome}: {r.Note}");
        return sb.ToString();
    }

    public static Stopwatch StartClock() => Stopwatch.StartNew();

    /// <summary>The family a case belongs to, as the report counts them.</summary>
    public static string Family(CaseResult r) => r.Damage.Kind switch
    {
        DamageKind.Pipe => "pipe",
        DamageKind.DevZero or DamageKind.DevUrandom => "device link",
        DamageKind.Oversized => "oversized",
        DamageKind.LoneSurrogate => "lone surrogate",
        DamageKind.RecHeader => "recording header",
        DamageKind.RecFrame => "recording frame",
        DamageKind.RecCut => "recording cut short",
        DamageKind.FullDisk => "full disk",
        DamageKind.ReadOnlyDisk => "read-only disk",
        DamageKind.SecondInstance => "second instance",
        DamageKind.TmpLink or DamageKind.TmpFolder => "temporary file",
        _ => "damaged file",
    };
}
