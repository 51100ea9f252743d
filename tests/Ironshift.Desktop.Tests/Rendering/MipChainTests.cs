using Ironshift.Engine.Rendering;
using Ironshift.Rendering;

namespace Ironshift.Desktop.Tests.Rendering;

/// <summary>Textures carry their smaller levels made on the processor: the sizes, the order and the averaging must match what sampling expects.</summary>
public class MipChainTests
{
    [Theory]
    [InlineData(4, 4, new[] { 16, 4, 1 })]
    [InlineData(512, 256, new[] { 131072, 32768, 8192, 2048, 512, 128, 32, 8, 2, 1 })]
    [InlineData(1, 8, new[] { 8, 4, 2, 1 })]
    [InlineData(3, 1, new[] { 3, 1 })]
    [InlineData(1, 1, new[] { 1 })]
    public void Levels_halve_down_to_one_texel(int w, int h, int[] sizes)
    {
        var (levels, count) = MipChain.Build(new Color32[w * h], w, h);
        Assert.Equal(sizes.Length, count);
        Assert.Equal(sizes.Sum(), levels.Length);
    }

    [Fact]
    public void Each_texel_is_the_mean_of_the_block_below_it()
    {
        // 4×2: a left 2×2 block of (0, 100, 200, 255) and a right one of grey 50 and 150
        var px = new Color32[]
        {
            new(0, 0, 0, 255), new(100, 100, 100, 255), new(50, 50, 50, 0), new(150, 150, 150, 0),
            new(200, 200, 200, 255), new(255, 255, 255, 255), new(50, 50, 50, 0), new(150, 150, 150, 0),
        };
        var (levels, count) = MipChain.Build(px, 4, 2);
        Assert.Equal(3, count); // 4×2, 2×1, 1×1
        Assert.Equal(px, levels[..8]);
        Assert.Equal(new Color32(139, 139, 139, 255), levels[8]); // (0 + 100 + 200 + 255) / 4 = 138.75
        Assert.Equal(new Color32(100, 100, 100, 0), levels[9]);
        Assert.Equal(new Color32(120, 120, 120, 128), levels[10]); // the 2×1 level averages its two texels
    }

    [Theory]
    [InlineData(64, 32)]
    [InlineData(1, 8)]
    [InlineData(5, 3)]
    public void Levels_made_one_at_a_time_match_the_whole_chain(int w, int h)
    {
        var rnd = new Random(w * 31 + h);
        var px = new Color32[w * h];
        for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256));
        var (levels, count) = MipChain.Build(px, w, h);
        Assert.Equal(count, MipChain.Count(w, h));
        int at = w * h, seen = 1;
        MipChain.EachLevel(px, w, h, (level, lw, lh, texels) =>
        {
            Assert.Equal(seen++, level);
            Assert.Equal(lw * lh, texels.Length);
            Assert.True(texels.SequenceEqual(levels.AsSpan(at, lw * lh)), $"level {level} ({lw}x{lh}) differs");
            at += lw * lh;
        });
        Assert.Equal(count, seen);
        Assert.Equal(levels.Length, at);
    }

    [Fact]
    public void Too_few_pixels_are_refused()
    {
        Assert.Throws<ArgumentException>(() => MipChain.Build(new Color32[15], 4, 4));
    }
}
