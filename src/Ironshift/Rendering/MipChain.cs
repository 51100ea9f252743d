using Ironshift.Engine.Rendering;

namespace Ironshift.Rendering;

/// <summary>Mipmap levels worked out on the processor, for textures uploaded whole.</summary>
public static class MipChain
{
    /// <summary>Levels from <paramref name="width"/> × <paramref name="height"/> down to 1×1, the picture itself included.</summary>
    public static int Count(int width, int height)
    {
        int count = 1;
        for (int w = width, h = height; w > 1 || h > 1; count++) { w = Math.Max(1, w / 2); h = Math.Max(1, h / 2); }
        return count;
    }

    /// <summary>
    /// Calls <paramref name="level"/> with each level below the picture in turn (its number, size and
    /// texels) down to 1×1: every texel of a level is the mean of the two-by-two block above it (of
    /// the two texels, or the one, where that level is already one texel wide or high). It works
    /// through two scratch buffers of at most a quarter of the picture, so a large texture never
    /// needs its whole chain in memory at once.
    /// </summary>
    public static void EachLevel(Color32[] pixels, int width, int height, LevelAction level)
    {
        Check(pixels.Length, width, height);
        int count = Count(width, height);
        if (count == 1) return;
        // odd levels go in the first buffer, even ones in the second, whose largest is the second level
        var a = new Color32[Math.Max(1, width / 2) * Math.Max(1, height / 2)];
        var b = new Color32[Math.Max(1, width / 4) * Math.Max(1, height / 4)];
        ReadOnlySpan<Color32> src = pixels.AsSpan(0, width * height);
        int sw = width, sh = height;
        for (int l = 1; l < count; l++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            var dst = (l % 2 == 1 ? a : b).AsSpan(0, dw * dh);
            Halve(src, sw, sh, dst);
            level(l, dw, dh, dst);
            src = dst; sw = dw; sh = dh;
        }
    }

    public delegate void LevelAction(int level, int width, int height, ReadOnlySpan<Color32> texels);

    static void Check(int length, int width, int height)
    {
        if (width < 1 || height < 1 || length < width * height) throw new ArgumentException($"a {width}x{height} picture needs {width * height} pixels, not {length}");
    }

    static void Halve(ReadOnlySpan<Color32> src, int sw, int sh, Span<Color32> dst)
    {
        int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
        int fx = sw > 1 ? 2 : 1, fy = sh > 1 ? 2 : 1, n = fx * fy;
        for (int y = 0; y < dh; y++)
            for (int x = 0; x < dw; x++)
            {
                int r = 0, g = 0, b = 0, a = 0;
                for (int j = 0; j < fy; j++)
                    for (int i = 0; i < fx; i++)
                    {
                        var c = src[(y * fy + j) * sw + x * fx + i];
                        r += c.r; g += c.g; b += c.b; a += c.a;
                    }
                dst[y * dw + x] = new Color32((byte)((r + n / 2) / n), (byte)((g + n / 2) / n), (byte)((b + n / 2) / n), (byte)((a + n / 2) / n));
            }
    }
}
