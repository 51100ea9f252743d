using Ironshift.Faults;
using Xunit.Abstractions;

namespace Ironshift.Quality.Tests.Faults;

public class DamagedInputTests(ITestOutputHelper output)
{
    /// <summary>
    /// Every way of damaging every file the game reads, once: the settings, each content file, a
    /// script and a recording, each truncated, with garbage, a value of the wrong type, a huge number,
    /// deep nesting, empty, a directory in its place, without read permission, a pipe, a link to a
    /// device, far too large and with a lone surrogate; a recording damaged in its header and its
    /// frames or cut at a line end; the data folder full, read-only, held by a second copy, with a
    /// link or a folder at the temporary file. No run may crash or hang or lose progress silently;
    /// each goes on from defaults with the damaged copy kept aside, or exits 2 naming the file.
    /// (The tool runs a thousand of these: tools/Ironshift.Faults.)
    /// </summary>
    [Fact]
    public void No_damaged_file_crashes_or_hangs_the_game()
    {
        var run = new DamagedInputRun(GameRunner.Beside()) { Jobs = Math.Clamp(Environment.ProcessorCount / 2, 1, 6), Timeout = TimeSpan.FromMinutes(3) }; // a hang, not a slow machine
        int count = run.PairCount();
        var clock = DamagedInputRun.StartClock();
        var results = run.Run(count, seed: 7);
        var report = DamagedInputRun.Report(results, clock.Elapsed);
        output.WriteLine(report);
        Assert.True(results.All(r => r.Passed), report);
        // The settings are the player's: every damaged copy that could be moved is kept, none is lost.
        Assert.Contains(results, r => r.Outcome == Outcome.DefaultsKeptAside);
        Assert.Contains(results, r => r.Outcome == Outcome.RefusedNamed && r.NamesField);
        foreach (var family in new[] { "pipe", "device link", "oversized", "lone surrogate", "recording header", "recording frame", "recording cut short", "second instance", "temporary file" })
            Assert.Contains(results, r => DamagedInputRun.Family(r) == family);
    }
}
