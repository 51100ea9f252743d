using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ironshift.Hosting;

/// <summary>
/// Ends the window's frames. With <see cref="Overlap"/> on, a frame's drawing is handed to the
/// rasteriser and the window's events are polled, but the picture is shown only when the next frame
/// begins to draw: the next frame's input, simulation and culling, which draw nothing, run while the
/// rasteriser's threads are still filling in this one. On a software renderer those threads take
/// the last few milliseconds of every frame, so this hides most of the simulation's cost without
/// showing anything later: the input is still read just before the step that uses it. A paced
/// frame (a frame-rate cap) has time to spare, so there the picture is shown at once, as before.
/// </summary>
sealed partial class FramePresenter
{
    bool pending;
    readonly bool flushAvailable;
    long lastEnd = Stopwatch.GetTimestamp();

    /// <summary>Whether the next frame's work may run before this frame's picture is shown.</summary>
    public bool Overlap { get; set; }

    /// <summary>Seconds between the ends of the last two frames (what the simulation steps by).</summary>
    public float FrameTime { get; private set; } = 1 / 60f;

    public FramePresenter(bool overlap)
    {
        Overlap = overlap;
        try { GlFlush(); flushAvailable = true; } catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Shows the frame before if it waits, then begins drawing this one.</summary>
    public void BeginDrawing()
    {
        ShowPending();
        Raylib.BeginDrawing();
    }

    /// <summary>Hands this frame's drawing over, shows it unless <see cref="Overlap"/> defers that, and polls the window's events.</summary>
    public void EndDrawing()
    {
        Rlgl.DrawRenderBatchActive();
        if (Overlap && flushAvailable) { GlFlush(); pending = true; }
        else Raylib.SwapScreenBuffer();
        Raylib.PollInputEvents();
        long now = Stopwatch.GetTimestamp();
        FrameTime = (float)((now - lastEnd) / (double)Stopwatch.Frequency);
        lastEnd = now;
    }

    /// <summary>Shows a drawn frame that is still waiting (before the window closes, or before drawing outside this class).</summary>
    public void ShowPending()
    {
        if (!pending) return;
        pending = false;
        Raylib.SwapScreenBuffer();
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glFlush")]
    private static partial void GlFlush();
}
