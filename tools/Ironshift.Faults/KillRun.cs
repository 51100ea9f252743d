using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Ironshift.Faults;

/// <summary>What one kill left behind.</summary>
public sealed record KillResult(int Index, double KilledAfterSeconds, long LastCompletedFrame, bool FileReadable, int KeysChecked, string Problem, long TargetFrame = -1)
{
    public bool Passed => Problem.Length == 0;
    public override string ToString() => $"#{Index} killed after {KilledAfterSeconds:F2} s (" + (TargetFrame >= 0 ? $"aimed at frame {TargetFrame}, " : "") + $"frame {LastCompletedFrame} completed): " + (Passed ? $"ok, {KeysChecked} keys" : Problem);
}

/// <summary>
/// Kills the game (SIGKILL) at random moments of play and checks what stays on disk: the settings
/// file must read back cleanly, the game must start from it without setting it aside, and it must
/// hold exactly what the game had in memory at the end of the last frame known to have completed (or
/// of one of the few frames that may have ended after it, found by running the same deterministic
/// run again to those frames).
/// A frame is known to be complete when the script's next dump of the game's state was written:
/// the script dumps every few frames, before the frame runs, so a dump of frame N holds the stored
/// settings as they were when frame N−1 ended (and was flushed).
/// </summary>
public sealed class KillRun
{
    readonly GameRunner game;
    public KillRun(GameRunner game) => this.game = game;

    public int Jobs { get; init; } = Math.Max(1, Environment.ProcessorCount / 3);
    /// <summary>Frames between two dumps.</summary>
    public int DumpEvery { get; init; } = 4;
    /// <summary>What the game plays while it waits for its kill (after the common headless options).</summary>
    public string[] Play { get; init; } = ["--autoplay"];
    /// <summary>Longest the played run may take; kills fall within it (when <see cref="Frames"/> is not set).</summary>
    public double Seconds { get; init; } = 12;
    /// <summary>
    /// When set, each kill is aimed at a frame instead of a moment: a random frame up to this one
    /// (a few kills before the first frame, during the start), then a random part of a frame
    /// later, so that a kill lands in play however fast the machine runs the game.
    /// </summary>
    public int? Frames { get; init; }
    /// <summary>How long a run may take to reach its kill frame before it counts as a hang.</summary>
    public TimeSpan HangLimit { get; init; } = TimeSpan.FromMinutes(10);

    public List<KillResult> Run(int count, int seed, Action<KillResult>? progress = null)
    {
        var results = new ConcurrentBag<KillResult>();
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = Jobs }, i =>
        {
            var r = One(i, new Random(HashCode.Combine(seed, i)));
            results.Add(r);
            progress?.Invoke(r);
        });
        return results.OrderBy(r => r.Index).ToList();
    }

    KillResult One(int index, Random rng)
    {
        using var scratch = new ScratchDir("ironshift-kill-");
        var data = scratch.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), DamagedInputRun.SoundSettings);
        var start = ReadSettings(Path.Combine(data, "settings.json"))!;

        // Dumps into three files in turn: a dump cut short by the kill leaves the other two.
        var script = new StringBuilder("# dumps the state every few frames until killed\n");
        int dumps = Frames is int most ? (most + 600) / DumpEvery + 10 // past the aimed frame with room for the delay of the kill
                                        : (int)(Seconds * 3000 / DumpEvery) + 10; // enough for a headless run fifty times faster than real time
        for (int d = 0; d < dumps; d++) script.Append($"dump {scratch.File($"state-{d % 3}.json")}\nframes {DumpEvery}\n");
        File.WriteAllText(scratch.File("dumps.txt"), script.ToString());

        string seed = (index % 10 + 1).ToString();
        var args = new List<string> { "--headless", "--data-dir", data, "--seed", seed, "--script", scratch.File("dumps.txt"), "--frames", "1000000" };
        args.AddRange(Play);
        double killAt = 0.25 + rng.NextDouble() * Seconds;
        // Aimed at a frame: one kill in ten during the start, the others at a frame of play.
        long target = Frames is int last ? (rng.Next(10) == 0 ? 0 : 1 + rng.Next(last)) : -1;
        double withinFrame = rng.NextDouble() * 0.02;
        var sw = Stopwatch.StartNew();
        using (var p = game.Start(args))
        {
            p.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
            p.StandardError.BaseStream.CopyToAsync(Stream.Null);
            if (target < 0)
            {
                if (p.WaitForExit((int)(killAt * 1000))) return new(index, killAt, -1, false, 0, $"the game ended by itself (exit {p.ExitCode}) before its kill at {killAt:F2} s");
            }
            else if (target > 0)
            {
                while (NewestDumpFrame(scratch) < target)
                {
                    if (p.WaitForExit(5)) return new(index, sw.Elapsed.TotalSeconds, -1, false, 0, $"the game ended by itself (exit {p.ExitCode}) before frame {target}, where its kill was aimed", target);
                    if (sw.Elapsed > HangLimit) { p.Kill(); return new(index, sw.Elapsed.TotalSeconds, NewestDumpFrame(scratch), false, 0, $"the game had not reached frame {target} after {HangLimit.TotalMinutes:F0} min (a hang)", target); }
                }
                Thread.Sleep(TimeSpan.FromSeconds(withinFrame));
            }
            else Thread.Sleep(TimeSpan.FromSeconds(withinFrame * 10)); // somewhere in the start
            p.Kill(); // SIGKILL: nothing of the game runs after this
            p.WaitForExit();
        }
        double killedAfter = sw.Elapsed.TotalSeconds;

        var (frame, inMemory) = LastDump(scratch);
        if (frame + 1 >= (long)(dumps - 1) * DumpEvery)
            return new(index, killedAfter, frame, true, 0, $"the kill came after the last dump of the script (frame {frame + 1}): make the script longer", target);
        var path = Path.Combine(data, "settings.json");
        var onDisk = ReadSettings(path);
        if (onDisk == null) return new(index, killedAfter, frame, false, 0, File.Exists(path) ? "settings.json does not read back: " + Describe(path) : "settings.json is missing", target);

        var problems = new List<string>();
        var expected = inMemory ?? start;
        foreach (var key in start.Keys) if (!onDisk.ContainsKey(key)) problems.Add($"{key} from before the run is missing");
        // The file must hold the state of the last frame known to have ended, or of one of the few
        // frames that may have ended after it before the kill. The run is deterministic: when the file
        // differs from the last dump, the same run stopped after those later frames says which states were possible.
        if (!Same(onDisk, expected))
        {
            long from = Math.Max(0, frame + 1);
            long? match = null;
            for (long f = from; f <= from + DumpEvery + 2 && match == null; f++)
                if (StateAfter(seed, f, scratch) is { } state && Same(onDisk, state)) match = f;
            if (match == null)
                problems.Add($"the file holds none of the states of frames {from} to {from + DumpEvery + 2}: " +
                             string.Join(", ", expected.Where(kv => !onDisk.TryGetValue(kv.Key, out var v) || v != kv.Value).Take(4).Select(kv => $"{kv.Key} {(onDisk.TryGetValue(kv.Key, out var v) ? v : "missing")} where frame {from} had {kv.Value}")));
        }

        // The game itself must start from the file without setting it aside.
        var again = game.Run(["--headless", "--data-dir", data, "--frames", "2"], HangLimit);
        if (again.ExitCode != 0) problems.Add($"the next start exited {again.ExitCode}: {again.Output.Trim().Split('\n').LastOrDefault()}");
        if (Directory.GetFiles(data, "settings.json.unreadable-*").Length > 0) problems.Add("the next start set the file aside as unreadable");

        return new(index, killedAfter, frame, true, expected.Count, string.Join("; ", problems.Distinct()), target);
    }

    static bool Same(Dictionary<string, string> a, Dictionary<string, string> b) =>
        a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var v) && v == kv.Value);

    /// <summary>
    /// The settings the game held (in memory, from its state dump, not from its file) after the same run
    /// stopped after <paramref name="frames"/> frames.
    /// </summary>
    Dictionary<string, string>? StateAfter(string seed, long frames, ScratchDir scratch)
    {
        var data = scratch.File($"again-{frames}");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), DamagedInputRun.SoundSettings);
        var dump = Path.Combine(data, "state.json");
        var r = game.Run([.. new[] { "--headless", "--data-dir", data, "--seed", seed, "--frames", frames.ToString(), "--dump-state", dump }, .. Play], HangLimit);
        if (r.ExitCode != 0 || !File.Exists(dump)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(dump));
            return doc.RootElement.GetProperty("settings").EnumerateObject().ToDictionary(p => p.Name, p => Canon(p.Value));
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException) { return null; }
    }

    static string Describe(string path)
    {
        try { var b = File.ReadAllBytes(path); return $"{b.Length} bytes: {Encoding.UTF8.GetString(b, 0, Math.Min(80, b.Length))}"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
    }

    /// <summary>The frame of the newest dump written so far (−1 before the first), read from the head of each file.</summary>
    static long NewestDumpFrame(ScratchDir scratch)
    {
        long best = -1;
        var head = new byte[160];
        for (int i = 0; i < 3; i++)
        {
            try
            {
                using var f = new FileStream(scratch.File($"state-{i}.json"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                int n = f.Read(head, 0, head.Length);
                var m = System.Text.RegularExpressions.Regex.Match(Encoding.UTF8.GetString(head, 0, n), "\"frame\": *(\\d+)");
                if (m.Success) best = Math.Max(best, long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return best;
    }

    /// <summary>The newest dump that reads back whole: its frame and its stored settings.</summary>
    static (long frame, Dictionary<string, string>? settings) LastDump(ScratchDir scratch)
    {
        long best = -1;
        Dictionary<string, string>? settings = null;
        for (int i = 0; i < 3; i++)
        {
            var f = scratch.File($"state-{i}.json");
            if (!File.Exists(f)) continue;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(f));
                long frame = doc.RootElement.GetProperty("frame").GetInt64();
                if (frame <= best) continue;
                best = frame;
                settings = doc.RootElement.GetProperty("settings").EnumerateObject().ToDictionary(p => p.Name, p => Canon(p.Value));
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException) { }
        }
        // The dump of frame N was written before frame N ran: frame N−1 is the last one known complete.
        return (best < 0 ? -1 : best - 1, settings);
    }

    /// <summary>The settings file as key → value text, or null when it is not the game's sound format.</summary>
    public static Dictionary<string, string>? ReadSettings(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var d = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var section in new[] { "int", "float", "string" })
                if (doc.RootElement.TryGetProperty(section, out var s))
                    foreach (var p in s.EnumerateObject()) d[p.Name] = Canon(p.Value);
            return d;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException) { return null; }
    }

    static string Canon(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Number => v.TryGetInt64(out var l) ? l.ToString(System.Globalization.CultureInfo.InvariantCulture)
                                : ((float)v.GetDouble()).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        JsonValueKind.String => v.GetString()!,
        _ => v.GetRawText(),
    };

    public static string Report(IReadOnlyList<KillResult> results, TimeSpan elapsed)
    {
        var sb = new StringBuilder();
        int failed = results.Count(r => !r.Passed);
        sb.AppendLine($"kills: {results.Count} in {elapsed.TotalSeconds:F0} s, {results.Count - failed} passed, {failed} failed");
        sb.AppendLine($"  settings readable after every kill: {results.All(r => r.FileReadable)}; killed between {results.Min(r => r.KilledAfterSeconds):F2} and {results.Max(r => r.KilledAfterSeconds):F2} s, frames {results.Min(r => r.LastCompletedFrame)} to {results.Max(r => r.LastCompletedFrame)}");
        sb.AppendLine($"  stored values compared per kill: {results.Min(r => r.KeysChecked)} to {results.Max(r => r.KeysChecked)}");
        foreach (var r in results.Where(r => !r.Passed)) sb.AppendLine("  FAIL " + r);
        return sb.ToString();
    }
}
