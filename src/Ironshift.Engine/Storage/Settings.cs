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
    bool dirty, failing, changedSinceFailure;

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

    /// <summary>The log that unusable stored values are reported to.</summary>
    public Log Log => log;

    /// <summary>The stored value as it is (an int, float or string), or null when the key is absent.</summary>
    public object? GetStored(string key) =>
        ints.TryGetValue(key, out var i) ? i : floats.TryGetValue(key, out var f) ? f : strings.TryGetValue(key, out var t) ? t : null;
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
        ints[key] = value; Changed();
    }

    public void SetFloat(string key, float value)
    {
        ints.Remove(key); strings.Remove(key);
        if (floats.TryGetValue(key, out var old) && old.Equals(value)) return;
        floats[key] = value; Changed();
    }

    public void SetString(string key, string value)
    {
        ints.Remove(key); floats.Remove(key);
        if (strings.TryGetValue(key, out var old) && old == value) return;
        strings[key] = value; Changed();
    }

    public void DeleteKey(string key)
    {
        if (ints.Remove(key) | floats.Remove(key) | strings.Remove(key)) Changed();
    }

    void Changed() { dirty = true; changedSinceFailure = true; Revision++; }

    /// <summary>Goes up with every change of a value, for whoever caches what it read.</summary>
    public long Revision { get; private set; }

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
        Revision++;
    }

    /// <summary>
    /// Writes the file when something changed since the last write. After a write that failed (a
    /// full or read-only disk) the next attempt waits for the next change, or for <paramref name="force"/>
    /// (the runtime closing); meanwhile the values stay in memory and <see cref="SaveProblem"/> says why.
    /// Never while the values are a scratch copy.
    /// </summary>
    public void FlushIfDirty(bool force = false)
    {
        if (!dirty || path == null || readOnlyBecauseStuck || scratch != null) return;
        if (failing && !changedSinceFailure && !force) return;
        changedSinceFailure = false;
        try
        {
            WriteAtomically(path, Serialize());
            dirty = false;
            if (failing) { failing = false; SaveProblem = SaveFailure.None; log.Info($"settings saved again to {System.IO.Path.GetFileName(path)}"); }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SettingsTooLargeException or ArgumentException or InvalidOperationException)
        {
            // Keep the values in memory and try again at the next change; say so once per cause.
            var cause = Classify(e);
            if (!failing || cause != SaveProblem) log.Warning($"settings could not be saved to {path}: {e.Message}");
            failing = true;
            SaveProblem = cause;
        }
    }

    /// <summary>Why the last attempt to save failed; <see cref="SaveFailure.None"/> while saving works.</summary>
    public SaveFailure SaveProblem { get; private set; }

    static SaveFailure Classify(Exception e)
    {
        if (e is SettingsTooLargeException) return SaveFailure.TooLarge;
        if (e is UnauthorizedAccessException) return SaveFailure.NotAllowed;
        const int ENOSPC = 28, EROFS = 30, EDQUOT = 122;
        int code = e.HResult & 0xFFFF;
        if (code is ENOSPC or EDQUOT || e.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase) || e.HResult == unchecked((int)0x80070070)) return SaveFailure.DiskFull;
        if (code == EROFS || e.Message.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase)) return SaveFailure.ReadOnly;
        return SaveFailure.Other;
    }

    /// <summary>
    /// The file's bytes: indented for a person to read and mend, or compact when indenting would
    /// pass the size the reader takes. What is written here is always read back at the next start.
    /// </summary>
    byte[] Serialize()
    {
        var bytes = Serialize(indented: true);
        if (bytes.Length > SmallFile.MaxBytes) bytes = Serialize(indented: false);
        if (bytes.Length > SmallFile.MaxBytes)
            throw new SettingsTooLargeException($"the settings take {bytes.Length} bytes, more than the {SmallFile.MaxBytes} a settings file may hold; the file on disk is left as it was");
        return bytes;
    }

    static readonly JsonWriterOptions Indented = new() { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    static readonly JsonWriterOptions Compact = new() { Indented = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    byte[] Serialize(bool indented)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, indented ? Indented : Compact))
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

    /// <summary>
    /// Writes <paramref name="bytes"/> to a temporary file made afresh beside <paramref name="target"/>
    /// (never through a link found there), flushes it to disk and renames it over the target. A write
    /// that fails removes its temporary file.
    /// </summary>
    void WriteAtomically(string target, byte[] bytes)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(target))!;
        Directory.CreateDirectory(dir);
        var tmp = target + ".tmp";
        ClearTemporary(tmp);
        try
        {
            // CreateNew fails on anything already there, a link too: the file is always our own.
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(tmp, target, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { if (IsOwnLeftover(tmp)) File.Delete(tmp); }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    static bool IsOwnLeftover(string tmp)
    {
        var info = new FileInfo(tmp);
        return info.Exists && info.LinkTarget == null;
    }

    /// <summary>Removes what a killed run or someone else left at the temporary name: a file, a link (not what it points to), an empty folder; a folder with something in it is moved aside.</summary>
    void ClearTemporary(string tmp)
    {
        var info = new FileInfo(tmp);
        if (info.LinkTarget != null || info.Exists) { File.Delete(tmp); return; }
        if (!Directory.Exists(tmp)) return;
        try { Directory.Delete(tmp, recursive: false); }
        catch (IOException)
        {
            var aside = $"{tmp}.unreadable-{DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
            for (int i = 2; File.Exists(aside) || Directory.Exists(aside); i++) aside = $"{tmp}.unreadable-{DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}-{i}";
            Directory.Move(tmp, aside);
            log.Warning($"a folder stood where the settings' temporary file goes; moved it aside as {System.IO.Path.GetFileName(aside)}");
        }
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
        try { return ParseJson(bytes); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
        {
            // System.Text.Json refuses an escaped lone surrogate ("\ud800") only when the text is taken out.
            ints.Clear(); floats.Clear(); strings.Clear();
            return "a key or a text is not valid Unicode (an escaped lone surrogate)";
        }
    }

    string ParseJson(byte[] bytes)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes); }
        catch (JsonException e) { return "it is not valid JSON (" + Short(e) + ")"; }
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

    static string Short(JsonException e)
    {
        var m = e.Message;
        int cut = m.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut > 0) m = m[..cut];
        m = m.ReplaceLineEndings(" ");
        if (m.Length > 120) m = m[..117] + "...";
        return e.LineNumber is long line ? $"{m.TrimEnd('.')}, line {line + 1}" : m;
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
            SaveProblem = SaveFailure.Stuck;
        }
    }

    /// <summary>True when a damaged file could not be moved aside: nothing is written over it.</summary>
    bool readOnlyBecauseStuck;
}

/// <summary>Why the stored settings cannot be saved; the game tells the player in its own words.</summary>
public enum SaveFailure
{
    None,
    /// <summary>The disk (or the user's quota) is full.</summary>
    DiskFull,
    /// <summary>The disk is mounted read-only.</summary>
    ReadOnly,
    /// <summary>The game may not write in its data folder.</summary>
    NotAllowed,
    /// <summary>The settings have grown past what a settings file may hold.</summary>
    TooLarge,
    /// <summary>A damaged settings file could not be moved aside, so nothing is written over it.</summary>
    Stuck,
    /// <summary>Any other failure of the disk.</summary>
    Other,
}

/// <summary>The settings would not fit in a file the game reads back.</summary>
public sealed class SettingsTooLargeException(string message) : Exception(message);
