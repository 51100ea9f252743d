using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Input;
using Ironshift.Engine.UI;

namespace Ironshift.Game.Frontend;

/// <summary>
/// A button that acts while it is held: <see cref="onDown"/> when the pointer (or <see cref="holdKey"/>)
/// goes down on it, <see cref="onUp"/> when it is let go, wherever the pointer is by then.
/// </summary>
public sealed class HoldButton : Selectable
{
    public UiEvent onDown { get; } = new();
    public UiEvent onUp { get; } = new();
    /// <summary>A key that holds the button as the pointer would, unless a dialog covers it.</summary>
    public Key holdKey { get; set; } = Key.None;

    /// <summary>When it reads <see cref="Options.GameOptions.Toggle"/>, a press switches the button on and the next one off; otherwise it acts while held.</summary>
    public Options.ChoiceOption<string>? mode { get; set; }

    /// <summary>A line that says how to use the button, in each mode (English; shown translated).</summary>
    public Text? hint { get; set; }
    public string holdHint { get; set; } = "";
    public string toggleHint { get; set; } = "";

    public bool isHeld { get; private set; }
    bool byKey;

    bool Toggles => mode != null && mode.Read(runtime.Settings) == Options.GameOptions.Toggle;

    protected override void OnPointerDown(Vector2 point)
    {
        if (Toggles && isHeld) Up();
        else Down(false);
    }

    protected override void OnPointerUp() { if (!byKey && !Toggles) Up(); }

    protected override void Update()
    {
        if (hint != null) hint.text = Languages.Texts.Of(runtime).Get(Toggles ? toggleHint : holdHint);
        if (holdKey == Key.None) return;
        var input = runtime.Input;
        if (Toggles)
        {
            if (input.GetKeyDown(holdKey) && IsInteractable() && !runtime.Service<UiSystem>().IsBlocked(this)) { if (isHeld) Up(); else Down(true); }
            return;
        }
        if (!isHeld && input.GetKeyDown(holdKey) && IsInteractable() && !runtime.Service<UiSystem>().IsBlocked(this)) Down(true);
        else if (isHeld && byKey && !input.GetKey(holdKey)) Up();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (isHeld) Up(); // hidden while held: let go
    }

    void Down(bool key)
    {
        if (isHeld) return;
        isHeld = true; byKey = key;
        onDown.Invoke();
    }

    void Up()
    {
        if (!isHeld) return;
        isHeld = false; byKey = false;
        onUp.Invoke();
    }
}
