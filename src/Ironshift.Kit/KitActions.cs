using Ironshift.Engine.Input;

namespace Ironshift.Kit;

/// <summary>
/// The actions the kit's controllers read through <see cref="InputBindings"/>, with the keys they
/// fall back to where the game has not defined them. The names are stored with the player's
/// bindings: never rename one.
/// </summary>
public static class KitActions
{
    public const string Forward = "Forward", Backward = "Backward", Left = "Left", Right = "Right";
    public const string Run = "Run", Jump = "Jump", Handbrake = "Handbrake", Fire = "Fire", Melee = "Melee";

    /// <summary>The action is on: held down, or, for an action the player set to toggle, switched on by its last press.</summary>
    public static bool Held(InputBindings b, string action) =>
        b.IsToggle(action) ? b.Latch(action, Pressed(b, action)) : b.GetKey(action, DefaultKey(action), DefaultPad(action));
    public static bool Pressed(InputBindings b, string action) => b.GetKeyDown(action, DefaultKey(action), DefaultPad(action));

    /// <summary>−1, 0 or 1 from two opposite actions.</summary>
    public static float Axis(InputBindings b, string negative, string positive) => (Held(b, positive) ? 1 : 0) - (Held(b, negative) ? 1 : 0);

    /// <summary>
    /// The fire action is held: a mouse button fires only while the game owns the mouse (a click
    /// with the free cursor is meant for the on-screen buttons), a key or gamepad button always.
    /// </summary>
    public static bool FireHeld(InputBindings b, InputState input)
    {
        b.GetKey(Fire, DefaultKey(Fire), DefaultPad(Fire)); // defines the action where the game has not
        var k = b.KeyOf(Fire);
        var p0 = b.PadOf(Fire);
        if (b.IsToggle(Fire))
            return b.Latch(Fire, (k != Key.None && input.GetKeyDown(k) && (input.pointerCaptured || !InputBindings.IsMouse(k))) || (p0 != Key.None && input.GetKeyDown(p0)));
        if (k != Key.None && input.GetKey(k) && (input.pointerCaptured || !InputBindings.IsMouse(k))) return true;
        var p = b.PadOf(Fire);
        return p != Key.None && input.GetKey(p);
    }

    static Key DefaultKey(string action) => action switch
    {
        Forward => Key.W, Backward => Key.S, Left => Key.A, Right => Key.D,
        Run => Key.LeftShift, Jump => Key.Space, Handbrake => Key.Space, Fire => Key.MouseLeft, Melee => Key.F,
        _ => Key.None,
    };

    static Key DefaultPad(string action) => action switch
    {
        Run => Key.GamepadLeftBumper, Jump => Key.GamepadSouth, Melee => Key.GamepadWest,
        _ => Key.None,
    };
}
