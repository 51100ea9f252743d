/*
 * Plays whole missions by running the built game as a separate process, so many of the checks lie
 * in the script text the game is given. Each test writes a script into a temporary folder, starts
 * GameProcess with it and expects exit code 0. The second test also edits the level data in a copy
 * of the game, runs that copy, and reads the analytics file the run leaves behind.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ironshift.Desktop.Tests;

/// <summary>The mission driven by scripts through the built game, headless.</summary>
public class MissionScriptTests
{
    [Fact]
    public void A_script_confirms_the_objective_pauses_resumes_opens_the_map_sets_the_sensitivity_and_mutes()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("s.txt"), string.Join('\n',
            "wait 1.9",
            "expect-const GamePaused false",
            "wait 0.2",
            "click ObjectiveDialogue/OK",
            "wait 0.5",
            "click PauseButton",
            "frames 1",
            "expect-const GamePaused true",
            "click GamePausedDialogue/Sensitivity",
            "frames 1",
            "expect sensitvity 0.26",
            "click GamePausedDialogue/Resume",
            "frames 1",
            "expect-const GamePaused true", // the flag stays until the next mission starts
            "click MapButton",
            "frames 1",
            "click MapCanvas/Close",
            "frames 1",
            "click SoundButton",
            "frames 1",
            "click SoundButton",
            "frames 1",
            "expect-scene GamePlay",
            "quit"));
        // The settings go to the temporary folder, so the sensitivity the script changes does not
        // carry over into another test's run.
        var r = GameProcess.Run(new[] { "--headless", "--scene", "GamePlay", "--level", "1", "--script", dir.File("s.txt"), "--data-dir", dir.Path });
        GameProcess.ExpectExit(0, r);
    }

    [Fact]
    public void A_five_second_level_beside_the_executable_ends_in_the_time_up_dialog_and_both_starts_are_recorded()
    {
        using var dir = new TempDir();
        // A copy of the game whose content/levels.json gives level 1 five seconds.
        var game = Path.Combine(dir.Path, "game");
        // Working on a copy keeps the shortened level out of the files that the other tests run
        // from.
        CopyTree(AppContext.BaseDirectory, game);
        var levelsPath = Path.Combine(game, "content", "levels.json");
        var levels = JsonNode.Parse(File.ReadAllText(levelsPath))!;
        // Entry 0 is the level that --level 1 starts. The script waits 5 seconds after closing the
        // objective dialog, enough to use up a limit of 5.
        levels["levels"]![0]!["missionTime"] = 5;
        File.WriteAllText(levelsPath, levels.ToJsonString());
        File.WriteAllText(dir.File("s.txt"), string.Join('\n',
            "wait 2.2",
            "click ObjectiveDialogue/OK",
            "wait 5",
            "expect-const timeUp true",
            "expect-const GameFailed true",
            "click TimeUpDialogue/Restart",
            "wait 0.5",
            "expect-scene GamePlay",
            "expect-const timeUp false",
            "quit"));
        var r = GameProcess.Run(new[] { "--headless", "--scene", "GamePlay", "--level", "1", "--script", dir.File("s.txt"), "--data-dir", dir.File("data") },
            dll: Path.Combine(game, "Ironshift.dll"));
        GameProcess.ExpectExit(0, r);
        var lines = File.ReadAllLines(Path.Combine(dir.File("data"), "analytics.jsonl"));
        // One line comes from the start on the command line and one from the Restart click; any
        // further event would break this count.
        Assert.Equal(2, lines.Length);
        Assert.All(lines, l =>
        {
            var e = JsonDocument.Parse(l).RootElement;
            Assert.Equal("level_start", e.GetProperty("event").GetString());
            Assert.Equal(1, e.GetProperty("data").GetProperty("level_index").GetInt32());
        });
    }

    /// <summary>
    /// The target must lie outside the source: it is created before the subfolders are listed, so a
    /// target inside would be copied into itself without end.
    /// </summary>
    static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        // File.Copy without an overwrite flag throws when the file exists, so the target must
        // start empty.
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
