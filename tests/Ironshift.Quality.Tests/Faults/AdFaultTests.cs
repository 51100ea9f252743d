using Ironshift.Faults;
using Xunit.Abstractions;

namespace Ironshift.Quality.Tests.Faults;

/// <summary>
/// Ad networks that misbehave must not stop play, and the game's handlers of their callbacks must
/// run on the main thread whatever thread the network calls back on. (The tool plays longer: tools/Ironshift.Faults ads.)
/// </summary>
[Collection("in-process game")]
public class AdFaultTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(AdFault.NeverFill)]
    [InlineData(AdFault.AlwaysFail)]
    [InlineData(AdFault.SixtySeconds)]
    [InlineData(AdFault.ManyThreadsAtOnce)]
    public void Play_goes_on_and_every_handler_runs_on_the_main_thread(AdFault fault)
    {
        // Consent, the menu, a mission and more: past the sixty seconds of the slowest network.
        var r = AdFaultRun.Run(fault, seconds: 90);
        output.WriteLine(r.ToString());
        Assert.True(r.OffMainLines == 0, "written off the main thread: " + string.Join(" | ", r.OffMainSamples));
        Assert.Empty(r.Errors);
        Assert.True(r.MissionSeconds > 20, $"play stood still: {r.Doing} on {r.Scene}");
        Assert.True(r.Missions >= 1, $"no mission ended: {r.Doing} on {r.Scene}");
        Assert.True(r.HandlerLines > 0, $"expected the networks' handlers to log on the main thread; none did: {r}");
        if (fault == AdFault.ManyThreadsAtOnce)
        {
            Assert.True(r.CallbackThreads >= 5, $"only {r.CallbackThreads} callback threads");
            Assert.True(r.AdsShown >= 1, "no ad was shown, so no close was pressed");
        }
        else if (fault != AdFault.SixtySeconds) Assert.Equal(0, r.AdsShown); // nothing fills; a slow network may fill in the end
    }
}
