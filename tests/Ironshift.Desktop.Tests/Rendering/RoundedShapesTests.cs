using System.Numerics;
using Ironshift.Rendering;

namespace Ironshift.Desktop.Tests.Rendering;

/// <summary>
/// Rounded HUD shapes are nine quads cut from a coverage mask of one corner, or, when small, one
/// quad from a mask of the whole shape. These tests lay a shape out both ways where it can be,
/// sample its quads the way the rasteriser does (bilinear, at pixel centres) and compare every pixel
/// with the exact rounded rectangle: a wrong corner, a gap between quads or a mirrored mask shows.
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
        { 101.6f, 55.2f, 9f, 4f, 1.9f, 1.5f }, // a bar on the minimap
        { 12.1f, 9.9f, 16f, 16f, 8f, 4.8f },   // a ring: a thick outline round a dark middle
        { 7f, 3f, 28f, 20f, 6f, 0f },          // a key cap
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_filled_shape_covers_the_rounded_rectangle_and_nothing_else(float x, float y, float w, float h, float radius, float line)
    {
        foreach (var l in Layouts(x, y, w, h, radius, line, ring: false))
        {
            Assert.InRange(l.Quads.Count, 1, l.IsWhole ? 1 : 9);
            ForEachPixel(x, y, w, h, l.Margin, (px, d) =>
            {
                float c = Sample(l, px);
                if (d < -1.5f) Assert.True(c > 0.99f, $"{l.Name}: inside at {px} (distance {d:0.00}) covered {c:0.00}");
                if (d > 1.5f) Assert.True(c < 0.01f, $"{l.Name}: outside at {px} (distance {d:0.00}) covered {c:0.00}");
            }, l.Radius);
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void An_outline_is_a_line_of_its_width_centred_on_the_border(float x, float y, float w, float h, float radius, float line)
    {
        if (line <= 0) return;
        foreach (var l in Layouts(x, y, w, h, radius, line, ring: true))
        {
            Assert.InRange(l.Quads.Count, 1, l.IsWhole ? 1 : 8);
            ForEachPixel(x, y, w, h, l.Margin, (px, d) =>
            {
                float c = Sample(l, px);
                if (MathF.Abs(d) < line * 0.5f - 1.2f) Assert.True(c > 0.99f, $"{l.Name}: on the line at {px} (distance {d:0.00}) covered {c:0.00}");
                if (MathF.Abs(d) > line * 0.5f + 1.5f) Assert.True(c < 0.01f, $"{l.Name}: off the line at {px} (distance {d:0.00}) covered {c:0.00}");
            }, l.Radius);
        }
    }

    [Fact]
    public void Only_small_shapes_get_a_mask_of_their_own_kept_to_half_pixels()
    {
        Assert.Null(RoundedShapes.WholeFor(330, 66, 14, 0));    // a panel: cut from corners
        Assert.Null(RoundedShapes.WholeFor(20, 112, 8, 1));     // tall, however narrow
        var marker = RoundedShapes.WholeFor(14.2f, 5.1f, 2.7f, 1.5f);
        Assert.NotNull(marker);
        Assert.Equal((14f, 5f, 2.5f, 1.5f), (marker.Value.Width, marker.Value.Height, marker.Value.Radius, marker.Value.Line));
        // the same marker a hair larger is the same mask
        Assert.Equal(marker, RoundedShapes.WholeFor(13.9f, 4.9f, 2.6f, 1.4f));
        Assert.Null(RoundedShapes.WholeFor(0.1f, 5, 1, 0));
    }

    [Fact]
    public void A_partly_filled_bar_stops_at_its_fill_and_keeps_its_rounded_start()
    {
        float x = 20, y = 30, w = 294, h = 14;
        float rad = RoundedShapes.RadiusFor(7, w, h);
        var cell = RoundedShapes.CellFor(rad, 0);
        var quads = new List<RoundedShapes.Quad>();
        RoundedShapes.Layout(cell, x, y, w, h, ring: false, float.NegativeInfinity, x + 100.4f, quads);
        var l = new Laid("corners", quads, RoundedShapes.Coverage(cell), cell.Width, cell.Texels, cell.Margin, rad, false);
        ForEachPixel(x, y, w, h, cell.Margin, (px, d) =>
        {
            float c = Sample(l, px);
            if (px.X > x + 100.4f) Assert.Equal(0f, c);
            else if (d < -1.5f) Assert.True(c > 0.99f, $"inside the fill at {px} covered {c:0.00}");
            else if (d > 1.5f) Assert.True(c < 0.01f, $"outside at {px} covered {c:0.00}");
        }, rad);
        // nothing of it when the fill is empty
        RoundedShapes.Layout(cell, x, y, w, h, ring: false, float.NegativeInfinity, x - cell.Margin - 1, quads);
        Assert.Empty(quads);

        // a small bar, from its own mask, stops at its fill the same way
        var small = RoundedShapes.WholeFor(40, 8, 4, 0)!.Value;
        RoundedShapes.Layout(small, x, y, ring: false, float.NegativeInfinity, x + 17.3f, quads);
        var s = new Laid("whole", quads, RoundedShapes.Coverage(small), small.MaskWidth, small.TexelsY, small.Margin, small.Radius, true);
        ForEachPixel(x, y, 40, 8, small.Margin, (px, d) =>
        {
            float c = Sample(s, px);
            if (px.X > x + 17.3f) Assert.Equal(0f, c);
            else if (d < -1.5f) Assert.True(c > 0.99f, $"inside the small fill at {px} covered {c:0.00}");
            else if (d > 1.5f) Assert.True(c < 0.01f, $"outside the small bar at {px} covered {c:0.00}");
        }, small.Radius);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_mask_in_the_atlas_samples_as_the_mask_alone_does(float x, float y, float w, float h, float radius, float line)
    {
        // the mask sits among neighbours that are fully covered: any bleed across its border shows
        foreach (var l in Layouts(x, y, w, h, radius, line, ring: line > 0))
        {
            const int size = RoundedShapes.AtlasSize;
            var atlas = new float[size * size];
            Array.Fill(atlas, 1f);
            var at = new RoundedShapes.Slot(37, 21); // the padded block's corner; the mask's first texel is one in
            var padded = RoundedShapes.Padded(l.Mask, l.MaskWidth, l.MaskHeight);
            int pw = l.MaskWidth + 2, ph = l.MaskHeight + 2;
            for (int j = 0; j < ph; j++)
                for (int i = 0; i < pw; i++) atlas[(at.Y + j) * size + at.X + i] = padded[(j * pw + i) * 4 + 3] / 255f;
            var slot = new RoundedShapes.Slot(at.X + 1, at.Y + 1);
            foreach (var q in l.Quads)
                for (float fy = 0.05f; fy < 1f; fy += 0.1f)
                    for (float fx = 0.05f; fx < 1f; fx += 0.1f)
                    {
                        var p = new Vector2(q.X0 + (q.X1 - q.X0) * fx, q.Y0 + (q.Y1 - q.Y0) * fy);
                        float alone = Sample(l, p);
                        float u = q.U0 + (q.U1 - q.U0) * fx, v = q.V0 + (q.V1 - q.V0) * fy;
                        var (au, av) = RoundedShapes.InAtlas(slot, u * l.MaskWidth, v * l.MaskHeight);
                        float inAtlas = Bilinear(atlas, size, au * size - 0.5f, av * size - 0.5f);
                        Assert.True(MathF.Abs(alone - inAtlas) < 0.003f, $"{l.Name} at {p}: alone {alone:0.000}, in the atlas {inAtlas:0.000}");
                    }
        }
    }

    [Fact]
    public void Masks_are_placed_apart_inside_the_atlas_and_clear_of_the_solid_block()
    {
        const int size = 256, solid = 4;
        var shelves = new RoundedShapes.Shelves(size, solid);
        var placed = new List<(int x, int y, int w, int h)> { (0, 0, solid, solid) };
        var rnd = new Random(5);
        while (true)
        {
            int w = rnd.Next(3, 90), h = rnd.Next(2, 45);
            if (!shelves.TryPlace(w, h, out var s)) break;
            Assert.InRange(s.X, 0, size - w);
            Assert.InRange(s.Y, 0, size - h);
            foreach (var o in placed)
                Assert.False(s.X < o.x + o.w && o.x < s.X + w && s.Y < o.y + o.h && o.y < s.Y + h, $"{w}x{h} at ({s.X}, {s.Y}) overlaps {o}");
            placed.Add((s.X, s.Y, w, h));
        }
        Assert.True(placed.Count > 20, $"only {placed.Count - 1} blocks fitted");
        Assert.False(shelves.TryPlace(size + 1, 1, out _));
        shelves.Reset();
        Assert.True(shelves.TryPlace(size - solid, 8, out var first));
        Assert.Equal(new RoundedShapes.Slot(solid, 0), first);
    }

    static float Bilinear(float[] img, int size, float tx, float ty)
    {
        int x0 = (int)MathF.Floor(tx), y0 = (int)MathF.Floor(ty);
        float fx = tx - x0, fy = ty - y0;
        float At(int ix, int iy) => img[Math.Clamp(iy, 0, size - 1) * size + Math.Clamp(ix, 0, size - 1)];
        return (At(x0, y0) * (1 - fx) + At(x0 + 1, y0) * fx) * (1 - fy) + (At(x0, y0 + 1) * (1 - fx) + At(x0 + 1, y0 + 1) * fx) * fy;
    }

    /// <summary>A shape (or its outline) laid out: its quads, the mask they sample and its size in texels, and the kept radius.</summary>
    sealed record Laid(string Name, List<RoundedShapes.Quad> Quads, float[] Mask, int MaskWidth, int MaskHeight, float Margin, float Radius, bool IsWhole);

    /// <summary>The shape cut from its corner mask, and from a mask of its own where it is small enough for one.</summary>
    static IEnumerable<Laid> Layouts(float x, float y, float w, float h, float radius, float line, bool ring)
    {
        float rad = RoundedShapes.RadiusFor(radius, w, h);
        var cell = RoundedShapes.CellFor(rad, line);
        var quads = new List<RoundedShapes.Quad>();
        RoundedShapes.Layout(cell, x, y, w, h, ring, float.NegativeInfinity, float.PositiveInfinity, quads);
        yield return new Laid("corners", quads, RoundedShapes.Coverage(cell), cell.Width, cell.Texels, cell.Margin, rad, false);
        if (RoundedShapes.WholeFor(w, h, radius, line) is not { } whole) yield break;
        var one = new List<RoundedShapes.Quad>();
        RoundedShapes.Layout(whole, x, y, ring, float.NegativeInfinity, float.PositiveInfinity, one);
        yield return new Laid("whole", one, RoundedShapes.Coverage(whole), whole.MaskWidth, whole.TexelsY, whole.Margin, whole.Radius, true);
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
    static float Sample(Laid l, Vector2 p)
    {
        foreach (var q in l.Quads)
        {
            if (p.X < q.X0 || p.X >= q.X1 || p.Y < q.Y0 || p.Y >= q.Y1) continue;
            float u = q.U0 + (q.U1 - q.U0) * (p.X - q.X0) / (q.X1 - q.X0);
            float v = q.V0 + (q.V1 - q.V0) * (p.Y - q.Y0) / (q.Y1 - q.Y0);
            float tx = u * l.MaskWidth - 0.5f, ty = v * l.MaskHeight - 0.5f;
            int x0 = (int)MathF.Floor(tx), y0 = (int)MathF.Floor(ty);
            float fx = tx - x0, fy = ty - y0;
            float At(int ix, int iy) => l.Mask[Math.Clamp(iy, 0, l.MaskHeight - 1) * l.MaskWidth + Math.Clamp(ix, 0, l.MaskWidth - 1)];
            return (At(x0, y0) * (1 - fx) + At(x0 + 1, y0) * fx) * (1 - fy) + (At(x0, y0 + 1) * (1 - fx) + At(x0 + 1, y0 + 1) * fx) * fy;
        }
        return 0;
    }
}
