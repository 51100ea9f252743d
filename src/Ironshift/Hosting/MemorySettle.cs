using System.Runtime;
using System.Runtime.InteropServices;
using Ironshift.Engine;

namespace Ironshift.Hosting;

/// <summary>
/// Gives memory back once a scene has settled: loading a scene (building the street, baking its
/// chunks, uploading textures, compiling shaders) leaves a lot of dead temporaries on the managed
/// heap and in the C heap. A few frames after each scene load, one compacting collection and one
/// trim of the C heap return them to the system; frames in between keep the heap tuned for speed.
/// </summary>
sealed partial class MemorySettle
{
    /// <summary>Frames after a load before settling: the first frames bake and upload.</summary>
    const int FramesAfterLoad = 3;

    Scene? seen;
    int framesInScene;

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    /// <summary>
    /// Between settles the C heap is trimmed now and then: the graphics driver builds its shader
    /// variants as new kinds of draws turn up and frees its working memory, which the heap (tuned not
    /// to trim by itself) would otherwise keep for the rest of the run.
    /// </summary>
    public const double TrimEverySeconds = 8;

    double lastTrim;

    /// <summary>Call once per drawn frame.</summary>
    public void AfterFrame(Runtime rt)
    {
        var scene = rt.Scenes.ActiveScene;
        if (!ReferenceEquals(scene, seen)) { seen = scene; framesInScene = 0; }
        double now = System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
        if (++framesInScene == FramesAfterLoad) { Settle(); lastTrim = now; return; }
        if (now - lastTrim < TrimEverySeconds) return;
        lastTrim = now;
        Trim();
    }

    static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        DropCompilerCode();
    }

    public static void Settle()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Trim();
    }

    [LibraryImport("libc", EntryPoint = "madvise")]
    private static partial int Madvise(nint addr, nuint length, int advice);

    /// <summary>The compiler library's code, found once it is loaded (it stays where it is).</summary>
    static (nint start, nuint length)[]? compilerCode;

    /// <summary>
    /// The software renderer compiles its shaders with a compiler library (LLVM) whose code runs only
    /// while a new kind of draw is compiled, mostly in a scene's first frames. After a scene has
    /// settled, and with each trim, the pages of that code are unmapped from the process: they stay in
    /// the system's file cache and map back at the next compile, as they would under memory pressure.
    /// Only the code is given back (pages never written); the library's data is left alone.
    /// </summary>
    static void DropCompilerCode()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            compilerCode ??= FindCompilerCode();
            if (compilerCode == null) return;
            foreach (var (start, length) in compilerCode) Madvise(start, length, 4 /* MADV_DONTNEED */);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { compilerCode = []; }
    }

    static (nint, nuint)[]? FindCompilerCode()
    {
        var found = new List<(nint, nuint)>();
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                // "start-end perms offset dev inode path": the library's executable, never written pages
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length < 6 || parts[1] != "r-xp" || !Path.GetFileName(parts[5]).StartsWith("libLLVM", StringComparison.Ordinal)) continue;
                var range = parts[0].Split('-');
                long start = Convert.ToInt64(range[0], 16), end = Convert.ToInt64(range[1], 16);
                if (end > start) found.Add(((nint)start, (nuint)(end - start)));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { return []; }
        // the first look comes before the window opens, when the driver is not loaded yet: a second
        // look that finds nothing means a driver without that library, and the search stops
        if (found.Count == 0 && ++emptyLooks < 2) return null;
        return found.ToArray();
    }

    static int emptyLooks;
}
