using Ironshift.Engine.Rendering;

namespace Ironshift.Rendering;

/// <summary>Mipmap levels worked out on the processor, for textures uploaded whole.</summary>
public static class MipChain
{
    /// <summary>
    /// A picture and each of its halvings down to 1×1, one after the other: every texel of a level is
    /// the mean of the two-by-two block below it (of the two texels, or the one, where the level
    /// above is already one texel wide or high).
    /// </summary>
    public static (Color32[] levels, int count) Build(Color32[] pixels, int width, int height)
    {
        if (width < 1 || height < 1 || pixels.Length < width * height) throw new ArgumentException($"a {width}x{height} picture needs {width * height} pixels, not {pixels.Length}");
        int count = 1, total = width * height;
        for (int w = width, h = height; w > 1 || h > 1; count++) { w = Math.Max(1, w / 2); h = Math.Max(1, h / 2); total += w * h; }
        var levels = new Color32[total];
        Array.Copy(pixels, levels, width * height);
        int src = 0, dst = width * height, sw = width, sh = height;
        for (int level = 1; level < count; level++)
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
                            var c = levels[src + (y * fy + j) * sw + x * fx + i];
                            r += c.r; g += c.g; b += c.b; a += c.a;
                        }
                    levels[dst + y * dw + x] = new Color32((byte)((r + n / 2) / n), (byte)((g + n / 2) / n), (byte)((b + n / 2) / n), (byte)((a + n / 2) / n));
                }
            src = dst; dst += dw * dh; sw = dw; sh = dh;
        }
        return (levels, count);
    }
}
