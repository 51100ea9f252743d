using Ironshift.Engine.Rendering;
using Ironshift.Rendering;

namespace Ironshift.Desktop.Tests.Rendering;

/// <summary>Textures carry their smaller levels made on the processor: the sizes, the order and the averaging must match what sampling expects.</summary>
public class MipChainTests
{
    /// <summary>The levels below the picture as <see cref="MipChain.EachLevel"/> hands them out, copied.</summary>
    static List<(int level, int w, int h, Color32[] texels)> Levels(Color32[] px, int w, int h)
    {
        var all = new List<(int, int, int, Color32[])>();
        MipChain.EachLevel(px, w, h, (level, lw, lh, texels) => all.Add((level, lw, lh, texels.ToArray())));
        return all;
    }

    [Theory]
    [InlineData(4, 4, new[] { 16, 4, 1 })]
    [InlineData(512, 256, new[] { 131072, 32768, 8192, 2048, 512, 128, 32, 8, 2, 1 })]
    [InlineData(1, 8, new[] { 8, 4, 2, 1 })]
    [InlineData(3, 1, new[] { 3, 1 })]
    [InlineData(1, 1, new[] { 1 })]
    public void Levels_halve_down_to_one_texel(int w, int h, int[] sizes)
    {
        Assert.Equal(sizes.Length, MipChain.Count(w, h));
        var levels = Levels(new Color32[w * h], w, h);
        Assert.Equal(sizes.Skip(1), levels.Select(l => l.texels.Length));
        Assert.Equal(Enumerable.Range(1, sizes.Length - 1), levels.Select(l => l.level));
        Assert.All(levels, l => Assert.Equal(l.w * l.h, l.texels.Length));
    }

    [Fact]
    public void Each_texel_is_the_mean_of_the_block_above_it()
    {
        // 4×2: a left 2×2 block of (0, 100, 200, 255) and a right one of grey 50 and 150
        var px = new Color32[]
        {
            new(0, 0, 0, 255), new(100, 100, 100, 255), new(50, 50, 50, 0), new(150, 150, 150, 0),
            new(200, 200, 200, 255), new(255, 255, 255, 255), new(50, 50, 50, 0), new(150, 150, 150, 0),
        };
        var levels = Levels(px, 4, 2); // 2×1, then 1×1
        Assert.Equal(2, levels.Count);
        Assert.Equal(new[] { new Color32(139, 139, 139, 255), new Color32(100, 100, 100, 0) }, levels[0].texels); // (0 + 100 + 200 + 255) / 4 = 138.75
        Assert.Equal(new[] { new Color32(120, 120, 120, 128) }, levels[1].texels); // the 2×1 level averages its two texels
    }

    [Theory]
    [InlineData(64, 32)]
    [InlineData(1, 8)]
    [InlineData(5, 3)]
    public void Every_level_matches_a_plain_reckoning_from_the_one_above(int w, int h)
    {
        var rnd = new Random(w * 31 + h);
        var px = new Color32[w * h];
        for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256));
        var above = px;
        int aw = w, ah = h;
        foreach (var (level, lw, lh, texels) in Levels(px, w, h))
        {
            Assert.Equal((Math.Max(1, aw / 2), Math.Max(1, ah / 2)), (lw, lh));
            for (int y = 0; y < lh; y++)
                for (int x = 0; x < lw; x++)
                {
                    // the texels of the block above: two by two, or fewer where that level is one wide or high
                    var block = new List<Color32>();
                    for (int j = 0; j < (ah > 1 ? 2 : 1); j++)
                        for (int i = 0; i < (aw > 1 ? 2 : 1); i++) block.Add(above[(y * (ah > 1 ? 2 : 1) + j) * aw + x * (aw > 1 ? 2 : 1) + i]);
                    byte Mean(Func<Color32, byte> ch) => (byte)Math.Round(block.Average(c => (double)ch(c)), MidpointRounding.AwayFromZero);
                    Assert.Equal(new Color32(Mean(c => c.r), Mean(c => c.g), Mean(c => c.b), Mean(c => c.a)), texels[y * lw + x]);
                }
            above = texels; aw = lw; ah = lh;
        }
    }

    [Fact]
    public void Too_few_pixels_are_refused()
    {
        Assert.Throws<ArgumentException>(() => MipChain.EachLevel(new Color32[15], 4, 4, (_, _, _, _) => { }));
    }
}
