/*
 * Checks that an input recording replays to the same state as the run it was made from, and that
 * unusable recordings are refused with exit code 2 and a reason. The usual path is to run the game
 * with --record and --dump-state, run it again with --replay, and compare the two dumps byte for
 * byte. Refusal tests derive bad files from the stored level3-mission.rec, so that recording must
 * stay valid for the current game. ReplayTests runs headless throughout, while WindowReplayTests
 * records in a real window and replays headless.
 */
using System.Text;
using Ironshift.Game.Showcase;

namespace Ironshift.Desktop.Tests;

public class ReplayTests
{
    /// <summary>
    /// Names a file in the Replays folder beside the test assembly, so the stored script and
    /// recording must be copied there by the build.
    /// </summary>
    static string Stored(string name) => Path.Combine(AppContext.BaseDirectory, "Replays", name);

    /// <summary>
    /// Walks, turns and presses T twice, so the recording holds keys and a mouse axis. The same
    /// text also serves below as a file that is not a recording.
    /// </summary>
    const string Mission = "frames 20\nkey down W\nwait 0.8\naxis \"Mouse X\" 0.3\nwait 0.3\naxis \"Mouse X\" 0\nkey up W\nkey press T\nwait 1.5\nkey down W\nwait 1\nkey up W\nkey press T\nwait 1\n";

    static void Ok(GameProcess.Result r) => GameProcess.ExpectExit(0, r);

    [Fact]
    public void A_headless_replay_dumps_what_the_recorded_run_dumped_from_the_recorded_settings_whatever_its_data_folder()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("s.txt"), Mission);
        var recData = dir.File("rec-data");
        Directory.CreateDirectory(recData);
        // Values unlike those of the second data folder show in the dump whose settings the replay
        // used.
        File.WriteAllText(Path.Combine(recData, "settings.json"), "{\"format\":1,\"int\":{\"totalCoins\":1234,\"LastLevelUnLock\":4},\"float\":{\"sensitvity\":0.3},\"string\":{}}");
        Ok(GameProcess.Run(new[] { "--headless", "--scene", "GamePlay", "--level", "4", "--robot", "3", "--seed", "11", "--data-dir", recData,
            "--script", dir.File("s.txt"), "--record", dir.File("run.rec"), "--dump-state", dir.File("recorded.json") }));

        // Another player's data folder, with other progress: the replay neither reads nor changes it.
        var other = dir.File("other-data");
        Directory.CreateDirectory(other);
        const string theirs = "{\"format\":1,\"int\":{\"totalCoins\":5},\"float\":{},\"string\":{}}";
        File.WriteAllText(Path.Combine(other, "settings.json"), theirs);
        // Level, robot and seed are not given again; the replay has to take them from the
        // recording.
        Ok(GameProcess.Run(new[] { "--headless", "--replay", dir.File("run.rec"), "--data-dir", other, "--dump-state", dir.File("replayed.json") }));

        var recorded = File.ReadAllBytes(dir.File("recorded.json"));
        // Comparing bytes instead of parsed values makes even a last-digit drift in a number fail
        // the test.
        Assert.Equal(recorded, File.ReadAllBytes(dir.File("replayed.json")));
        var text = Encoding.UTF8.GetString(recorded);
        // Equal dumps alone could both be wrong. These lines show that the recorded coins, 1234
        // and not 5, and the chosen level and robot reached the state.
        Assert.Contains("\"totalCoins\": 1234", text);
        Assert.Contains("\"level\": 4", text);
        Assert.Contains("\"selectedRobots\": 3", text);
        // The other player's file must be unchanged to the character, so even saving the same
        // values in another layout would fail.
        Assert.Equal(theirs, File.ReadAllText(Path.Combine(other, "settings.json")));
    }

    [Fact]
    public void The_stored_mission_recording_replays_to_the_state_its_script_reaches()
    {
        // The recording was made from this script: played live or replayed, a mission must end in the same state.
        using var dir = new TempDir();
        // Level 3, robot 2 and seed 7 must match those the stored recording was made with, or the
        // two dumps differ for no fault of the game.
        Ok(GameProcess.Run(new[] { "--headless", "--scene", "GamePlay", "--level", "3", "--robot", "2", "--seed", "7", "--data-dir", dir.File("a"),
            "--script", Stored("level3-mission.txt"), "--dump-state", dir.File("scripted.json") }));
        Ok(GameProcess.Run(new[] { "--headless", "--replay", Stored("level3-mission.rec"), "--data-dir", dir.File("b"), "--dump-state", dir.File("replayed.json") }));
        var scripted = File.ReadAllBytes(dir.File("scripted.json"));
        // When scripts themselves change how they play (not the game), record the script again:
        // --headless --scene GamePlay --level 3 --robot 2 --seed 7 --script level3-mission.txt --record level3-mission.rec
        Assert.True(scripted.SequenceEqual(File.ReadAllBytes(dir.File("replayed.json"))), "the replayed mission ended in another state than its script");
        // Two runs that both left the mission would also match, so the final scene is checked as
        // well.
        Assert.Contains("\"scene\": \"GamePlay\"", Encoding.UTF8.GetString(scripted));
    }

    [Theory]
    [InlineData("script", "is not an input recording")]
    [InlineData("empty", "is not an input recording")]
    [InlineData("json", "is not an input recording")]
    [InlineData("version", "version 0.0.1-old")]
    [InlineData("format", "format 99")]
    [InlineData("damaged", "line 3 is damaged")]
    [InlineData("missing", "no file")]
    public void A_file_that_is_not_a_recording_of_this_version_is_refused_with_2_and_the_reason(string kind, string reason)
    {
        using var dir = new TempDir();
        var rec = dir.File("bad.rec");
        // Taking the header from the stored recording keeps the rest of it valid, so each case is
        // refused for its own defect only.
        var header = File.ReadLines(Stored("level3-mission.rec")).First();
        var frame = "{\"dt\":0.016666668,\"held\":[],\"frameAxes\":[],\"pointer\":[0,0],\"screen\":[1280,720]}";
        string? content = kind switch
        {
            "script" => Mission,
            "empty" => "",
            "json" => "{\"format\":1,\"int\":{}}\n",
            "version" => System.Text.RegularExpressions.Regex.Replace(header, "\"game\":\"[^\"]*\"", "\"game\":\"0.0.1-old\"") + "\n",
            "format" => header.Replace("\"format\":1", "\"format\":99") + "\n",
            "damaged" => header + "\n" + frame + "\n{\"dt\":\"soon\"}\n",
            _ => null,
        };
        // Only "missing" yields null and leaves no file at all; "empty" still writes one of zero
        // length.
        if (content != null) File.WriteAllText(rec, content);
        var r = GameProcess.Run(new[] { "--headless", "--replay", rec, "--data-dir", dir.File("data") });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(reason, r.Stdout + r.Stderr);
    }

    [Theory]
    [InlineData("\"robot\":2", "\"robot\":6", "line 1: robot 6 is not a robot")]
    [InlineData("\"robot\":2", "\"robot\":-1", "line 1: robot -1 is not a robot")]
    [InlineData("\"robot\":2", "\"robot\":2147483647", "line 1: robot 2147483647 is not a robot")]
    [InlineData("\"level\":3", "\"level\":0", "line 1: level 0 is not a level")]
    [InlineData("\"level\":3", "\"level\":11", "line 1: level 11 is not a level")]
    [InlineData("\"level\":3", "\"level\":99", "line 1: level 99 is not a level")]
    [InlineData("\"scene\":\"GamePlay\"", "\"scene\":\"Nowhere\"", "line 1: the recording starts in scene 'Nowhere'")]
    [InlineData("\"settings\":[]", "\"settings\":[[\"totalCoins\",{\"int\":\"x\"}]]", "line 1: setting \"totalCoins\"")]
    [InlineData("\"settings\":[]", "\"settings\":[[\"name\",{\"string\":\"\\ud800\"}]]", "line 1: a text is not valid Unicode")]
    public void A_recording_header_is_checked_as_strictly_as_the_command_line_and_the_message_names_the_recording(string from, string to, string reason)
    {
        using var dir = new TempDir();
        var rec = dir.File("bug.rec");
        var lines = File.ReadAllLines(Stored("level3-mission.rec"));
        // Replace does nothing when the text is absent, so this stops a changed header format from
        // leaving the recording unaltered.
        Assert.Contains(from, lines[0]);
        // In the Unicode case the file receives the JSON escape of a lone high surrogate, not the
        // character itself, so the line is still plain ASCII.
        lines[0] = lines[0].Replace(from, to);
        File.WriteAllLines(rec, lines);
        var r = GameProcess.Run(new[] { "--headless", "--replay", rec, "--data-dir", dir.File("data") });
        Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}: {r.Stdout}{r.Stderr}");
        // The message has to name the recording and its line, and the next check keeps it from
        // blaming --scene, an option the user did not give.
        Assert.Contains("--replay: bug.rec " + reason, r.Stderr);
        Assert.DoesNotContain("--scene", r.Stderr);
        Assert.DoesNotContain("crash", r.Stdout + r.Stderr);
    }

    /// <summary>
    /// Reading a pipe with no writer blocks, and the two devices never reach an end, so the game
    /// must look at the kind of file before it reads.
    /// </summary>
    [Theory]
    [InlineData("a pipe")]
    [InlineData("a link to /dev/zero")]
    [InlineData("a link to /dev/urandom")]
    public void A_recording_that_is_no_plain_file_is_refused_at_once(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        var rec = dir.File("bug.rec");
        // The bits are rw-r--r--, written in binary because C# has no octal literals. mkfifo
        // returns 0 on success.
        if (kind == "a pipe") Assert.Equal(0, MakeFifo(rec, 0b110_100_100));
        else File.CreateSymbolicLink(rec, kind.EndsWith("zero") ? "/dev/zero" : "/dev/urandom");
        // The time limit keeps a game that hangs on the read from holding up the whole test run.
        var r = GameProcess.Run(new[] { "--headless", "--replay", rec, "--data-dir", dir.File("data") }, timeoutMs: 60_000);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--replay: cannot read bug.rec: it is a", r.Stderr);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    static extern int MakeFifo(string path, int mode);

    [Fact]
    public void A_recording_cut_at_a_line_end_replays_what_it_holds_and_says_it_was_cut_short()
    {
        using var dir = new TempDir();
        var rec = dir.File("cut.rec");
        var lines = File.ReadAllLines(Stored("level3-mission.rec"));
        // Confirms that the last line is the closing one, so the cut below is sure to remove it.
        Assert.StartsWith("{\"end\":", lines[^1]);
        File.WriteAllLines(rec, lines[..^40]);
        var r = GameProcess.Run(new[] { "--headless", "--replay", rec, "--data-dir", dir.File("data") });
        Assert.Equal(0, r.ExitCode);
        // Of the lines kept, one is the header and the rest are frames: 500 lines would leave 460,
        // hence 459 frames.
        Assert.Contains($"--replay: cut.rec ends without its closing line after {lines.Length - 40 - 1} frames: it was cut short", r.Stderr);
        // The uncut recording is the counter-check: the warning must not appear when the closing
        // line is present.
        var whole = GameProcess.Run(new[] { "--headless", "--replay", Stored("level3-mission.rec"), "--data-dir", dir.File("data2") });
        Assert.DoesNotContain("cut short", whole.Stderr);
    }

    [Fact]
    public void A_replay_takes_its_start_from_the_recording_and_refuses_options_that_would_change_it()
    {
        using var dir = new TempDir();
        // Both options conflict with the recording's own start, and the message must name each of
        // them, not just the first one found.
        var r = GameProcess.Run(new[] { "--headless", "--replay", Stored("level3-mission.rec"), "--level", "5", "--seed", "3", "--data-dir", dir.Path });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--level", r.Stderr);
        Assert.Contains("--seed", r.Stderr);
    }
}

/// <summary>
/// Shares the display collection with the other window tests, so xUnit does not run them side by
/// side.
/// </summary>
[Collection("display")]
public class WindowReplayTests(VirtualDisplay display)
{
    [SkippableFact]
    public void A_window_run_recorded_with_its_real_frame_times_and_clicks_replays_headless_to_the_same_dump()
    {
        Skip.If(display.Display == null, display.WhyNone);
        using var dir = new TempDir();
        // In a window the frame times vary from run to run, so the replay can match only if it
        // uses the recorded times and not a fixed step.
        File.WriteAllText(dir.File("s.txt"), "frames 10\nclick OpenDialog\nframes 20\nclick Close\nframes 5\nclick Count\nkey down W\nwait 1\nkey up W\nquit\n");
        Ok(GameProcess.Run(new[] { "--scene", "Sandbox", "--data-dir", dir.File("a"), "--script", dir.File("s.txt"), "--record", dir.File("w.rec"), "--dump-state", dir.File("window.json") },
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display }));
        // Runs without the DISPLAY setting and with an unused data folder, so the recording is the
        // only link to the first run.
        Ok(GameProcess.Run(new[] { "--headless", "--replay", dir.File("w.rec"), "--data-dir", dir.File("b"), "--dump-state", dir.File("headless.json") }));
        Assert.Equal(File.ReadAllBytes(dir.File("window.json")), File.ReadAllBytes(dir.File("headless.json")));
        // Shows that the clicks were stored as presses; without them the dumps could match while
        // the recording had missed the input.
        Assert.Contains("[\"press\",", File.ReadAllText(dir.File("w.rec")));
    }

    [SkippableFact]
    public void A_mission_played_live_in_the_window_replays_headless_to_the_same_dump()
    {
        Skip.If(display.Display == null, display.WhyNone);
        Skip.IfNot(File.Exists("/usr/bin/xdotool"), "xdotool is not installed");
        using var dir = new TempDir();
        // The run is bounded by --frames 400, so the keys below must arrive before those frames
        // are over.
        using (var game = new LiveGame(new[] { "--scene", "GamePlay", "--level", "1", "--frames", "400",
                   "--data-dir", dir.File("a"), "--record", dir.File("live.rec"), "--dump-state", dir.File("live.json") }, display.Display!, dir.Path))
        {
            // Once the mission runs, a player's hands: walk, turn, transform.
            var window = game.WaitUntilReady();
            game.Xdotool("keydown", "--window", window, "w");
            // The live game runs in real time, so this sleep is how long W stays held. Its exact
            // length does not matter, since the replay follows the recording.
            Thread.Sleep(700);
            game.Xdotool("keyup", "--window", window, "w");
            game.Xdotool("key", "--window", window, "t");
            game.WaitForExit();
        }
        // If no key had reached the window, two idle missions would still give equal dumps; the
        // check below rules that out.
        var rec = File.ReadAllText(dir.File("live.rec"));
        Assert.Contains("\"down\":[\"W\"]", rec); // the live keys were recorded
        Ok(GameProcess.Run(new[] { "--headless", "--replay", dir.File("live.rec"), "--data-dir", dir.File("b"), "--dump-state", dir.File("replayed.json") }));
        Assert.Equal(File.ReadAllBytes(dir.File("live.json")), File.ReadAllBytes(dir.File("replayed.json")));
    }

    static void Ok(GameProcess.Result r) => GameProcess.ExpectExit(0, r);
}
