using System.Numerics;

namespace Ironshift.Engine.UI;

/// <summary>
/// Places a widget inside its parent's rectangle, in reference units with y growing downwards
/// (anchor 0,0 is the parent's top-left corner, 1,1 its bottom-right).
/// <para>
/// The anchors mark a box in the parent (a point when min equals max); the widget's size is that
/// box's size plus <see cref="sizeDelta"/>; its <see cref="pivot"/> sits at the same relative
/// place in the anchor box moved by <see cref="anchoredPosition"/>. The object's
/// <c>localScale</c> (x, y) scales the widget and its children about the pivot.
/// </para>
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchoredPosition { get; set; }
    public Vector2 sizeDelta { get; set; } = new(100, 100);

    /// <summary>The rectangle found by the last layout pass, in reference units of its canvas.</summary>
    public Rect rect { get; internal set; }
    /// <summary>Product of the x/y scales of this object and its parents up to the canvas, from the last layout pass.</summary>
    public float lossyScale { get; internal set; } = 1f;
    /// <summary>The canvas it was last laid out in; null when it was not on a live canvas.</summary>
    public Canvas? canvas { get; internal set; }
    internal long layoutFrame = -1;

    /// <summary>Resolves the rectangle inside <paramref name="parent"/>, whose own accumulated scale is <paramref name="parentScale"/>.</summary>
    public Rect Resolve(Rect parent, float parentScale, out float scale)
    {
        float ax0 = parent.x + anchorMin.X * parent.width, ax1 = parent.x + anchorMax.X * parent.width;
        float ay0 = parent.y + anchorMin.Y * parent.height, ay1 = parent.y + anchorMax.Y * parent.height;
        float w = ax1 - ax0 + sizeDelta.X * parentScale;
        float h = ay1 - ay0 + sizeDelta.Y * parentScale;
        float px = ax0 + (ax1 - ax0) * pivot.X + anchoredPosition.X * parentScale;
        float py = ay0 + (ay1 - ay0) * pivot.Y + anchoredPosition.Y * parentScale;
        var ls = transform.localScale;
        w *= ls.X; h *= ls.Y;
        scale = parentScale * MathF.Sqrt(MathF.Abs(ls.X * ls.Y));
        return new Rect(px - w * pivot.X, py - h * pivot.Y, w, h);
    }

    // ---------------------------------------------------------------- builder helpers

    /// <summary>Anchored at one point of the parent (0..1 each way), with the pivot there too.</summary>
    public RectTransform At(float anchorX, float anchorY, Vector2 position, Vector2 size)
    {
        anchorMin = anchorMax = pivot = new Vector2(anchorX, anchorY);
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    /// <summary>Stretched over the parent, inset by <paramref name="inset"/> on every side.</summary>
    public RectTransform Stretch(float inset = 0f)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; pivot = new Vector2(0.5f);
        anchoredPosition = Vector2.Zero;
        sizeDelta = new Vector2(-2 * inset);
        return this;
    }
}
