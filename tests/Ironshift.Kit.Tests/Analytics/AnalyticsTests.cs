/*
 * Checks that analytics events are kept in memory and, when the run has a data folder, appended to
 * a file as one JSON object per line. A separate writer does the file work, so tests call Flush
 * and require it to return true before they read the file or the failure count. Tests that touch
 * the disk work in a temporary folder and delete it in a finally block.
 */
using System.Text.Json;
using Ironshift.Engine;
using Ironshift.Kit.Analytics;

namespace Ironshift.Kit.Tests.Analytics;

public class AnalyticsTests
{
    static DirectoryInfo TempDir() => Directory.CreateTempSubdirectory("ironshift-analytics-");

    [Fact]
    public void Each_level_event_is_one_json_line_with_utc_time_event_and_level_data_appended_across_runs()
    {
        var dir = TempDir();
        try
        {
            for (int run = 0; run < 2; run++)
            {
                // Disposed at the end of each pass, so the second pass is a new run on the same
                // folder. It must add its two lines after the first two: levels 3, 3, then 4, 4.
                using var h = new Harness(new RuntimeOptions { DataDir = dir.FullName });
                var rt = h.Rt;
                var a = rt.Service<AnalyticsService>();
                a.LevelStart(AnalyticsService.LevelStartEvent, new Dictionary<string, object> { ["level_index"] = 3 + run });
                a.LevelComplete(AnalyticsService.LevelCompleteEvent, new Dictionary<string, object> { ["level_index"] = 3 + run });
                Assert.True(a.Flush(TimeSpan.FromMinutes(2)), "expected the analytics writer to finish its lines; it was still writing after 2 min (a hang)");
            }
            var lines = File.ReadAllLines(Path.Combine(dir.FullName, AnalyticsService.FileName));
            Assert.Equal(4, lines.Length);
            var expected = new[] { ("level_start", 3), ("level_complete", 3), ("level_start", 4), ("level_complete", 4) };
            for (int i = 0; i < lines.Length; i++)
            {
                using var doc = JsonDocument.Parse(lines[i]);
                var root = doc.RootElement;
                Assert.Equal(expected[i].Item1, root.GetProperty("event").GetString());
                var data = root.GetProperty("data");
                Assert.Equal(JsonValueKind.Number, data.GetProperty("level_index").ValueKind);
                Assert.Equal(expected[i].Item2, data.GetProperty("level_index").GetInt32());
                var time = root.GetProperty("time").GetString()!;
                Assert.EndsWith("Z", time);
                // Both styles are needed to keep the parsed value in UTC; a local time compared
                // with UtcNow would be off by the machine's zone offset.
                var when = DateTime.Parse(time, null, System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal);
                Assert.True(Math.Abs((DateTime.UtcNow - when).TotalMinutes) < 5);
            }
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_logged_once_and_the_game_goes_on()
    {
        var dir = TempDir();
        try
        {
            // The file's place is taken by a folder: every append fails.
            Directory.CreateDirectory(Path.Combine(dir.FullName, AnalyticsService.FileName));
            using var h = new Harness(new RuntimeOptions { DataDir = dir.FullName });
            var rt = h.Rt;
            var a = rt.Service<AnalyticsService>();
            for (int i = 0; i < 3; i++) a.Send(AnalyticsService.LevelStartEvent, new Dictionary<string, object> { ["level_index"] = i });
            Assert.True(a.Flush(TimeSpan.FromMinutes(2)), "expected the analytics writer to finish its lines; it was still writing after 2 min (a hang)");
            // Each failed event is counted, although only one warning is logged for the three of
            // them.
            Assert.Equal(3, a.FailedWrites);
            h.Step(3); // the warning is written on the main thread
            Assert.Single(rt.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("analytics: cannot write", StringComparison.Ordinal));
            Assert.Equal(3, a.Sent.Count); // still recorded in memory
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_run_without_a_data_folder_keeps_events_in_memory_and_writes_nothing()
    {
        using var h = new Harness();
        var rt = h.Rt;
        var a = rt.Service<AnalyticsService>();
        a.LevelStart(AnalyticsService.LevelStartEvent, new Dictionary<string, object> { ["level_index"] = 1 });
        Assert.Null(a.FilePath);
        Assert.Single(a.Sent);
        // Without a file there is nothing to wait for, so Flush succeeds even with no time
        // allowed.
        Assert.True(a.Flush(TimeSpan.Zero));
    }
}
