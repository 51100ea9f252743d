using Ironshift.Faults;
using Xunit.Abstractions;

namespace Ironshift.Quality.Tests.Faults;

public class DamagedInputTests(ITestOutputHelper output)
{
    /// <summary>
    /// Every way of damaging every file the game reads, once: the settings, each content file and a
    /// script, each truncated, with garbage, a value of the wrong type, a huge number, deep nesting,
    /// empty, a directory in its place and without read permission. No run may crash or hang; each
    /// goes on from defaults with the damaged copy kept aside, or exits 2 naming the file.
    /// (The tool runs a thousand of these: tools/Ironshift.Faults.)
    /// </summary>
    [Fact]
    public void No_damaged_file_crashes_or_hangs_the_game()
    {
        var run = new DamagedInputRun(GameRunner.Beside()) { Jobs = Math.Clamp(Environment.ProcessorCount / 2, 1, 6), Timeout = TimeSpan.FromMinutes(3) }; // a hang, not a slow machine
        int kinds = DamagedInputRun.CanTestPermissions ? DamagedInputRun.AllKinds.Length : DamagedInputRun.AllKinds.Length - 1;
        int count = run.Targets().Count * kinds;
        var clock = DamagedInputRun.StartClock();
        var results = run.Run(count, seed: 7);
        var report = DamagedInputRun.Report(results, clock.Elapsed);
        output.WriteLine(report);
        Assert.True(results.All(r => r.Passed), report);
        // The settings are the player's: every damaged copy that could be moved is kept, none is lost.
        Assert.Contains(results, r => r.Outcome == Outcome.DefaultsKeptAside);
        Assert.Contains(results, r => r.Outcome == Outcome.RefusedNamed && r.NamesField);
    }
}
