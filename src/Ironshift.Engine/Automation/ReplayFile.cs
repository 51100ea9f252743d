/*
 * Turns a recorded run into lines of JSON and back, keeping no state of its own between calls. The
 * writing side returns one byte array per line: a header, then frames, then a closing count, and
 * the caller puts them in that order. Because a frame line is a difference, writer and reader must
 * both be given the frame just before it, and lines cannot be reordered or dropped. Read loads the
 * text and hands its lines to Parse, which checks the header, rebuilds full frames through
 * ReadFrame and reports bad content as a ReplayFileException naming the line.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Ironshift.Engine.Input;

namespace Ironshift.Engine.Automation;

/// <summary>A file that cannot be replayed: not a recording, another version's, or damaged. The run exits with code 2.</summary>
public sealed class ReplayFileException(string message) : Exception(message);

/// <summary>How a recorded run started: what the command line chose and the stored settings it began from.</summary>
public sealed record ReplayHeader
{
    /// <summary>
    /// Parse compares this with the running game's version as an exact string and refuses the
    /// recording on a difference.
    /// </summary>
    public required string GameVersion { get; init; }
    public required string Scene { get; init; }
    public required int Level { get; init; }
    public required int Robot { get; init; }
    public required int Seed { get; init; }
    /// <summary>
    /// Optional on reading: a missing field, or one that is not the JSON value true, gives false.
    /// </summary>
    public bool AdsOffline { get; init; }
    /// <summary>
    /// Values may be int, float or string only; WriteTypedValue throws on another type. Keys must
    /// be unique, or ReadSettings refuses the recording.
    /// </summary>
    public IReadOnlyList<KeyValuePair<string, object>> Settings { get; init; } = [];
}

/// <summary>
/// Something that happened before a frame besides the devices' state: a script pressing or releasing
/// a control ("press"/"release", by object path), the host writing a stored setting ("set"), or a
/// host action the engine does not know of (any other kind, handed back to the host on replay).
/// </summary>
public sealed record ReplayEvent(string Kind, string Name = "", object? Value = null)
{
    /// <summary>
    /// These words go into the file as they stand, so changing one changes what existing recordings
    /// mean. Reading does not limit kinds to these three; it only refuses an empty one.
    /// </summary>
    public const string Press = "press", Release = "release", Set = "set";
}

/// <summary>One frame of a recording: its real frame time, its input, the window size and the events before it.</summary>
public sealed record ReplayFrame(float DeltaTime, InputSnapshot Input, Vector2 Screen, IReadOnlyList<ReplayEvent> Events);

/// <summary>
/// The recording format: UTF-8 JSON lines. The first line is the header (the magic "recording" field,
/// the format number, the game's version, the starting options and settings); each further line is a
/// frame, holding only what changed since the frame before it (held keys, axes, pointer, window
/// size) plus that frame's presses, releases, wheel and events. Floats are written so that they read
/// back to the same bits.
/// </summary>
public static class ReplayFile
{
    public const string Magic = "ironshift-input";
    /// <summary>
    /// Parse accepts only this exact number, so raise it when the meaning or layout of a line
    /// changes.
    /// </summary>
    public const int Format = 1;

    // ---------------------------------------------------------------- writing

    public static byte[] HeaderLine(ReplayHeader h)
    {
        return Line(w =>
        {
            w.WriteString("recording", Magic);
            w.WriteNumber("format", Format);
            w.WriteString("game", h.GameVersion);
            w.WriteString("scene", h.Scene);
            w.WriteNumber("level", h.Level);
            w.WriteNumber("robot", h.Robot);
            w.WriteNumber("seed", h.Seed);
            w.WriteBoolean("adsOffline", h.AdsOffline);
            w.WriteStartArray("settings");
            // Pairs in an array keep the settings in their order and let the reader spot a key
            // given twice. A setting looks like ["volume",{"float":0.5}].
            foreach (var kv in h.Settings)
            {
                w.WriteStartArray();
                w.WriteStringValue(kv.Key);
                WriteTypedValue(w, kv.Value);
                w.WriteEndArray();
            }
            w.WriteEndArray();
        });
    }

    /// <summary>The line of <paramref name="f"/>, written against <paramref name="previous"/> (null for the first frame).</summary>
    public static byte[] FrameLine(ReplayFrame f, ReplayFrame? previous)
    {
        return Line(w =>
        {
            // The frame time is written even when it has not changed, because ReadFrame requires
            // it and carries nothing over for it.
            w.WritePropertyName("dt"); WriteFloat(w, f.DeltaTime);
            var input = f.Input;
            // With no previous frame this is null, and the tests below then write all carried
            // state in full, which makes the first frame readable by itself.
            var prev = previous?.Input;
            // A missing "held" means unchanged, so letting go of the last key must write an empty
            // list. The comparison is by order too: the same keys in another order are written
            // again.
            if (prev == null || !input.Held.SequenceEqual(prev.Held)) WriteKeys(w, "held", input.Held);
            // Presses and releases belong to one frame. They are left out when empty, and the
            // reader takes a missing list as empty, not as carried over.
            if (input.Down.Count > 0) WriteKeys(w, "down", input.Down);
            if (input.Up.Count > 0) WriteKeys(w, "up", input.Up);
            // Only new or changed axes are kept. If the last frame had x=0, y=1, z=1 and this one
            // has x=0.5, z=1, the line gets "axes":{"x":0.5} and "axesGone":["y"].
            var changed = input.Axes.Where(kv => prev == null || !prev.Axes.TryGetValue(kv.Key, out var old) || !old.Equals(kv.Value)).ToList();
            // The reader starts from the previous frame's axes, so a vanished axis has to be named
            // or it would live on at its old value.
            var gone = prev == null ? [] : prev.Axes.Keys.Where(k => !input.Axes.ContainsKey(k)).ToList();
            if (changed.Count > 0)
            {
                w.WriteStartObject("axes");
                foreach (var kv in changed) { w.WritePropertyName(kv.Key); WriteFloat(w, kv.Value); }
                w.WriteEndObject();
            }
            if (gone.Count > 0) { w.WriteStartArray("axesGone"); foreach (var k in gone) w.WriteStringValue(k); w.WriteEndArray(); }
            // This list is replaced as a whole, with no separate list of removals; when it becomes
            // empty, an empty array is written to say so.
            if (prev == null || !input.FrameAxes.SequenceEqual(prev.FrameAxes))
            {
                w.WriteStartArray("frameAxes");
                foreach (var a in input.FrameAxes) w.WriteStringValue(a);
                w.WriteEndArray();
            }
            if (prev == null || prev.Pointer != input.Pointer) WritePair(w, "pointer", input.Pointer);
            // Scroll is not carried over: a missing value reads back as 0.
            if (input.Scroll != 0) { w.WritePropertyName("scroll"); WriteFloat(w, input.Scroll); }
            if (previous == null || previous.Screen != f.Screen) WritePair(w, "screen", f.Screen);
            if (f.Events.Count > 0)
            {
                w.WriteStartArray("events");
                foreach (var e in f.Events)
                {
                    w.WriteStartArray();
                    w.WriteStringValue(e.Kind);
                    w.WriteStringValue(e.Name);
                    // A null value is left out, giving a two-element event; the reader turns that
                    // back into null.
                    if (e.Value != null) WriteTypedValue(w, e.Value);
                    w.WriteEndArray();
                }
                w.WriteEndArray();
            }
        });
    }

    /// <summary>The closing line: how many frames came before it. A recording without it was cut short.</summary>
    public static byte[] EndLine(long frames) => Line(w => w.WriteNumber("end", frames));

    /// <summary>
    /// Runs the body inside an already open JSON object, so it must write properties only. The
    /// writer does not indent and escapes line breaks inside strings, so the object stays on one
    /// line, as the reader's split on line feeds needs.
    /// </summary>
    static byte[] Line(Action<Utf8JsonWriter> body)
    {
        using var ms = new MemoryStream();
        // The inner using ends before the newline is added: disposing the writer flushes its
        // buffer, and without that the newline would land ahead of the JSON.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    /// <summary>
    /// JSON has no numbers for NaN or the infinities, so those go out as strings, which Float reads
    /// back. The invariant culture keeps the decimal point a point on machines that use a comma.
    /// </summary>
    static void WriteFloat(Utf8JsonWriter w, float v)
    {
        if (float.IsFinite(v)) w.WriteRawValue(v.ToString("R", CultureInfo.InvariantCulture));
        else w.WriteStringValue(v.ToString(CultureInfo.InvariantCulture));
    }

    static void WritePair(Utf8JsonWriter w, string name, Vector2 v)
    {
        w.WriteStartArray(name);
        WriteFloat(w, v.X); WriteFloat(w, v.Y);
        w.WriteEndArray();
    }

    /// <summary>
    /// Keys are stored by name, so renumbering the enum does no harm to a recording, but renaming a
    /// member makes Keys refuse it.
    /// </summary>
    static void WriteKeys(Utf8JsonWriter w, string name, IReadOnlyList<Key> keys)
    {
        w.WriteStartArray(name);
        foreach (var k in keys) w.WriteStringValue(k.ToString());
        w.WriteEndArray();
    }

    /// <summary>A stored value with its type: {"int": 5}, {"float": 0.14} or {"string": "…"}.</summary>
    static void WriteTypedValue(Utf8JsonWriter w, object value)
    {
        w.WriteStartObject();
        switch (value)
        {
            case int i: w.WriteNumber("int", i); break;
            case float f: w.WritePropertyName("float"); WriteFloat(w, f); break;
            case string s: w.WriteString("string", s); break;
            // The exception leaves through Line, so the caller gets no half-written line.
            default: throw new ArgumentException($"{value.GetType().Name} is not a stored-setting type");
        }
        w.WriteEndObject();
    }

    // ---------------------------------------------------------------- reading

    /// <summary>Largest frame time a recording may hold, seconds (a window stalled that long is a stalled window).</summary>
    public const float MaxFrameTime = 60f;
    /// <summary>Largest axis value, pointer coordinate, scroll or window size a recording may hold: the scripts' limit.</summary>
    public const float MaxInput = (float)ScriptParser.MaxInput;

    /// <summary>Reads a whole recording through the game's safe reader. Throws <see cref="ReplayFileException"/> saying what is wrong.</summary>
    /// <param name="complete">False when the recording ends without its closing line (its run was killed, or the file was cut).</param>
    public static (ReplayHeader header, List<ReplayFrame> frames) Read(string path, string gameVersion, out bool complete)
    {
        // Messages show only the file's name; the whole path is used when it has no name part, as
        // with a path ending in a separator.
        string name = System.IO.Path.GetFileName(path);
        string text;
        try { text = SmallFile.ReadText(path, SmallFile.MaxRecordingBytes); }
        catch (UnreadableFileException e) { throw new ReplayFileException($"--replay: cannot read {(name.Length == 0 ? path : name)}: {e.Reason}"); }
        var lines = text.Split('\n');
        // The last line ends in a newline, so the split leaves an empty string at the end, dropped
        // here.
        if (lines.Length > 0 && lines[^1].Length == 0) lines = lines[..^1];
        // Accepts files whose line ends were turned into CR LF.
        for (int i = 0; i < lines.Length; i++) if (lines[i].EndsWith('\r')) lines[i] = lines[i][..^1];
        return Parse(lines, name, gameVersion, out complete);
    }

    public static (ReplayHeader header, List<ReplayFrame> frames) Parse(IReadOnlyList<string> lines, string name, string gameVersion) =>
        Parse(lines, name, gameVersion, out _);

    /// <summary>
    /// Missing the closing line is not an error: the frames read so far are returned with complete
    /// false, and the caller decides. A header alone gives an empty list.
    /// </summary>
    public static (ReplayHeader header, List<ReplayFrame> frames) Parse(IReadOnlyList<string> lines, string name, string gameVersion, out bool complete)
    {
        string NotARecording(string why) => $"--replay: {name} is not an input recording of this game ({why})";
        complete = false;
        if (lines.Count == 0 || lines[0].Trim().Length == 0) throw new ReplayFileException(NotARecording("it is empty"));
        JsonDocument doc;
        try { doc = JsonDocument.Parse(lines[0]); }
        catch (JsonException) { throw new ReplayFileException(NotARecording("its first line is not a recording header")); }
        ReplayHeader header;
        using (doc)
        {
            try
            {
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("recording", out var magic) || magic.ValueKind != JsonValueKind.String || magic.GetString() != Magic)
                    throw new ReplayFileException(NotARecording("its first line is not a recording header"));
                // A missing or non-integer format becomes -1, which fails the format check below
                // like a wrong number would.
                int format = root.TryGetProperty("format", out var fe) && fe.ValueKind == JsonValueKind.Number && fe.TryGetInt32(out var fv) ? fv : -1;
                string version = root.TryGetProperty("game", out var ge) && ge.ValueKind == JsonValueKind.String ? ge.GetString()! : "";
                // Tested before the format, so a recording from another version is reported as
                // such even when its format differs too.
                if (version != gameVersion)
                    throw new ReplayFileException($"--replay: {name} was recorded by version {(version.Length == 0 ? "(unknown)" : Clip(version))} of the game, and this is version {gameVersion}: a recording replays only on the version that made it");
                if (format != Format)
                    throw new ReplayFileException($"--replay: {name} uses recording format {format}, and this game reads format {Format}");
                header = new ReplayHeader
                {
                    GameVersion = version,
                    Scene = Str(root, "scene"),
                    Level = Int(root, "level"),
                    Robot = Int(root, "robot"),
                    Seed = Int(root, "seed"),
                    AdsOffline = root.TryGetProperty("adsOffline", out var ao) && ao.ValueKind == JsonValueKind.True,
                    Settings = ReadSettings(root),
                };
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
            { throw new ReplayFileException($"--replay: {name} line 1: {Why(e)}"); }
        }

        var frames = new List<ReplayFrame>(lines.Count);
        ReplayFrame? prev = null;
        for (int i = 1; i < lines.Count; i++)
        {
            // Blank lines are skipped but still counted in i, so the line numbers in messages
            // match the file.
            if (lines[i].Trim().Length == 0) continue;
            if (complete) throw new ReplayFileException($"--replay: {name} line {i + 1} is damaged: it follows the recording's closing line");
            try
            {
                using var fd = JsonDocument.Parse(lines[i]);
                // The closing line is known by its "end" property and must be caught before
                // ReadFrame, which would reject it for having no "dt".
                if (fd.RootElement.ValueKind == JsonValueKind.Object && fd.RootElement.TryGetProperty("end", out var end))
                {
                    // The count shows up lost or doubled lines. With {"end":3} after only two
                    // frames, the recording is refused.
                    if (end.ValueKind != JsonValueKind.Number || !end.TryGetInt64(out var count) || count != frames.Count)
                        throw new FormatException($"the closing line counts {Clip(end.GetRawText())} frames, and the recording holds {frames.Count}");
                    complete = true;
                    continue;
                }
                // The rebuilt frame, not the raw line, is the base for the next one. It holds
                // copied strings and numbers, so it outlives the document disposed at the end of
                // this block.
                prev = ReadFrame(fd.RootElement, prev);
                frames.Add(prev);
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
            {
                throw new ReplayFileException($"--replay: {name} line {i + 1} is damaged: {Why(e)}");
            }
        }
        return (header, frames);
    }

    /// <summary>
    /// The order of the arms matters: the Unicode case must come before the general
    /// InvalidOperationException, which would otherwise hide it. The column is the zero-based byte
    /// position plus one, so it counts bytes, not characters.
    /// </summary>
    static string Why(Exception e) => e switch
    {
        FormatException => e.Message,
        InvalidOperationException or ArgumentException when e.Message.Contains("UTF", StringComparison.OrdinalIgnoreCase) || e.Message.Contains("surrogate", StringComparison.OrdinalIgnoreCase)
            => "a text is not valid Unicode (an escaped lone surrogate)",
        InvalidOperationException => "a value has the wrong type",
        JsonException je => "not JSON" + (je.BytePositionInLine is long col ? $" (column {col + 1})" : ""),
        _ => Clip(e.Message),
    };

    /// <summary>
    /// Keeps text from the file short in messages: 61 characters become the first 57 and three
    /// dots, 60 in all.
    /// </summary>
    static string Clip(string s) => s.Length > 60 ? s[..57] + "..." : s;

    /// <summary>
    /// Rebuilds a full frame by laying the line over the previous one: held keys, axes, frame axes,
    /// pointer and window size carry over when absent, while presses, releases, scroll and events
    /// start empty.
    /// </summary>
    static ReplayFrame ReadFrame(JsonElement o, ReplayFrame? previous)
    {
        if (o.ValueKind != JsonValueKind.Object) throw new FormatException("a frame is not an object");
        var prev = previous?.Input;
        float dt = Float(Prop(o, "dt"));
        // Written as !(dt >= 0) so that NaN, for which comparisons are false, is refused along
        // with negative times. Zero is allowed.
        if (!(dt >= 0) || !float.IsFinite(dt) || dt > MaxFrameTime) throw new FormatException($"frame time {Show(dt)} is not a time (0 to {MaxFrameTime} seconds)");
        // The carried list is copied, so two frames do not share one.
        var held = o.TryGetProperty("held", out var he) ? Keys(he) : prev?.Held.ToList() ?? [];
        var down = o.TryGetProperty("down", out var de) ? Keys(de) : [];
        var up = o.TryGetProperty("up", out var ue) ? Keys(ue) : [];
        var axes = new SortedDictionary<string, float>(StringComparer.Ordinal);
        // Copy first, then apply changes, then removals: an axis named in both "axes" and
        // "axesGone" ends up removed.
        if (prev != null) foreach (var kv in prev.Axes) axes[kv.Key] = kv.Value;
        if (o.TryGetProperty("axes", out var ae))
        {
            if (ae.ValueKind != JsonValueKind.Object) throw new FormatException("\"axes\" is not an object");
            foreach (var p in ae.EnumerateObject()) axes[p.Name] = Input(p.Value, $"axis \"{Clip(p.Name)}\"");
        }
        if (o.TryGetProperty("axesGone", out var ag)) foreach (var n in Strings(ag)) axes.Remove(n);
        var frameAxes = o.TryGetProperty("frameAxes", out var fa) ? Strings(fa) : prev?.FrameAxes.ToList() ?? [];
        var pointer = o.TryGetProperty("pointer", out var pe) ? Pair(pe, "pointer") : prev?.Pointer ?? Vector2.Zero;
        float scroll = o.TryGetProperty("scroll", out var se) ? Input(se, "scroll") : 0f;
        // The window size is the one carried value with no default, so a first frame without it is
        // refused.
        var screen = o.TryGetProperty("screen", out var sc) ? Pair(sc, "window size") : previous?.Screen ?? throw new FormatException("the first frame has no window size");
        if (!(screen.X >= 1 && screen.Y >= 1)) throw new FormatException($"window size {Show(screen.X)} x {Show(screen.Y)} is not a size");
        var events = new List<ReplayEvent>();
        if (o.TryGetProperty("events", out var ee))
        {
            if (ee.ValueKind != JsonValueKind.Array) throw new FormatException("\"events\" is not a list");
            foreach (var e in ee.EnumerateArray())
            {
                // The array test comes first because GetArrayLength throws on other kinds of
                // value. The name may be an empty string; the kind may not.
                if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() is < 2 or > 3 || e[0].ValueKind != JsonValueKind.String || e[1].ValueKind != JsonValueKind.String)
                    throw new FormatException("an event is not [kind, name, value?]");
                var kind = e[0].GetString()!;
                var name = e[1].GetString()!;
                if (kind.Length == 0) throw new FormatException("an event has no kind");
                object? value = e.GetArrayLength() > 2 ? TypedValue(e[2]) : null;
                events.Add(new ReplayEvent(kind, name, value));
            }
        }
        return new ReplayFrame(dt, new InputSnapshot(held, down, up, axes, frameAxes, pointer, scroll), screen, events);
    }

    static List<KeyValuePair<string, object>> ReadSettings(JsonElement root)
    {
        var list = new List<KeyValuePair<string, object>>();
        // A header without settings is accepted and gives an empty list.
        if (!root.TryGetProperty("settings", out var se)) return list;
        if (se.ValueKind != JsonValueKind.Array) throw new FormatException("\"settings\" is not a list");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in se.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2 || e[0].ValueKind != JsonValueKind.String) throw new FormatException("a setting is not [key, value]");
            var key = e[0].GetString()!;
            if (!seen.Add(key)) throw new FormatException($"setting \"{Clip(key)}\" appears twice");
            // Catches the general message only to put the setting's key in front of it.
            try { list.Add(new(key, TypedValue(e[1]))); }
            catch (FormatException f) { throw new FormatException($"setting \"{Clip(key)}\": {f.Message}"); }
        }
        return list;
    }

    static object TypedValue(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            int count = 0;
            foreach (var _ in e.EnumerateObject()) count++;
            // Exactly one property is allowed, so {"int":5,"float":1} is refused as ambiguous. A
            // value of the wrong sort, such as {"int":2.5}, falls through to the same error.
            if (count == 1)
            {
                if (e.TryGetProperty("int", out var i) && i.ValueKind == JsonValueKind.Number && i.TryGetInt32(out var iv)) return iv;
                if (e.TryGetProperty("float", out var f)) return Float(f);
                if (e.TryGetProperty("string", out var s) && s.ValueKind == JsonValueKind.String) return s.GetString()!;
            }
        }
        throw new FormatException("a value is not {\"int\"|\"float\"|\"string\": …}");
    }

    static JsonElement Prop(JsonElement o, string name) =>
        o.TryGetProperty(name, out var e) ? e : throw new FormatException($"\"{name}\" is missing");

    static string Str(JsonElement o, string name) =>
        Prop(o, name) is { ValueKind: JsonValueKind.String } e ? e.GetString()! : throw new FormatException($"\"{name}\" is not a string");

    /// <summary>
    /// A fraction such as 2.5, or a number outside the range of int, is refused and not rounded.
    /// </summary>
    static int Int(JsonElement o, string name) =>
        Prop(o, name) is { ValueKind: JsonValueKind.Number } e && e.TryGetInt32(out var v) ? v : throw new FormatException($"\"{name}\" is not an integer");

    /// <summary>
    /// Takes a JSON number, or a string as WriteFloat makes for NaN and the infinities. It sets no
    /// range, so callers that need a finite value check for themselves: Input does, and ReadFrame
    /// for the frame time.
    /// </summary>
    static float Float(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number) return float.Parse(e.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture);
        if (e.ValueKind == JsonValueKind.String && float.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) return v;
        throw new FormatException($"{Clip(e.GetRawText())} is not a number");
    }

    static Vector2 Pair(JsonElement e, string what)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2) throw new FormatException($"{what} is not [x, y]");
        return new Vector2(Input(e[0], what), Input(e[1], what));
    }

    /// <summary>A recorded input value: finite and within what a device (or a script) could give.</summary>
    static float Input(JsonElement e, string what)
    {
        var v = Float(e);
        // The limit holds for both signs. NaN needs the finite test, since comparing it with the
        // limit gives false.
        if (!float.IsFinite(v) || MathF.Abs(v) > MaxInput) throw new FormatException($"{what} {Show(v)} is out of range (a finite number between -{MaxInput} and {MaxInput})");
        return v;
    }

    static string Show(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    static List<string> Strings(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new FormatException("a list of names is not a list");
        // GetString returns null only for a JSON null, which gets the message here; a number or
        // object makes it throw InvalidOperationException, which Why words as a wrong type.
        return e.EnumerateArray().Select(x => x.GetString() ?? throw new FormatException("a name is not a string")).ToList();
    }

    static List<Key> Keys(JsonElement e)
    {
        var list = new List<Key>();
        // Enum.TryParse also takes numbers such as "5" and comma-separated names. The letter test
        // stops the first, and IsDefined stops combinations that are not a member. Case must
        // match, and None is refused.
        foreach (var n in Strings(e))
            list.Add(n.Length > 0 && char.IsLetter(n[0]) && Enum.TryParse<Key>(n, false, out var k) && Enum.IsDefined(k) && k != Key.None ? k : throw new FormatException($"unknown key \"{Clip(n)}\""));
        // Sorting gives the keys one order by enum value, whatever their order in the file.
        list.Sort();
        return list;
    }
}
