using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Ironshift.Engine;

/// <summary>
/// The stored settings: integers, floats and strings by key. An absent integer reads 0, an absent
/// float 0.0 and an absent string "". Writes are kept in memory and the file is rewritten
/// atomically (temporary file, flush to disk, rename) at the end of a frame in which something
/// changed and when the runtime closes. Key names are part of the save format: never rename one.
/// </summary>
public sealed class Settings
{
    public const string FileName = "settings.json";
    const int Format = 1;

    readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    readonly string? path;
    readonly Log log;
    bool dirty, failing;

    public Settings(string? path, Log log)
    {
        this.path = path;
        this.log = log;
        if (path != null) Load();
    }

    /// <summary>Settings kept only in memory, starting from <paramref name="values"/> (ints, floats and strings).</summary>
    public static Settings FromValues(IEnumerable<KeyValuePair<string, object>> values, Log log)
    {
        var s = new Settings(null, log);
        foreach (var kv in values)
        {
            switch (kv.Value)
            {
                case int i: s.ints[kv.Key] = i; break;
                case float f: s.floats[kv.Key] = f; break;
                case string t: s.strings[kv.Key] = t; break;
                default: throw new ArgumentException($"setting {kv.Key}: {kv.Value?.GetType().Name ?? "null"} is not an int, float or string");
            }
        }
        return s;
    }

    public string? FilePath => path;
    /// <summary>The log that unusable stored values are reported to.</summary>
    public Log Log => log;

    /// <summary>The stored value as it is (an int, float or string), or null when the key is absent.</summary>
    public object? GetStored(string key) =>
        ints.TryGetValue(key, out var i) ? i : floats.TryGetValue(key, out var f) ? f : strings.TryGetValue(key, out var t) ? t : null;
    public bool IsDirty => dirty;
    /// <summary>Where an unreadable file was moved at start, if it was.</summary>
    public string? KeptAsidePath { get; private set; }

    public bool HasKey(string key) => ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key);
    public int GetInt(string key, int absent = 0) => ints.TryGetValue(key, out var v) ? v : absent;
    public float GetFloat(string key, float absent = 0f) => floats.TryGetValue(key, out var v) ? v : absent;
    public string GetString(string key, string absent = "") => strings.TryGetValue(key, out var v) ? v : absent;

    /// <summary>
    /// A stored float that the game can use: absent, not finite or outside
    /// [<paramref name="min"/>, <paramref name="max"/>] reads <paramref name="fallback"/>. An unusable
    /// value is logged once (per key and value) and left in the file as it is.
    /// </summary>
    public float GetUsableFloat(string key, float fallback, float min, float max)
    {
        if (!floats.TryGetValue(key, out var v))
        {
            if (!ints.TryGetValue(key, out var iv)) return strings.ContainsKey(key) ? Unusable(key, strings[key], fallback, min, max) : fallback;
            v = iv; // a whole number stored by hand still reads as a float
        }
        if (float.IsFinite(v) && v >= min && v <= max) return v;
        return Unusable(key, v.ToString("R", CultureInfo.InvariantCulture), fallback, min, max);
    }

    /// <summary>A stored integer within [<paramref name="min"/>, <paramref name="max"/>], else <paramref name="fallback"/> (logged once).</summary>
    public int GetUsableInt(string key, int fallback, int min, int max)
    {
        if (!ints.TryGetValue(key, out var v)) return HasKey(key) ? Unusable(key, "not an integer", fallback, min, max) : fallback;
        return v >= min && v <= max ? v : Unusable(key, v.ToString(CultureInfo.InvariantCulture), fallback, min, max);
    }

    readonly HashSet<string> reportedUnusable = new(StringComparer.Ordinal);

    T Unusable<T>(string key, string stored, T fallback, T min, T max) where T : IFormattable
    {
        if (reportedUnusable.Add(key + "\n" + stored))
            log.Warning($"stored \"{key}\" = {stored} cannot be used (it must lie between {min.ToString(null, CultureInfo.InvariantCulture)} and {max.ToString(null, CultureInfo.InvariantCulture)}); using {fallback.ToString(null, CultureInfo.InvariantCulture)}");
        return fallback;
    }

    public void SetInt(string key, int value)
    {
        floats.Remove(key); strings.Remove(key);
        if (ints.TryGetValue(key, out var old) && old == value) return;
        ints[key] = value; dirty = true;
    }

    public void SetFloat(string key, float value)
    {
        ints.Remove(key); strings.Remove(key);
        if (floats.TryGetValue(key, out var old) && old.Equals(value)) return;
        floats[key] = value; dirty = true;
    }

    public void SetString(string key, string value)
    {
        ints.Remove(key); floats.Remove(key);
        if (strings.TryGetValue(key, out var old) && old == value) return;
        strings[key] = value; dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (ints.Remove(key) | floats.Remove(key) | strings.Remove(key)) dirty = true;
    }

    public void DeleteAll()
    {
        if (ints.Count + floats.Count + strings.Count == 0) return;
        ints.Clear(); floats.Clear(); strings.Clear(); dirty = true;
    }

    /// <summary>Every key with its value, sorted by key.</summary>
    public IEnumerable<KeyValuePair<string, object>> All()
    {
        var all = new List<KeyValuePair<string, object>>();
        foreach (var kv in ints) all.Add(new(kv.Key, kv.Value));
        foreach (var kv in floats) all.Add(new(kv.Key, kv.Value));
        foreach (var kv in strings) all.Add(new(kv.Key, kv.Value));
        all.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return all;
    }

    // ---------------------------------------------------------------- a copy held in memory

    (Dictionary<string, int> ints, Dictionary<string, float> floats, Dictionary<string, string> strings, bool dirty)? scratch;

    /// <summary>True between <see cref="BeginScratch"/> and <see cref="EndScratch"/>.</summary>
    public bool InScratch => scratch != null;

    /// <summary>
    /// From now on the values are a copy held in memory: they read and change as ever, but nothing is
    /// written to the file until <see cref="EndScratch"/>, which puts every value back as it was here.
    /// Whatever was still unsaved is written first. A second call while in scratch does nothing.
    /// </summary>
    public void BeginScratch()
    {
        if (scratch != null) return;
        FlushIfDirty();
        scratch = (new(ints, StringComparer.Ordinal), new(floats, StringComparer.Ordinal), new(strings, StringComparer.Ordinal), dirty);
    }

    /// <summary>Drops every change made since <see cref="BeginScratch"/>; the file is written again from the next change on.</summary>
    public void EndScratch()
    {
        if (scratch is not { } s) return;
        scratch = null;
        ints.Clear(); foreach (var kv in s.ints) ints[kv.Key] = kv.Value;
        floats.Clear(); foreach (var kv in s.floats) floats[kv.Key] = kv.Value;
        strings.Clear(); foreach (var kv in s.strings) strings[kv.Key] = kv.Value;
        dirty = s.dirty;
    }

    /// <summary>Writes the file when something changed since the last write (never while the values are a scratch copy).</summary>
    public void FlushIfDirty()
    {
        if (!dirty || path == null || readOnlyBecauseStuck || scratch != null) return;
        try
        {
            WriteAtomically(path, Serialize());
            dirty = false;
            if (failing) { failing = false; log.Info($"settings saved again to {System.IO.Path.GetFileName(path)}"); }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep the values in memory and try again next frame; say so once.
            if (!failing) log.Warning($"settings could not be saved to {path}: {e.Message}");
            failing = true;
        }
    }

    byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            w.WriteStartObject("int");
            foreach (var kv in ints.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteStartObject("float");
            foreach (var kv in floats.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                if (float.IsFinite(kv.Value)) w.WriteNumber(kv.Key, kv.Value);
                else w.WriteString(kv.Key, kv.Value.ToString(CultureInfo.InvariantCulture));
            }
            w.WriteEndObject();
            w.WriteStartObject("string");
            foreach (var kv in strings.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteString(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    static void WriteAtomically(string target, byte[] bytes)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(target))!;
        Directory.CreateDirectory(dir);
        var tmp = target + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(true);
        }
        File.Move(tmp, target, true);
    }

    void Load()
    {
        if (Directory.Exists(path))
        {
            // A folder where the file belongs would stop every save of this run and the next: move it aside too.
            KeepAside("it is a directory");
            return;
        }
        if (!File.Exists(path)) return;
        string problem;
        try
        {
            var bytes = SmallFile.ReadBytes(path!); // a byte-order mark is dropped
            problem = SmallFile.IsUtf8(bytes) ? Parse(bytes) : "it is not UTF-8 text";
            if (problem.Length == 0) return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        ints.Clear(); floats.Clear(); strings.Clear();
        KeepAside(problem);
    }

    /// <summary>Fills the maps from the file; returns "" when it is sound, else what is wrong.</summary>
    string Parse(byte[] bytes)
    {
        if (bytes.Length == 0) return "the file is empty";
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes); }
        catch (JsonException e) { return "it is not valid JSON (" + e.Message + ")"; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "the top level is not an object";
            foreach (var prop in root.EnumerateObject())
            {
                switch (prop.Name)
                {
                    case "format":
                        if (prop.Value.ValueKind != JsonValueKind.Number || !prop.Value.TryGetInt32(out var f) || f > Format) return "unknown format";
                        break;
                    case "int":
                        if (prop.Value.ValueKind != JsonValueKind.Object) return "\"int\" is not an object";
                        foreach (var kv in prop.Value.EnumerateObject())
                        {
                            if (kv.Value.ValueKind != JsonValueKind.Number || !kv.Value.TryGetInt32(out var iv)) return $"int \"{kv.Name}\" is not an integer";
                            ints[kv.Name] = iv;
                        }
                        break;
                    case "float":
                        if (prop.Value.ValueKind != JsonValueKind.Object) return "\"float\" is not an object";
                        foreach (var kv in prop.Value.EnumerateObject())
                        {
                            if (kv.Value.ValueKind == JsonValueKind.Number && kv.Value.TryGetSingle(out var fv)) floats[kv.Name] = fv;
                            else if (kv.Value.ValueKind == JsonValueKind.String && float.TryParse(kv.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out fv) && !float.IsFinite(fv)) floats[kv.Name] = fv;
                            else return $"float \"{kv.Name}\" is not a number";
                        }
                        break;
                    case "string":
                        if (prop.Value.ValueKind != JsonValueKind.Object) return "\"string\" is not an object";
                        foreach (var kv in prop.Value.EnumerateObject())
                        {
                            if (kv.Value.ValueKind != JsonValueKind.String) return $"string \"{kv.Name}\" is not a string";
                            strings[kv.Name] = kv.Value.GetString()!;
                        }
                        break;
                    default:
                        return $"unknown section \"{prop.Name}\"";
                }
            }
        }
        return "";
    }

    void KeepAside(string problem)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{path}.unreadable-{stamp}";
        for (int i = 2; File.Exists(aside) || Directory.Exists(aside); i++) aside = $"{path}.unreadable-{stamp}-{i}";
        try
        {
            if (Directory.Exists(path) && !File.Exists(path)) Directory.Move(path!, aside);
            else File.Move(path!, aside);
            KeptAsidePath = aside;
            log.Warning($"settings file {System.IO.Path.GetFileName(path)} could not be read ({problem}); kept it as {System.IO.Path.GetFileName(aside)} and started from defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Never overwrite the only copy: without a way to move it aside, run from memory.
            log.Warning($"settings file {path} could not be read ({problem}) nor moved aside ({e.Message}); running from defaults without saving");
            failing = true;
            readOnlyBecauseStuck = true;
        }
    }

    bool readOnlyBecauseStuck;
    /// <summary>True when a damaged file could not be moved aside: nothing is written over it.</summary>
    public bool SavingDisabled => readOnlyBecauseStuck;
}
