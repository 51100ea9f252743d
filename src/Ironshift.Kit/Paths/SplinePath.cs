using System.Numerics;

namespace Ironshift.Kit.Paths;

/// <summary>
/// A smooth curve through control points (a centripetal Catmull-Rom spline: it passes through every
/// point and never loops or overshoots at uneven spacing), either a closed loop or an open run, measured
/// by arc length so that a follower at a steady speed moves evenly along it. Built once; reading it
/// allocates nothing. Many followers may share one path.
/// </summary>
public sealed class SplinePath
{
    readonly Vector3[] points;
    readonly int segments;
    readonly int samplesPerSegment;
    // cumulative length at each sample; sample k sits at curve parameter k / samplesPerSegment
    readonly float[] lengths;
    readonly List<PathFollower> followers = new();

    /// <param name="controlPoints">At least two points (three for a loop), no two neighbours equal.</param>
    /// <param name="closed">True for a loop: the last point joins the first.</param>
    /// <param name="samplesPerSegment">How finely the length is measured between two control points, at least; long segments are measured every half metre.</param>
    public SplinePath(IReadOnlyList<Vector3> controlPoints, bool closed, int samplesPerSegment = 24, string name = "Path")
    {
        ArgumentNullException.ThrowIfNull(controlPoints);
        if (controlPoints.Count < (closed ? 3 : 2))
            throw new ArgumentException($"path '{name}' needs at least {(closed ? 3 : 2)} points, has {controlPoints.Count}");
        for (int i = 0; i < controlPoints.Count; i++)
        {
            var p = controlPoints[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                throw new ArgumentException($"path '{name}': point {i} is not finite");
            int j = i + 1;
            if (j == controlPoints.Count) { if (!closed) break; j = 0; }
            if (Vector3.DistanceSquared(p, controlPoints[j]) < 1e-6f)
                throw new ArgumentException($"path '{name}': points {i} and {j} are the same");
        }
        this.name = name;
        this.closed = closed;
        points = controlPoints.ToArray();
        segments = closed ? points.Length : points.Length - 1;
        float longest = 0;
        for (int i = 0; i < segments; i++) longest = MathF.Max(longest, Vector3.Distance(points[i], points[(i + 1) % points.Length]));
        this.samplesPerSegment = Math.Max(Math.Max(2, samplesPerSegment), (int)MathF.Ceiling(longest / 0.5f));
        lengths = new float[segments * this.samplesPerSegment + 1];
        var prev = Curve(0f);
        for (int k = 1; k < lengths.Length; k++)
        {
            var p = Curve(k / (float)this.samplesPerSegment);
            lengths[k] = lengths[k - 1] + Vector3.Distance(prev, p);
            prev = p;
        }
        length = lengths[^1];
    }

    public string name { get; }
    public bool closed { get; }
    /// <summary>Length along the curve in metres.</summary>
    public float length { get; }

    /// <summary>The enabled followers on this path, in the order they joined.</summary>
    public IReadOnlyList<PathFollower> Followers => followers;
    internal void Join(PathFollower f) { if (!followers.Contains(f)) followers.Add(f); }
    internal void Leave(PathFollower f) => followers.Remove(f);

    /// <summary>A distance brought onto the path: wrapped round a loop, clamped to an open run's ends.</summary>
    public float Wrap(float distance)
    {
        if (!float.IsFinite(distance)) return 0f;
        if (!closed) return Math.Clamp(distance, 0f, length);
        float d = distance % length;
        return d < 0 ? d + length : d;
    }

    /// <summary>How far ahead <paramref name="to"/> lies from <paramref name="from"/> along the direction of travel (a loop wraps; an open run may give a negative value).</summary>
    public float Ahead(float from, float to)
    {
        float d = to - from;
        if (!closed) return d;
        d %= length;
        return d < 0 ? d + length : d;
    }

    public Vector3 PositionAt(float distance) { Sample(distance, out var p, out _); return p; }

    /// <summary>The unit direction of travel at <paramref name="distance"/>.</summary>
    public Vector3 DirectionAt(float distance) { Sample(distance, out _, out var t); return t; }

    /// <summary>The point at <paramref name="distance"/> metres along the path and the unit direction of travel there.</summary>
    public void Sample(float distance, out Vector3 position, out Vector3 direction)
    {
        float u = ParameterAt(Wrap(distance));
        position = Curve(u);
        // the tangent from a short chord: exact enough and safe where the derivative is tiny
        float h = 0.5f / samplesPerSegment;
        float u0 = u - h, u1 = u + h;
        if (!closed) { u0 = MathF.Max(0, u0); u1 = MathF.Min(segments, u1); }
        var d = Curve(u1) - Curve(u0);
        float l = d.Length();
        direction = l > 1e-6f ? d / l : Vector3.UnitZ * -1f;
    }

    /// <summary>The curve parameter (segment index plus fraction) at a distance already on the path.</summary>
    float ParameterAt(float s)
    {
        int lo = 0, hi = lengths.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (lengths[mid] <= s) lo = mid; else hi = mid;
        }
        float span = lengths[hi] - lengths[lo];
        float f = span > 1e-9f ? (s - lengths[lo]) / span : 0f;
        return (lo + Math.Clamp(f, 0f, 1f)) / samplesPerSegment;
    }

    Vector3 P(int i)
    {
        int n = points.Length;
        if (closed) return points[((i % n) + n) % n];
        if (i < 0) return 2 * points[0] - points[1];
        if (i >= n) return 2 * points[n - 1] - points[n - 2];
        return points[i];
    }

    /// <summary>The curve at parameter <paramref name="u"/> (0 to the segment count).</summary>
    Vector3 Curve(float u)
    {
        int seg = (int)MathF.Floor(u);
        if (seg >= segments) seg = segments - 1;
        if (seg < 0) seg = 0;
        float t = u - seg;
        var p0 = P(seg - 1); var p1 = P(seg); var p2 = P(seg + 1); var p3 = P(seg + 2);
        // centripetal knots: the spacing of the parameter follows the square root of the chord lengths
        float t01 = MathF.Max(MathF.Sqrt(Vector3.Distance(p0, p1)), 1e-4f);
        float t12 = MathF.Max(MathF.Sqrt(Vector3.Distance(p1, p2)), 1e-4f);
        float t23 = MathF.Max(MathF.Sqrt(Vector3.Distance(p2, p3)), 1e-4f);
        var m1 = (p2 - p1 + t12 * ((p1 - p0) / t01 - (p2 - p0) / (t01 + t12)));
        var m2 = (p2 - p1 + t12 * ((p3 - p2) / t23 - (p3 - p1) / (t12 + t23)));
        float t2 = t * t, t3 = t2 * t;
        return (2 * t3 - 3 * t2 + 1) * p1 + (t3 - 2 * t2 + t) * m1 + (-2 * t3 + 3 * t2) * p2 + (t3 - t2) * m2;
    }
}
