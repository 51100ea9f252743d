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

    /// <summary>Call once per drawn frame.</summary>
    public void AfterFrame(Runtime rt)
    {
        var scene = rt.Scenes.ActiveScene;
        if (!ReferenceEquals(scene, seen)) { seen = scene; framesInScene = 0; }
        if (++framesInScene != FramesAfterLoad) return;
        Settle();
    }

    public static void Settle()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (!OperatingSystem.IsLinux()) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
