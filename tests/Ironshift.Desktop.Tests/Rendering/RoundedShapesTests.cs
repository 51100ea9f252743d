using System.Numerics;
using Ironshift.Rendering;

namespace Ironshift.Desktop.Tests.Rendering;

/// <summary>
/// Rounded HUD shapes are nine quads cut from a coverage mask. These tests lay a shape out, sample
/// its quads the way the rasteriser does (bilinear, at pixel centres) and compare every pixel with
/// the exact rounded rectangle: a wrong corner, a gap between quads or a mirrored mask shows.
/// </summary>
public class RoundedShapesTests
{
    public static TheoryData<float, float, float, float, float, float> Shapes => new()
    {
        // x, y, width, height, radius, line
        { 10f, 20f, 330f, 66f, 14f, 0f },      // a HUD panel
        { 3.5f, 7.25f, 112f, 112f, 56f, 3f },  // a round button with its outline
        { 40.3f, 11.7f, 14f, 5f, 2.7f, 1.5f }, // a marker on the minimap
        { 0f, 0f, 64f, 64f, 14f, 1.5f },       // a square button
        { 5f, 5f, 30f, 30f, 80f, 2f },         // a radius larger than the shape allows: a circle
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_filled_shape_covers_the_rounded_rectangle_and_nothing_else(float x, float y, float w, float h, float radius, float line)
    {
        var (rad, cell, quads, mask) = Laid(x, y, w, h, radius, line, ring: false);
        Assert.InRange(quads.Count, 1, 9);
        ForEachPixel(x, y, w, h, cell.Margin, (px, d) =>
        {
            float c = Sample(quads, mask, cell, px);
            if (d < -1.5f) Assert.True(c > 0.99f, $"inside at {px} (distance {d:0.00}) covered {c:0.00}");
            if (d > 1.5f) Assert.True(c < 0.01f, $"outside at {px} (distance {d:0.00}) covered {c:0.00}");
        }, rad);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void An_outline_is_a_line_of_its_width_centred_on_the_border(float x, float y, float w, float h, float radius, float line)
    {
        if (line <= 0) return;
        var (rad, cell, quads, mask) = Laid(x, y, w, h, radius, line, ring: true);
        Assert.InRange(quads.Count, 1, 8);
        ForEachPixel(x, y, w, h, cell.Margin, (px, d) =>
        {
            float c = Sample(quads, mask, cell, px);
            if (MathF.Abs(d) < line * 0.5f - 1.2f) Assert.True(c > 0.99f, $"on the line at {px} (distance {d:0.00}) covered {c:0.00}");
            if (MathF.Abs(d) > line * 0.5f + 1.5f) Assert.True(c < 0.01f, $"off the line at {px} (distance {d:0.00}) covered {c:0.00}");
        }, rad);
    }

    [Fact]
    public void A_partly_filled_bar_stops_at_its_fill_and_keeps_its_rounded_start()
    {
        float x = 20, y = 30, w = 294, h = 14;
        float rad = RoundedShapes.RadiusFor(7, w, h);
        var cell = RoundedShapes.CellFor(rad, 0);
        var quads = new List<RoundedShapes.Quad>();
        RoundedShapes.Layout(cell, x, y, w, h, ring: false, float.NegativeInfinity, x + 100.4f, quads);
        var mask = RoundedShapes.Coverage(cell);
        ForEachPixel(x, y, w, h, cell.Margin, (px, d) =>
        {
            float c = Sample(quads, mask, cell, px);
            if (px.X > x + 100.4f) Assert.Equal(0f, c);
            else if (d < -1.5f) Assert.True(c > 0.99f, $"inside the fill at {px} covered {c:0.00}");
            else if (d > 1.5f) Assert.True(c < 0.01f, $"outside at {px} covered {c:0.00}");
        }, rad);
        // nothing of it when the fill is empty
        RoundedShapes.Layout(cell, x, y, w, h, ring: false, float.NegativeInfinity, x - cell.Margin - 1, quads);
        Assert.Empty(quads);
    }

    /// <summary>A whole shape (or its outline) laid out, with its kept radius, its mask's cell and the mask's coverage.</summary>
    static (float rad, RoundedShapes.Cell cell, List<RoundedShapes.Quad> quads, float[] mask) Laid(float x, float y, float w, float h, float radius, float line, bool ring)
    {
        float rad = RoundedShapes.RadiusFor(radius, w, h);
        var cell = RoundedShapes.CellFor(rad, line);
        var quads = new List<RoundedShapes.Quad>();
        RoundedShapes.Layout(cell, x, y, w, h, ring, float.NegativeInfinity, float.PositiveInfinity, quads);
        return (rad, cell, quads, RoundedShapes.Coverage(cell));
    }

    /// <summary>Every pixel centre around the shape, with its signed distance to the exact rounded rectangle (negative inside).</summary>
    static void ForEachPixel(float x, float y, float w, float h, float margin, Action<Vector2, float> check, float rad)
    {
        var centre = new Vector2(x + w / 2, y + h / 2);
        var half = new Vector2(w / 2, h / 2) - new Vector2(rad);
        for (int py = (int)MathF.Floor(y - margin - 2); py <= (int)MathF.Ceiling(y + h + margin + 2); py++)
            for (int px = (int)MathF.Floor(x - margin - 2); px <= (int)MathF.Ceiling(x + w + margin + 2); px++)
            {
                var p = new Vector2(px + 0.5f, py + 0.5f);
                var q = Vector2.Abs(p - centre) - half;
                float d = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - rad;
                check(p, d);
            }
    }

    /// <summary>What the rasteriser shows at a pixel centre: the quad under it, its mask sampled bilinearly with the edges clamped.</summary>
    static float Sample(List<RoundedShapes.Quad> quads, float[] mask, RoundedShapes.Cell cell, Vector2 p)
    {
        foreach (var q in quads)
        {
            if (p.X < q.X0 || p.X >= q.X1 || p.Y < q.Y0 || p.Y >= q.Y1) continue;
            float u = q.U0 + (q.U1 - q.U0) * (p.X - q.X0) / (q.X1 - q.X0);
            float v = q.V0 + (q.V1 - q.V0) * (p.Y - q.Y0) / (q.Y1 - q.Y0);
            float tx = u * cell.Width - 0.5f, ty = v * cell.Texels - 0.5f;
            int x0 = (int)MathF.Floor(tx), y0 = (int)MathF.Floor(ty);
            float fx = tx - x0, fy = ty - y0;
            float At(int ix, int iy) => mask[Math.Clamp(iy, 0, cell.Texels - 1) * cell.Width + Math.Clamp(ix, 0, cell.Width - 1)];
            return (At(x0, y0) * (1 - fx) + At(x0 + 1, y0) * fx) * (1 - fy) + (At(x0, y0 + 1) * (1 - fx) + At(x0 + 1, y0 + 1) * fx) * fy;
        }
        return 0;
    }
}
