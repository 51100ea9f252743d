using System.Runtime.InteropServices;
using Ironshift.Engine;
using Ironshift.Engine.Automation;
using Ironshift.Engine.Input;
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

    public int Run(Runtime rt, LaunchOptions o, IReadOnlyList<ScriptCommand>? script)
    {
        TuneHeap();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(1280, 720, "Ironshift");
        Raylib.SetTargetFPS(60);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not "close"
        AudioDevice.Open(rt.Log);

        string? pendingShot = null;
        var runner = script == null ? null : new ScriptRunner(script, rt, typeof(Constants), file => pendingShot = file);
        long limit = o.Frames ?? (o.ScreenshotFile != null ? LaunchOptions.DefaultScreenshotFrames : long.MaxValue);
        var input = new DesktopInput();
        var platform = rt.Platform as DesktopPlatform;
        var renderer = new SceneRenderer();
        var ui = new UiRenderer(rt.Log);
        var adOverlay = new AdOverlayRenderer();
        var ads = rt.TryGetService<AdNetworkService>();
        try
        {
            for (long f = 0; f < limit; f++)
            {
                if (Raylib.WindowShouldClose() || rt.QuitRequested || platform?.QuitRequested == true) break;
                bool scripted = runner != null && !runner.Finished;
                input.Read(rt.Input, scripted);
                if (ads != null) AdOverlayRenderer.TakeInput(ads.Overlay, rt.Input, scripted); // a shown ad has the input first
                if (runner != null)
                {
                    runner.BeforeFrame();
                    if (runner.QuitRequested && pendingShot == null) break; // a last screenshot is drawn first
                }
                rt.Step(Raylib.GetFrameTime());

                Raylib.BeginDrawing();
                renderer.Draw(rt);
                ui.Draw(rt);
                if (o.ShowFps) Raylib.DrawText($"{Raylib.GetFPS()} fps", 12, 10, 20, Color.RayWhite);
                if (ads != null) adOverlay.Draw(ads.Overlay); // over everything
                bool last = f == limit - 1;
                if (pendingShot != null) { Save(pendingShot, rt); pendingShot = null; }
                if (last && o.ScreenshotFile != null) Save(o.ScreenshotFile, rt);
                Raylib.EndDrawing();
                if (runner?.QuitRequested == true) break;
            }
        }
        finally
        {
            adOverlay.Dispose();
            ui.Dispose();
            renderer.Dispose(); // GL objects go before the context does
            AudioDevice.Close();
            Raylib.CloseWindow();
        }
        return ExitCodes.Done;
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

/// <summary>Audio output where the machine has a sound device; silence (one log line) where it has none.</summary>
public static class AudioDevice
{
    public static bool Ready { get; private set; }

    public static void Open(Log log)
    {
        if (OperatingSystem.IsLinux() && !Directory.Exists("/dev/snd"))
        {
            log.Info("no sound device: playing silently");
            return;
        }
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) log.Info("the sound device could not be opened: playing silently");
    }

    public static void Close()
    {
        if (Ready) Raylib.CloseAudioDevice();
        Ready = false;
    }
}
