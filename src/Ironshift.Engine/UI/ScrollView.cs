using System.Numerics;

namespace Ironshift.Engine.UI;

/// <summary>
/// A viewport over a list: its child objects are the rows, placed from its top as on any widget, and
/// it shows the rows that lie wholly inside it once they are moved up by <see cref="offset"/>; the
/// others are neither drawn nor pressed, so a row is never cut in half. With <see cref="area"/> set,
/// the view is that child's rectangle instead of the object's own, and only the children given to
/// <see cref="Scrolls"/> move (the rest of the object is laid out as usual); children side by side
/// at the same height make one row. The offset moves from row to
/// row: the mouse wheel over the viewport moves it a row at a time, <see cref="ScrollBar"/> drags it,
/// and a script's click on a control in a hidden row first scrolls that row into view.
/// Changes show from the next layout pass.
/// </summary>
public sealed class ScrollView : Component
{
    readonly List<(Transform row, float top, float bottom)> rows = new();
    readonly List<float> stops = new();
    readonly List<float> tops = new();
    /// <summary>The first row's top as the last layout measured it (what the offset counts from).</summary>
    float firstTop;
    readonly HashSet<Transform> items = new();
    readonly HashSet<Transform> withNext = new();
    float wanted;
    internal int nodeIndex;
    internal long layoutStamp = -1;
    internal float pixelsPerUnit = 1f;

    /// <summary>How far the rows are moved up, in reference units: 0, or the top of a row less the first row's top.</summary>
    public float offset { get; private set; }
    /// <summary>The viewport's rectangle found by the last layout pass, in reference units of its canvas.</summary>
    public Rect viewport { get; private set; }
    /// <summary>From the top of the first row to the bottom of the last, in reference units.</summary>
    public float contentHeight { get; private set; }
    /// <summary>True when some rows do not fit and the list can move.</summary>
    public bool canScroll => contentHeight > viewport.height + 0.5f;
    /// <summary>A child whose rectangle is the view; null for the object's own rectangle.</summary>
    public RectTransform? area { get; set; }

    /// <summary>Makes <paramref name="child"/> (a child of this object) one of the things that scroll; with none given, every child does.</summary>
    public void Scrolls(SceneObject child) => items.Add(child.transform);

    /// <summary>Whether <paramref name="o"/> is one of the things that scroll, or inside one.</summary>
    public bool Holds(SceneObject o)
    {
        for (var t = o.transform; t != null; t = t.parent)
            if (t.parent == transform) return Moves(t);
        return false;
    }

    /// <summary>Shows <paramref name="child"/> (a heading) only while the row after it shows too, so a heading never stands alone at the bottom.</summary>
    public void KeepWithNext(SceneObject child) => withNext.Add(child.transform);

    internal bool Moves(Transform child) => items.Count == 0 ? child != area?.transform : items.Contains(child);

    /// <summary>Kept where the view is along its parent (the track), when set; faded out when nothing scrolls.</summary>
    public RectTransform? thumb { get; set; }

    /// <summary>Moves the view by <paramref name="count"/> rows (negative: back to the top).</summary>
    public void ScrollRows(int count)
    {
        if (stops.Count == 0) { wanted = 0; return; }
        int at = Nearest(wanted);
        wanted = stops[Math.Clamp(at + count, 0, stops.Count - 1)];
    }

    /// <summary>Moves the view so that <paramref name="fraction"/> (0 the top, 1 the bottom) of the list lies at the view's middle.</summary>
    public void ScrollToFraction(float fraction)
    {
        wanted = MathUtil.Clamp01(fraction) * contentHeight - viewport.height / 2f;
        if (stops.Count > 0) wanted = stops[Nearest(wanted)];
    }

    /// <summary>Scrolls as little as it takes to show the row holding <paramref name="target"/>; false when it is in no row of this view.</summary>
    public bool Reveal(SceneObject target)
    {
        Transform? row = null;
        for (var t = target.transform; t != null; t = t.parent)
            if (t.parent == transform) { row = t; break; }
        if (row == null) return false;
        foreach (var (r, top, bottom) in rows)
        {
            if (r != row) continue;
            float first = firstTop;
            float o = offset;
            if (top - first < o) o = top - first;
            else if (bottom - first > o + viewport.height) o = bottom - first - viewport.height;
            wanted = stops.Count > 0 ? stops.FirstOrDefault(s => s >= o - 0.5f, stops[^1]) : 0;
            offset = wanted;
            return true;
        }
        return false;
    }

    int Nearest(float value)
    {
        int best = 0;
        for (int i = 1; i < stops.Count; i++)
            if (MathF.Abs(stops[i] - value) < MathF.Abs(stops[best] - value)) best = i;
        return best;
    }

    // ---------------------------------------------------------------- layout (called by the UI system)

    static void Adjust(SceneObject o, Rect rect, Rect canvas)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutAdjuster a && comps[i].enabled) a.BeforeLayout(rect, canvas);
    }

    /// <summary>Measures the rows inside <paramref name="rect"/> and settles the offset; returns the rows' parent rectangle, moved up.</summary>
    internal Rect Measure(Rect rect, float scale, Rect canvas)
    {
        viewport = rect;
        if (area != null && area.gameObject.activeSelf)
        {
            Adjust(area.gameObject, rect, canvas);
            viewport = area.Resolve(rect, scale, out _);
        }
        rows.Clear();
        stops.Clear();
        var tr = transform;
        float first = float.MaxValue, last = float.MinValue;
        for (int i = 0; i < tr.childCount; i++)
        {
            var child = tr.GetChild(i);
            if (!child.gameObject.activeSelf || !Moves(child)) continue;
            var rt = child.gameObject.GetComponent<RectTransform>();
            if (rt == null) continue;
            Adjust(child.gameObject, rect, canvas);
            var r = rt.Resolve(rect, scale, out _);
            float top = r.y - viewport.y, bottom = r.yMax - viewport.y;
            rows.Add((child, top, bottom));
            first = MathF.Min(first, top);
            last = MathF.Max(last, bottom);
        }
        if (rows.Count == 0) { contentHeight = 0; offset = wanted = 0; firstTop = 0; return rect; }
        contentHeight = last - first;
        firstTop = first;
        // a stop at every row's top, up to the first from which the rest fit
        // the rows' distinct tops in order, kept in a list of the view's own (a layout allocates nothing)
        tops.Clear();
        for (int i = 0; i < rows.Count; i++) tops.Add(rows[i].top - first);
        tops.Sort();
        for (int i = 0; i < tops.Count; i++)
        {
            float t = tops[i];
            if (i > 0 && t == tops[i - 1]) continue;
            stops.Add(t);
            if (contentHeight - t <= viewport.height + 0.5f) break;
        }
        offset = wanted = stops[Nearest(Math.Clamp(wanted, 0, stops[^1]))];
        if (thumb != null && contentHeight > 0)
        {
            float a = offset / contentHeight, b = MathF.Min(1f, (offset + viewport.height) / contentHeight);
            thumb.anchorMin = new Vector2(0, a);
            thumb.anchorMax = new Vector2(1, b);
            thumb.pivot = new Vector2(0.5f, 0);
            thumb.anchoredPosition = Vector2.Zero;
            thumb.sizeDelta = Vector2.Zero;
            var group = thumb.transform.parent?.gameObject.GetComponent<CanvasGroup>();
            if (group != null) { group.alpha = canScroll ? 1f : 0f; group.blocksRaycasts = canScroll; }
        }
        return rect with { y = rect.y - offset };
    }

    /// <summary>Whether a row measured in the last pass lies wholly inside the viewport at the current offset.</summary>
    internal bool Shows(Transform row)
    {
        if (!Moves(row)) return true;
        float first = firstTop;
        for (int i = 0; i < rows.Count; i++)
        {
            var (r, top, bottom) = rows[i];
            if (r != row) continue;
            bool inside = top - first - offset >= -0.5f && bottom - first - offset <= viewport.height + 0.5f;
            if (inside && withNext.Contains(r) && i + 1 < rows.Count) return Shows(rows[i + 1].row);
            return inside;
        }
        return true;
    }
}

/// <summary>
/// The track beside a <see cref="ScrollView"/>: pressing or dragging along it brings that part of
/// the list into view. Put it on the track (the thumb's parent), with a <see cref="CanvasGroup"/>
/// to hide it while the list fits.
/// </summary>
public sealed class ScrollBar : Selectable
{
    public ScrollView? view { get; set; }

    protected internal override void OnPointerDown(Vector2 point) => Follow(point);
    protected internal override void OnPointerDrag(Vector2 point) => Follow(point);

    void Follow(Vector2 point)
    {
        var rt = rectTransform;
        if (view == null || rt == null || rt.rect.height <= 0) return;
        view.ScrollToFraction((point.Y - rt.rect.y) / rt.rect.height);
    }
}
