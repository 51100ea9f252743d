namespace Ironshift.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void A_headless_run_writes_its_dump_and_the_same_seed_and_script_give_the_same_bytes()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("walk.txt"), "# a short script\nframes 10\nkey press W\naxis \"Mouse X\" 0.5\nwait 0.5\nexpect-scene Sandbox\nexpect-const level 2\n");
        byte[] RunOnce(string name)
        {
            var data = dir.File("data-" + name);
            var r = GameProcess.Run(new[] { "--headless", "--frames", "120", "--seed", "9", "--scene", "Sandbox", "--data-dir", data, "--script", dir.File("walk.txt"), "--dump-state", dir.File(name) });
            Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
            return File.ReadAllBytes(dir.File(name));
        }
        var a = RunOnce("a.json");
        var b = RunOnce("b.json");
        Assert.Equal(a, b);
        var text = System.Text.Encoding.UTF8.GetString(a);
        foreach (var key in new[] { "\"scene\": \"Sandbox\"", "\"buildIndex\"", "\"frame\": 120", "\"time\"", "\"timeScale\": 1", "\"constants\"", "\"settings\"", "\"objects\"", "\"path\": \"Main Camera\"" })
            Assert.Contains(key, text);
    }

    [Theory]
    [InlineData("--frames|abc", 2, "abc")]
    [InlineData("--level|11", 2, "--level")]
    [InlineData("--robot|6", 2, "--robot")]
    [InlineData("--scene|Nowhere", 2, "Nowhere")]
    [InlineData("--no-such-option", 2, "--no-such-option")]
    [InlineData("--bench-render|0", 2, "--bench-render")]
    [InlineData("--bench-render|2", 2, "--headless")]
    [InlineData("--render-scale|2/3", 2, "2/3")]
    [InlineData("--detail|ultra", 2, "ultra")]
    public void Bad_arguments_exit_with_2_and_a_message_naming_them(string args, int code, string named)
    {
        using var dir = new TempDir();
        var r = GameProcess.Run(new[] { "--headless", "--data-dir", dir.Path }.Concat(args.Split('|')));
        Assert.Equal(code, r.ExitCode);
        Assert.Contains(named, r.Stdout + r.Stderr);
    }

    [Theory]
    [InlineData("frames 2\nfly away\n", 2, "line 2")]
    [InlineData("key press NoSuchKey\n", 2, "line 1")]
    [InlineData("frames 3\nexpect-scene Menu\n", 3, "line 2")]
    [InlineData("expect totalCoins 500\n", 3, "totalCoins")]
    [InlineData("expect-const killCounter 4\n", 3, "killCounter")]
    [InlineData("click Canvas/Play\n", 3, "Canvas/Play")]
    public void Script_errors_exit_with_2_and_failed_expectations_with_3(string script, int code, string named)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("s.txt"), script);
        var r = GameProcess.Run(new[] { "--headless", "--data-dir", dir.Path, "--script", dir.File("s.txt") });
        Assert.Equal(code, r.ExitCode);
        Assert.Contains(named, r.Stdout + r.Stderr);
    }

    [Fact]
    public void Without_a_display_a_window_run_names_the_headless_option()
    {
        using var dir = new TempDir();
        var r = GameProcess.Run(new[] { "--data-dir", dir.Path, "--frames", "1" }, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--headless", r.Stderr);
    }

    [Fact]
    public void A_damaged_settings_file_is_kept_aside_and_the_run_goes_on()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("settings.json"), "{\"int\": {\"totalCoins\": ");
        var r = GameProcess.Run(new[] { "--headless", "--frames", "5", "--data-dir", dir.Path });
        Assert.Equal(0, r.ExitCode);
        var aside = Directory.GetFiles(dir.Path, "settings.json.unreadable-*");
        Assert.Single(aside);
        Assert.Equal("{\"int\": {\"totalCoins\": ", File.ReadAllText(aside[0]));
        Assert.Contains("settings.json", File.ReadAllText(dir.File("ironshift.log")));
    }
}

public class ProgressTests
{
    [Fact]
    public void Settings_written_by_one_run_are_read_by_the_next_and_offline_ads_do_not_stop_the_game()
    {
        using var dir = new TempDir();
        // First launch: the splash's consent question is unanswered, stored as -1.
        var first = GameProcess.Run(new[] { "--headless", "--frames", "30", "--data-dir", dir.Path, "--ads", "offline" });
        Assert.True(first.ExitCode == 0, first.Stdout + first.Stderr);
        File.WriteAllText(dir.File("check.txt"), "frames 1\nexpect GDPRPolicy -1\nexpect-scene Splash\nkey press Escape\nwait 4\nexpect GDPRPolicy 0\nexpect-scene Menu\nkey press Enter\nwait 1\nexpect-scene GamePlay\n");
        var second = GameProcess.Run(new[] { "--headless", "--data-dir", dir.Path, "--ads", "offline", "--script", dir.File("check.txt") });
        Assert.True(second.ExitCode == 0, second.Stdout + second.Stderr);
        File.WriteAllText(dir.File("again.txt"), "frames 1\nexpect GDPRPolicy 0\n");
        Assert.Equal(0, GameProcess.Run(new[] { "--headless", "--data-dir", dir.Path, "--ads", "offline", "--script", dir.File("again.txt") }).ExitCode);
        Assert.Equal(2, GameProcess.Run(new[] { "--headless", "--data-dir", dir.Path, "--ads", "sometimes" }).ExitCode);
    }
}
