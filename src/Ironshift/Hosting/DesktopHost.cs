using System.Runtime.InteropServices;
using Ironshift.Engine;
using Ironshift.Audio;
using Ironshift.Engine.Audio;
using Ironshift.Engine.Automation;
using Ironshift.Engine.Input;
using Ironshift.Game.Autoplay;
using Ironshift.Game.Options;
using Ironshift.Game.State;
using Ironshift.Kit.AdNetworks;
using Ironshift.Rendering;
using Raylib_cs;

namespace Ironshift.Hosting;

/// <summary>The game in a desktop window: input in, one engine frame, drawing, screenshots.</summary>
public sealed partial class DesktopHost
{
    public static bool DisplayAvailable() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ||
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS();

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int param, int value);

    /// <summary>Stops glibc trimming and re-faulting the GL driver's heap every frame.</summary>
    static void TuneHeap()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { Mallopt(-3 /* M_MMAP_THRESHOLD */, 32 << 20); Mallopt(-1 /* M_TRIM_THRESHOLD */, 1 << 30); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    public int Run(Runtime rt, LaunchOptions o, IReadOnlyList<ScriptCommand>? script, ReplayRecorder? recorder = null, ReplayPlayer? player = null)
    {
        TuneHeap();
        // the first scene was built before the window: its temporaries go before the graphics
        // driver takes its share, so the two never add up
        MemorySettle.Settle();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        bool bench = o.BenchRenderSeconds != null;
        Raylib.SetConfigFlags(bench ? ConfigFlags.ResizableWindow : ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint); // the benchmark runs uncapped
        var habits = new WindowHabits(rt, recorder, keepPlace: player == null && !bench);
        var (startWidth, startHeight) = player != null ? ((int)player.Screen.X, (int)player.Screen.Y) : bench ? (1280, 720) : habits.StartSize();
        Raylib.InitWindow(startWidth, startHeight, "Ironshift");
        SetIcon(rt.Log);
        habits.AfterOpen();
        // The frame rate is held at 60 here rather than by the window, so that the wait between
        // frames can look at the devices every few milliseconds (see PaceFrame); --fps measures the
        // uncapped rate.
        Raylib.SetTargetFPS(0);
        double frameStart = Raylib.GetTime();
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not "close"
        AudioDevice.Open(rt.Log);
        var sinks = new List<IAudioSink>();
        if (AudioDevice.Ready) sinks.Add(new RaylibStreamSink());
        if (o.AudioOutFile != null) sinks.Add(AudioOut.Open(o.AudioOutFile, rt.Log));
        if (sinks.Count > 0) rt.Service<AudioSystem>().SetBackend(new MixingBackend(sinks.ToArray()));

        string? pendingShot = null;
        var runner = script == null ? null : new ScriptRunner(script, rt, typeof(Constants), file => pendingShot = file);
        if (runner != null && recorder != null) runner.ControlUsed = (path, pressed) => recorder.Note(new ReplayEvent(pressed ? ReplayEvent.Press : ReplayEvent.Release, path));
        long limit = o.Frames ?? (o.ScreenshotFile != null && player == null ? LaunchOptions.DefaultScreenshotFrames : long.MaxValue);
        var input = new DesktopInput();
        // The bot: from the start with --autoplay, else the menu's attract mode after a minute without input.
        var attract = new AttractMode(rt, new AutoplayBot(rt, new AutoplayOptions { Level = o.Autoplay ? o.Level : null, Seed = o.Seed, Style = o.AutoplayStyle }), o.Autoplay);
        if (o.ShotsDir != null)
        {
            int shot = 0;
            attract.Bot.ScreenReached += screen =>
            {
                var name = Path.Combine(o.ShotsDir, $"{++shot:D2}-{screen}");
                StateDump.WriteFile(rt, typeof(Constants), name + ".json");
                pendingShot = name + ".png"; // drawn at the end of this frame
            };
        }
        var platform = rt.Platform as DesktopPlatform;
        var renderer = new SceneRenderer();
        var ui = new UiRenderer(rt.Log);
        var frameTimes = new FrameTimes();
        var adOverlay = new AdOverlayRenderer(ui.Fonts) { texts = rt.Service<Ironshift.Game.Languages.Texts>() };
        var settle = new MemorySettle();
        var presenter = new FramePresenter(overlap: false);
        // the old scene's garbage goes before the next scene is built, so the two never add up
        rt.Scenes.SceneUnloaded += _ => MemorySettle.Settle();
        bool cursorHidden = false;
        // and what opening the window, the fonts and the shaders left behind goes before the first
        // frame uploads the scene
        MemorySettle.Settle();
        try
        {
            if (o.BenchRenderSeconds is double seconds)
            {
                var label = rt.Scenes.ActiveScene.name + (o.Level is int lv ? $" level {lv}" : "");
                var result = RenderBench.Run(rt, renderer, ui, seconds, label, o.ScreenshotFile is string file ? () => Save(file, rt) : null);
                Console.WriteLine(result.ToString());
                rt.Log.Info(result.ToString());
                return ExitCodes.Done;
            }
            for (long f = 0; f < limit; f++)
            {
                if (Raylib.WindowShouldClose() || rt.QuitRequested || platform?.QuitRequested == true) break;
                bool replaying = player != null && !player.Finished;
                if (player != null && !replaying && o.Frames == null) break; // the recording has ended
                bool scripted = (runner != null && !runner.Finished) || replaying;
                bool botAllowed = player == null && (runner == null || o.Autoplay); // a replay, or a script without --autoplay, has the controls
                bool botDriving = botAllowed && attract.Driving;
                var ads = rt.TryGetService<AdNetworkService>(); // the ad manager may start in any scene
                input.Read(rt.Input, scripted || botDriving);
                if (botAllowed)
                {
                    attract.BeforeFrame(input.PlayerActed);
                    if (o.Autoplay && attract.Bot.Finished && o.Frames == null) break; // the mission asked for is played
                    botDriving = attract.Driving;
                }
                if (ads != null && AdOverlayRenderer.TakeInput(ads.Overlay, rt.Input, scripted || botDriving)) // a shown ad has the input first
                    recorder?.Note(new ReplayEvent(Replays.CloseAd));
                if (runner != null)
                {
                    runner.BeforeFrame();
                    if (runner.QuitRequested && pendingShot == null) break; // a last screenshot is drawn first
                }
                if (habits.CheckFocus(live: !scripted)) WindowFocus.Lost(rt);
                if (!scripted && rt.Input.pointerCaptured != cursorHidden)
                {
                    // The game owns the mouse: hide and lock the cursor; otherwise give it back.
                    cursorHidden = rt.Input.pointerCaptured;
                    if (cursorHidden) Raylib.DisableCursor(); else Raylib.EnableCursor();
                }
                float dt = presenter.FrameTime;
                if (f > 0) frameTimes.Add(dt);
                if (replaying)
                {
                    var size = player!.Screen;
                    if (platform != null) platform.ScreenOverride = size; // the UI lays out as it did when recorded
                    if (size.X != Raylib.GetScreenWidth() || size.Y != Raylib.GetScreenHeight()) Raylib.SetWindowSize((int)size.X, (int)size.Y);
                    player.Next(out dt);
                }
                else if (platform != null) platform.ScreenOverride = null;
                recorder?.Frame(rt, dt, rt.Platform.ScreenSize);
                rt.Step(dt);
                habits.AfterStep();

                // uncapped, the next frame's step runs while the rasteriser finishes this one; a paced
                // frame has time to spare and shows at once
                int cap = habits.FrameCap;
                bool paced = !o.ShowFps && cap > 0;
                presenter.Overlap = !paced;
                renderer.Prepare(rt);
                presenter.BeginDrawing(); // shows the frame before, if it waits
                renderer.Submit();
                ui.Draw(rt);
                // the frame-time readout is the game's own overlay (a badge and the strip along the top), drawn with the UI
                if (ads != null) adOverlay.Draw(ads.Overlay); // over everything
                bool last = f == limit - 1;
                if (pendingShot != null) { Save(pendingShot, rt); pendingShot = null; }
                if (last && o.ScreenshotFile != null) Save(o.ScreenshotFile, rt);
                presenter.EndDrawing(); // polls the window's events once
                settle.AfterFrame(rt);
                input.Sample();
                if (paced) frameStart = PaceFrame(frameStart, 1.0 / cap, input);
                else frameStart = Raylib.GetTime();
                if (runner?.QuitRequested == true) break;
            }
        }
        finally
        {
            presenter.ShowPending();
            adOverlay.Dispose();
            ui.Dispose();
            if (o.ShowFps) rt.Log.Info(frameTimes.Summary(renderer.Queue));
            renderer.Dispose(); // GL objects go before the context does
            rt.Service<AudioSystem>().SetBackend(new SilentAudioBackend()); // sounds go before the device does
            AudioDevice.Close();
            Raylib.CloseWindow();
        }
        return ExitCodes.Done;
    }

    /// <summary>The window's icon: content/icon.png (the same picture the Linux build's desktop entry shows).</summary>
    static unsafe void SetIcon(Log log)
    {
        var path = Ironshift.Game.Content.ContentPaths.PathOf("icon.png");
        if (!File.Exists(path)) { log.Info($"no window icon: {path} is missing"); return; }
        var img = Raylib.LoadImage(path);
        if (img.Data == null) { log.Warning($"no window icon: {path} does not read as a PNG"); return; }
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8); // the only format the window takes
        Raylib.SetWindowIcon(img);
        Raylib.UnloadImage(img);
    }

    /// <summary>
    /// Waits out the rest of a frame of the capped rate, polling the window's events every 2 ms meanwhile so
    /// that a click shorter than a frame is still seen. Returns the start of the next frame.
    /// </summary>
    static double PaceFrame(double frameStart, double period, DesktopInput input)
    {
        double next = frameStart + period, now = Raylib.GetTime();
        if (now >= next) return now - next > period ? now : next; // late: catch up, or start afresh when far behind
        while ((now = Raylib.GetTime()) < next)
        {
            Raylib.WaitTime(Math.Min(0.002, next - now));
            Raylib.PollInputEvents();
            input.Sample();
        }
        return next;
    }

    /// <summary>Saves what has been drawn this frame (before the buffers swap) as a PNG.</summary>
    static void Save(string path, Runtime rt)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, full);
        Raylib.UnloadImage(img);
        if (ok) rt.Log.Info($"screenshot saved to {full}");
        else rt.Log.Warning($"screenshot could not be saved to {full}");
    }
}

/// <summary>Frame times of a run, for the summary --fps logs at the end.</summary>
sealed class FrameTimes
{
    readonly float[] times = new float[1 << 16];
    int count;

    public void Add(float dt) { if (count < times.Length) times[count++] = dt; }

    public string Summary(Ironshift.Engine.Rendering.RenderQueue q)
    {
        // the first second warms caches and the JIT: leave it out when there is more
        int skip = count > 240 ? 60 : 0;
        var a = times.AsSpan(skip, count - skip).ToArray();
        if (a.Length == 0) return "frame times: none";
        Array.Sort(a);
        double mean = a.Average();
        float median = a[a.Length / 2], p99 = a[Math.Min(a.Length - 1, (int)(a.Length * 0.99))];
        return $"frame times: {a.Length} frames, {1 / mean:0} fps, median {median * 1000:0.00} ms, p99 {p99 * 1000:0.00} ms; " +
               $"{q.drawCalls} draws, {q.triangles} triangles, {q.drawnPieces} moving pieces ({q.culledPieces} culled), {q.visibleChunks.Count}/{q.chunks.Count} chunks";
    }
}
