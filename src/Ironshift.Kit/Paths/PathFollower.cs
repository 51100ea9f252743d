using System.Numerics;
using Ironshift.Engine;

namespace Ironshift.Kit.Paths;

/// <summary>What a follower does at the far end of an open path.</summary>
public enum PathEnd
{
    /// <summary>Stays at the end.</summary>
    Stop,
    /// <summary>Jumps back to the start and runs again.</summary>
    Restart,
    /// <summary>Destroys its object.</summary>
    Destroy,
}

/// <summary>
/// Moves its object along a <see cref="SplinePath"/> at <see cref="speed"/> metres per second of game
/// time, turned so that its forward (−Z) points along the curve and its up stays up. Moves every frame
/// in the update phase, so the motion is as smooth as the frame rate; a kinematic rigid body on the
/// object carries its colliders along from the next physics step.
///
/// <see cref="Pause"/> stops it until <see cref="Resume"/> is called (nothing resumes it on its own).
/// Followers sharing a path keep <see cref="minGap"/> metres behind the one ahead of them, slowing
/// smoothly as they close in, so a queue forms behind a stopped one instead of driving through it.
/// Speed changes use <see cref="acceleration"/> and <see cref="braking"/> (0: at once).
/// </summary>
public sealed class PathFollower : Behaviour
{
    SplinePath? pathValue;
    bool paused;

    /// <summary>The path to follow; set before the object goes live or at any time after.</summary>
    public SplinePath? path
    {
        get => pathValue;
        set
        {
            if (pathValue == value) return;
            if (isActiveAndEnabled) pathValue?.Leave(this);
            pathValue = value;
            if (isActiveAndEnabled) pathValue?.Join(this);
        }
    }

    /// <summary>Cruising speed, metres per second.</summary>
    public float speed = 8f;
    /// <summary>Metres along the path; the start position before the first frame.</summary>
    public float distance;
    /// <summary>Metres added to the curve's height (the curve runs on the ground, the object's origin may not).</summary>
    public float heightOffset;
    public PathEnd end = PathEnd.Stop;
    /// <summary>m/s² of speeding up; 0 reaches the cruising speed at once.</summary>
    public float acceleration;
    /// <summary>m/s² of slowing down when paused; 0 stops at once.</summary>
    public float braking;
    /// <summary>Metres kept between this follower's position and the next one's ahead on the same path; 0 ignores the others.</summary>
    public float minGap;
    /// <summary>Turns the object along the curve; off leaves the rotation to others.</summary>
    public bool alignRotation = true;

    /// <summary>Speed along the path right now, metres per second.</summary>
    public float currentSpeed { get; private set; }
    public bool isPaused => paused;

    /// <summary>Stops following until <see cref="Resume"/>.</summary>
    public void Pause() => paused = true;
    public void Resume() => paused = false;
    /// <summary>Stops at once, without braking, until <see cref="Resume"/> (something is right in front).</summary>
    public void Halt() { paused = true; currentSpeed = 0f; }

    /// <summary>Puts the object on the path at its current <see cref="distance"/> at once.</summary>
    public void Snap()
    {
        if (pathValue == null) return;
        distance = pathValue.Wrap(distance);
        Place();
    }

    protected override void OnEnable() => pathValue?.Join(this);
    protected override void OnDisable() => pathValue?.Leave(this);
    protected override void Start() => Snap();

    protected override void Update() => Advance(Time.deltaTime);

    /// <summary>Moves on by <paramref name="dt"/> seconds (the update phase calls it with the frame time).</summary>
    public void Advance(float dt)
    {
        var p = pathValue;
        if (p == null || dt <= 0) return;
        float want = paused ? 0f : MathF.Max(0f, speed);
        if (minGap > 0 && !paused)
        {
            // close in on the follower ahead no faster than the gap allows: half the spare gap per second ahead
            float gap = GapAhead(p);
            if (gap < float.PositiveInfinity) want = MathF.Min(want, MathF.Max(0f, (gap - minGap) * 2f));
        }
        float v = currentSpeed;
        if (want > v) v = acceleration > 0 ? MathF.Min(want, v + acceleration * dt) : want;
        // braking eases a pause; slowing for the one ahead is always at once, so a queue is never driven into
        else if (want < v) v = braking > 0 && paused ? MathF.Max(want, v - braking * dt) : want;
        currentSpeed = v;
        if (v <= 0f) return;

        float next = distance + v * dt;
        if (!p.closed && next >= p.length)
        {
            switch (end)
            {
                case PathEnd.Restart: next -= p.length; break;
                case PathEnd.Destroy: distance = p.length; Place(); Destroy(gameObject); currentSpeed = 0; return;
                default: next = p.length; currentSpeed = 0; break;
            }
        }
        distance = p.Wrap(next);
        Place();
    }

    /// <summary>Metres to the nearest other follower ahead on the same path; infinity when there is none.</summary>
    public float GapAhead() => pathValue == null ? float.PositiveInfinity : GapAhead(pathValue);

    float GapAhead(SplinePath p)
    {
        float best = float.PositiveInfinity;
        var list = p.Followers;
        for (int i = 0; i < list.Count; i++)
        {
            var f = list[i];
            if (f == this) continue;
            float a = p.Ahead(distance, f.distance);
            // on an open path only those further along count; a loop wraps round
            if (a <= 0 && !(p.closed && a == 0)) continue;
            if (a < best) best = a;
        }
        return best;
    }

    void Place()
    {
        var p = pathValue!;
        p.Sample(distance, out var pos, out var dir);
        pos.Y += heightOffset;
        if (alignRotation) transform.SetPositionAndRotation(pos, MathUtil.LookRotation(dir, Vector3.UnitY));
        else transform.position = pos;
    }
}
