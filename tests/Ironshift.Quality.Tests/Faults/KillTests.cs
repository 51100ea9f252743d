using Ironshift.Faults;
using Xunit.Abstractions;

namespace Ironshift.Quality.Tests.Faults;

public class KillTests(ITestOutputHelper output)
{
    /// <summary>
    /// The game killed at random moments while the bot plays: the settings file always reads back,
    /// the next start takes it as it is, and it holds every value of the last frame known to have
    /// ended. (The tool kills it a hundred times: tools/Ironshift.Faults.) Each kill is aimed at a
    /// frame of play, not at a moment of the clock, so it lands in play on a machine of any speed.
    /// </summary>
    [Fact]
    public void A_kill_at_any_moment_leaves_the_settings_whole_and_up_to_the_last_completed_frame()
    {
        var run = new KillRun(GameRunner.Beside()) { Jobs = Math.Clamp(Environment.ProcessorCount / 3, 1, 4), Frames = 600 };
        var clock = DamagedInputRun.StartClock();
        var results = run.Run(8, seed: 11);
        var report = KillRun.Report(results, clock.Elapsed);
        output.WriteLine(report);
        Assert.True(results.All(r => r.Passed), report);
        // killed in play, not only during the start
        Assert.True(results.Any(r => r.LastCompletedFrame > 300), $"expected a kill after frame 300 of play; the last completed frames were {string.Join(", ", results.Select(r => r.LastCompletedFrame))}\n{report}");
    }
}
