using Ironshift.Engine.Rendering;

namespace Ironshift.Engine.UI;

/// <summary>How an immediate-mode label looks. Copied when the label is recorded, so a style may be reused or changed afterwards.</summary>
public sealed class GuiStyle
{
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>Letter height in window pixels; 0 or less uses 14.</summary>
    public int fontSize { get; set; }
    public Color textColor { get; set; } = Color.White;
    public bool wordWrap { get; set; }
    public bool bold { get; set; }
}

/// <summary>A label recorded in this frame's GUI pass.</summary>
public readonly record struct GuiLabel(Rect rect, string text, TextAnchor alignment, float fontSize, Color color, bool wordWrap, bool bold);

/// <summary>
/// The immediate-mode GUI: components call <see cref="Label"/> from their <c>OnGui</c> pass each
/// frame; the host draws the labels of the last pass over everything else, in the order recorded.
/// Rectangles and sizes are in window pixels (<see cref="screenWidth"/> × <see cref="screenHeight"/>).
/// </summary>
public sealed class Gui : EngineSystem
{
    public const float DefaultFontSize = 14f;
    readonly List<GuiLabel> labels = new();

    public IReadOnlyList<GuiLabel> Labels => labels;
    public int screenWidth => (int)runtime.Platform.ScreenSize.X;
    public int screenHeight => (int)runtime.Platform.ScreenSize.Y;

    public override void OnGuiBegin() => labels.Clear();

    public void Label(Rect rect, string? text, GuiStyle? style = null)
    {
        if (string.IsNullOrEmpty(text)) return;
        float size = style == null || style.fontSize <= 0 ? DefaultFontSize : style.fontSize;
        labels.Add(new GuiLabel(rect, text, style?.alignment ?? TextAnchor.UpperLeft, size, style?.textColor ?? Color.White, style?.wordWrap ?? false, style?.bold ?? false));
    }
}
