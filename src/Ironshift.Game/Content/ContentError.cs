namespace Ironshift.Game.Content;

/// <summary>A content file that is missing, malformed or lacks a value: the game stops with exit code 2.</summary>
public sealed class ContentException(string file, string message) : Exception($"{file}: {message}")
{
    public string File { get; } = file;
}

/// <summary>Where the game's data files live: "content/" beside the executable, else the source tree's.</summary>
public static class ContentPaths
{
    static string? overrideDir;

    /// <summary>Tests point this at a folder of their own.</summary>
    public static string Directory
    {
        get => overrideDir ?? Find();
        set => overrideDir = value;
    }

    public static void Reset() => overrideDir = null;

    public static string PathOf(string file) => System.IO.Path.Combine(Directory, file);

    static string Find()
    {
        var beside = System.IO.Path.Combine(AppContext.BaseDirectory, "content");
        if (System.IO.Directory.Exists(beside)) return beside;
        // Running from a build folder of the source tree: walk up to the repository's content/.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var c = System.IO.Path.Combine(d.FullName, "content");
            if (System.IO.Directory.Exists(c) && File.Exists(System.IO.Path.Combine(d.FullName, "Ironshift.slnx"))) return c;
        }
        return beside;
    }
}

/// <summary>How every content file is read and how its JSON faults are told: once, short, with where.</summary>
public static class ContentFile
{
    /// <summary>The bytes of <paramref name="path"/> through the game's one safe reader; any refusal is a content error of <paramref name="name"/>.</summary>
    public static byte[] Read(string name, string path)
    {
        try { return Ironshift.Engine.SmallFile.ReadBytes(path); }
        catch (Ironshift.Engine.UnreadableFileException e)
        {
            throw new ContentException(name, e.Reason == "there is no such file" ? $"missing (looked for {path})" : $"cannot be read: {e.Reason}");
        }
    }

    /// <summary>A JSON fault in a few words: what, and where (path, line and column), never the file's text.</summary>
    public static string Describe(System.Text.Json.JsonException e)
    {
        var what = e.Message;
        int cut = what.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut > 0) what = what[..cut];
        cut = what.IndexOf(". ", StringComparison.Ordinal);
        if (cut > 0) what = what[..(cut + 1)];
        what = what.ReplaceLineEndings(" ");
        if (what.Length > 120) what = what[..117] + "...";
        var where = new List<string>();
        if (!string.IsNullOrEmpty(e.Path) && e.Path != "$") where.Add($"at {Clip(e.Path)}");
        if (e.LineNumber is long line) where.Add($"line {line + 1}");
        if (e.BytePositionInLine is long col) where.Add($"column {col + 1}");
        return where.Count == 0 ? what : $"{what.TrimEnd('.')} ({string.Join(", ", where)})";
    }

    /// <summary>Reads <paramref name="bytes"/> as <typeparamref name="T"/>; malformed JSON or text that is not Unicode is a content error of <paramref name="name"/>.</summary>
    public static T? Deserialize<T>(string name, ReadOnlySpan<byte> bytes, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type)
    {
        try { return System.Text.Json.JsonSerializer.Deserialize(bytes, type); }
        catch (System.Text.Json.JsonException e) { throw new ContentException(name, $"not valid JSON: {Describe(e)}"); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
        { throw new ContentException(name, "not valid JSON: a string is not valid Unicode text (an escaped lone surrogate)"); }
    }

    /// <summary>Reads <paramref name="path"/> through the safe reader and parses it as <typeparamref name="T"/>; every fault is a content error of <paramref name="name"/>.</summary>
    public static T? ReadJson<T>(string name, string path, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type) =>
        Deserialize(name, Read(name, path), type);

    static string Clip(string s) => s.Length > 80 ? s[..77] + "..." : s;
}

/// <summary>
/// The one loader of a content file: it reads and checks the file the first time it is asked for,
/// and again only when the content folder changes (tests point it elsewhere); a fault is thrown
/// every time it is asked, never kept.
/// </summary>
public sealed class ContentLoader<T>(string fileName, Func<string, T> parse) where T : class
{
    readonly object gate = new();
    T? cached;
    string? cachedFrom;

    public T Get()
    {
        var path = ContentPaths.PathOf(fileName);
        lock (gate)
        {
            if (cached != null && cachedFrom == path) return cached;
            cached = parse(path);
            cachedFrom = path;
            return cached;
        }
    }
}
