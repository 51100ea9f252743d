using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ironshift.Faults;

/// <summary>The ways a file on disk goes bad.</summary>
public enum DamageKind { Truncated, Garbage, WrongType, HugeNumber, DeepNesting, Empty, Directory, NoRead }

/// <summary>
/// One damaged file: its bytes (or a directory in its place), whether it is left without read
/// permission, and a short description of the damage for the report.
/// </summary>
public sealed record DamagedFile(DamageKind Kind, string What, byte[]? Bytes, bool IsDirectory = false, bool Unreadable = false)
{
    /// <summary>Puts the damage at <paramref name="path"/> (replacing what is there).</summary>
    public void WriteTo(string path)
    {
        if (File.Exists(path)) { MakeReadable(path); File.Delete(path); }
        if (Directory.Exists(path)) Directory.Delete(path, true);
        if (IsDirectory)
        {
            Directory.CreateDirectory(path);
            File.WriteAllText(Path.Combine(path, "inside.txt"), "a directory where a file belongs");
            return;
        }
        File.WriteAllBytes(path, Bytes ?? []);
        if (Unreadable && !OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.None);
    }

    public static void MakeReadable(string path)
    {
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
    }
}

/// <summary>Makes damaged copies of a sound file, JSON-aware where the file is JSON.</summary>
public static class Damage
{
    static readonly string[] HugeNumbers =
    [
        "1e400", "-1e400", "1e308", "-1e308", "3.5e38", "-3.5e38", "2147483648", "-2147483649",
        "99999999999999999999999", "1e-400", "-0.0", "4294967296", "1.7976931348623157e308",
    ];

    public static DamagedFile Make(DamageKind kind, byte[] sound, bool json, Random rng) => kind switch
    {
        DamageKind.Truncated => Truncate(sound, rng),
        DamageKind.Garbage => Garbage(sound, rng),
        DamageKind.WrongType => json ? JsonWrongType(sound, rng) : TextWrongType(sound, rng),
        DamageKind.HugeNumber => json ? JsonHugeNumber(sound, rng) : TextHugeNumber(sound, rng),
        DamageKind.DeepNesting => json ? JsonDeepNesting(sound, rng) : TextLongLine(sound, rng),
        DamageKind.Empty => new(kind, "empty", []),
        DamageKind.Directory => new(kind, "a directory in its place", null, IsDirectory: true),
        DamageKind.NoRead => new(kind, "no read permission", sound, Unreadable: true),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    static DamagedFile Truncate(byte[] sound, Random rng)
    {
        int cut = sound.Length <= 1 ? 0 : rng.Next(1, sound.Length);
        return new(DamageKind.Truncated, $"cut to {cut} of {sound.Length} bytes", sound[..cut]);
    }

    static DamagedFile Garbage(byte[] sound, Random rng)
    {
        var b = (byte[])sound.Clone();
        switch (rng.Next(5))
        {
            case 0:
            {
                int at = rng.Next(Math.Max(1, b.Length)), len = Math.Min(b.Length - at, rng.Next(1, 64));
                for (int i = 0; i < len; i++) b[at + i] = (byte)rng.Next(256);
                return new(DamageKind.Garbage, $"{len} random bytes at {at}", b);
            }
            case 1:
            {
                // Bytes that are not UTF-8, inside a string where one exists.
                int quote = Array.IndexOf(b, (byte)'"', rng.Next(Math.Max(1, b.Length)));
                int at = quote >= 0 ? quote + 1 : rng.Next(Math.Max(1, b.Length));
                var bad = new byte[] { 0xC3, 0x28, 0xFF, 0xFE, 0xED, 0xA0, 0x80 };
                return new(DamageKind.Garbage, $"invalid UTF-8 at {at}", [.. b[..at], .. bad, .. b[at..]]);
            }
            case 2:
            {
                var r = new byte[Math.Max(16, b.Length)];
                rng.NextBytes(r);
                return new(DamageKind.Garbage, $"{r.Length} random bytes", r);
            }
            case 3:
            {
                int at = rng.Next(Math.Max(1, b.Length));
                return new(DamageKind.Garbage, $"NUL bytes at {at}", [.. b[..at], 0, 0, 0, 0, .. b[at..]]);
            }
            default:
            {
                // Flipped bits, as a failing disk gives them.
                int flips = rng.Next(1, 8);
                for (int i = 0; i < flips && b.Length > 0; i++) b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8));
                return new(DamageKind.Garbage, $"{flips} flipped bits", b);
            }
        }
    }

    // ------------------------------------------------------------------ JSON-aware damage

    static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Every value of the document with its path ("$.levels[2].playerStart[0]"), the root excluded.</summary>
    static List<(JsonNode? parent, object key, JsonNode? node, string path)> Values(JsonNode root)
    {
        var list = new List<(JsonNode?, object, JsonNode?, string)>();
        void Walk(JsonNode? n, string path)
        {
            switch (n)
            {
                case JsonObject o:
                    foreach (var kv in o.ToList()) { list.Add((o, kv.Key, kv.Value, $"{path}.{kv.Key}")); Walk(kv.Value, $"{path}.{kv.Key}"); }
                    break;
                case JsonArray a:
                    for (int i = 0; i < a.Count; i++) { list.Add((a, i, a[i], $"{path}[{i}]")); Walk(a[i], $"{path}[{i}]"); }
                    break;
            }
        }
        Walk(root, "$");
        return list;
    }

    static JsonNode? ParseOrNull(byte[] sound)
    {
        try
        {
            var text = Encoding.UTF8.GetString(sound).TrimStart('\uFEFF');
            return JsonNode.Parse(text, documentOptions: Lenient);
        }
        catch (JsonException) { return null; }
    }

    const string Marker = "\"__IRONSHIFT_RAW__\"";

    /// <summary>Replaces one value (picked by <paramref name="pick"/>) with raw JSON text.</summary>
    static (byte[] bytes, string path)? Replace(byte[] sound, Random rng, Func<JsonNode?, bool> pick, Func<JsonNode?, string> raw)
    {
        var root = ParseOrNull(sound);
        if (root == null) return null;
        var candidates = Values(root).Where(v => pick(v.node)).ToList();
        if (candidates.Count == 0) return null;
        var (parent, key, node, path) = candidates[rng.Next(candidates.Count)];
        var text = raw(node);
        if (parent is JsonObject o) o[(string)key] = "__IRONSHIFT_RAW__";
        else if (parent is JsonArray a) a[(int)key] = "__IRONSHIFT_RAW__";
        var json = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        return (Encoding.UTF8.GetBytes(json.Replace(Marker, text, StringComparison.Ordinal)), path);
    }

    static bool IsNumber(JsonNode? n) => n is JsonValue v && v.GetValueKind() == JsonValueKind.Number;

    static DamagedFile JsonWrongType(byte[] sound, Random rng)
    {
        string[] others = ["\"text\"", "12", "true", "null", "[]", "{}", "[1, 2, 3]", "\"\"", "-1", "{\"x\": 1}"];
        var r = Replace(sound, rng, _ => true, n =>
        {
            var kind = n?.GetValueKind() ?? JsonValueKind.Null;
            string pick;
            do pick = others[rng.Next(others.Length)];
            while (KindOf(pick) == kind);
            return pick;
        });
        return r == null ? Garbage(sound, rng) with { Kind = DamageKind.WrongType } : new(DamageKind.WrongType, $"a value of the wrong type at {r.Value.path}", r.Value.bytes);
    }

    static JsonValueKind KindOf(string raw) => raw[0] switch
    {
        '"' => JsonValueKind.String, '[' => JsonValueKind.Array, '{' => JsonValueKind.Object,
        't' => JsonValueKind.True, 'n' => JsonValueKind.Null, _ => JsonValueKind.Number,
    };

    static DamagedFile JsonHugeNumber(byte[] sound, Random rng)
    {
        var number = HugeNumbers[rng.Next(HugeNumbers.Length)];
        var r = Replace(sound, rng, IsNumber, _ => number) ?? Replace(sound, rng, _ => true, _ => number);
        return r == null ? TextHugeNumber(sound, rng) : new(DamageKind.HugeNumber, $"{number} at {r.Value.path}", r.Value.bytes);
    }

    static DamagedFile JsonDeepNesting(byte[] sound, Random rng)
    {
        int depth = new[] { 65, 200, 5_000, 200_000 }[rng.Next(4)];
        bool arrays = rng.Next(2) == 0;
        string Nest(JsonNode? n)
        {
            var inner = n?.ToJsonString() ?? "null";
            var sb = new StringBuilder(depth * 8 + inner.Length);
            for (int i = 0; i < depth; i++) sb.Append(arrays ? "[" : "{\"a\":");
            sb.Append(inner);
            for (int i = 0; i < depth; i++) sb.Append(arrays ? ']' : '}');
            return sb.ToString();
        }
        var r = Replace(sound, rng, _ => true, Nest);
        if (r == null)
        {
            var sb = new StringBuilder();
            for (int i = 0; i < depth; i++) sb.Append('[');
            return new(DamageKind.DeepNesting, $"{depth} open brackets", Encoding.UTF8.GetBytes(sb.ToString()));
        }
        return new(DamageKind.DeepNesting, $"{depth} levels of {(arrays ? "arrays" : "objects")} at {r.Value.path}", r.Value.bytes);
    }

    // ------------------------------------------------------------------ text (scripts)

    static string[] Lines(byte[] sound) => Encoding.UTF8.GetString(sound).Replace("\r\n", "\n").Split('\n');
    static byte[] Join(IEnumerable<string> lines) => Encoding.UTF8.GetBytes(string.Join('\n', lines));

    static DamagedFile TextWrongType(byte[] sound, Random rng)
    {
        var lines = Lines(sound);
        var withArgs = Enumerable.Range(0, lines.Length).Where(i => lines[i].Trim().Length > 0 && !lines[i].TrimStart().StartsWith('#') && lines[i].Contains(' ')).ToList();
        if (withArgs.Count == 0) return Garbage(sound, rng) with { Kind = DamageKind.WrongType };
        int at = withArgs[rng.Next(withArgs.Count)];
        var words = lines[at].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int w = rng.Next(1, words.Length);
        bool numeric = double.TryParse(words[w], NumberStyles.Float, CultureInfo.InvariantCulture, out _);
        string[] swaps = numeric ? ["seven", "\"\"", "true", "-", "0x10", "1,5", "[1]"] : ["12", "-3", "0", "1e5", "\"\"", "3.5"];
        words[w] = swaps[rng.Next(swaps.Length)];
        lines[at] = string.Join(' ', words);
        return new(DamageKind.WrongType, $"line {at + 1} argument {w} became {words[w]}", Join(lines));
    }

    static DamagedFile TextHugeNumber(byte[] sound, Random rng)
    {
        var lines = Lines(sound);
        var number = HugeNumbers[rng.Next(HugeNumbers.Length)];
        var numeric = new List<(int line, int word)>();
        for (int i = 0; i < lines.Length; i++)
        {
            var words = lines[i].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (int j = 1; j < words.Length; j++)
                if (double.TryParse(words[j], NumberStyles.Float, CultureInfo.InvariantCulture, out _)) numeric.Add((i, j));
        }
        if (numeric.Count == 0) return new(DamageKind.HugeNumber, $"a line 'wait {number}'", Join(lines.Append($"wait {number}")));
        var (l, wd) = numeric[rng.Next(numeric.Count)];
        var ws = lines[l].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        ws[wd] = number;
        lines[l] = string.Join(' ', ws);
        return new(DamageKind.HugeNumber, $"{number} on line {l + 1}", Join(lines));
    }

    static DamagedFile TextLongLine(byte[] sound, Random rng)
    {
        int n = new[] { 1_000, 50_000, 400_000 }[rng.Next(3)];
        var lines = Lines(sound).ToList();
        string line = rng.Next(3) switch
        {
            0 => "click " + string.Concat(Enumerable.Repeat("Canvas/", n / 7)),
            1 => "axis " + new string('"', n) + " 1",
            _ => "key press " + new string('W', n),
        };
        lines.Insert(rng.Next(lines.Count + 1), line);
        return new(DamageKind.DeepNesting, $"a line of {line.Length} characters", Join(lines));
    }
}
