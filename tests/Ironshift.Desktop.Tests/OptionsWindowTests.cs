/*
 * Drives the Options scene in a real window on a virtual display and checks that settings act at
 * once and survive a restart. Each test runs the game with a data folder of its own, since
 * settings.json in that folder is what carries state from one start to the next. Results are read
 * from three places: expect lines in the scripts, screenshots decoded by Png, and the settings
 * file itself. Tests skip themselves when no display is available.
 */
using System.Diagnostics;

namespace Ironshift.Desktop.Tests;

/// <summary>
/// xUnit does not run tests of one collection in parallel, so these windows do not compete with
/// each other for the display.
/// </summary>
[Collection("display")]
public class OptionsWindowTests(VirtualDisplay display)
{
    /// <summary>
    /// Builds a new dictionary on each read, which points the child process at the virtual display.
    /// It is read only after the skip check, when Display is not null.
    /// </summary>
    Dictionary<string, string?> Env => new() { ["DISPLAY"] = display.Display };

    static void Ok(GameProcess.Result r) => GameProcess.ExpectExit(0, r);

    /// <summary>Whether the top left corner, where the frame-time readout sits, holds more than the screen's backdrop.</summary>
    static bool OverlayShown(Png p)
    {
        // A set keeps distinct colours only. The loops take 14 rows of 79 points, 1106 samples,
        // and anti-aliased text brings in far more shades than a plain backdrop.
        var colours = new HashSet<(byte, byte, byte)>();
        for (int y = 2; y < 16; y += 1)
            for (int x = 2; x < 160; x += 2) colours.Add(p.At(x, y));
        return colours.Count > 6;
    }

    [SkippableFact]
    public void Every_option_takes_effect_at_once_and_the_next_start_opens_as_the_last_one_closed()
    {
        // Skip.If ends the test by throwing, so nothing below runs without a display.
        Skip.If(display.Display == null, display.WhyNone);
        using var dir = new TempDir();
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        // A window size other than the monitor's 1280 by 720 lets the screenshots tell windowed
        // from full screen by their dimensions alone.
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"format\":1,\"int\":{\"windowWidth\":960,\"windowHeight\":540}}");

        File.WriteAllText(dir.File("one.txt"), string.Join('\n',
            "frames 10", $"screenshot {dir.File("windowed.png")}", "frames 1",
            "click MasterVolume/Slider", "click EffectsVolume/Slider", "click Sensitivity/Slider", "click InvertLook/Toggle", "click VSync/Toggle",
            "click FrameCap/144", "click RenderScale/3 of 4", "click Detail/Low",
            "click ShowFrameTime/Toggle", "click FullScreen/Toggle", "frames 20", $"screenshot {dir.File("full.png")}", "frames 1", "quit"));
        // Both starts share this data folder. The first run's clicks are checked by the second
        // run's expect lines, so a setting that was not saved makes the second run fail.
        Ok(GameProcess.Run(new[] { "--scene", "Options", "--data-dir", data, "--script", dir.File("one.txt") }, Env));
        var windowed = Png.Read(dir.File("windowed.png"));
        var full = Png.Read(dir.File("full.png"));
        Assert.Equal((960, 540), (windowed.Width, windowed.Height));
        Assert.Equal((1280, 720), (full.Width, full.Height));             // the whole virtual monitor
        Assert.False(OverlayShown(windowed));
        Assert.True(OverlayShown(full));

        // The next start: full screen with the overlay; F11 gives back the window it had.
        File.WriteAllText(dir.File("two.txt"), string.Join('\n',
            "frames 10", $"screenshot {dir.File("again.png")}", "frames 1", "expect fullScreen 1",
            "expect masterVolume 0.5", "expect effectsVolume 0.5", "expect sensitvity 0.26", "expect invertLook 1", "expect vsync 0",
            "expect frameCap 144", "expect renderScale 3/4", "expect detail low", "expect showFrameTime 1",
            "key press F11", "frames 20",
            $"screenshot {dir.File("window-again.png")}", "frames 1", "expect fullScreen 0", "quit"));
        Ok(GameProcess.Run(new[] { "--scene", "Options", "--data-dir", data, "--script", dir.File("two.txt") }, Env));
        var again = Png.Read(dir.File("again.png"));
        Assert.Equal((1280, 720), (again.Width, again.Height));
        Assert.True(OverlayShown(again));
        // F11 must restore 960 by 540, which shows that the full-screen size did not replace the
        // saved window size.
        var back = Png.Read(dir.File("window-again.png"));
        Assert.Equal((960, 540), (back.Width, back.Height));
    }

    [SkippableFact]
    public void At_the_largest_interface_size_the_options_scroll_to_their_last_row_in_the_window()
    {
        Skip.If(display.Display == null, display.WhyNone);
        using var dir = new TempDir();
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        // Only the interface size is seeded; the window opens at the size the game chooses for
        // itself.
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"format\":1,\"int\":{\"uiScale\":150}}");
        // the last row of the Accessibility page lies below the panel's bottom at 150%: a click scrolls it in first
        File.WriteAllText(dir.File("s.txt"), string.Join('\n',
            "frames 10", "click AccessTab", "frames 2", $"screenshot {dir.File("top.png")}", "frames 1",
            "click ShowroomFireMode/Toggle", "frames 5", $"screenshot {dir.File("end.png")}", "frames 1",
            "expect showroomFireMode toggle", "quit"));
        Ok(GameProcess.Run(new[] { "--scene", "Options", "--data-dir", data, "--script", dir.File("s.txt") }, Env));
        // the page moved: the two pictures differ in the page's middle, not at the title above it
        var top = Png.Read(dir.File("top.png"));
        var end = Png.Read(dir.File("end.png"));
        // Compares every fourth pixel in both directions and counts the differences. The page's
        // middle gives 300 by 90, or 27000 samples, of which over 500 must differ; the title gives
        // 115 by 20, or 2300, of which fewer than 20 may.
        int Differ(int x0, int x1, int y0, int y1) { int n = 0; for (int y = y0; y < y1; y += 4) for (int x = x0; x < x1; x += 4) if (top.At(x, y) != end.At(x, y)) n++; return n; }
        Assert.True(Differ(40, 1240, 200, 560) > 500, "the rows did not move");
        Assert.True(Differ(40, 500, 30, 110) < 20, "the title moved");
    }

    [SkippableFact]
    public void A_window_moved_and_resized_by_the_player_opens_there_next_time()
    {
        Skip.If(display.Display == null, display.WhyNone);
        Skip.IfNot(File.Exists("/usr/bin/xdotool"), "xdotool is not installed");
        using var dir = new TempDir();
        var data = dir.File("data");
        // No script runs here, so --frames 900 bounds the run. The player's changes must arrive
        // before those frames are used up.
        using (var game = new LiveGame(new[] { "--scene", "Options", "--data-dir", data, "--frames", "900" }, display.Display!, dir.Path))
        {
            // The window has placed itself before its first frame; from then on the player moves it.
            var window = game.WaitUntilReady();
            game.Xdotool("windowsize", window, "900", "500");
            game.Xdotool("windowmove", window, "120", "80");
            game.WaitForExit();
        }
        // Read only after the game has exited, so that what it saves on closing is in the file.
        var settings = File.ReadAllText(Path.Combine(data, "settings.json"));
        // The space after each colon matches the layout the game writes, unlike the compact JSON
        // the other tests seed.
        foreach (var kv in new[] { "\"windowWidth\": 900", "\"windowHeight\": 500", "\"windowX\": 120", "\"windowY\": 80" }) Assert.Contains(kv, settings);

        File.WriteAllText(dir.File("s.txt"), $"frames 5\nscreenshot {dir.File("s.png")}\nframes 1\nquit\n");
        // The command line names no size, so the 900 by 500 in the picture has to come from the
        // saved settings.
        Ok(GameProcess.Run(new[] { "--scene", "Options", "--data-dir", data, "--script", dir.File("s.txt") }, Env));
        var shot = Png.Read(dir.File("s.png"));
        Assert.Equal((900, 500), (shot.Width, shot.Height));
    }
}
