/*
 * Turns a sound file into a damaged one and puts the result on disk. Damage.Make picks a method by
 * kind; that method draws places and values from the given Random and returns a DamagedFile, and
 * nothing touches the disk until WriteTo. WriteTo clears the path through Remove, then makes a
 * pipe, link, folder or file there. JSON values are damaged by setting a marker string in the
 * parsed tree and swapping it for raw text after serializing, so text that a node could not hold
 * still gets in. Where a JSON file offers nothing to replace, the methods fall back to other
 * damage but keep the kind asked for.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ironshift.Faults;

/// <summary>The ways a file on disk goes bad.</summary>
public enum DamageKind
{
    /// <summary>
    /// These fit files of many sorts; WrongType, HugeNumber and DeepNesting have one form for JSON
    /// and another for plain text. The order of the members is also the order of the report's table
    /// by damage.
    /// </summary>
    Truncated, Garbage, WrongType, HugeNumber, DeepNesting, Empty, Directory, NoRead,
    // Files that are no plain file of a sane size, and text that is not Unicode.
    Pipe, DevZero, DevUrandom, Oversized, LoneSurrogate,
    // A recording damaged in its header or its frames, or cut at a line end.
    RecHeader, RecFrame, RecCut,
    // The data folder itself: full, read-only, used by a second copy, a link or a folder at the temporary file.
    FullDisk, ReadOnlyDisk, SecondInstance, TmpLink, TmpFolder,
}

/// <summary>
/// One damaged file: its bytes (or a directory in its place), whether it is left without read
/// permission, and a short description of the damage for the report.
/// </summary>
public sealed record DamagedFile(DamageKind Kind, string What, byte[]? Bytes, bool IsDirectory = false, bool Unreadable = false)
{
    /// <summary>A pipe, a device link or an oversized file: something the game must refuse without reading it.</summary>
    public bool NotPlain => Kind is DamageKind.Pipe or DamageKind.DevZero or DamageKind.DevUrandom or DamageKind.Oversized;

    /// <summary>Removes whatever is at <paramref name="path"/>: a link itself (never what it points to), a pipe, a file or a folder.</summary>
    public static void Remove(string path)
    {
        // The link test comes first because File.Exists and Directory.Exists follow links: a link
        // with a missing target would look like nothing at all, and one to a folder would look
        // like that folder.
        var info = new FileInfo(path);
        if (info.LinkTarget != null) { File.Delete(path); return; }
        // If nothing is at the path, neither branch runs and the call does nothing.
        if (File.Exists(path)) { MakeReadable(path); File.Delete(path); }
        else if (Directory.Exists(path)) Directory.Delete(path, true);
    }

    /// <summary>Puts the damage at <paramref name="path"/> (replacing what is there).</summary>
    public void WriteTo(string path)
    {
        // The path must be free: mkfifo, CreateSymbolicLink and FileMode.CreateNew all fail on an
        // existing entry, and a plain write would go through a link left there.
        Remove(path);
        // Kinds that bytes alone cannot express are made here and return; the rest fall through to
        // the folder or plain file below.
        switch (Kind)
        {
            case DamageKind.Pipe:
                // The mode is octal 666, read and write for all, from which the system takes the
                // process's umask. mkfifo returns 0 on success.
                if (MakeFifo(path, 0b110_110_110) != 0) throw new IOException($"mkfifo {path} failed");
                return;
            case DamageKind.DevZero: File.CreateSymbolicLink(path, "/dev/zero"); return;
            case DamageKind.DevUrandom: File.CreateSymbolicLink(path, "/dev/urandom"); return;
            // The sound bytes come first, then SetLength extends the file by 80 << 20 = 83,886,080
            // bytes, which read as zeros. The start therefore still looks like the sound file.
            case DamageKind.Oversized:
                // Sparse: far past any limit without filling the disk.
                using (var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write)) { fs.Write(Bytes ?? []); fs.SetLength(Math.Max(fs.Length, 0) + (80L << 20)); }
                return;
        }
        if (IsDirectory)
        {
            // The folder is given a file so that it is not empty: removing it takes a recursive
            // delete, as Remove does.
            Directory.CreateDirectory(path);
            File.WriteAllText(Path.Combine(path, "inside.txt"), "a directory where a file belongs");
            return;
        }
        // Null bytes give an empty file.
        File.WriteAllBytes(path, Bytes ?? []);
        // The mode is taken away last, since an ordinary user could not open the file for writing
        // once it is gone. Windows has no Unix modes, so the file stays readable there.
        if (Unreadable && !OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.None);
    }

    /// <summary>
    /// Lets the owner read and write a file left without permissions, so that it can be compared or
    /// replaced. The path must exist, as setting the mode of a missing file throws.
    /// </summary>
    public static void MakeReadable(string path)
    {
        // Never through a link: that would change the mode of what it points to (a device, say).
        if (new FileInfo(path).LinkTarget != null) return;
        // This sets the whole mode to 644 and does not add to the old one, so other bits are lost.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
    }

    /// <summary>
    /// The library is looked up at the first call, so the other kinds still work on a system
    /// without mkfifo.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    static extern int MakeFifo(string path, int mode);
}

/// <summary>Makes damaged copies of a sound file, JSON-aware where the file is JSON.</summary>
public static class Damage
{
    /// <summary>
    /// Values at or past the edges of number types: 2147483648 is one more than an int holds,
    /// 3.5e38 is past float, 1e400 is past double and 1e-400 is too small for it. They are kept as
    /// text because a parsed number would already have lost what makes them awkward.
    /// </summary>
    static readonly string[] HugeNumbers =
    [
        "1e400", "-1e400", "1e308", "-1e308", "3.5e38", "-3.5e38", "2147483648", "-2147483649",
        "99999999999999999999999", "1e-400", "-0.0", "4294967296", "1.7976931348623157e308",
    ];

    /// <summary>
    /// Chance comes only from rng, so equal bytes and a Random in the same state give equal damage.
    /// Several kinds hand back the sound array itself as Bytes and not a copy, so the result's
    /// bytes must not be written to.
    /// </summary>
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
        DamageKind.Pipe => new(kind, "a named pipe in its place", null),
        DamageKind.DevZero => new(kind, "a link to /dev/zero", null),
        DamageKind.DevUrandom => new(kind, "a link to /dev/urandom", null),
        DamageKind.Oversized => new(kind, "80 MB past its end (sparse)", sound),
        DamageKind.LoneSurrogate => json ? JsonLoneSurrogate(sound, rng) : TextLoneSurrogate(sound, rng),
        DamageKind.RecHeader => RecordingHeader(sound, rng),
        DamageKind.RecFrame => RecordingFrame(sound, rng),
        DamageKind.RecCut => RecordingCut(sound, rng),
        _ => new(kind, kind.ToString(), sound), // the data-folder kinds: the folder is damaged, not a file

    };

    static DamagedFile Truncate(byte[] sound, Random rng)
    {
        // With two bytes or more, at least one is kept and at least one lost: 10 bytes are cut to
        // between 1 and 9. A file of one byte or none becomes empty.
        int cut = sound.Length <= 1 ? 0 : rng.Next(1, sound.Length);
        return new(DamageKind.Truncated, $"cut to {cut} of {sound.Length} bytes", sound[..cut]);
    }

    /// <summary>
    /// Also the fallback for both WrongType methods, which then change the Kind of the result.
    /// </summary>
    static DamagedFile Garbage(byte[] sound, Random rng)
    {
        // Two of the cases write into the array, and the sound bytes are shared by cases running
        // in parallel, so they work on a copy.
        var b = (byte[])sound.Clone();
        switch (rng.Next(5))
        {
            case 0:
            {
                // Math.Max lets an empty file through: at and len are then both 0. Otherwise the
                // run is clipped at the end, so with 100 bytes, at 90 and a draw of 40, len is 10.
                int at = rng.Next(Math.Max(1, b.Length)), len = Math.Min(b.Length - at, rng.Next(1, 64));
                for (int i = 0; i < len; i++) b[at + i] = (byte)rng.Next(256);
                return new(DamageKind.Garbage, $"{len} random bytes at {at}", b);
            }
            case 1:
            {
                // Bytes that are not UTF-8, inside a string where one exists.
                int quote = Array.IndexOf(b, (byte)'"', rng.Next(Math.Max(1, b.Length)));
                // The search starts at a random place and takes the next quote, which may open or
                // close a string. With no quote from there on, any position serves.
                int at = quote >= 0 ? quote + 1 : rng.Next(Math.Max(1, b.Length));
                var bad = new byte[] { 0xC3, 0x28, 0xFF, 0xFE, 0xED, 0xA0, 0x80 };
                return new(DamageKind.Garbage, $"invalid UTF-8 at {at}", [.. b[..at], .. bad, .. b[at..]]);
            }
            case 2:
            {
                // At least 16 bytes, so that even an empty file turns into noise.
                var r = new byte[Math.Max(16, b.Length)];
                rng.NextBytes(r);
                return new(DamageKind.Garbage, $"{r.Length} random bytes", r);
            }
            case 3:
            {
                // The four zero bytes are inserted, not written over others, so nothing of the
                // sound file is lost.
                int at = rng.Next(Math.Max(1, b.Length));
                return new(DamageKind.Garbage, $"NUL bytes at {at}", [.. b[..at], 0, 0, 0, 0, .. b[at..]]);
            }
            default:
            {
                // Flipped bits, as a failing disk gives them.
                int flips = rng.Next(1, 8);
                // Each round flips one bit of one byte: 0x41 with bit 1 flipped is 0x43. The
                // length test keeps an empty array from being indexed.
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
            // Strings, numbers, booleans and null match neither case, which ends the descent. A
            // container is listed before its contents: {"a":[1,2]} gives $.a, $.a[0], $.a[1].
            switch (n)
            {
                case JsonObject o:
                    // The key is stored as a string here and as an int for arrays; Replace casts
                    // it back according to the type of the parent.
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

    /// <summary>
    /// Null means either text that does not parse or a document that is just null. Callers treat
    /// both as having nothing to replace.
    /// </summary>
    static JsonNode? ParseOrNull(byte[] sound)
    {
        try
        {
            // GetString keeps a byte order mark as a character, which the JSON parser would
            // reject.
            var text = Encoding.UTF8.GetString(sound).TrimStart('\uFEFF');
            return JsonNode.Parse(text, documentOptions: Lenient);
        }
        catch (JsonException) { return null; }
    }

    /// <summary>
    /// The quotes belong to the marker: swapping them out with it makes the raw text a bare value
    /// and not the content of a string. The name inside must match what is assigned to the nodes,
    /// and must hold no character that the serializer escapes.
    /// </summary>
    const string Marker = "\"__IRONSHIFT_RAW__\"";

    /// <summary>Replaces one value (picked by <paramref name="pick"/>) with raw JSON text.</summary>
    static (byte[] bytes, string path)? Replace(byte[] sound, Random rng, Func<JsonNode?, bool> pick, Func<JsonNode?, string> raw)
    {
        // A null result, for an unreadable document or one where no value fits, tells the caller
        // to fall back. Each call parses afresh, so a failed attempt leaves nothing behind for the
        // next.
        var root = ParseOrNull(sound);
        if (root == null) return null;
        // The root is not in the list, so a document that is a single number or an empty object
        // has no candidates.
        var candidates = Values(root).Where(v => pick(v.node)).ToList();
        if (candidates.Count == 0) return null;
        var (parent, key, node, path) = candidates[rng.Next(candidates.Count)];
        var text = raw(node);
        if (parent is JsonObject o) o[(string)key] = "__IRONSHIFT_RAW__";
        else if (parent is JsonArray a) a[(int)key] = "__IRONSHIFT_RAW__";
        // The whole document is written anew: comments and trailing commas go and the layout
        // changes, besides the one damaged value.
        var json = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        return (Encoding.UTF8.GetBytes(json.Replace(Marker, text, StringComparison.Ordinal)), path);
    }

    static bool IsNumber(JsonNode? n) => n is JsonValue v && v.GetValueKind() == JsonValueKind.Number;

    static DamagedFile JsonWrongType(byte[] sound, Random rng)
    {
        string[] others = ["\"text\"", "12", "true", "null", "[]", "{}", "[1, 2, 3]", "\"\"", "-1", "{\"x\": 1}"];
        var r = Replace(sound, rng, _ => true, n =>
        {
            // JSON null is a null reference in the tree, so it has no node to ask for its kind.
            var kind = n?.GetValueKind() ?? JsonValueKind.Null;
            string pick;
            // Draws again until the kind differs, which must happen because the list holds several
            // kinds. For the value 3, the draws 12 and -1 are turned down and [] is taken.
            do pick = others[rng.Next(others.Length)];
            while (KindOf(pick) == kind);
            return pick;
        });
        return r == null ? Garbage(sound, rng) with { Kind = DamageKind.WrongType } : new(DamageKind.WrongType, $"a value of the wrong type at {r.Value.path}", r.Value.bytes);
    }

    /// <summary>
    /// The first character is enough for the texts in JsonWrongType. Digits and the minus sign land
    /// in the default, so a text starting with any other letter would need a case of its own.
    /// </summary>
    static JsonValueKind KindOf(string raw) => raw[0] switch
    {
        '"' => JsonValueKind.String, '[' => JsonValueKind.Array, '{' => JsonValueKind.Object,
        't' => JsonValueKind.True, 'n' => JsonValueKind.Null, _ => JsonValueKind.Number,
    };

    static DamagedFile JsonHugeNumber(byte[] sound, Random rng)
    {
        var number = HugeNumbers[rng.Next(HugeNumbers.Length)];
        // A number is the first choice, then any value at all. The text form, which can append a
        // line, is left for files where neither is found.
        var r = Replace(sound, rng, IsNumber, _ => number) ?? Replace(sound, rng, _ => true, _ => number);
        return r == null ? TextHugeNumber(sound, rng) : new(DamageKind.HugeNumber, $"{number} at {r.Value.path}", r.Value.bytes);
    }

    static DamagedFile JsonDeepNesting(byte[] sound, Random rng)
    {
        // System.Text.Json allows 64 levels by default, so 65 is the first depth it refuses; the
        // larger ones test parsers that recurse.
        int depth = new[] { 65, 200, 5_000, 200_000 }[rng.Next(4)];
        bool arrays = rng.Next(2) == 0;
        string Nest(JsonNode? n)
        {
            var inner = n?.ToJsonString() ?? "null";
            // A level of objects takes six characters and one of arrays two, so eight per level is
            // room enough without growing.
            var sb = new StringBuilder(depth * 8 + inner.Length);
            for (int i = 0; i < depth; i++) sb.Append(arrays ? "[" : "{\"a\":");
            sb.Append(inner);
            for (int i = 0; i < depth; i++) sb.Append(arrays ? ']' : '}');
            return sb.ToString();
        }
        var r = Replace(sound, rng, _ => true, Nest);
        if (r == null)
        {
            // With no value to wrap, the file becomes opening brackets alone, which are never
            // closed.
            var sb = new StringBuilder();
            for (int i = 0; i < depth; i++) sb.Append('[');
            return new(DamageKind.DeepNesting, $"{depth} open brackets", Encoding.UTF8.GetBytes(sb.ToString()));
        }
        return new(DamageKind.DeepNesting, $"{depth} levels of {(arrays ? "arrays" : "objects")} at {r.Value.path}", r.Value.bytes);
    }

    static readonly string[] Surrogates = ["\\ud800", "\\udfff", "\\udc00\\ud800", "a\\ud83d", "\\ud83d\\ud83d"];

    /// <summary>An escaped lone surrogate in a string or a key: valid JSON, yet no Unicode text.</summary>
    static DamagedFile JsonLoneSurrogate(byte[] sound, Random rng)
    {
        var esc = Surrogates[rng.Next(Surrogates.Length)];
        // One time in four a key is tried; if the pattern finds none, the code goes on to damage a
        // value.
        if (rng.Next(4) == 0)
        {
            // In a key: the first property name after the opening brace of some object.
            var text = Encoding.UTF8.GetString(sound);
            var keys = System.Text.RegularExpressions.Regex.Matches(text, "\"([A-Za-z_][A-Za-z0-9_.]*)\"\\s*:").ToList();
            if (keys.Count > 0)
            {
                var m = keys[rng.Next(keys.Count)];
                var damaged = text[..m.Groups[1].Index] + m.Groups[1].Value + esc + text[(m.Groups[1].Index + m.Groups[1].Length)..];
                return new(DamageKind.LoneSurrogate, $"{esc} in the key \"{m.Groups[1].Value}\"", Encoding.UTF8.GetBytes(damaged));
            }
        }
        var r = Replace(sound, rng, n => n is JsonValue v && v.GetValueKind() == JsonValueKind.String, n => "\"" + esc + "\"")
                ?? Replace(sound, rng, _ => true, _ => "\"" + esc + "\"");
        // With nothing to replace, a small document of its own takes the place of the file.
        if (r == null) return new(DamageKind.LoneSurrogate, $"{esc} as the whole file", Encoding.UTF8.GetBytes("{\"string\":{\"x\":\"" + esc + "\"}}"));
        return new(DamageKind.LoneSurrogate, $"{esc} at {r.Value.path}", r.Value.bytes);
    }

    /// <summary>In text, a surrogate can only arrive as its UTF-8-shaped bytes (ED A0 80), which are no UTF-8.</summary>
    static DamagedFile TextLoneSurrogate(byte[] sound, Random rng)
    {
        int at = rng.Next(Math.Max(1, sound.Length));
        byte[] bad = rng.Next(2) == 0 ? [0xED, 0xA0, 0x80] : [0xED, 0xBF, 0xBF];
        return new(DamageKind.LoneSurrogate, $"an encoded lone surrogate at byte {at}", [.. sound[..at], .. bad, .. sound[at..]]);
    }

    // ------------------------------------------------------------------ recordings (JSON lines)

    static readonly (string field, string[] bad)[] HeaderFaults =
    [
        ("robot", ["6", "-1", "2147483647", "\"2\"", "null", "1.5"]),
        ("level", ["0", "11", "99", "-2147483648", "\"3\"", "[]"]),
        ("scene", ["\"Nowhere\"", "\"\"", "\"\\ud800\"", "7", "null"]),
        ("seed", ["\"x\"", "1e99", "null"]),
        ("settings", ["[[\"totalCoins\",{\"int\":\"x\"}]]", "[[\"sensitvity\",{\"float\":[]}]]", "[[\"a\",{\"int\":1}],[\"a\",{\"int\":2}]]", "[[\"name\",{\"string\":\"\\ud800\"}]]", "[[5,{\"int\":1}]]", "{}", "[[\"totalCoins\",{\"int\":1,\"float\":2}]]"]),
    ];

    static DamagedFile RecordingHeader(byte[] sound, Random rng)
    {
        var lines = Lines(sound);
        // The first line must be a JSON object; there is no fallback, and anything else throws.
        var root = JsonNode.Parse(lines[0])!.AsObject();
        // The field is drawn before its value, so each field is equally likely however many bad
        // values it lists.
        var (field, bad) = HeaderFaults[rng.Next(HeaderFaults.Length)];
        var value = bad[rng.Next(bad.Length)];
        root[field] = "__IRONSHIFT_RAW__";
        // Written without indentation, because the header must stay on one line for the lines
        // after it to keep their places.
        lines[0] = root.ToJsonString().Replace(Marker, value, StringComparison.Ordinal);
        return new(DamageKind.RecHeader, $"header {field} = {value}", Join(lines));
    }

    /// <summary>
    /// 1e38 and -1e38 still fit a float, while the others are not finite or go past its range.
    /// </summary>
    static readonly string[] NotFinite = ["\"NaN\"", "\"Infinity\"", "\"-Infinity\"", "1e38", "-1e38", "3.5e38", "1e400", "\"1e39\""];

    static DamagedFile RecordingFrame(byte[] sound, Random rng)
    {
        var lines = Lines(sound);
        // A frame line (not the header, not the closing line).
        var frames = Enumerable.Range(1, lines.Length - 1).Where(i => lines[i].StartsWith("{\"dt\"", StringComparison.Ordinal)).ToList();
        int at = frames[rng.Next(frames.Count)];
        var frame = JsonNode.Parse(lines[at])!.AsObject();
        string what;
        var bad = NotFinite[rng.Next(NotFinite.Length)];
        // Each case puts the marker in one field and, where the field is not a plain number,
        // shapes the bad value to suit it. With 1e400 drawn, the axes may become {"Mouse X":1e400}
        // and the pointer [0,1e400].
        switch (rng.Next(7))
        {
            case 0: frame["axes"] = "__IRONSHIFT_RAW__"; bad = "{\"" + new[] { "Horizontal", "Vertical", "Mouse X", "Mouse Y" }[rng.Next(4)] + "\":" + bad + "}"; what = "an axis"; break;
            case 1: frame["pointer"] = "__IRONSHIFT_RAW__"; bad = rng.Next(2) == 0 ? $"[{bad},0]" : $"[0,{bad}]"; what = "the pointer"; break;
            case 2: frame["dt"] = "__IRONSHIFT_RAW__"; bad = new[] { bad, "-1", "1e30", "\"soon\"" }[rng.Next(4)]; what = "the frame time"; break;
            case 3: frame["scroll"] = "__IRONSHIFT_RAW__"; what = "the scroll"; break;
            case 4: frame["screen"] = "__IRONSHIFT_RAW__"; bad = new[] { $"[{bad},720]", "[0,0]", "[-5,720]", "[1280]" }[rng.Next(4)]; what = "the window size"; break;
            case 5: frame["held"] = "__IRONSHIFT_RAW__"; bad = new[] { "[\"Hyperspace\"]", "[\"5\"]", "[7]", "\"W\"", "[\"\\ud800\"]" }[rng.Next(5)]; what = "the held keys"; break;
            default: frame["events"] = "__IRONSHIFT_RAW__"; bad = new[] { "[[5,\"x\"]]", "[[\"set\",\"totalCoins\",{\"int\":\"x\"}]]", "[[\"\"]]", "{}", "[[\"press\",\"a\",1,2]]" }[rng.Next(5)]; what = "the events"; break;
        }
        lines[at] = frame.ToJsonString().Replace(Marker, bad, StringComparison.Ordinal);
        return new(DamageKind.RecFrame, $"line {at + 1}: {what} = {bad}", Join(lines));
    }

    static DamagedFile RecordingCut(byte[] sound, Random rng)
    {
        // The newline at the end leaves an empty last element, which would otherwise count as the
        // closing line.
        var lines = Lines(sound).Where(l => l.Length > 0).ToList();
        // The upper bound is exclusive: of 10 lines, 2 to 9 are kept. This needs at least three
        // lines that are not empty.
        int keep = rng.Next(2, lines.Count); // header and at least one frame; never the closing line
        return new(DamageKind.RecCut, $"cut at the end of line {keep} of {lines.Count}", Encoding.UTF8.GetBytes(string.Join('\n', lines.Take(keep)) + "\n"));
    }

    // ------------------------------------------------------------------ text (scripts)

    static string[] Lines(byte[] sound) => Encoding.UTF8.GetString(sound).Replace("\r\n", "\n").Split('\n');
    /// <summary>
    /// Lines are joined with \n alone, so a file with \r\n comes back without the \r. A final
    /// newline survives, as Lines keeps the empty element after it.
    /// </summary>
    static byte[] Join(IEnumerable<string> lines) => Encoding.UTF8.GetBytes(string.Join('\n', lines));

    static DamagedFile TextWrongType(byte[] sound, Random rng)
    {
        var lines = Lines(sound);
        // Blank lines, comments and commands without arguments have no argument to swap.
        var withArgs = Enumerable.Range(0, lines.Length).Where(i => lines[i].Trim().Length > 0 && !lines[i].TrimStart().StartsWith('#') && lines[i].Contains(' ')).ToList();
        if (withArgs.Count == 0) return Garbage(sound, rng) with { Kind = DamageKind.WrongType };
        int at = withArgs[rng.Next(withArgs.Count)];
        // Quotes are not heeded: axis "Mouse X" 0.3 splits into four words, so the swap may hit
        // half of a quoted name.
        var words = lines[at].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Word 0 is the command and stays as it is.
        int w = rng.Next(1, words.Length);
        bool numeric = double.TryParse(words[w], NumberStyles.Float, CultureInfo.InvariantCulture, out _);
        // A number is swapped for something that does not parse as one, and other words mostly for
        // numbers.
        string[] swaps = numeric ? ["seven", "\"\"", "true", "-", "0x10", "1,5", "[1]"] : ["12", "-3", "0", "1e5", "\"\"", "3.5"];
        words[w] = swaps[rng.Next(swaps.Length)];
        lines[at] = string.Join(' ', words);
        return new(DamageKind.WrongType, $"line {at + 1} argument {w} became {words[w]}", Join(lines));
    }

    /// <summary>
    /// Also serves JSON files in which no value could be replaced.
    /// </summary>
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
        // Without a number to swap, a wait command carrying the huge one is added at the end.
        if (numeric.Count == 0) return new(DamageKind.HugeNumber, $"a line 'wait {number}'", Join(lines.Append($"wait {number}")));
        var (l, wd) = numeric[rng.Next(numeric.Count)];
        var ws = lines[l].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        ws[wd] = number;
        // Joining with single spaces drops the line's indentation and any wider gaps.
        lines[l] = string.Join(' ', ws);
        return new(DamageKind.HugeNumber, $"{number} on line {l + 1}", Join(lines));
    }

    static DamagedFile TextLongLine(byte[] sound, Random rng)
    {
        // Plain text has no nesting, so a very long line stands in for it under the same kind.
        int n = new[] { 1_000, 50_000, 400_000 }[rng.Next(3)];
        var lines = Lines(sound).ToList();
        // "Canvas/" is seven characters, hence n / 7: for 1,000 that makes 142 repeats, or 994
        // characters after the command.
        string line = rng.Next(3) switch
        {
            0 => "click " + string.Concat(Enumerable.Repeat("Canvas/", n / 7)),
            1 => "axis " + new string('"', n) + " 1",
            _ => "key press " + new string('W', n),
        };
        // The + 1 lets the line also go after the last one.
        lines.Insert(rng.Next(lines.Count + 1), line);
        return new(DamageKind.DeepNesting, $"a line of {line.Length} characters", Join(lines));
    }
}
