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
    public required string GameVersion { get; init; }
    public required string Scene { get; init; }
    public required int Level { get; init; }
    public required int Robot { get; init; }
    public required int Seed { get; init; }
    public bool AdsOffline { get; init; }
    public IReadOnlyList<KeyValuePair<string, object>> Settings { get; init; } = [];
}

/// <summary>
/// Something that happened before a frame besides the devices' state: a script pressing or releasing
/// a control ("press"/"release", by object path), the host writing a stored setting ("set"), or a
/// host action the engine does not know of (any other kind, handed back to the host on replay).
/// </summary>
public sealed record ReplayEvent(string Kind, string Name = "", object? Value = null)
{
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
            w.WritePropertyName("dt"); WriteFloat(w, f.DeltaTime);
            var input = f.Input;
            var prev = previous?.Input;
            if (prev == null || !input.Held.SequenceEqual(prev.Held)) WriteKeys(w, "held", input.Held);
            if (input.Down.Count > 0) WriteKeys(w, "down", input.Down);
            if (input.Up.Count > 0) WriteKeys(w, "up", input.Up);
            var changed = input.Axes.Where(kv => prev == null || !prev.Axes.TryGetValue(kv.Key, out var old) || !old.Equals(kv.Value)).ToList();
            var gone = prev == null ? [] : prev.Axes.Keys.Where(k => !input.Axes.ContainsKey(k)).ToList();
            if (changed.Count > 0)
            {
                w.WriteStartObject("axes");
                foreach (var kv in changed) { w.WritePropertyName(kv.Key); WriteFloat(w, kv.Value); }
                w.WriteEndObject();
            }
            if (gone.Count > 0) { w.WriteStartArray("axesGone"); foreach (var k in gone) w.WriteStringValue(k); w.WriteEndArray(); }
            if (prev == null || !input.FrameAxes.SequenceEqual(prev.FrameAxes))
            {
                w.WriteStartArray("frameAxes");
                foreach (var a in input.FrameAxes) w.WriteStringValue(a);
                w.WriteEndArray();
            }
            if (prev == null || prev.Pointer != input.Pointer) WritePair(w, "pointer", input.Pointer);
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
                    if (e.Value != null) WriteTypedValue(w, e.Value);
                    w.WriteEndArray();
                }
                w.WriteEndArray();
            }
        });
    }

    static byte[] Line(Action<Utf8JsonWriter> body)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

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
            default: throw new ArgumentException($"{value.GetType().Name} is not a stored-setting type");
        }
        w.WriteEndObject();
    }

    // ---------------------------------------------------------------- reading

    /// <summary>Reads a whole recording. Throws <see cref="ReplayFileException"/> saying what is wrong.</summary>
    public static (ReplayHeader header, List<ReplayFrame> frames) Read(string path, string gameVersion)
    {
        string name = System.IO.Path.GetFileName(path);
        string[] lines;
        try { lines = File.ReadAllLines(path, Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ReplayFileException($"--replay: cannot read {path}: {e.Message}"); }
        return Parse(lines, name, gameVersion);
    }

    public static (ReplayHeader header, List<ReplayFrame> frames) Parse(IReadOnlyList<string> lines, string name, string gameVersion)
    {
        string NotARecording(string why) => $"--replay: {name} is not an input recording of this game ({why})";
        if (lines.Count == 0 || lines[0].Trim().Length == 0) throw new ReplayFileException(NotARecording("it is empty"));
        JsonDocument doc;
        try { doc = JsonDocument.Parse(lines[0]); }
        catch (JsonException) { throw new ReplayFileException(NotARecording("its first line is not a recording header")); }
        ReplayHeader header;
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("recording", out var magic) || magic.ValueKind != JsonValueKind.String || magic.GetString() != Magic)
                throw new ReplayFileException(NotARecording("its first line is not a recording header"));
            int format = root.TryGetProperty("format", out var fe) && fe.ValueKind == JsonValueKind.Number && fe.TryGetInt32(out var fv) ? fv : -1;
            string version = root.TryGetProperty("game", out var ge) && ge.ValueKind == JsonValueKind.String ? ge.GetString()! : "";
            if (version != gameVersion)
                throw new ReplayFileException($"--replay: {name} was recorded by version {(version.Length == 0 ? "(unknown)" : version)} of the game, and this is version {gameVersion}: a recording replays only on the version that made it");
            if (format != Format)
                throw new ReplayFileException($"--replay: {name} uses recording format {format}, and this game reads format {Format}");
            try
            {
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
            catch (FormatException e) { throw new ReplayFileException($"--replay: {name} line 1: {e.Message}"); }
        }

        var frames = new List<ReplayFrame>(lines.Count);
        ReplayFrame? prev = null;
        for (int i = 1; i < lines.Count; i++)
        {
            if (lines[i].Trim().Length == 0) continue;
            try
            {
                using var fd = JsonDocument.Parse(lines[i]);
                prev = ReadFrame(fd.RootElement, prev);
                frames.Add(prev);
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
            {
                throw new ReplayFileException($"--replay: {name} line {i + 1} is damaged: {e.Message}");
            }
        }
        return (header, frames);
    }

    static ReplayFrame ReadFrame(JsonElement o, ReplayFrame? previous)
    {
        if (o.ValueKind != JsonValueKind.Object) throw new FormatException("a frame is not an object");
        var prev = previous?.Input;
        float dt = Float(Prop(o, "dt"));
        if (!(dt >= 0) || !float.IsFinite(dt)) throw new FormatException($"frame time {dt} is not a time");
        var held = o.TryGetProperty("held", out var he) ? Keys(he) : prev?.Held.ToList() ?? [];
        var down = o.TryGetProperty("down", out var de) ? Keys(de) : [];
        var up = o.TryGetProperty("up", out var ue) ? Keys(ue) : [];
        var axes = new SortedDictionary<string, float>(StringComparer.Ordinal);
        if (prev != null) foreach (var kv in prev.Axes) axes[kv.Key] = kv.Value;
        if (o.TryGetProperty("axes", out var ae))
        {
            if (ae.ValueKind != JsonValueKind.Object) throw new FormatException("\"axes\" is not an object");
            foreach (var p in ae.EnumerateObject()) axes[p.Name] = Float(p.Value);
        }
        if (o.TryGetProperty("axesGone", out var ag)) foreach (var n in Strings(ag)) axes.Remove(n);
        var frameAxes = o.TryGetProperty("frameAxes", out var fa) ? Strings(fa) : prev?.FrameAxes.ToList() ?? [];
        var pointer = o.TryGetProperty("pointer", out var pe) ? Pair(pe) : prev?.Pointer ?? Vector2.Zero;
        float scroll = o.TryGetProperty("scroll", out var se) ? Float(se) : 0f;
        var screen = o.TryGetProperty("screen", out var sc) ? Pair(sc) : previous?.Screen ?? throw new FormatException("the first frame has no window size");
        var events = new List<ReplayEvent>();
        if (o.TryGetProperty("events", out var ee))
        {
            if (ee.ValueKind != JsonValueKind.Array) throw new FormatException("\"events\" is not a list");
            foreach (var e in ee.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() < 2) throw new FormatException("an event is not [kind, name, value?]");
                var kind = e[0].GetString() ?? throw new FormatException("an event has no kind");
                var name = e[1].GetString() ?? "";
                object? value = e.GetArrayLength() > 2 ? TypedValue(e[2]) : null;
                events.Add(new ReplayEvent(kind, name, value));
            }
        }
        return new ReplayFrame(dt, new InputSnapshot(held, down, up, axes, frameAxes, pointer, scroll), screen, events);
    }

    static List<KeyValuePair<string, object>> ReadSettings(JsonElement root)
    {
        var list = new List<KeyValuePair<string, object>>();
        if (!root.TryGetProperty("settings", out var se)) return list;
        if (se.ValueKind != JsonValueKind.Array) throw new FormatException("\"settings\" is not a list");
        foreach (var e in se.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2 || e[0].ValueKind != JsonValueKind.String) throw new FormatException("a setting is not [key, value]");
            list.Add(new(e[0].GetString()!, TypedValue(e[1])));
        }
        return list;
    }

    static object TypedValue(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            if (e.TryGetProperty("int", out var i) && i.TryGetInt32(out var iv)) return iv;
            if (e.TryGetProperty("float", out var f)) return Float(f);
            if (e.TryGetProperty("string", out var s) && s.ValueKind == JsonValueKind.String) return s.GetString()!;
        }
        throw new FormatException("a value is not {\"int\"|\"float\"|\"string\": …}");
    }

    static JsonElement Prop(JsonElement o, string name) =>
        o.TryGetProperty(name, out var e) ? e : throw new FormatException($"\"{name}\" is missing");

    static string Str(JsonElement o, string name) =>
        Prop(o, name) is { ValueKind: JsonValueKind.String } e ? e.GetString()! : throw new FormatException($"\"{name}\" is not a string");

    static int Int(JsonElement o, string name) =>
        Prop(o, name) is { ValueKind: JsonValueKind.Number } e && e.TryGetInt32(out var v) ? v : throw new FormatException($"\"{name}\" is not an integer");

    static float Float(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number) return float.Parse(e.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture);
        if (e.ValueKind == JsonValueKind.String && float.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) return v;
        throw new FormatException($"{e.GetRawText()} is not a number");
    }

    static Vector2 Pair(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2) throw new FormatException("a pair is not [x, y]");
        return new Vector2(Float(e[0]), Float(e[1]));
    }

    static List<string> Strings(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new FormatException("a list of names is not a list");
        return e.EnumerateArray().Select(x => x.GetString() ?? throw new FormatException("a name is not a string")).ToList();
    }

    static List<Key> Keys(JsonElement e)
    {
        var list = new List<Key>();
        foreach (var n in Strings(e))
            list.Add(Enum.TryParse<Key>(n, false, out var k) && Enum.IsDefined(k) && k != Key.None ? k : throw new FormatException($"unknown key \"{n}\""));
        list.Sort();
        return list;
    }
}
