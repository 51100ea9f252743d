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
    }

    public static void Settle()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Trim();
    }
}
