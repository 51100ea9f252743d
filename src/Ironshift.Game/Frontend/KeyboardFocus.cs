using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Input;
using Ironshift.Engine.UI;

namespace Ironshift.Game.Frontend;

/// <summary>
/// Keyboard focus over the controls of a canvas: the arrow keys move it to the nearest control in
/// that direction, Enter presses the focused control (or, with nothing focused yet, the first
/// <see cref="preferred"/> control that can be pressed). Only controls that the pointer could press
/// take focus: shown, interactable, on screen and not under an open dialog, so the focus follows
/// panels and dialogs as they come and go. The pointer moving over a control moves the focus there.
/// A ring drawn round the focused control shows it once the keyboard has been used.
/// </summary>
public sealed class KeyboardFocus : Behaviour
{
    /// <summary>The controls under this object take part.</summary>
    public SceneObject? root;
    /// <summary>Drawn round the focused control; a child of the canvas's root, anchored at its top left.</summary>
    public RectTransform? ring;
    /// <summary>Where focus goes first, in order of preference; otherwise the first control in the hierarchy.</summary>
    public List<Selectable> preferred = new();
    public float ringPadding = 6f;

    readonly List<Selectable> controls = new();
    Vector2 lastPointer;
    bool ringShown;

    public Selectable? focused { get; private set; }

    protected override void Start()
    {
        if (root != null) controls.AddRange(root.GetComponentsInChildren<Selectable>(includeInactive: true));
        lastPointer = runtime.Input.pointerPosition;
        PlaceRing();
    }

    protected override void Update()
    {
        var input = runtime.Input;
        var ui = runtime.Service<UiSystem>();
        // the focused control went away (its panel left, a dialog opened or closed): focus moves on
        if (focused != null && !CanFocus(focused, ui)) focused = Default(ui);
        else if (focused == null && ringShown) focused = Default(ui);

        if (input.pointerPosition != lastPointer)
        {
            lastPointer = input.pointerPosition;
            ringShown = false;
            if (ui.hovered != null && controls.Contains(ui.hovered) && CanFocus(ui.hovered, ui)) focused = ui.hovered;
        }

        var dir = input.GetKeyDown(Key.Up) ? new Vector2(0, -1) : input.GetKeyDown(Key.Down) ? new Vector2(0, 1)
            : input.GetKeyDown(Key.Left) ? new Vector2(-1, 0) : input.GetKeyDown(Key.Right) ? new Vector2(1, 0) : Vector2.Zero;
        if (dir != Vector2.Zero)
        {
            ringShown = true;
            focused = focused == null ? Default(ui) : Move(focused, dir, ui) ?? focused;
        }
        else if (input.GetKeyDown(Key.Enter))
        {
            focused ??= Default(ui);
            ringShown = true;
            if (focused != null) Press(focused);
        }
        PlaceRing();
    }

    static void Press(Selectable s)
    {
        switch (s)
        {
            case Button b: b.onClick.Invoke(); break;
            case Toggle t: t.isOn = !t.isOn; break;
        }
    }

    bool CanFocus(Selectable s, UiSystem ui)
    {
        if (s.IsDestroyed || !s.isActiveAndEnabled || !s.IsInteractable() || !ui.IsShown(s) || ui.IsBlocked(s)) return false;
        if (s is not (Button or Toggle)) return false;
        var rt = s.rectTransform;
        if (rt?.canvas == null) return false;
        var r = rt.rect;
        var screen = rt.canvas.RectFor(runtime.Platform.ScreenSize);
        var c = r.center;
        return r.width > 0 && c.X >= screen.x && c.Y >= screen.y && c.X < screen.xMax && c.Y < screen.yMax;
    }

    Selectable? Default(UiSystem ui)
    {
        foreach (var p in preferred) if (CanFocus(p, ui)) return p;
        foreach (var c in controls) if (CanFocus(c, ui)) return c;
        return null;
    }

    /// <summary>
    /// Where an arrow takes the focus from <paramref name="from"/>. Up and down in a list that
    /// scrolls stay in the list while it has rows that way: to the next row shown, or, when none is
    /// shown, the list moves a row and the focus goes into it. Otherwise the nearest control that way.
    /// </summary>
    Selectable? Move(Selectable from, Vector2 dir, UiSystem ui)
    {
        var at = from.rectTransform!.rect.center;
        if (dir.Y != 0 && from.GetComponentInParent<ScrollView>() is { canScroll: true } list && list.Holds(from.gameObject))
        {
            var next = Nearest(at, dir, from, ui, list);
            if (next != null) return next;
            float before = list.offset;
            list.ScrollRows(dir.Y > 0 ? 1 : -1);
            ui.Layout();
            if (list.offset != before && Nearest(at - new Vector2(0, list.offset - before), dir, from, ui, list) is { } moved) return moved;
        }
        return Nearest(at, dir, from, ui, null);
    }

    /// <summary>The closest control whose centre lies in <paramref name="dir"/> from <paramref name="o"/>, favouring ones straight ahead; only those in <paramref name="within"/> when given.</summary>
    Selectable? Nearest(Vector2 o, Vector2 dir, Selectable from, UiSystem ui, ScrollView? within)
    {
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in controls)
        {
            if (c == from || !CanFocus(c, ui) || (within != null && !within.Holds(c.gameObject))) continue;
            var d = c.rectTransform!.rect.center - o;
            float ahead = Vector2.Dot(d, dir);
            if (ahead <= 1f) continue;
            float side = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = ahead + 2.5f * side;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        return best;
    }

    void PlaceRing()
    {
        if (ring == null) return;
        bool show = ringShown && focused?.rectTransform != null;
        if (ring.gameObject.activeSelf != show) ring.gameObject.SetActive(show);
        if (!show) return;
        var r = focused!.rectTransform!.rect;
        ring.anchorMin = ring.anchorMax = Vector2.Zero;
        ring.pivot = Vector2.Zero;
        ring.anchoredPosition = r.position - new Vector2(ringPadding);
        ring.sizeDelta = r.size + new Vector2(2 * ringPadding);
    }
}
