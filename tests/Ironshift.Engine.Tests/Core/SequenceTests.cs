/*
 * Checks work spread over frames: sequences that yield waits, calls made later by method name, and
 * actions posted from another thread. Make builds a world with one Timeline, whose routines write
 * a mark with each step they take, and the tests then advance the world and count marks or pings.
 * The first stretch of a sequence runs inside StartSequence itself, so a mark exists before any
 * frame is stepped.
 */
using System.Collections;
using Ironshift.Engine;

namespace Ironshift.Engine.Tests.Core;

public class SequenceTests
{
    sealed class Timeline : Behaviour
    {
        public readonly List<string> Marks = new();
        public int Pings;

        public IEnumerator Countdown()
        {
            Marks.Add($"start@{Time.frameCount}");
            yield return new WaitSeconds(1f);
            Marks.Add($"1s@{Time.frameCount}");
            yield return null;
            Marks.Add($"next@{Time.frameCount}");
            yield return Wait.EndOfFrame;
            Marks.Add($"eof@{Time.frameCount}");
        }

        public IEnumerator Forever()
        {
            while (true) { Marks.Add("tick"); yield return new WaitSeconds(0.5f); }
        }

        public void Ping() => Pings++;
        void Secret() => Marks.Add("secret");
        /// <summary>
        /// Secret is private, so its name can be given with nameof only from inside the class; the
        /// test goes through this method.
        /// </summary>
        public void Hidden() => CallLater(nameof(Secret), 0f);
    }

    /// <summary>
    /// The caller owns the world and must dispose it, which the tests do with a using on the first
    /// item.
    /// </summary>
    static (TestWorld, Timeline) Make()
    {
        Timeline? t = null;
        var w = new TestWorld(s => { var o = new SceneObject("T"); t = o.Add<Timeline>(); s.Add(o); });
        return (w, t!);
    }

    [Fact]
    public void Waits_of_seconds_next_frame_and_end_of_frame_resume_when_due()
    {
        var (w, t) = Make();
        using var _ = w;
        t.StartSequence(t.Countdown());
        Assert.Equal(new[] { "start@0" }, t.Marks); // runs to its first wait at once
        w.Step(59);
        Assert.Single(t.Marks);
        w.Step(1); // 60 frames of 1/60 s: one second of game time
        Assert.Equal("1s@60", t.Marks[1]);
        w.Step(1);
        // The null wait ends one frame later, in 61, and the end-of-frame wait ends within that
        // same frame.
        Assert.Equal(new[] { "start@0", "1s@60", "next@61", "eof@61" }, t.Marks);
    }

    [Fact]
    public void Time_scale_zero_holds_sequences_and_delayed_calls_and_one_releases_them()
    {
        var (w, t) = Make();
        using var _ = w;
        t.StartSequence(t.Countdown());
        t.CallLater(nameof(Timeline.Ping), 0.5f);
        w.Step(15);
        w.Rt.Time.timeScale = 0f;
        w.Step(600);
        Assert.Single(t.Marks);
        Assert.Equal(0, t.Pings);
        Assert.True(t.IsCallPending(nameof(Timeline.Ping)));
        w.Rt.Time.timeScale = 1f;
        // 15 frames before the freeze and 15 after it make 30, or 0.5 s, which is when Ping falls
        // due.
        w.Step(15);
        Assert.Equal(1, t.Pings);
        w.Step(30);
        // 60 unfrozen frames in all make one second: the start mark and the one-second mark, with
        // the next one still a frame away.
        Assert.Equal(2, t.Marks.Count);
    }

    [Fact]
    public void Sequences_stop_by_handle_by_name_and_when_their_object_goes_away()
    {
        var (w, t) = Make();
        using var _ = w;
        var s = t.StartSequence(nameof(Timeline.Forever))!;
        // Slightly more than a second, so that the tick due at 1.0 s is surely included.
        w.StepSeconds(1.01f);
        Assert.Equal(3, t.Marks.Count); // 0, 0.5, 1.0
        t.StopSequence(nameof(Timeline.Forever));
        w.StepSeconds(2f);
        Assert.Equal(3, t.Marks.Count);
        Assert.True(s.IsDone);

        t.StartSequence(t.Forever());
        t.gameObject.SetActive(false); // deactivation ends sequences
        t.gameObject.SetActive(true);
        w.StepSeconds(2f);
        // The fourth mark is the tick made inside StartSequence. Switching the object off ended
        // the sequence, and switching it on again does not revive it.
        Assert.Equal(4, t.Marks.Count);

        t.StartSequence(t.Forever());
        w.Rt.Destroy(t.gameObject);
        w.StepSeconds(2f);
        Assert.Equal(5, t.Marks.Count);
        // The runner itself must hold nothing any more; a silent sequence still kept there would
        // be a leak.
        Assert.Equal(0, w.Rt.Sequences.Count);
    }

    [Fact]
    public void Repeating_calls_run_on_their_rate_until_cancelled_and_unknown_names_log_an_error()
    {
        var (w, t) = Make();
        using var _ = w;
        t.CallRepeating(nameof(Timeline.Ping), 0.1f, 0.25f);
        w.StepSeconds(1.0f); // 0.1, 0.35, 0.6, 0.85
        Assert.Equal(4, t.Pings);
        t.CancelCall(nameof(Timeline.Ping));
        Assert.False(t.IsCallPending());
        w.StepSeconds(1f);
        Assert.Equal(4, t.Pings);

        t.CallLater("NoSuchMethod", 0.1f);
        // No frame has been stepped since the call, so the unknown name is reported when the call
        // is requested and not when it falls due.
        Assert.Contains(w.Rt.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Timeline") && l.Text.Contains("NoSuchMethod"));
        Assert.Null(t.StartSequence("NoSuchRoutine"));
        Assert.True(w.Rt.Log.ContainsPart("NoSuchRoutine"));

        t.Hidden(); // private methods are reachable by name too
        w.Step();
        Assert.Contains("secret", t.Marks);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_next_frame_in_order()
    {
        var (w, t) = Make();
        using var _ = w;
        int mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(int, int)>();
        var worker = new Thread(() =>
        {
            // Each pass copies the counter, because a lambda captures the loop variable itself and
            // could read a later value by the time it runs.
            for (int i = 0; i < 3; i++) { int k = i; w.Rt.MainThread.Post(() => seen.Add((k, Environment.CurrentManagedThreadId))); }
        });
        worker.Start();
        // Once the thread has been joined all three posts are made, so the empty list below shows
        // that they wait for a frame and are not merely late.
        worker.Join();
        Assert.Empty(seen);
        w.Step();
        Assert.Equal(new[] { (0, mainThread), (1, mainThread), (2, mainThread) }, seen);
    }
}
