using System.Numerics;

namespace Ironshift.Engine.UI;

/// <summary>
/// A component that may move or resize its own widget at every layout pass, just before the
/// widget's rectangle is resolved: it sees the rectangle of the parent and of the whole canvas
/// (reference units) and may change the object's <see cref="RectTransform"/>.
/// </summary>
public interface ILayoutAdjuster
{
    void BeforeLayout(Rect parent, Rect canvas);
}

/// <summary>
/// A second placement of a widget for a small canvas: while the canvas (in reference units, so after
/// the interface size is applied) is narrower than <see cref="below"/>.X or lower than
/// <see cref="below"/>.Y, the widget takes this placement; otherwise the one it was built with.
/// A larger interface size leaves less room in reference units, so a screen laid out for
/// 1280×720 gets its compact arrangement instead of a smaller scale.
/// <para>The built placement is remembered the first time the compact one is taken; change the
/// widget's own <see cref="RectTransform"/> only before that, or through <see cref="wide"/>.</para>
/// </summary>
public sealed class CompactPlacement : Component, ILayoutAdjuster
{
    public readonly record struct Placement(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        public static Placement Of(RectTransform r) => new(r.anchorMin, r.anchorMax, r.pivot, r.anchoredPosition, r.sizeDelta);
        public void ApplyTo(RectTransform r) { r.anchorMin = anchorMin; r.anchorMax = anchorMax; r.pivot = pivot; r.anchoredPosition = anchoredPosition; r.sizeDelta = sizeDelta; }

        /// <summary>Anchored at one point of the parent with the pivot there too, as <see cref="RectTransform.At"/>.</summary>
        public static Placement At(float anchorX, float anchorY, Vector2 position, Vector2 size)
        {
            var a = new Vector2(anchorX, anchorY);
            return new Placement(a, a, a, position, size);
        }
    }

    /// <summary>The canvas size under which (on either axis) the compact placement holds.</summary>
    public Vector2 below { get; set; }
    /// <summary>The placement on a small canvas.</summary>
    public Placement compact { get; set; }
    /// <summary>The placement on a canvas of at least <see cref="below"/>: the one the widget was built with.</summary>
    public Placement? wide { get; set; }
    /// <summary>Whether the last layout took the compact placement.</summary>
    public bool isCompact { get; private set; }

    public static bool IsSmall(Rect canvas, Vector2 below) => canvas.width < below.X - 0.5f || canvas.height < below.Y - 0.5f;

    public void BeforeLayout(Rect parent, Rect canvas)
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        bool small = IsSmall(canvas, below);
        if (small == isCompact && wide != null) return;
        wide ??= Placement.Of(rt);
        (small ? compact : wide.Value).ApplyTo(rt);
        isCompact = small;
    }
}
