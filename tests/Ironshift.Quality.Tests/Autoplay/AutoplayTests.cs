/*
 * Starts the game as a separate headless process with its bot playing, then judges the run by the
 * traces it leaves: exit code, log line, state dump and stored settings. Each run gets a scratch
 * data folder of its own; a test that needs a certain starting state writes settings.json there
 * before the launch and reads the results before the folder is disposed. Two tests look at a
 * single run in detail. The other two play a grid of levels and seeds in parallel, gather one
 * result per run, and only afterwards compare the wins per level with a minimum.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.RegularExpressions;
using Ironshift.Faults;
using Xunit.Abstractions;

namespace Ironshift.Quality.Tests.Autoplay;

public class AutoplayTests(ITestOutputHelper output)
{
    /// <summary>
    /// Shared by the tests and by the parallel loops inside them; what keeps runs apart is the
    /// --data-dir passed to each one.
    /// </summary>
    static readonly GameRunner Game = GameRunner.Beside();
    /// <summary>A headless mission takes seconds; only a hang takes this long, however busy the machine.</summary>
    static readonly TimeSpan HangLimit = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Builds the starting save. The doubled dollar sign makes single braces plain JSON, and only
    /// double braces insert a value. Only Robot0 is owned, and consent is already recorded. Callers
    /// unlock the same level that they then request with --level.
    /// </summary>
    static string Settings(int unlocked, int coins = 0) => $$"""
        { "format": 1, "int": { "GDPRPolicy": 1, "LastLevelUnLock": {{unlocked}}, "Robot0": 1, "Robot1": 0, "Robot2": 0, "Robot3": 0, "Robot4": 0, "Robot5": 0, "totalCoins": {{coins}} }, "float": {}, "string": {} }
        """;

    /// <summary>
    /// The figures hang together: 2000 coins pay the 1500 for robot 1 and leave 500. The log shows
    /// the purchase and its use in the mission, the settings file that it was stored.
    /// </summary>
    [Fact]
    public void With_2000_coins_the_bot_reads_the_balance_on_screen_buys_robot_1_and_plays_it()
    {
        using var dir = new ScratchDir();
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), Settings(1, coins: 2000));
        var r = Game.Run(["--headless", "--autoplay", "--level", "1", "--data-dir", data], HangLimit);
        // Checked before the log is opened, so a crash or hang is reported with the game's output
        // instead of as a missing file.
        Expect.Exit(0, r, data, "a headless autoplay of level 1 with 2000 coins");
        var log = File.ReadAllText(Path.Combine(data, "ironshift.log"));
        Assert.Contains("autoplay: bought robot 1 for 1500 of 2000 coins", log);
        // Winning is not required here. [^\n]* cannot cross a line end, so the robot must be named
        // in the result line itself.
        Assert.Matches(@"autoplay: level 1 (won|lost)[^\n]*, robot 1", log);   // the mission was played with it
        var stored = KillRun.ReadSettings(Path.Combine(data, "settings.json"))!;
        Assert.Equal("1", stored["Robot1"]);
        Assert.Equal("0", stored["Robot2"]);                                      // 500 left covers nothing more
    }

    /// <summary>
    /// No settings are written and no seed is passed, so the bot starts at the consent question
    /// without a prepared save.
    /// </summary>
    [Fact]
    public void From_a_fresh_data_folder_the_bot_wins_level_1_and_the_unlock_is_stored()
    {
        using var dir = new ScratchDir();
        var dump = dir.File("s.json");
        var r = Game.Run(["--headless", "--autoplay", "--level", "1", "--data-dir", dir.File("data"), "--dump-state", dump], HangLimit);
        Expect.Exit(0, r, dir.File("data"), "a headless autoplay of level 1");
        Assert.Matches(@"autoplay: level 1 won in \d", File.ReadAllText(Path.Combine(dir.File("data"), "ironshift.log")));
        using var doc = JsonDocument.Parse(File.ReadAllBytes(dump));
        var root = doc.RootElement;
        Assert.Equal("Menu", root.GetProperty("scene").GetString()); // back on the menu after the win
        var settings = root.GetProperty("settings");
        Assert.Equal(2, settings.GetProperty("LastLevelUnLock").GetInt32());
        Assert.Equal(1, settings.GetProperty("Level1").GetInt32());
        Assert.Equal(1, settings.GetProperty("GDPRPolicy").GetInt32()); // it answered the consent question
        // Three kills at 500 and a win paying 500 to 999.
        Assert.InRange(settings.GetProperty("totalCoins").GetInt32(), 3 * 500 + 500, 3 * 500 + 999);
        // The stored file says the same after the process has gone.
        var stored = KillRun.ReadSettings(Path.Combine(dir.File("data"), "settings.json"))!;
        // The dump holds numbers, but ReadSettings returns values as text, hence the quoted 2.
        Assert.Equal("2", stored["LastLevelUnLock"]);
    }

    /// <summary>Levels 1 to 3, ten seeds each, headless through the whole game: at least eight wins of ten per level, each within the mission's time.</summary>
    [Fact]
    public void The_bot_wins_levels_1_to_3_for_at_least_8_of_10_seeds()
    {
        // Filled from several threads at once and in no fixed order, which is why the report below
        // sorts by level and seed.
        var results = new ConcurrentBag<(int level, int seed, bool won, double seconds, string line)>();
        var cases = from level in Enumerable.Range(1, 3) from seed in Enumerable.Range(1, 10) select (level, seed);
        // Half the processors, kept within 1 to 8: 4 give 2 runs at a time, 32 give 8. The lower
        // bound matters on a single processor, where 1 / 2 is 0, a value ParallelOptions rejects.
        Parallel.ForEach(cases, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 8) }, c =>
        {
            using var dir = new ScratchDir();
            var data = dir.File("data");
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "settings.json"), Settings(c.level));
            var r = Game.Run(["--headless", "--autoplay", "--level", c.level.ToString(), "--seed", c.seed.ToString(), "--data-dir", data], HangLimit);
            // A lost mission must also exit with 0; losses count only in the tally after the loop.
            // An assertion failing in here ends the whole test.
            Expect.Exit(0, r, data, $"the bot's level {c.level} with seed {c.seed}");
            var log = File.ReadAllText(Path.Combine(data, "ironshift.log"));
            // Group 2 is exactly "won", or "lost" with any reason up to the time. A line with
            // "level 2 won in 83.4 s" gives 2, won and 83.4; the tail keeps the rest of the line
            // for the car check.
            var m = Regex.Match(log, @"autoplay: level (\d+) (won|lost[^\n]*?) in ([\d.]+) s[^\n]*");
            Assert.True(m.Success, $"level {c.level} seed {c.seed}: expected a line 'autoplay: level {c.level} won|lost ... in N s' in the log; got none. {Expect.Describe(r, data)}");
            Assert.Equal(c.level.ToString(), m.Groups[1].Value);
            // The invariant culture reads 83.4 correctly even where the machine's own culture
            // writes decimals with a comma.
            results.Add((c.level, c.seed, m.Groups[2].Value == "won", double.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture), m.Value));
        });
        foreach (var g in results.GroupBy(r => r.level).OrderBy(g => g.Key))
        {
            // The 10 is written out here and must change together with the seed range above.
            output.WriteLine($"level {g.Key}: {g.Count(r => r.won)}/10 won, {g.Count(r => r.line.Contains("by robot and car"))} by car as well, " + string.Join(", ", g.OrderBy(r => r.seed).Select(r => $"seed {r.seed} {(r.won ? "won" : "lost")} {r.seconds:F0} s")));
            Assert.True(g.Count(r => r.won) >= 8, $"level {g.Key}: expected at least 8 wins of 10, got {g.Count(r => r.won)}:\n" + string.Join("\n", g.Select(r => r.line)));
        }
        // The bot crosses the district by car and comes back to fight in most missions.
        Assert.True(results.Count(r => r.line.Contains("by robot and car")) >= results.Count / 2, $"expected at least {results.Count / 2} of {results.Count} missions by robot and car, got {results.Count(r => r.line.Contains("by robot and car"))}:\n" + string.Join("\n", results.Select(r => r.line)));
    }

    /// <summary>
    /// The person-like style plays the first two levels through the whole game for five seeds each:
    /// it wins most of them and says so in its own log line, with the armour left.
    /// </summary>
    [Fact]
    public void The_person_like_style_wins_the_first_levels_and_logs_its_style_and_armour()
    {
        var lines = new ConcurrentBag<(int level, string line)>();
        var cases = from level in Enumerable.Range(1, 2) from seed in Enumerable.Range(1, 5) select (level, seed);
        Parallel.ForEach(cases, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 4) }, c =>
        {
            using var dir = new ScratchDir();
            var data = dir.File("data");
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "settings.json"), Settings(c.level));
            var r = Game.Run(["--headless", "--autoplay", "--autoplay-style", "human", "--level", c.level.ToString(), "--seed", c.seed.ToString(), "--data-dir", data], TimeSpan.FromMinutes(4));
            var log = File.ReadAllText(Path.Combine(data, "ironshift.log"));
            // Stricter than the pattern of the test above: kills and armour must follow the time,
            // and the match runs to the line end, so the style can be checked as its last words.
            var m = Regex.Match(log, @"autoplay: level (\d+) (won|lost[^\n]*?) in ([\d.]+) s, \d+/\d+ kills, armour (\d+)%[^\n]*");
            Assert.True(r.ExitCode == 0 && m.Success, $"level {c.level} seed {c.seed}: exit {r.ExitCode}, {r.Output}");
            Assert.EndsWith("style human", m.Value);
            Assert.InRange(int.Parse(m.Groups[4].Value), 0, 100);
            lines.Add((c.level, m.Value));
        });
        foreach (var g in lines.GroupBy(l => l.level))
        {
            output.WriteLine(string.Join("\n", g.Select(l => l.line)));
            // Four wins of the five seeds are enough, so one loss per level is tolerated.
            Assert.True(g.Count(l => l.line.Contains(" won in ")) >= 4, string.Join("\n", g.Select(l => l.line)));
        }
    }
}
