/*
 * Checks the game's command line from outside: a test starts the built game through
 * GameProcess.Run, which blocks until the child exits, then judges the exit code, the printed text
 * and the files left behind. Exit 0 means a finished run, 2 means options, scripts, content or a
 * data folder the game refuses, and 3 means a script whose expectation failed while it ran. Tests
 * work in their own TempDir, so settings, logs and dumps pass from one run to another only where a
 * test reuses a data folder on purpose. Input files must be in place before Run is called, and
 * outputs are read after it returns.
 */
using Ironshift.Game.Showcase;
namespace Ironshift.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void A_headless_run_writes_its_dump_and_the_same_seed_and_script_give_the_same_bytes()
    {
        using var dir = new TempDir();
        // The script is over well before frame 120: ten frames and half a second, at the 60 frames
        // a second the sound test below relies on, come to about 40. The dump's frame number
        // therefore shows that --frames, when given, decides the end.
        File.WriteAllText(dir.File("walk.txt"), "# a short script\nframes 10\nkey press W\naxis \"Mouse X\" 0.5\nwait 0.5\nexpect-scene Sandbox\nexpect-const level 2\n");
        byte[] RunOnce(string name)
        {
            // Each run gets a fresh data folder; with a shared one the second run would start from
            // the settings the first had stored, and the dumps could differ for that reason alone.
            var data = dir.File("data-" + name);
            var r = GameProcess.Run(new[] { "--headless", "--frames", "120", "--seed", "9", "--scene", "Sandbox", "--data-dir", data, "--script", dir.File("walk.txt"), "--dump-state", dir.File(name) });
            GameProcess.ExpectExit(0, r);
            return File.ReadAllBytes(dir.File(name));
        }
        var a = RunOnce("a.json");
        var b = RunOnce("b.json");
        // Byte equality means the dump may hold nothing that changes between runs, such as a clock
        // time or the data folder's path, which differs here.
        Assert.Equal(a, b);
        var text = System.Text.Encoding.UTF8.GetString(a);
        // Two equally empty dumps would pass the comparison above, so the content is checked too.
        // The match is on raw text, so the single space after each colon counts.
        foreach (var key in new[] { "\"scene\": \"Sandbox\"", "\"buildIndex\"", "\"frame\": 120", "\"time\"", "\"timeScale\": 1", "\"constants\"", "\"settings\"", "\"objects\"", "\"path\": \"Main Camera\"" })
            Assert.Contains(key, text);
    }

    [Fact]
    public void A_headless_run_writes_its_sound_to_a_wav_file_one_frame_time_per_frame_and_the_same_every_time()
    {
        using var dir = new TempDir();
        byte[] RunOnce(string name)
        {
            var r = GameProcess.Run(new[] { "--headless", "--frames", "120", "--scene", "Menu", "--data-dir", dir.File("data-" + name), "--audio-out", dir.File(name) });
            GameProcess.ExpectExit(0, r);
            return File.ReadAllBytes(dir.File(name));
        }
        var a = RunOnce("a.wav");
        // A WAV header of 44 bytes, then 120 frames at 60 a second = 2 s of 44100 samples at 4
        // bytes each: 44 + 352800 = 352844 bytes.
        Assert.Equal(44 + 2 * 44100 * 4, a.Length); // two seconds, 16-bit stereo at 44.1 kHz
        Assert.Equal(a, RunOnce("b.wav"));
        // The header is cut off first because its own non-zero bytes would satisfy the check even
        // for a silent file.
        Assert.Contains(a.AsSpan(44).ToArray(), b => b != 0); // the menu's music
    }

    /// <summary>
    /// The '|' separates arguments, so "--autoplay|--autoplay-style|robot" becomes three. The text
    /// looked for is not always the option given: --bench-render 2 has to name --headless, which
    /// the test itself adds, and --autoplay-style alone has to name the --autoplay it lacks.
    /// </summary>
    [Theory]
    [InlineData("--audio-out|/", 2, "--audio-out")]
    [InlineData("--frames|abc", 2, "abc")]
    [InlineData("--level|11", 2, "--level")]
    [InlineData("--robot|6", 2, "--robot")]
    [InlineData("--scene|Nowhere", 2, "Nowhere")]
    [InlineData("--no-such-option", 2, "--no-such-option")]
    [InlineData("--bench-render|0", 2, "--bench-render")]
    [InlineData("--bench-render|2", 2, "--headless")]
    [InlineData("--render-scale|2/3", 2, "2/3")]
    [InlineData("--detail|ultra", 2, "ultra")]
    [InlineData("--autoplay|--autoplay-style|robot", 2, "robot")]
    [InlineData("--autoplay-style|human", 2, "--autoplay")]
    public void Bad_arguments_exit_with_2_and_a_message_naming_them(string args, int code, string named)
    {
        using var dir = new TempDir();
        var r = GameProcess.Run(new[] { "--headless", "--data-dir", dir.Path }.Concat(args.Split('|')));
        Assert.Equal(code, r.ExitCode);
        Assert.Contains(named, r.Stdout + r.Stderr);
    }

    /// <summary>
    /// Code 2 is for a script that cannot be read as commands, with lines counted from 1; code 3 is
    /// for a well-formed one that fails as it runs, a click on Canvas/Play included. The numbers
    /// 1e308 and 3.5e38 are valid doubles but lie past the largest float, about 3.4e38, and count
    /// as script errors.
    /// </summary>
    [Theory]
    [InlineData("frames 2\nfly away\n", 2, "line 2")]
    [InlineData("key press NoSuchKey\n", 2, "line 1")]
    [InlineData("frames 2\naxis \"Mouse X\" 1e308\n", 2, "line 2")]
    [InlineData("pointer 3.5e38 10\n", 2, "line 1")]
    [InlineData("frames 3\nexpect-scene Menu\n", 3, "line 2")]
    [InlineData("expect totalCoins 500\n", 3, "totalCoins")]
    [InlineData("expect-const killCounter 4\n", 3, "killCounter")]
    [InlineData("click Canvas/Play\n", 3, "Canvas/Play")]
    public void Script_errors_exit_with_2_and_failed_expectations_with_3(string script, int code, string named)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("s.txt"), script);
        // No --frames here: the script alone gives the run its length.
        var r = GameProcess.Run(new[] { "--headless", "--data-dir", dir.Path, "--script", dir.File("s.txt") });
        Assert.Equal(code, r.ExitCode);
        Assert.Contains(named, r.Stdout + r.Stderr);
    }

    [Fact]
    public void Without_a_display_a_window_run_names_the_headless_option()
    {
        using var dir = new TempDir();
        // Run already strips both variables from the child; the null entries keep them unset.
        // Should a window open after all, --frames 1 ends the run and the exit code gives it away.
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
        // The end of the name varies, hence the pattern. Exactly one such file must exist, with
        // the cut-off text unchanged, so that nothing the player had stored is lost.
        var aside = Directory.GetFiles(dir.Path, "settings.json.unreadable-*");
        Assert.Single(aside);
        Assert.Equal("{\"int\": {\"totalCoins\": ", File.ReadAllText(aside[0]));
        Assert.Contains("settings.json", File.ReadAllText(dir.File("ironshift.log")));
    }
}

public class DamagedInputTests
{
    [Theory]
    [InlineData("folder")]
    [InlineData("under a file")]
    [InlineData("empty")]
    [InlineData("trailing slash")]
    public void A_dump_path_that_cannot_be_written_stops_the_run_before_it_starts(string kind)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("plain"), "x");
        Directory.CreateDirectory(dir.File("sub"));
        // Each kind fails for its own reason: the path is an existing folder, its parent is a
        // plain file, it ends in a slash and so names a folder, or it is empty.
        var path = kind switch
        {
            "folder" => dir.File("sub"),
            "under a file" => Path.Combine(dir.File("plain"), "state.json"),
            "trailing slash" => dir.File("new-folder") + "/",
            _ => "",
        };
        var r = GameProcess.Run(new[] { "--headless", "--frames", "3", "--data-dir", dir.File("data"), "--dump-state", path });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--dump-state", r.Stderr);
        // An empty path leaves nothing to quote, so the message must say "empty" instead.
        Assert.Contains(path.Length == 0 ? "empty" : path, r.Stderr);
        // A started run writes ironshift.log into its data folder, so the missing log proves that
        // the path was refused earlier.
        Assert.False(File.Exists(dir.File("data/ironshift.log")), "the run must not have started"); // checked first
    }

    [Fact]
    public void A_dump_line_that_cannot_be_written_is_a_script_error_found_when_the_script_is_read()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("sub"));
        File.WriteAllText(dir.File("s.txt"), $"frames 2\ndump ok.json\nframes 2\ndump \"{dir.File("sub")}\"\n");
        var r = GameProcess.Run(new[] { "--headless", "--data-dir", dir.File("data"), "--script", dir.File("s.txt") });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("line 4", r.Stderr);
        Assert.Contains(dir.File("sub"), r.Stderr);
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("larger than 1 MB")]
    [InlineData("not UTF-8")]
    public void A_script_that_is_not_a_small_text_file_exits_with_2_naming_it(string kind)
    {
        // mkfifo comes from libc, so on other systems the test returns at once and counts as
        // passed.
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        var path = dir.File("script.txt");
        switch (kind)
        {
            // The mode is octal 644: the owner may read and write, others may read. A result of 0
            // means the pipe was made.
            case "pipe": Assert.Equal(0, MakeFifo(path, 0b110_100_100)); break;
            // The byte 0xFF cannot occur anywhere in valid UTF-8.
            case "not UTF-8": File.WriteAllBytes(path, [0x66, 0x72, 0x61, 0x6D, 0x65, 0x73, 0x20, 0xFF, 0x0A]); break;
            // Nine bytes times 140,000 is 1,260,000, over 1 MB whether that is counted as
            // 1,000,000 or 1,048,576. Each line is a valid command, so only the size can be at
            // fault.
            default: File.WriteAllText(path, string.Concat(Enumerable.Repeat("frames 1\n", 140_000))); break;
        }
        // The limit is below Run's default of 600 s, so a hang ends sooner, as a TimeoutException.
        var r = GameProcess.Run(new[] { "--headless", "--data-dir", dir.File("data"), "--script", path }, timeoutMs: 180_000); // a read of the pipe would hang
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(path, r.Stderr);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    static extern int MakeFifo(string path, int mode);

    [Fact]
    public void The_scene_error_lists_every_scene_that_can_be_opened()
    {
        using var dir = new TempDir();
        var r = GameProcess.Run(new[] { "--headless", "--data-dir", dir.Path, "--scene", "Nowhere" });
        Assert.Equal(2, r.ExitCode);
        // Only the names listed here are looked for; a new scene has to be added by hand to be
        // covered.
        foreach (var scene in new[] { "Splash", "Menu", "GamePlay", "AdTest", "Sandbox", "Street", "Garage" })
            Assert.Contains(scene, r.Stderr);
    }

    [Fact]
    public void A_headless_script_run_lasts_until_its_last_command_has_finished()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("s.txt"), "frames 100\n");
        var r = GameProcess.Run(new[] { "--headless", "--scene", "Sandbox", "--data-dir", dir.File("data"), "--script", dir.File("s.txt"), "--dump-state", dir.File("o.json") });
        GameProcess.ExpectExit(0, r);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(dir.File("o.json")));
        // Without --frames the script sets the length: "frames 100" must end the run at exactly
        // frame 100, neither cutting the command short nor running on.
        Assert.Equal(100, doc.RootElement.GetProperty("frame").GetInt64());
    }

    /// <summary>
    /// 1e400 is too large even for a double, while 1e308 and -1e308 fit a double but not a float,
    /// so the cases reach the game's number handling by different ways.
    /// </summary>
    [Theory]
    [InlineData("{\"float\":{\"sensitvity\":1e400}}")]
    [InlineData("{\"float\":{\"sensitvity\":-1e308}}")]
    [InlineData("{\"float\":{\"sensitvity\":1e308}}")]
    public void A_mission_starts_with_stored_values_it_cannot_use(string stored)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("data"));
        File.WriteAllText(dir.File("data/settings.json"), stored);
        // The mouse moves and W is held for 60 frames so that the stored sensitivity is really
        // used; a bad value would then have time to spread into the dumped state as NaN.
        File.WriteAllText(dir.File("s.txt"), "frames 30\naxis \"Mouse X\" 1\nkey down W\nframes 60\n");
        var r = GameProcess.Run(new[] { "--headless", "--scene", "GamePlay", "--level", "1", "--data-dir", dir.File("data"), "--script", dir.File("s.txt"), "--dump-state", dir.File("o.json") });
        GameProcess.ExpectExit(0, r);
        var dump = File.ReadAllText(dir.File("o.json"));
        Assert.DoesNotContain("NaN", dump);
    }
}

public class ConsoleTests
{
    [Fact]
    public void The_console_shows_warnings_and_errors_unless_verbose_while_the_log_file_keeps_every_line()
    {
        using var dir = new TempDir();
        foreach (var verbose in new[] { false, true })
        {
            // One data folder per setting of verbose, shared by the two scenes run with it.
            var data = dir.File("data-" + verbose);
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "settings.json"), "{\"float\":{\"sensitvity\":1e308}}"); // a warning once the mission's camera reads it
            foreach (var scene in new[] { "Splash", "GamePlay" })
            {
                var args = new List<string> { "--headless", "--frames", "60", "--scene", scene, "--data-dir", data, "--ads", "offline" };
                if (verbose) args.Add("--verbose");
                var r = GameProcess.Run(args);
                GameProcess.ExpectExit(0, r);
                var console = r.Stdout + r.Stderr;
                var log = File.ReadAllText(Path.Combine(data, "ironshift.log"));
                Assert.Contains("Ironshift starting", log);
                // Comparing with verbose checks both directions: the line must be on the console
                // with --verbose and must be absent without it, while the log has it either way.
                Assert.Equal(verbose, console.Contains("Ironshift starting"));
                if (scene == "Splash")
                {
                    Assert.Contains("instance not created", log);
                    Assert.Equal(verbose, console.Contains("instance not created"));
                }
                else
                {
                    // A warning, unlike the plain lines above, must reach the console in both
                    // passes.
                    Assert.Contains("warning: stored \"sensitvity\"", log);
                    Assert.Contains("warning: stored \"sensitvity\"", console);
                }
            }
        }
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
        GameProcess.ExpectExit(0, first);
        // Escape answers the consent question, which turns -1 into 0 and leads to the menu; three
        // presses of Enter then reach the mission. The waits give each change of screen time to
        // finish before the next key.
        File.WriteAllText(dir.File("check.txt"), "frames 1\nexpect GDPRPolicy -1\nexpect-scene Splash\nkey press Escape\nwait 4\nexpect GDPRPolicy 0\nexpect-scene Menu\nwait 1.2\nkey press Enter\nwait 0.8\nkey press Enter\nwait 1.8\nkey press Enter\nwait 1.5\nexpect-scene GamePlay\n");
        var second = GameProcess.Run(new[] { "--headless", "--data-dir", dir.Path, "--ads", "offline", "--script", dir.File("check.txt") });
        GameProcess.ExpectExit(0, second);
        File.WriteAllText(dir.File("again.txt"), "frames 1\nexpect GDPRPolicy 0\n");
        // The 0 can only come from the file the second run stored, as an unanswered question reads
        // -1. A failed expectation would end with 3, not 0.
        Assert.Equal(0, GameProcess.Run(new[] { "--headless", "--data-dir", dir.Path, "--ads", "offline", "--script", dir.File("again.txt") }).ExitCode);
        Assert.Equal(2, GameProcess.Run(new[] { "--headless", "--data-dir", dir.Path, "--ads", "sometimes" }).ExitCode);
    }

    /// <summary>
    /// SCRIPT, LINK and OUT stand for paths known only once the temporary folder exists; Fill puts
    /// them into both the arguments and the expected message. "--record|" splits into the option
    /// and an empty argument.
    /// </summary>
    [Theory]
    [InlineData("--record|", "--record: cannot write the recording to \"\" (an empty name)")]
    [InlineData("--dump-state|/dev/full", "--dump-state: cannot write the state to /dev/full: '/dev/full': it is a device")]
    [InlineData("--dump-state|/proc/version", "--dump-state: cannot write the state to /proc/version: '/proc/version': it is not a plain file")]
    [InlineData("--record|/dev/full", "--record: cannot write the recording to /dev/full")]
    [InlineData("--script|SCRIPT|--dump-state|SCRIPT", "--dump-state: SCRIPT is the --script file")]
    [InlineData("--script|SCRIPT|--record|LINK", "--record: LINK is the --script file")]
    [InlineData("--dump-state|OUT|--record|OUT", "--record: OUT is the --dump-state file as well")]
    public void Every_output_path_is_checked_before_the_run_and_none_may_be_an_input(string args, string message)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        var script = dir.File("s.txt");
        File.WriteAllText(script, "frames 2\n");
        // The link has another name but leads to the same file, so comparing path texts alone
        // would let the recording overwrite the script.
        File.CreateSymbolicLink(dir.File("link.txt"), script);
        string Fill(string s) => s.Replace("SCRIPT", script).Replace("LINK", dir.File("link.txt")).Replace("OUT", dir.File("out.json"));
        var r = GameProcess.Run(new[] { "--headless", "--frames", "2", "--data-dir", dir.File("data") }.Concat(args.Split('|').Select(Fill)));
        Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}: {r.Stdout}{r.Stderr}");
        Assert.Contains(Fill(message), r.Stderr);
        // Refusing is not enough: the script must also be untouched, which opening it for writing
        // before the check would break.
        Assert.Equal("frames 2\n", File.ReadAllText(script));
        Assert.DoesNotContain("crash", r.Stdout + r.Stderr);
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_exits_2_naming_the_folder_and_the_first_keeps_its_progress()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        // The first copy holds the folder as a running game does.
        using (var first = Ironshift.Engine.DataFolderLock.TryTake(data, out _))
        {
            // The test process holds the lock itself, which is why the message below must carry
            // its own process id. Without the lock the rest would prove nothing.
            Assert.NotNull(first);
            var r = GameProcess.Run(new[] { "--headless", "--frames", "2", "--data-dir", data });
            Assert.Equal(2, r.ExitCode);
            Assert.Contains($"the data folder {data} is in use by another copy of the game (process {Environment.ProcessId})", r.Stderr);
            Assert.False(File.Exists(Path.Combine(data, "settings.json")));
            Assert.False(File.Exists(Path.Combine(data, "ironshift.log"))); // the first copy's log is not rotated away
        }
        // Leaving the using block has released the folder, so the same command now succeeds.
        Assert.Equal(0, GameProcess.Run(new[] { "--headless", "--frames", "2", "--data-dir", data }).ExitCode);
    }

    [Fact]
    public void A_content_error_is_told_once_and_short()
    {
        using var dir = new TempDir();
        var game = GameProcess.CopyOfGame(dir.File("game"));
        var levels = Path.Combine(game, "content", "levels.json");
        // The text is damaged twice: a mission time of 0, and a stray brace after 7000 spaces,
        // which makes the JSON invalid on a very long line. A message quoting that line would
        // break the 300-character limit below.
        File.WriteAllText(levels, File.ReadAllText(levels).Replace("\"missionTime\": 300", "\"missionTime\": 0") + new string(' ', 7000) + "}");
        var r = GameProcess.Run(new[] { "--headless", "--frames", "2", "--scene", "GamePlay", "--level", "1", "--data-dir", dir.File("data") }, dll: Path.Combine(game, "Ironshift.dll"));
        Assert.Equal(2, r.ExitCode);
        // Both streams are searched together, so the same error printed once to each would count
        // as two.
        var lines = (r.Stdout + r.Stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.Contains("levels.json")).ToList();
        Assert.Single(lines);
        Assert.True(lines[0].Length < 300, lines[0]);
    }
}
