using System.Numerics;
using Ironshift.Engine.Automation;
using Ironshift.Engine.Input;
using Ironshift.Engine.Rendering;

namespace Ironshift.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>Tints a control's graphic takes in each state; they multiply the graphic's own colour.</summary>
public readonly record struct ColorBlock(Color normalColor, Color highlightedColor, Color pressedColor, Color disabledColor)
{
    public static readonly ColorBlock Default = new(
        Color.White, new Color(1.15f, 1.15f, 1.15f), new Color(0.72f, 0.72f, 0.75f), new Color(0.55f, 0.55f, 0.58f, 0.55f));

    public Color For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => highlightedColor,
        SelectionState.Pressed => pressedColor,
        SelectionState.Disabled => disabledColor,
        _ => normalColor,
    };
}

/// <summary>
/// A control the pointer, a keyboard shortcut and the script's <c>click</c> can use. The UI system
/// routes the pointer to the topmost control under it; see <see cref="UiSystem"/>.
/// </summary>
public abstract class Selectable : Component, IScriptControl
{
    internal bool groupInteractable = true;
    internal long layoutStamp = -1;
    internal int nodeIndex;
    internal float pixelsPerUnit = 1f;

    public bool interactable { get; set; } = true;
    public ColorBlock colors { get; set; } = ColorBlock.Default;
    /// <summary>The graphic that shows the state; null uses the first graphic on the control's own object.</summary>
    public Graphic? targetGraphic { get; set; }
    /// <summary>A key that clicks the control as the pointer would, unless a dialog covers it; <see cref="Key.None"/> for none.</summary>
    public Key shortcut { get; set; } = Key.None;
    /// <summary>The look it has after this frame's pointer routing.</summary>
    public SelectionState state { get; internal set; }

    /// <summary>Takes the pointer: interactable itself and not switched off by a <see cref="CanvasGroup"/> above it.</summary>
    public bool IsInteractable() => interactable && groupInteractable;

    public RectTransform? rectTransform => GetComponent<RectTransform>();

    internal Graphic? StateGraphic => targetGraphic ?? GetComponent<Graphic>();

    /// <summary>The pointer went down on the control; <paramref name="point"/> is in reference units of its canvas.</summary>
    protected internal virtual void OnPointerDown(Vector2 point) { }
    /// <summary>Each frame while the pointer that went down on it is held.</summary>
    protected internal virtual void OnPointerDrag(Vector2 point) { }
    protected internal virtual void OnPointerUp() { }
    /// <summary>Released over the control it went down on, or its shortcut key was pressed.</summary>
    protected internal virtual void OnClick() { }

    protected override void OnDisable() => runtime.TryGetService<UiSystem>()?.Forget(this);

    public string? ScriptPress() => runtime.Service<UiSystem>().ScriptPress(this);
    public void ScriptRelease() => runtime.Service<UiSystem>().ScriptRelease(this);
}

/// <summary>A push button: <see cref="onClick"/> fires when the pointer is released over it.</summary>
public sealed class Button : Selectable
{
    public UiEvent onClick { get; } = new();
    protected internal override void OnClick() => onClick.Invoke();
}

/// <summary>An on/off switch; a click flips it. <see cref="graphic"/> (a check mark) shows while it is on.</summary>
public sealed class Toggle : Selectable
{
    bool on;

    public UiEvent<bool> onValueChanged { get; } = new();
    public Graphic? graphic { get; set; }

    /// <summary>Setting a different value fires <see cref="onValueChanged"/> with it.</summary>
    public bool isOn
    {
        get => on;
        set
        {
            if (on == value) return;
            on = value;
            ShowGraphic();
            onValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) { on = value; ShowGraphic(); }

    void ShowGraphic() { if (graphic != null) graphic.enabled = on; }

    protected override void OnEnable() => ShowGraphic();
    protected internal override void OnClick() => isOn = !isOn;
}

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by pressing and dragging
/// across the slider. <see cref="fillRect"/> stretches from the left edge to the value and
/// <see cref="handleRect"/> is anchored at it.
/// </summary>
public sealed class Slider : Selectable
{
    float min, max = 1f, current;
    bool whole;

    public UiEvent<float> onValueChanged { get; } = new();
    public RectTransform? fillRect { get; set; }
    public RectTransform? handleRect { get; set; }

    public float minValue { get => min; set { min = value; Set(current, true); } }
    public float maxValue { get => max; set { max = value; Set(current, true); } }
    /// <summary>Rounds the value to whole numbers.</summary>
    public bool wholeNumbers { get => whole; set { whole = value; Set(current, true); } }

    /// <summary>Clamped to the range (and rounded with <see cref="wholeNumbers"/>); a change fires <see cref="onValueChanged"/> with the new value.</summary>
    public float value { get => current; set => Set(value, true); }

    public float normalizedValue
    {
        get => max == min ? 0f : MathUtil.Clamp01((current - min) / (max - min));
        set => Set(min + (max - min) * MathUtil.Clamp01(value), true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) v = min;
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        if (whole) v = MathF.Round(v);
        if (v == current) { UpdateVisuals(); return; }
        current = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    void UpdateVisuals()
    {
        float t = normalizedValue;
        if (fillRect != null) fillRect.anchorMax = new Vector2(t, fillRect.anchorMax.Y);
        if (handleRect != null) { handleRect.anchorMin = new Vector2(t, handleRect.anchorMin.Y); handleRect.anchorMax = new Vector2(t, handleRect.anchorMax.Y); }
    }

    protected override void OnEnable() => UpdateVisuals();
    protected internal override void OnPointerDown(Vector2 point) => SetFromPointer(point);
    protected internal override void OnPointerDrag(Vector2 point) => SetFromPointer(point);

    void SetFromPointer(Vector2 point)
    {
        var rt = rectTransform;
        if (rt == null || rt.rect.width <= 0) return;
        normalizedValue = (point.X - rt.rect.x) / rt.rect.width;
    }
}
