/*
 * Checks SplinePath geometry and how PathFollower moves along it: even speed, laps, ends, pausing,
 * easing and queueing. World builds one follower on a given path, and the tests step it at 60
 * frames a second and compare its position with what speed times time predicts. Followers that
 * share a path object also keep their distance from one another, which the queue test relies on.
 */
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Kit.Paths;

namespace Ironshift.Kit.Tests.Paths;

public class PathFollowerTests
{
    static readonly Vector3[] Square = { new(0, 0, 0), new(40, 0, 0), new(40, 0, 40), new(0, 0, 40) };
    /// <summary>
    /// Neighbouring points lie from 3 m to about 47 m apart, so a follower that moved evenly by
    /// curve parameter instead of by length would visibly change speed.
    /// </summary>
    static readonly Vector3[] Uneven = { new(0, 0, 0), new(3, 0, 0), new(50, 0, 2), new(52, 0, 30), new(10, 0, 33) };

    /// <summary>
    /// The configure action runs last, so it can override the values set from the arguments.
    /// </summary>
    static (KitWorld world, PathFollower follower) World(SplinePath path, float speed, float distance = 0f, Action<PathFollower>? configure = null)
    {
        PathFollower f = null!;
        var w = new KitWorld(s =>
        {
            var o = new SceneObject("Car");
            f = o.Add<PathFollower>(x => { x.path = path; x.speed = speed; x.distance = distance; configure?.Invoke(x); });
            s.Add(o);
        });
        return (w, f);
    }

    [Fact]
    public void A_follower_on_a_closed_loop_comes_back_to_its_start_after_one_length()
    {
        var path = new SplinePath(Square, closed: true);
        var (w, f) = World(path, speed: 12f);
        using var _ = w;
        w.Step();
        var start = path.PositionAt(0);
        // a whole number of frames close to one lap; the remainder is at most one frame's travel
        int frames = (int)MathF.Round(path.length / 12f * 60f);
        // One step has already run, so this makes up the full lap. A 170 m path would give 170 /
        // 12 * 60 = 850 frames, and a frame covers 12 / 60 = 0.2 m, which is the tolerance below.
        w.Step(frames - 1);
        Assert.True(Vector3.Distance(f.transform.position, start) < 12f / 60f + 0.01f, $"ended {f.transform.position}, started {start}");
        Assert.True(Vector3.Distance(path.PositionAt(path.length), start) < 1e-3f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Speed_is_even_along_an_unevenly_spaced_curve(bool closed)
    {
        var path = new SplinePath(Uneven, closed);
        var (w, f) = World(path, speed: 9f, configure: x => x.end = PathEnd.Stop);
        using var _ = w;
        w.Step();
        var prev = f.transform.position;
        // Ends a metre short of the full length, because an open path would cut the last step
        // short at its end and fail the even-step check.
        int frames = (int)((path.length - 1f) / 9f * 60f);
        for (int i = 0; i < frames; i++)
        {
            w.Step();
            var p = f.transform.position;
            float step = Vector3.Distance(p, prev);
            // A frame should cover 9 / 60 = 0.15 m; three percent either way allows 0.1455 to
            // 0.1545 m.
            Assert.InRange(step, 9f / 60f * 0.97f, 9f / 60f * 1.03f);
            // heading along the curve: forward is −Z of the object
            var dir = path.DirectionAt(f.distance);
            Assert.True(Vector3.Dot(f.transform.forward, dir) > 0.999f);
            prev = p;
        }
    }

    [Fact]
    public void The_curve_passes_through_every_control_point()
    {
        var path = new SplinePath(Uneven, closed: true, samplesPerSegment: 64);
        foreach (var p in Uneven)
        {
            float best = float.MaxValue;
            // Sampling every 2 cm puts some sample within about 1 cm of the nearest place on the
            // curve, so the 2 cm limit tests the curve and not the sampling.
            for (float s = 0; s < path.length; s += 0.02f) best = MathF.Min(best, Vector3.Distance(path.PositionAt(s), p));
            Assert.True(best < 0.02f, $"{p} missed by {best}");
        }
    }

    [Fact]
    public void An_open_run_stops_at_its_end_or_destroys_its_object()
    {
        var path = new SplinePath(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, -10) }, closed: false);
        var (w, f) = World(path, speed: 5f);
        using (w)
        {
            // The 10 m take 2 s at 5 m/s, so the follower has long arrived. The exact comparison
            // needs it to be set on the end point, not merely near it.
            w.StepSeconds(4);
            Assert.Equal(new Vector3(0, 0, -10), f.transform.position);
            Assert.Equal(0f, f.currentSpeed);
        }
        var (w2, f2) = World(path, speed: 5f, configure: x => x.end = PathEnd.Destroy);
        using (w2)
        {
            w2.StepSeconds(4);
            Assert.True(f2.gameObject.IsDestroyed);
        }
    }

    [Fact]
    public void Pause_holds_until_resume_and_never_resumes_by_itself()
    {
        var path = new SplinePath(Square, closed: true);
        var (w, f) = World(path, speed: 10f);
        using var _ = w;
        w.StepSeconds(1);
        f.Pause();
        // The follower halts within this step, since no braking is configured here; reading the
        // position afterwards gives the value that must then stay exactly the same.
        w.Step();
        var held = f.transform.position;
        w.StepSeconds(20);
        Assert.Equal(held, f.transform.position);
        Assert.True(f.isPaused);
        f.Resume();
        w.StepSeconds(1);
        Assert.True(Vector3.Distance(held, f.transform.position) > 9f);
    }

    [Fact]
    public void Braking_and_acceleration_ease_the_speed()
    {
        var path = new SplinePath(Square, closed: true);
        var (w, f) = World(path, speed: 10f, configure: x => { x.acceleration = 5f; x.braking = 20f; });
        using var _ = w;
        // Speed grows by 5 m/s each second, so about 5 m/s after one; after three it would be 15
        // but is held at 10.
        w.StepSeconds(1);
        Assert.InRange(f.currentSpeed, 4.8f, 5.2f);
        w.StepSeconds(2);
        Assert.Equal(10f, f.currentSpeed);
        f.Pause();
        // Braking takes off 20 m/s each second: 10 - 20 * 0.25 = 5, and the next half second is
        // more than enough to reach 0 without going negative.
        w.StepSeconds(0.25f);
        Assert.InRange(f.currentSpeed, 4.8f, 5.2f);
        w.StepSeconds(0.5f);
        Assert.Equal(0f, f.currentSpeed);
    }

    [Fact]
    public void A_queue_forms_behind_a_paused_follower_without_anyone_driving_into_it()
    {
        // The three followers must share this one path object, as the gaps are measured along it.
        var path = new SplinePath(Square, closed: true);
        PathFollower lead = null!, a = null!, b = null!;
        using var w = new KitWorld(s =>
        {
            PathFollower Add(string n, float d)
            {
                var o = new SceneObject(n);
                var f = o.Add<PathFollower>(x => { x.path = path; x.speed = 10f; x.distance = d; x.minGap = 8f; });
                s.Add(o);
                return f;
            }
            // The starting gaps are 20 m and 15 m, both wider than minGap, so each follower has
            // room to close up before it must stop.
            lead = Add("Lead", 60f); a = Add("A", 40f); b = Add("B", 25f);
        });
        w.Step();
        lead.Pause();
        w.StepSeconds(10);
        // Ahead measures forward along the path from the first distance to the second, so the
        // follower behind goes first.
        Assert.True(path.Ahead(a.distance, lead.distance) >= 8f - 1e-3f);
        Assert.True(path.Ahead(b.distance, a.distance) >= 8f - 1e-3f);
        Assert.True(path.Ahead(a.distance, lead.distance) < 8.5f, "the queue closes up");
        Assert.True(a.currentSpeed < 0.1f && b.currentSpeed < 0.1f);
        lead.Resume();
        w.StepSeconds(3);
        Assert.True(a.currentSpeed > 5f && b.currentSpeed > 5f);
    }

    /// <summary>
    /// Two points are enough for an open path, as the stop test shows, so the second case fails
    /// because the path is closed.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void Too_few_points_are_refused(int count, bool closed)
    {
        var pts = Square.Take(count).ToArray();
        Assert.Throws<ArgumentException>(() => new SplinePath(pts, closed, name: "Short"));
    }

    [Fact]
    public void Repeated_points_are_refused_with_their_indices()
    {
        // Indices count from zero: the two equal points are the second and third in the array.
        var e = Assert.Throws<ArgumentException>(() => new SplinePath(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitX }, closed: false, name: "Twice"));
        Assert.Contains("points 1 and 2", e.Message);
    }
}
