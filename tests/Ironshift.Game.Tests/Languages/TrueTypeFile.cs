using System.Buffers.Binary;
using Ironshift.Engine.UI;

namespace Ironshift.Game.Tests.Languages;

/// <summary>
/// Widths of text in a TrueType file, worked out the way the window's text drawing does: each
/// glyph's advance scaled to the atlas height (the ascender-to-descender span) and cut to whole
/// pixels there, then scaled to the size drawn. Reads only the tables that takes (cmap, hhea, hmtx).
/// </summary>
public sealed class TrueTypeFile : IFontMetrics
{
    const int AtlasSize = 64; // the height the window rasterises its fonts at

    readonly Dictionary<int, int> glyphOf = new();
    readonly ushort[] advances;
    readonly float scale;

    public string Path { get; }

    public TrueTypeFile(string path)
    {
        Path = path;
        var data = File.ReadAllBytes(path);
        var tables = new Dictionary<string, int>();
        int count = U16(data, 4);
        for (int i = 0; i < count; i++)
        {
            int rec = 12 + 16 * i;
            tables[System.Text.Encoding.ASCII.GetString(data, rec, 4)] = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8));
        }
        int hhea = tables["hhea"];
        int ascent = (short)U16(data, hhea + 4), descent = (short)U16(data, hhea + 6);
        int metrics = U16(data, hhea + 34);
        int hmtx = tables["hmtx"];
        advances = new ushort[metrics];
        for (int i = 0; i < metrics; i++) advances[i] = U16(data, hmtx + 4 * i);
        scale = AtlasSize / (float)(ascent - descent);
        ReadCmap(data, tables["cmap"]);
    }

    /// <summary>True when the font has a glyph for <paramref name="codepoint"/>.</summary>
    public bool Covers(int codepoint) => glyphOf.ContainsKey(codepoint);

    public float Width(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        float w = 0;
        foreach (var ch in text)
        {
            int g = glyphOf.GetValueOrDefault(ch);
            int adv = advances[Math.Min(g, advances.Length - 1)];
            w += (int)(adv * scale);
        }
        return w * fontSize / AtlasSize;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    void ReadCmap(byte[] d, int cmap)
    {
        int n = U16(d, cmap + 2);
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 4));
            if (platform == 3 && encoding == 1 && U16(d, sub) == 4) { ReadFormat4(d, sub); return; }
        }
        throw new InvalidDataException($"{Path}: no Unicode (3,1) format-4 cmap");
    }

    void ReadFormat4(byte[] d, int sub)
    {
        int segs = U16(d, sub + 6) / 2;
        int ends = sub + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, offsets = deltas + 2 * segs;
        for (int s = 0; s < segs; s++)
        {
            int end = U16(d, ends + 2 * s), start = U16(d, starts + 2 * s);
            short delta = (short)U16(d, deltas + 2 * s);
            int roff = U16(d, offsets + 2 * s);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int g;
                if (roff == 0) g = (c + delta) & 0xFFFF;
                else
                {
                    int at = offsets + 2 * s + roff + 2 * (c - start);
                    g = U16(d, at);
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                if (g != 0) glyphOf[c] = g;
            }
        }
    }

    static ushort U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at));
}
