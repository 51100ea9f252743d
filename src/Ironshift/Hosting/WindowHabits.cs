using Ironshift.Engine;
using Ironshift.Engine.Automation;
using Ironshift.Game.Options;
using Raylib_cs;

namespace Ironshift.Hosting;

/// <summary>
/// What a desktop window is expected to do: open at the size and place it had when the game last
/// closed, follow the full-screen and vertical-sync options as soon as they change (F11 and
/// Alt+Enter write the full-screen option), hold the frame-rate cap, and tell the game when the window loses the focus. A replay neither reads nor
/// keeps the window's size and place: its recording says how big the window was.
/// </summary>
public sealed class WindowHabits
{
    /// <summary>The window lost the focus (a host event of recordings: the game may pause).</summary>
    public const string FocusLost = "focusLost";

    const int StableFramesBeforeSaving = 20;

    readonly Runtime rt;
    readonly ReplayRecorder? recorder;
    readonly bool keepPlace;
    bool fullScreenApplied, vsyncApplied = true, wasFocused;
    (int w, int h, int x, int y) seen, windowed = (1280, 720, 0, 0);
    int stable;

    /// <param name="keepPlace">False in replays: the window's size and place are neither read nor stored.</param>
    public WindowHabits(Runtime rt, ReplayRecorder? recorder, bool keepPlace)
    {
        this.rt = rt; this.recorder = recorder; this.keepPlace = keepPlace;
    }

    /// <summary>The size to open the window at: the stored one, or 1280×720.</summary>
    public (int width, int height) StartSize()
    {
        var s = rt.Settings;
        if (!keepPlace || !GameOptions.WindowWidth.IsStored(s) || !GameOptions.WindowHeight.IsStored(s)) return (1280, 720);
        return (GameOptions.WindowWidth.Read(s), GameOptions.WindowHeight.Read(s));
    }

    /// <summary>Once the window is open: keep it on the monitor, put it where it was, apply the options.</summary>
    public void AfterOpen()
    {
        var s = rt.Settings;
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw > 0 && mh > 0 && (Raylib.GetScreenWidth() > mw || Raylib.GetScreenHeight() > mh))
            Raylib.SetWindowSize(Math.Min(Raylib.GetScreenWidth(), mw), Math.Min(Raylib.GetScreenHeight(), mh));
        if (keepPlace && GameOptions.WindowX.IsStored(s) && GameOptions.WindowY.IsStored(s))
        {
            int x = GameOptions.WindowX.Read(s), y = GameOptions.WindowY.Read(s);
            // At least a corner of the title bar stays on the monitor, so the window can be caught again.
            if (x != int.MinValue && y != int.MinValue)
            {
                var mp = Raylib.GetMonitorPosition(monitor);
                if (mw > 0) x = Math.Clamp(x, (int)mp.X - Raylib.GetScreenWidth() + 120, (int)mp.X + mw - 120);
                if (mh > 0) y = Math.Clamp(y, (int)mp.Y, (int)mp.Y + mh - 60);
                Raylib.SetWindowPosition(x, y);
            }
        }
        seen = Current();
        wasFocused = Raylib.IsWindowFocused();
        ApplyOptions();
    }

    /// <summary>Frames a second at most under the cap option; 0 leaves the rate free.</summary>
    public int FrameCap => GameOptions.FrameCap.Read(rt.Settings);

    /// <summary>Before each frame of live play: a lost focus becomes a host event the game answers.</summary>
    public bool CheckFocus(bool live)
    {
        bool focused = Raylib.IsWindowFocused();
        bool lost = live && wasFocused && !focused;
        wasFocused = focused;
        if (!lost) return false;
        recorder?.Note(new ReplayEvent(FocusLost));
        return true;
    }

    /// <summary>After each frame's step: follow the options and keep the window's size and place.</summary>
    public void AfterStep()
    {
        ApplyOptions();
        if (!keepPlace || fullScreenApplied || Raylib.IsWindowMinimized()) return;
        var now = Current();
        if (now != seen) { seen = now; stable = 0; return; }
        if (++stable != StableFramesBeforeSaving) return;
        Replays.HostSetting(rt, recorder, GameOptions.WindowWidth.Key, now.w);
        Replays.HostSetting(rt, recorder, GameOptions.WindowHeight.Key, now.h);
        Replays.HostSetting(rt, recorder, GameOptions.WindowX.Key, now.x);
        Replays.HostSetting(rt, recorder, GameOptions.WindowY.Key, now.y);
    }

    void ApplyOptions()
    {
        var s = rt.Settings;
        bool full = GameOptions.FullScreen.Read(s);
        if (full != fullScreenApplied)
        {
            // Borderless over the whole monitor: no change of video mode, and back to the same window.
            // Done by hand rather than through the window manager's full-screen state, so that it
            // also holds where there is no window manager to ask.
            if (full)
            {
                windowed = Current();
                int m = Raylib.GetCurrentMonitor();
                var mp = Raylib.GetMonitorPosition(m);
                Raylib.SetWindowState(ConfigFlags.UndecoratedWindow);
                Raylib.SetWindowPosition((int)mp.X, (int)mp.Y);
                Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            }
            else
            {
                Raylib.ClearWindowState(ConfigFlags.UndecoratedWindow);
                Raylib.SetWindowSize(windowed.w, windowed.h);
                Raylib.SetWindowPosition(windowed.x, windowed.y);
            }
            fullScreenApplied = full;
            stable = 0;
            seen = Current();
        }
        bool vsync = GameOptions.VSync.Read(s);
        if (vsync != vsyncApplied)
        {
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            vsyncApplied = vsync;
        }
    }

    static (int w, int h, int x, int y) Current()
    {
        var p = Raylib.GetWindowPosition();
        return (Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)p.X, (int)p.Y);
    }
}
