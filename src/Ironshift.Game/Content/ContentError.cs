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
