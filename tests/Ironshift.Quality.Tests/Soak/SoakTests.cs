using Ironshift.Faults;
using Xunit.Abstractions;

namespace Ironshift.Quality.Tests.Soak;

[Collection("in-process game")]
public class SoakTests(ITestOutputHelper output)
{
    /// <summary>
    /// Ten missions in one process, back on the menu after each: from the fourth on, the live
    /// objects, running sequences, updating components, physics bodies and navigation agents on the
    /// menu stay as they were, and the heap and resident memory do not climb. (The tool plays two
    /// hundred: tools/Ironshift.Faults soak.)
    /// </summary>
    [Fact]
    public void Missions_one_after_another_leave_nothing_behind()
    {
        var run = new SoakRun { Seed = 4 };
        var clock = DamagedInputRun.StartClock();
        var samples = run.Run(10);
        var report = SoakRun.Report(samples, clock.Elapsed, from: 4);
        output.WriteLine(report);
        Assert.Equal(10, samples.Count);
        var growth = SoakRun.Growth(samples, from: 4);
        Assert.True(growth.Count == 0, report);
        // The menu after any mission holds what it held before the first.
        Assert.All(samples, s => Assert.Equal(run.Baseline!.Objects, s.Objects));
        Assert.All(samples, s => Assert.Equal(0, s.Sequences - run.Baseline!.Sequences));
    }
}
