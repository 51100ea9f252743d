/*
 * Checks that TrueTypeCheck.IsWhole accepts the shipped font and rejects damaged forms of it, each
 * built in memory from the same file.
 */
using Ironshift.Rendering;

namespace Ironshift.Desktop.Tests.Rendering;

/// <summary>The font rasteriser trusts every offset in a font: a damaged font file once brought the window down (exit 139).</summary>
public class TrueTypeCheckTests
{
    static byte[] Shipped => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "fonts", "DejaVuSans.ttf"));

    [Theory]
    [InlineData("whole", true)]
    [InlineData("cut to a seventh", false)]
    [InlineData("cut inside the table directory", false)]
    [InlineData("one flipped bit in a glyph", false)]
    [InlineData("random bytes", false)]
    [InlineData("empty", false)]
    public void Only_a_whole_font_goes_to_the_rasteriser(string damage, bool whole)
    {
        var font = Shipped;
        // The fixed seed gives the same random bytes on every run, so a failure can be repeated.
        var rng = new Random(5);
        // The "whole" case has no arm of its own and falls to the default, which passes the font
        // unchanged.
        byte[] bytes = damage switch
        {
            "cut to a seventh" => font[..(font.Length / 7)],
            "cut inside the table directory" => font[..40],
            "one flipped bit in a glyph" => Flip(font, font.Length / 2),
            "random bytes" => Enumerable.Range(0, font.Length).Select(_ => (byte)rng.Next(256)).ToArray(),
            "empty" => [],
            _ => font,
        };
        Assert.Equal(whole, TrueTypeCheck.IsWhole(bytes));
    }

    /// <summary>
    /// Changes a single bit in a clone, leaving the caller's array as it was.
    /// </summary>
    static byte[] Flip(byte[] b, int at)
    {
        var c = (byte[])b.Clone();
        c[at] ^= 0x10;
        return c;
    }
}
