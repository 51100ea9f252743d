using System.Numerics;
using Ironshift.Engine.Input;
using Ironshift.Engine.Rendering;

namespace Ironshift.Engine.UI;

/// <summary>One thing to draw, in draw order: a graphic in its rectangle, or the line a dialog draws under everything beneath it.</summary>
public readonly record struct UiNode(
    Graphic? graphic, BlockingPanel? blocker, Rect rect, float pixelsPerUnit, float scale, float alpha, bool raycastable, Selectable? owner)
{
    /// <summary>The colour to draw the graphic in: its colour × its control's state tint, faded by canvas groups.</summary>
    public Color DrawColor
    {
        get
        {
            var c = graphic!.color * graphic.stateTint;
            return c with { a = c.a * alpha };
        }
    }
}

/// <summary>
/// Lays out the live canvases and routes the pointer and keyboard shortcuts to their controls,
/// before any behaviour updates, on the unscaled clock (so dialogs work while time is frozen).
/// <para>
/// Draw order is canvas sort order, then hierarchy order, later siblings on top. The pointer goes
/// to the topmost graphic under it that catches the pointer; the press belongs to the control that
/// graphic is part of (on its object or a parent), and only when that control is interactable.
/// A graphic that is part of no control (a panel's background) takes the press and does nothing
/// with it, so nothing beneath it is pressed. An active <see cref="BlockingPanel"/> stops the search:
/// nothing beneath it is reached anywhere on the screen. A click fires when the button is released
/// over the control it went down on.
/// </para>
/// </summary>
public sealed class UiSystem : EngineSystem
{
    readonly List<Canvas> canvases = new();
    readonly List<UiNode> nodes = new();
    readonly List<Selectable> selectables = new();
    readonly List<ScrollView> scrollViews = new();
    readonly List<(Vector2 pixel, bool down)> injected = new();
    long registrations, stamp;
    int topBlockerIndex = -1;
    BlockingPanel? topBlocker;

    /// <summary>Runs before other systems, so every behaviour sees this frame's clicks already delivered.</summary>
    public override int Order => -100;

    float scaleSetting = 1f;

    /// <summary>The interface size every canvas follows from the next layout: 1 as designed, 0.75 to 1.5 in the options.</summary>
    public float uiScale { get => scaleSetting; set => scaleSetting = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f; }

    /// <summary>Text widths used for layout; the desktop renderer sets those of its font.</summary>
    public IFontMetrics metrics { get; set; } = ApproximateFontMetrics.Instance;

    /// <summary>Everything to draw, bottom first, from the last layout pass.</summary>
    public IReadOnlyList<UiNode> Nodes => nodes;
    public Selectable? hovered { get; private set; }
    public Selectable? pressed { get; private set; }
    /// <summary>True when the pointer is over a graphic that catches it (game code leaves such clicks alone).</summary>
    public bool pointerOverUi { get; private set; }

    internal void Register(Canvas c) { c.registrationOrder = ++registrations; canvases.Add(c); }
    internal void Unregister(Canvas c) => canvases.Remove(c);

    internal void Forget(Selectable s)
    {
        if (pressed == s) pressed = null;
        if (hovered == s) hovered = null;
    }

    // ---------------------------------------------------------------- layout

    /// <summary>Resolves every rectangle and rebuilds the draw list for the current window size.</summary>
    public void Layout()
    {
        stamp++;
        nodes.Clear();
        selectables.Clear();
        scrollViews.Clear();
        topBlockerIndex = -1;
        topBlocker = null;
        var screen = runtime.Platform.ScreenSize;
        // Insertion sort: stable, allocation-free, and the list is short and almost always sorted.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, canvases[j])) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.isActiveAndEnabled || IsNested(c)) continue;
            c.uiScale = scaleSetting;
            canvasRect = c.RectFor(screen);
            Visit(c.gameObject, c.RectFor(screen), 1f, 1f, true, true, null, c, c.ScaleFor(screen), true);
        }
    }

    Rect canvasRect;

    static bool Before(Canvas a, Canvas b) => a.sortOrder != b.sortOrder ? a.sortOrder < b.sortOrder : a.registrationOrder < b.registrationOrder;

    static bool IsNested(Canvas c)
    {
        for (var t = c.transform.parent; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() != null) return true;
        return false;
    }

    void Visit(SceneObject o, Rect parentRect, float parentScale, float alpha, bool groupInteractable, bool groupRaycast,
        Selectable? owner, Canvas canvas, float ppu, bool root)
    {
        if (!o.activeSelf) return;
        if (!root)
        {
            var nested = o.GetComponent<Canvas>();
            if (nested != null && !nested.enabled) return;
        }
        var rect = parentRect;
        float scale = parentScale;
        var rt = o.GetComponent<RectTransform>();
        if (rt != null)
        {
            if (!root)
            {
                var adjusters = o.Components;
                for (int i = 0; i < adjusters.Count; i++)
                    if (adjusters[i] is ILayoutAdjuster a && adjusters[i].enabled) a.BeforeLayout(parentRect, canvasRect);
                rect = rt.Resolve(parentRect, parentScale, out scale);
            }
            rt.rect = rect; rt.lossyScale = scale; rt.canvas = canvas; rt.layoutFrame = stamp;
        }
        var group = o.GetComponent<CanvasGroup>();
        if (group != null && group.enabled)
        {
            alpha *= group.alpha;
            groupInteractable &= group.interactable;
            groupRaycast &= group.blocksRaycasts;
        }
        var blocker = o.GetComponent<BlockingPanel>();
        if (blocker != null && blocker.enabled)
        {
            topBlockerIndex = nodes.Count;
            topBlocker = blocker;
            nodes.Add(new UiNode(null, blocker, rect, ppu, scale, alpha, false, null));
        }
        var sel = o.GetComponent<Selectable>();
        if (sel != null && sel.enabled)
        {
            owner = sel;
            sel.groupInteractable = groupInteractable;
            sel.layoutStamp = stamp;
            sel.nodeIndex = nodes.Count;
            sel.pixelsPerUnit = ppu;
            selectables.Add(sel);
        }
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.enabled && !g.IsDestroyed)
                nodes.Add(new UiNode(g, null, rect, ppu, scale, alpha, g.raycastTarget && groupRaycast, owner));
        var tr = o.transform;
        var list = o.GetComponent<ScrollView>();
        if (list != null && list.enabled)
        {
            // the rows move up by the list's offset; a row that does not lie wholly in the view is left out
            var moved = list.Measure(rect, scale, canvasRect);
            list.nodeIndex = nodes.Count;
            list.layoutStamp = stamp;
            list.pixelsPerUnit = ppu;
            scrollViews.Add(list);
            for (int i = 0; i < tr.childCount; i++)
            {
                var row = tr.GetChild(i);
                if (!list.Moves(row)) Visit(row.gameObject, rect, scale, alpha, groupInteractable, groupRaycast, owner, canvas, ppu, false);
                else if (list.Shows(row)) Visit(row.gameObject, moved, scale, alpha, groupInteractable, groupRaycast, owner, canvas, ppu, false);
            }
            return;
        }
        for (int i = 0; i < tr.childCount; i++)
            Visit(tr.GetChild(i).gameObject, rect, scale, alpha, groupInteractable, groupRaycast, owner, canvas, ppu, false);
    }

    // ---------------------------------------------------------------- queries

    /// <summary>
    /// The control that a press at <paramref name="pixel"/> (window pixels) would go to, or null.
    /// <paramref name="top"/> is the graphic that caught the pointer, <paramref name="blockedBy"/> the dialog that stopped the search.
    /// </summary>
    public Selectable? Raycast(Vector2 pixel, out Graphic? top, out BlockingPanel? blockedBy)
    {
        top = null; blockedBy = null;
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
            if (n.blocker != null) { blockedBy = n.blocker; return null; }
            if (!n.raycastable || n.alpha <= 0f) continue;
            if (n.rect.Contains(pixel / n.pixelsPerUnit)) { top = n.graphic; return n.owner; }
        }
        return null;
    }

    /// <summary>True when the last layout pass laid the control out: it is on a shown canvas and not in a row a list has scrolled away.</summary>
    public bool IsShown(Selectable s) => s.layoutStamp == stamp;

    /// <summary>True when an open dialog lies over the control (laid out in the last pass).</summary>
    public bool IsBlocked(Selectable s) => s.layoutStamp == stamp && s.nodeIndex < topBlockerIndex;

    bool Reachable(Selectable s) => !s.IsDestroyed && s.isActiveAndEnabled && s.layoutStamp == stamp && s.IsInteractable();

    // ---------------------------------------------------------------- routing

    public override void OnBeforeUpdate(float deltaTime)
    {
        Layout();
        var input = runtime.Input;
        if (pressed != null && !Reachable(pressed)) { var p = pressed; pressed = null; p.OnPointerUp(); }

        if (injected.Count > 0)
        {
            for (int i = 0; i < injected.Count; i++)
            {
                if (injected[i].down) PointerDown(injected[i].pixel); else PointerUp(injected[i].pixel);
            }
            injected.Clear();
        }
        else if (!input.pointerCaptured || pressed != null) // a captured mouse turns the camera and presses nothing
        {
            bool down = input.GetKeyDown(Key.MouseLeft) && !input.pointerCaptured, up = input.GetKeyUp(Key.MouseLeft);
            var at = input.pointerPosition;
            // Down and up in one frame: a release of the earlier press comes first when one is held.
            if (up && pressed != null) { PointerUp(at); if (down) PointerDown(at); }
            else
            {
                if (down) PointerDown(at);
                if (up) PointerUp(at);
            }
        }

        var ptr = input.pointerPosition;
        Graphic? top = null;
        hovered = input.pointerCaptured ? null : Raycast(ptr, out top, out _);
        pointerOverUi = top != null;
        if (pressed != null && input.GetKey(Key.MouseLeft)) pressed.OnPointerDrag(ptr / pressed.pixelsPerUnit);

        if (input.scroll != 0 && !input.pointerCaptured) Scroll(ptr, input.scroll);
        if (input.AnyKeyDown) RouteShortcuts(input);
        UpdateLooks();
    }

    /// <summary>The wheel moves the topmost list under the pointer that no dialog covers, a row a notch.</summary>
    void Scroll(Vector2 pixel, float notches)
    {
        for (int i = scrollViews.Count - 1; i >= 0; i--)
        {
            var v = scrollViews[i];
            if (v.nodeIndex < topBlockerIndex || !v.viewport.Contains(pixel / v.pixelsPerUnit)) continue;
            v.ScrollRows(notches > 0 ? -Math.Max(1, (int)MathF.Round(notches)) : Math.Max(1, (int)MathF.Round(-notches)));
            Layout();
            return;
        }
    }

    void PointerDown(Vector2 pixel)
    {
        var hit = Raycast(pixel, out _, out _);
        pressed = hit != null && hit.IsInteractable() ? hit : null;
        pressed?.OnPointerDown(pixel / pressed.pixelsPerUnit);
    }

    void PointerUp(Vector2 pixel)
    {
        if (pressed == null) return;
        var p = pressed;
        pressed = null;
        var hit = Raycast(pixel, out _, out _);
        p.OnPointerUp();
        if (hit == p && p.IsInteractable())
        {
            p.OnClick();
            Layout(); // the click may open or close things that the next event must see
        }
    }

    /// <summary>At most one shortcut a frame, the topmost, so a key cannot fall through a dialog that its own click opened.</summary>
    void RouteShortcuts(InputState input)
    {
        for (int i = selectables.Count - 1; i >= 0; i--)
        {
            var s = selectables[i];
            if (s.shortcut == Key.None || !input.GetKeyDown(s.shortcut)) continue;
            if (!Reachable(s) || IsBlocked(s)) continue;
            s.OnClick();
            Layout();
            return;
        }
    }

    void UpdateLooks()
    {
        for (int i = 0; i < selectables.Count; i++)
        {
            var s = selectables[i];
            s.state = !s.IsInteractable() ? SelectionState.Disabled
                : pressed == s ? (hovered == s ? SelectionState.Pressed : SelectionState.Highlighted)
                : hovered == s && pressed == null ? SelectionState.Highlighted
                : SelectionState.Normal;
            var g = s.StateGraphic;
            if (g != null) g.stateTint = s.colors.For(s.state);
        }
    }

    // ---------------------------------------------------------------- the script's click

    /// <summary>
    /// Presses <paramref name="s"/> as the pointer would: checks that a press at its centre would
    /// reach it, then moves the pointer there and presses the left button, which this system routes
    /// on the next frame like any other press. Returns why it cannot be pressed, or null.
    /// </summary>
    internal string? ScriptPress(Selectable s)
    {
        Layout();
        if (s.isActiveAndEnabled && s.layoutStamp != stamp && s.GetComponentInParent<ScrollView>() is { } list && list.Reveal(s.gameObject))
            Layout(); // a control in a row scrolled out of view: bring the row in first
        if (!s.isActiveAndEnabled) return "it is hidden";
        if (s.layoutStamp != stamp) return "it is not on a canvas that is shown";
        if (!s.IsInteractable()) return "it is not interactable";
        var rt = s.rectTransform;
        if (rt == null) return "it has no rectangle to press";
        var pixel = rt.rect.center * s.pixelsPerUnit;
        var screen = runtime.Platform.ScreenSize;
        if (pixel.X < 0 || pixel.Y < 0 || pixel.X >= screen.X || pixel.Y >= screen.Y) return "its centre is outside the window";
        var hit = Raycast(pixel, out var top, out var blocker);
        if (hit != s)
        {
            blocker ??= topBlocker;
            if (blocker != null && IsBlocked(s)) return $"it is covered by the dialog '{blocker.gameObject.Path}'";
            if (top != null) return $"it is covered by '{top.gameObject.Path}'";
            return "nothing of it catches the pointer at its centre";
        }
        var input = runtime.Input;
        input.pointerPosition = pixel;
        input.SetKey(Key.MouseLeft, true);
        injected.Add((pixel, true));
        return null;
    }

    internal void ScriptRelease(Selectable s)
    {
        var input = runtime.Input;
        input.SetKey(Key.MouseLeft, false);
        injected.Add((input.pointerPosition, false));
    }
}
