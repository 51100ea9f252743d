using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Input;
using Ironshift.Engine.UI;

namespace Ironshift.Kit.Joystick;

/// <summary>
/// An on-screen button that acts while it is held (a fire button): <see cref="onPress"/> when the
/// pointer goes down on it or its <see cref="holdKey"/> goes down, <see cref="whileHeld"/> every frame
/// until both are let go, then <see cref="onRelease"/>. A mouse button as the hold key counts only
/// while the game owns the mouse (otherwise the mouse is the pointer); no key counts while a dialog
/// covers the button.
/// </summary>
public sealed class HoldButton : Selectable
{
    public UiEvent onPress { get; } = new();
    public UiEvent onRelease { get; } = new();
    public UiEvent whileHeld { get; } = new();
    /// <summary>A key that holds the button as the pointer would; <see cref="Key.None"/> for none.</summary>
    public Key holdKey = Key.None;

    bool pointerHeld, keyHeld;

    public bool isHeld => pointerHeld || keyHeld;

    protected override void OnPointerDown(Vector2 point) => Set(ref pointerHeld, true);
    protected override void OnPointerUp() => Set(ref pointerHeld, false);

    protected override void Update()
    {
        bool key = false;
        if (holdKey != Key.None && IsInteractable())
        {
            var input = runtime.Input;
            bool mouse = holdKey is Key.MouseLeft or Key.MouseRight or Key.MouseMiddle;
            key = input.GetKey(holdKey) && (!mouse || input.pointerCaptured) && !runtime.Service<UiSystem>().IsBlocked(this);
        }
        if (key != keyHeld) Set(ref keyHeld, key);
        if (isHeld) whileHeld.Invoke();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        bool was = isHeld;
        pointerHeld = keyHeld = false;
        if (was) onRelease.Invoke();
    }

    void Set(ref bool flag, bool value)
    {
        bool was = isHeld;
        flag = value;
        if (!was && isHeld) onPress.Invoke();
        else if (was && !isHeld) onRelease.Invoke();
    }
}
