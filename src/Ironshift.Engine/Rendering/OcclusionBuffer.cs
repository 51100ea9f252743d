using System.Runtime.Intrinsics;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ironshift.Engine.Rendering;

/// <summary>
/// A coarse depth picture of the view made from solid boxes (the buildings), used to leave out
/// whatever they hide. It errs only one way: a pixel holds a depth only where one box covers the
/// whole pixel with a surface that is drawn (beyond the near plane), and that depth is the farthest
/// the box's surface reaches inside the pixel; a box is hidden only when every pixel its outline
/// touches holds a depth nearer than the box's nearest corner. Gaps between buildings, corners and
/// edges therefore stay open, and anything that might show through them is drawn.
/// Depths are kept as 1 / distance along the view axis, which is linear across the screen on a plane.
/// </summary>
public sealed class OcclusionBuffer
{
    public const int DefaultWidth = 160, DefaultHeight = 90;

    public int width { get; }
    public int height { get; }
    /// <summary>Per pixel the largest 1/depth that some box guarantees (0: nothing in front).</summary>
    readonly float[] near;
    Vector3 eye, right, up, forward;
    float tx, ty, nearPlane, invNear;
    /// <summary>Boxes drawn into the picture this frame.</summary>
    public int occluders { get; private set; }

    public OcclusionBuffer(int width = DefaultWidth, int height = DefaultHeight)
    {
        this.width = width; this.height = height;
        near = new float[width * height];
    }

    /// <summary>
    /// Clears the picture for a camera at <paramref name="eye"/> looking along <paramref name="forward"/>
    /// with <paramref name="up"/> (orthonormal), a vertical field of view in degrees, an aspect (width / height)
    /// and the near plane the renderer clips at.
    /// </summary>
    public void Begin(Vector3 eye, Vector3 forward, Vector3 up, float fieldOfViewDegrees, float aspect, float nearClip)
    {
        this.eye = eye; this.forward = forward; this.up = up;
        right = Vector3.Cross(forward, up);
        ty = MathF.Tan(Math.Clamp(fieldOfViewDegrees, 1f, 179f) * MathUtil.Deg2Rad / 2f);
        tx = ty * (aspect > 0 ? aspect : 16f / 9f);
        nearPlane = MathF.Max(0.01f, nearClip);
        invNear = 1f / nearPlane;
        Array.Clear(near);
        occluders = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    Vector3 ToView(Vector3 p)
    {
        var d = p - eye;
        return new Vector3(Vector3.Dot(d, right), Vector3.Dot(d, up), Vector3.Dot(d, forward));
    }

    /// <summary>Pixel coordinates (x right, y up, 0 to width / height) of a view-space point in front of the camera.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    Vector2 ToPixel(Vector3 v) => new((v.X / (v.Z * tx) + 1f) * 0.5f * width, (v.Y / (v.Z * ty) + 1f) * 0.5f * height);

    /// <summary>Draws a solid axis-aligned box. Boxes the camera is inside of, and boxes behind it, add nothing.</summary>
    public void AddBox(Vector3 min, Vector3 max)
    {
        bool vectors = UseVectors;
        // the box's faces that look at the camera, as planes n·p = d; 1/depth on such a plane is
        // a·px + b·py + c in pixel coordinates
        Span<Vector3> planes = stackalloc Vector3[3];
        int planeCount = 0;
        for (int axis = 0; axis < 3; axis++)
        {
            float e = axis == 0 ? eye.X : axis == 1 ? eye.Y : eye.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z, hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            Vector3 n; float d;
            if (e < lo) { n = -Axis(axis); d = -lo; }
            else if (e > hi) { n = Axis(axis); d = hi; }
            else continue;
            planes[planeCount++] = ScreenPlane(n, d);
        }
        if (planeCount == 0) return; // the camera is inside

        // the outline: the corners in front of the near plane and where the edges cross it
        Span<Vector3> corners = stackalloc Vector3[8];
        int inFront = 0;
        for (int k = 0; k < 8; k++)
        {
            corners[k] = ToView(new Vector3((k & 1) != 0 ? max.X : min.X, (k & 2) != 0 ? max.Y : min.Y, (k & 4) != 0 ? max.Z : min.Z));
            if (corners[k].Z >= nearPlane) inFront++;
        }
        if (inFront == 0) return;
        Span<Vector2> pts = stackalloc Vector2[20];
        int n2 = 0;
        for (int k = 0; k < 8; k++) if (corners[k].Z >= nearPlane) pts[n2++] = ToPixel(corners[k]);
        if (inFront < 8)
        {
            for (int k = 0; k < 8; k++)
                for (int bit = 1; bit < 8; bit <<= 1)
                {
                    int j = k | bit;
                    if (j == k) continue;
                    var a = corners[k]; var b = corners[j];
                    if ((a.Z >= nearPlane) == (b.Z >= nearPlane)) continue;
                    float t = (nearPlane - a.Z) / (b.Z - a.Z);
                    var c = Vector3.Lerp(a, b, t);
                    c.Z = nearPlane;
                    pts[n2++] = ToPixel(c);
                }
        }
        Span<Vector2> hull = stackalloc Vector2[21];
        int h = ConvexHull(pts[..n2], hull);
        if (h < 3) return;

        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < h; i++) { minX = MathF.Min(minX, hull[i].X); maxX = MathF.Max(maxX, hull[i].X); minY = MathF.Min(minY, hull[i].Y); maxY = MathF.Max(maxY, hull[i].Y); }
        // only pixels wholly inside the outline
        int x0 = Math.Max(0, (int)MathF.Ceiling(minX)), x1 = Math.Min(width - 1, (int)MathF.Floor(maxX) - 1);
        int y0 = Math.Max(0, (int)MathF.Ceiling(minY)), y1 = Math.Min(height - 1, (int)MathF.Floor(maxY) - 1);
        if (x0 > x1 || y0 > y1) return;
        occluders++;

        // edge functions, counter-clockwise, each at the pixel's worst corner
        Span<Vector3> edges = stackalloc Vector3[21];
        for (int i = 0; i < h; i++)
        {
            var a = hull[i]; var b = hull[(i + 1) % h];
            float ex = b.X - a.X, ey = b.Y - a.Y;
            // E(p) = ex·(py − ay) − ey·(px − ax) ≥ 0 inside; over the pixel [px, px+1]×[py, py+1] its least is at
            // px + (ey > 0 ? 1 : 0), py + (ex < 0 ? 1 : 0)
            float cx = ey > 0 ? 1f : 0f, cy = ex < 0 ? 1f : 0f;
            edges[i] = new Vector3(-ey, ex, -ey * (cx - a.X) + ex * (cy - a.Y));
        }
        var edgeList = edges[..h];
        for (int y = y0; y <= y1; y++)
        {
            int row = y * width;
            // the outline is convex, so each row's inside pixels are one run: solve the edges for its
            // ends, then settle each end on the exact per-pixel test
            float lo0 = x0, hi0 = x1;
            bool empty = false;
            for (int i = 0; i < h; i++)
            {
                var e = edgeList[i];
                float rest = e.Y * y + e.Z;
                if (e.X > 0) lo0 = MathF.Max(lo0, -rest / e.X);
                else if (e.X < 0) hi0 = MathF.Min(hi0, -rest / e.X);
                else if (rest < 0) { empty = true; break; }
            }
            if (empty || lo0 > hi0 + 1f) continue;
            int xl = Math.Clamp((int)MathF.Ceiling(lo0), x0, x1), xr = Math.Clamp((int)MathF.Floor(hi0), x0, x1);
            while (xl > x0 && Inside(edgeList, xl - 1, y)) xl--;
            while (xl <= xr && !Inside(edgeList, xl, y)) xl++;
            while (xr < x1 && xr >= xl && Inside(edgeList, xr + 1, y)) xr++;
            while (xr >= xl && !Inside(edgeList, xr, y)) xr--;
            int xv = xl;
            if (vectors && Vector256.IsHardwareAccelerated && planeCount > 0)
            {
                // eight pixels at a time, each lane doing the same sums in the same order as the loop below
                var lane = Vector256.Create(0f, 1f, 2f, 3f, 4f, 5f, 6f, 7f);
                var fy = Vector256.Create((float)y);
                var limit = Vector256.Create(invNear);
                for (; xv + 7 <= xr; xv += 8)
                {
                    var fx = Vector256.Create((float)xv) + lane;
                    var lo = Vector256.Create(float.MaxValue);
                    var hi = lo;
                    for (int i = 0; i < planeCount; i++)
                    {
                        var p = planes[i];
                        var v = Vector256.Create(p.X) * fx + Vector256.Create(p.Y) * fy + Vector256.Create(p.Z);
                        lo = Vector256.Min(lo, v + Vector256.Create(MathF.Min(0, p.X)) + Vector256.Create(MathF.Min(0, p.Y)));
                        hi = Vector256.Min(hi, v + Vector256.Create(MathF.Max(0, p.X)) + Vector256.Create(MathF.Max(0, p.Y)));
                    }
                    var at = Vector256.Create(near, row + xv);
                    var write = Vector256.LessThanOrEqual(hi, limit) & Vector256.GreaterThan(lo, Vector256<float>.Zero) & Vector256.GreaterThan(lo, at);
                    Vector256.ConditionalSelect(write, lo, at).CopyTo(near, row + xv);
                }
            }
            for (int x = xv; x <= xr; x++)
            {
                // the surface's depth over the pixel: where a ray enters a box is the farthest of its
                // front planes, so 1/depth is the least of theirs; take its least over the pixel (the
                // farthest surface point) to write, and its greatest to make sure all of it is beyond the near plane
                float lo = float.MaxValue, hi = float.MaxValue;
                for (int i = 0; i < planeCount; i++)
                {
                    var p = planes[i];
                    float v = p.X * x + p.Y * y + p.Z;
                    float vLo = v + MathF.Min(0, p.X) + MathF.Min(0, p.Y), vHi = v + MathF.Max(0, p.X) + MathF.Max(0, p.Y);
                    lo = MathF.Min(lo, vLo); hi = MathF.Min(hi, vHi);
                }
                if (hi > invNear || lo <= 0) continue;
                if (lo > near[row + x]) near[row + x] = lo;
            }
        }
    }

    /// <summary>Whether rows are filled eight pixels at a time where the processor can (off only to compare with the plain loop).</summary>
    internal static bool UseVectors = true;

    /// <summary>The picture as drawn: 1 / depth per pixel, row by row from the bottom (0 where nothing is).</summary>
    internal ReadOnlySpan<float> Depths => near;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Inside(ReadOnlySpan<Vector3> edges, int x, int y)
    {
        for (int i = 0; i < edges.Length; i++)
        {
            var e = edges[i];
            if (e.X * x + e.Y * y + e.Z < 0) return false;
        }
        return true;
    }

    static Vector3 Axis(int axis) => axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;

    /// <summary>1/depth on the plane n·p = d as a·px + b·py + c (pixel coordinates).</summary>
    Vector3 ScreenPlane(Vector3 n, float d)
    {
        float a = Vector3.Dot(n, right), b = Vector3.Dot(n, up), c = Vector3.Dot(n, forward), dv = d - Vector3.Dot(n, eye);
        // a·x + b·y + c·w = dv with x = sx·tx·w, y = sy·ty·w, sx = 2px/width − 1, sy = 2py/height − 1
        float ka = a * tx / dv, kb = b * ty / dv;
        return new Vector3(ka * 2f / width, kb * 2f / height, (c / dv) - ka - kb);
    }

    /// <summary>True when the box lies wholly behind what has been drawn (never for a box reaching the near plane).</summary>
    public bool IsHidden(Vector3 min, Vector3 max)
    {
        if (occluders == 0) return false;
        float nearest = 0f;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int k = 0; k < 8; k++)
        {
            var v = ToView(new Vector3((k & 1) != 0 ? max.X : min.X, (k & 2) != 0 ? max.Y : min.Y, (k & 4) != 0 ? max.Z : min.Z));
            if (v.Z <= nearPlane) return false;
            nearest = MathF.Max(nearest, 1f / v.Z);
            var p = ToPixel(v);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X); minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        return Covered(minX, minY, maxX, maxY, nearest);
    }

    /// <summary>True when a sphere lies wholly behind what has been drawn.</summary>
    public bool IsHidden(Vector3 center, float radius) => IsHidden(center - new Vector3(radius), center + new Vector3(radius));

    bool Covered(float minX, float minY, float maxX, float maxY, float nearest)
    {
        // every pixel the outline touches
        int x0 = Math.Max(0, (int)MathF.Floor(minX)), x1 = Math.Min(width - 1, (int)MathF.Ceiling(maxX) - 1);
        int y0 = Math.Max(0, (int)MathF.Floor(minY)), y1 = Math.Min(height - 1, (int)MathF.Ceiling(maxY) - 1);
        if (x0 > x1 || y0 > y1) return false;
        // a hair of margin against rounding: only a clear lead hides
        float need = nearest * 1.0005f;
        for (int y = y0; y <= y1; y++)
        {
            int row = y * width;
            for (int x = x0; x <= x1; x++) if (near[row + x] <= need) return false;
        }
        return true;
    }

    /// <summary>The convex outline of <paramref name="pts"/>, counter-clockwise, into <paramref name="hull"/>; returns its corner count.</summary>
    static int ConvexHull(Span<Vector2> pts, Span<Vector2> hull)
    {
        // insertion sort by x, then y (a handful of points)
        for (int i = 1; i < pts.Length; i++)
        {
            var p = pts[i]; int j = i - 1;
            while (j >= 0 && (pts[j].X > p.X || (pts[j].X == p.X && pts[j].Y > p.Y))) { pts[j + 1] = pts[j]; j--; }
            pts[j + 1] = p;
        }
        int k = 0;
        for (int i = 0; i < pts.Length; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], pts[i]) <= 0) k--;
            hull[k++] = pts[i];
        }
        for (int i = pts.Length - 2, t = k + 1; i >= 0; i--)
        {
            while (k >= t && Cross(hull[k - 2], hull[k - 1], pts[i]) <= 0) k--;
            hull[k++] = pts[i];
        }
        return Math.Max(0, k - 1);
    }

    static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
}
