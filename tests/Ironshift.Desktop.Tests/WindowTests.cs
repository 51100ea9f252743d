/*
 * Runs the game through GameProcess on an X display and judges it from outside, by its exit code,
 * output, log, screenshots and recorded sound. The classes here join the "display" collection, so
 * they share one VirtualDisplay and xunit does not run them in parallel with each other. Each test
 * skips when there is no display, points the game's data directory at a TempDir, passes the
 * display name in DISPLAY and checks for exit code 0 before it opens what the run left behind.
 */
using Ironshift.Game.Showcase;
namespace Ironshift.Desktop.Tests;

[Collection("display")]
public class WindowTests(VirtualDisplay display)
{
    [SkippableFact]
    public void The_window_draws_the_lit_test_scene_and_saves_a_screenshot()
    {
        // VirtualDisplay sets WhyNone on each path that leaves Display null, so a skipped test
        // reports its reason.
        Skip.If(display.Display == null, display.WhyNone);
        using var dir = new TempDir();
        var shot = dir.File("shot.png");
        var r = GameProcess.Run(new[] { "--scene", "Sandbox", "--frames", "30", "--screenshot", shot, "--data-dir", dir.Path, "--audio-out", dir.File("sound.wav") },
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display });
        GameProcess.ExpectExit(0, r);
        var png = Png.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > 40, $"only {png.DistinctColours()} colours: the frame looks flat");
        // Lit geometry: the lower half (ground and boxes) differs from the sky at the top.
        Assert.NotEqual(png.At(640, 20), png.At(640, 600));
        // The mix is written with or without a sound device, at the real clock's pace.
        var wav = File.ReadAllBytes(dir.File("sound.wav"));
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // Offsets follow the plain 44-byte WAV header: channel count at 22, bits per sample at 34,
        // and at 40 the size of the sample data, which must equal the file length less the header.
        Assert.Equal(2, BitConverter.ToInt16(wav, 22)); // stereo
        Assert.Equal(16, BitConverter.ToInt16(wav, 34));
        Assert.Equal(wav.Length - 44, BitConverter.ToInt32(wav, 40));
        // 44100 * 4 / 10 is 17640 bytes, a tenth of a second of 16-bit stereo at 44100 Hz. The
        // bound is loose because the length follows the real clock and not the frame count.
        Assert.True(wav.Length > 44 + 44100 * 4 / 10, $"{wav.Length} bytes for 30 frames");
        if (!Directory.Exists("/dev/snd"))
        {
            // Silent, said once, and no sound-library noise.
            var log = File.ReadAllText(dir.File("ironshift.log"));
            Assert.Single(log.Split('\n'), l => l.Contains("no sound device"));
            Assert.DoesNotContain("ALSA", r.Stderr);
        }
    }
}

[Collection("display")]
public class MissionWindowTests(VirtualDisplay display)
{
    [SkippableFact]
    public void A_scripted_mission_walks_transforms_drives_and_transforms_back_in_the_window()
    {
        Skip.If(display.Display == null, display.WhyNone);
        using var dir = new TempDir();
        // The commands run in order: the first T comes before car.png and the second before
        // robot.png, each followed by a 1.8 s wait so the change can finish before the shot. No
        // frame limit is passed, so the closing quit is what ends the run.
        var script = string.Join('\n',
            "frames 20", "wait 2.2", "key press Enter", "key down W", "wait 0.6", "key up W", "key press T", "wait 1.8", $"screenshot {dir.File("car.png")}",
            "key down W", "wait 1", "key up W", "key press T", "wait 1.8", $"screenshot {dir.File("robot.png")}", "expect-scene GamePlay", "quit");
        File.WriteAllText(dir.File("s.txt"), script);
        var r = GameProcess.Run(new[] { "--scene", "GamePlay", "--level", "1", "--robot", "2", "--script", dir.File("s.txt"), "--data-dir", dir.Path },
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display });
        GameProcess.ExpectExit(0, r);
        foreach (var shot in new[] { "car.png", "robot.png" })
        {
            var png = Png.Read(dir.File(shot));
            Assert.True(png.DistinctColours() > 60, $"{shot}: only {png.DistinctColours()} colours");
        }
    }
}

[Collection("display")]
public class RenderBenchWindowTests(VirtualDisplay display)
{
    [SkippableFact]
    public void The_render_benchmark_prints_one_line_with_the_scene_beside_the_bare_loop()
    {
        Skip.If(display.Display == null, display.WhyNone);
        using var dir = new TempDir();
        var r = GameProcess.Run(new[] { "--scene", "Sandbox", "--bench-render", "1", "--render-scale", "1/2", "--data-dir", dir.Path },
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display });
        GameProcess.ExpectExit(0, r);
        // Assert.Single returns the matching line and fails on none or on two, which also proves
        // the result is printed once.
        var line = Assert.Single(r.Stdout.Split('\n'), l => l.Contains("bench-render Sandbox:"));
        // Groups 1 to 5 are used below: scene rate, median, p99, bare loop rate and ratio. The
        // 640x360 at the end is 1280x720 at the requested render scale of 1/2.
        var m = System.Text.RegularExpressions.Regex.Match(line,
            @"(\d+) fps, median ([\d.]+) ms, p99 ([\d.]+) ms \| bare loop (\d+) fps \| ratio ([\d.]+) \| (\d+) B/frame.*\| (\d+) MB resident.*3D at 640x360");
        Assert.True(m.Success, line);
        double fps = double.Parse(m.Groups[1].Value), bare = double.Parse(m.Groups[4].Value), ratio = double.Parse(m.Groups[5].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(bare > 0, $"expected a bare loop rate above 0; got {bare} in: {line}");
        // Both rates are printed whole and the ratio to three places: on a busy machine a rate of a
        // few frames a second moves the ratio by more than any fixed margin, so allow their rounding.
        double lo = Math.Max(0, fps - 0.5) / (bare + 0.5) - 0.0005, hi = (fps + 0.5) / Math.Max(0.5, bare - 0.5) + 0.0005;
        // With 3 fps over a bare 10, lo is 2.5 / 10.5 - 0.0005 = 0.2376 and hi is 3.5 / 9.5 +
        // 0.0005 = 0.3689, so a printed 0.300 passes.
        Assert.True(ratio >= lo && ratio <= hi, $"expected the ratio to be the scene's rate over the bare loop's ({fps} / {bare}, {lo:F4} to {hi:F4} within their rounding); got {ratio} in: {line}");
        Assert.True(double.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture) >= double.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), line);
    }
}
