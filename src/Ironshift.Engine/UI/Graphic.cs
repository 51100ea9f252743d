using Ironshift.Engine.Rendering;

namespace Ironshift.Engine.UI;

/// <summary>Something a canvas draws in its object's rectangle.</summary>
public abstract class Graphic : Component, Ironshift.Engine.Animation.IAnimatableColor
{
    /// <summary>The colour it is drawn in (text colour, image tint).</summary>
    public Color color { get; set; } = Color.White;
    /// <summary>True when it catches the pointer: it then hides from the pointer whatever lies beneath it.</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>The look a control gives it for its state (hover, pressed, disabled); white when none.</summary>
    public Color stateTint { get; internal set; } = Color.White;

    public RectTransform? rectTransform => GetComponent<RectTransform>();
}

public enum ImageType { Simple, Filled }
public enum FillOrigin { Left, Right }

/// <summary>A rectangle of plain colour or of a named texture, optionally with rounded corners or filled only in part.</summary>
public sealed class Image : Graphic, Ironshift.Engine.Animation.IAnimatableFill
{
    float fill = 1f;

    /// <summary>Name of the texture drawn, tinted by <see cref="Graphic.color"/>; null draws the plain colour.</summary>
    public string? sprite { get; set; }
    public ImageType type { get; set; } = ImageType.Simple;
    /// <summary>With <see cref="ImageType.Filled"/>: the part shown, 0 to 1, growing across from <see cref="fillOrigin"/>.</summary>
    public float fillAmount { get => fill; set => fill = float.IsNaN(value) ? 0 : MathUtil.Clamp01(value); }
    public FillOrigin fillOrigin { get; set; } = FillOrigin.Left;
    /// <summary>Radius of the corners in reference units; 0 for square corners.</summary>
    public float cornerRadius { get; set; }
    /// <summary>Width of a border drawn inside the edge in reference units; 0 for none.</summary>
    public float outlineWidth { get; set; }
    public Color outlineColor { get; set; } = new(1, 1, 1, 0.25f);

    /// <summary>The part of <paramref name="r"/> that the fill shows.</summary>
    public Rect FilledRect(Rect r)
    {
        if (type != ImageType.Filled) return r;
        float w = r.width * fill;
        return fillOrigin == FillOrigin.Left ? r with { width = w } : new Rect(r.xMax - w, r.y, w, r.height);
    }
}

/// <summary>A string drawn in its rectangle.</summary>
public sealed class Text : Graphic
{
    string value = "";
    readonly List<TextLine> lines = new();
    string[] lineStrings = [];
    string? laidText;
    float laidSize, laidWidth;
    bool laidWrap, laidBold;
    IFontMetrics? laidMetrics;

    public Text() => raycastTarget = false;

    public string text { get => value; set => this.value = value ?? ""; }
    /// <summary>Height of the letters in reference units.</summary>
    public float fontSize { get; set; } = 24;
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>Breaks lines that are wider than the rectangle at spaces; otherwise only at newlines.</summary>
    public bool wrap { get; set; } = true;
    public bool bold { get; set; }
    /// <summary>Draws a soft dark copy just below, for text over the 3D view.</summary>
    public bool shadow { get; set; }

    /// <summary>The lines of the text in a rectangle <paramref name="width"/> wide; laid out again only when something changed.</summary>
    public IReadOnlyList<TextLine> Layout(IFontMetrics metrics, float scaledSize, float width)
    {
        if (!ReferenceEquals(laidText, value) || laidSize != scaledSize || laidWidth != width || laidWrap != wrap || laidBold != bold || !ReferenceEquals(laidMetrics, metrics))
        {
            laidText = value; laidSize = scaledSize; laidWidth = width; laidWrap = wrap; laidBold = bold; laidMetrics = metrics;
            TextLayout.Layout(value, scaledSize, width, wrap, bold, metrics, lines);
            if (lineStrings.Length != lines.Count) lineStrings = new string[lines.Count];
            for (int i = 0; i < lines.Count; i++)
                lineStrings[i] = lines[i].start == 0 && lines[i].length == value.Length ? value : value.Substring(lines[i].start, lines[i].length);
        }
        return lines;
    }

    /// <summary>Line <paramref name="index"/> of the last layout as a string (kept until the text changes).</summary>
    public string LineText(int index) => lineStrings[index];
}
