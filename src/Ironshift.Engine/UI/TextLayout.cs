namespace Ironshift.Engine.UI;

/// <summary>Widths of text in a font, for wrapping and alignment.</summary>
public interface IFontMetrics
{
    /// <summary>Width of <paramref name="text"/> drawn at <paramref name="fontSize"/> units.</summary>
    float Width(ReadOnlySpan<char> text, float fontSize, bool bold);
}

/// <summary>
/// Widths guessed from classes of characters, close to a plain sans-serif face. Headless runs
/// lay text out with it; the desktop renderer swaps in the metrics of the font it draws with.
/// </summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public static readonly ApproximateFontMetrics Instance = new();

    public float Width(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        float w = 0;
        foreach (var ch in text) w += CharWidth(ch);
        return w * fontSize * (bold ? 1.08f : 1f);
    }

    static float CharWidth(char c) => c switch
    {
        ' ' => 0.32f,
        'i' or 'l' or 'j' or '.' or ',' or ':' or ';' or '\'' or '|' or '!' or 'I' => 0.3f,
        'f' or 't' or 'r' or '(' or ')' or '[' or ']' or '-' => 0.4f,
        'm' or 'w' or 'M' or 'W' => 0.88f,
        >= '0' and <= '9' => 0.64f,
        >= 'A' and <= 'Z' => 0.68f,
        _ => 0.58f,
    };
}

/// <summary>One laid-out line: a range of the source text and its width.</summary>
public readonly record struct TextLine(int start, int length, float width);

public static class TextLayout
{
    const char Separator = '\u00B7';

    /// <summary>
    /// Breaks <paramref name="text"/> into lines: at every newline, and with <paramref name="wrap"/>
    /// at the last space that keeps a line within <paramref name="maxWidth"/> (a word longer than a
    /// line is broken between letters). Spaces at a wrapped line's end are dropped. A list of items
    /// separated by middle dots (·) breaks between items where it can, and the dot at a break is
    /// dropped: no line starts or ends with a separator.
    /// </summary>
    public static void Layout(string text, float fontSize, float maxWidth, bool wrap, bool bold, IFontMetrics metrics, List<TextLine> into)
    {
        into.Clear();
        int paraStart = 0;
        while (true)
        {
            int nl = text.IndexOf('\n', paraStart);
            int paraEnd = nl < 0 ? text.Length : nl;
            LayoutParagraph(text, paraStart, paraEnd, fontSize, maxWidth, wrap, bold, metrics, into);
            if (nl < 0) break;
            paraStart = nl + 1;
        }
    }

    static void LayoutParagraph(string text, int start, int end, float size, float maxWidth, bool wrap, bool bold, IFontMetrics m, List<TextLine> into)
    {
        if (end > start && text[end - 1] == '\r') end--;
        if (!wrap || end == start || m.Width(text.AsSpan(start, end - start), size, bold) <= maxWidth)
        {
            into.Add(new TextLine(start, end - start, m.Width(text.AsSpan(start, end - start), size, bold)));
            return;
        }
        int lineStart = start;
        while (lineStart < end)
        {
            int lastSpace = -1, lastSeparator = -1, j = lineStart;
            while (j < end)
            {
                if (text[j] == ' ') lastSpace = j;
                else if (text[j] == Separator && j > lineStart) lastSeparator = j;
                if (j > lineStart && m.Width(text.AsSpan(lineStart, j - lineStart + 1), size, bold) > maxWidth) break;
                j++;
            }
            int lineEnd, next;
            if (j >= end) { lineEnd = end; next = end; }
            else if (lastSeparator > lineStart) { lineEnd = lastSeparator; next = lastSeparator + 1; } // between items, keeping each item whole
            else if (lastSpace > lineStart) { lineEnd = lastSpace; next = lastSpace + 1; }
            else { lineEnd = j; next = j; }
            while (lineEnd > lineStart && text[lineEnd - 1] == ' ') lineEnd--;
            if (next < end && lineEnd - lineStart > 1 && text[lineEnd - 1] == Separator)
            {
                lineEnd--;
                while (lineEnd > lineStart && text[lineEnd - 1] == ' ') lineEnd--;
            }
            into.Add(new TextLine(lineStart, lineEnd - lineStart, m.Width(text.AsSpan(lineStart, lineEnd - lineStart), size, bold)));
            while (next < end && text[next] == ' ') next++;
            if (next < end - 1 && text[next] == Separator && text[next + 1] == ' ')
                for (next++; next < end && text[next] == ' '; next++) { }
            lineStart = next;
        }
    }
}

/// <summary>The characters the UI's fonts are rasterised with: whatever a text shows must be among them.</summary>
public static class UiGlyphs
{
    /// <summary>
    /// ASCII, Latin-1 and Latin Extended-A (every letter of German, French and Spanish: ß ẞ, œ Œ, Ÿ,
    /// ñ, ¿ ¡, « »), the narrow no-break space French puts before « ; : ! ? », and the
    /// punctuation, arrows and marks the UI uses.
    /// </summary>
    public static IReadOnlyList<int> Codepoints { get; } = Build();

    static int[] Build()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 0x180; c++) list.Add(c);
        list.AddRange(new[] { 0x1E9E, 0x202F, 0x20AC, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715, 0x25B6, 0x2212 });
        return list.ToArray();
    }

    public static bool Has(int codepoint) => Array.IndexOf((int[])Codepoints, codepoint) >= 0;
}
