using Ironshift.Engine.Input;

namespace Ironshift.Kit;

/// <summary>
/// The actions the kit's controllers read through <see cref="InputBindings"/>, and the one table of
/// their default keys and gamepad buttons: the game's controls table takes these entries as they
/// are, and a controller defines an entry from here where the game has not. The names are stored
/// with the player's bindings: never rename one.
/// </summary>
public static class KitActions
{
    public const string Forward = "Forward", Backward = "Backward", Left = "Left", Right = "Right";
    public const string Run = "Run", Jump = "Jump", Handbrake = "Handbrake", Fire = "Fire", Melee = "Melee";
    /// <summary>The contexts of the two forms: never active together, so they may share a key.</summary>
    public const string Robot = "robot", Car = "car";

    /// <summary>The kit's actions with their default keyboard or mouse key and gamepad button.</summary>
    public static IReadOnlyList<InputAction> Table { get; } =
    [
        new(Forward, "Forward / accelerate", InputAction.Any, Key.W),
        new(Backward, "Back / brake", InputAction.Any, Key.S),
        new(Left, "Left / steer left", InputAction.Any, Key.A),
        new(Right, "Right / steer right", InputAction.Any, Key.D),
        new(Run, "Run", Robot, Key.LeftShift, Key.GamepadLeftBumper),
        new(Jump, "Jump", Robot, Key.Space, Key.GamepadSouth),
        new(Handbrake, "Handbrake", Car, Key.Space, Key.GamepadEast),
        new(Fire, "Fire", InputAction.Any, Key.MouseLeft, Key.GamepadRightBumper),
        new(Melee, "Punch", Robot, Key.F, Key.GamepadWest),
    ];

    static readonly Dictionary<string, InputAction> byName = Table.ToDictionary(a => a.Name, StringComparer.Ordinal);

    /// <summary>The table's entry for one of the kit's actions.</summary>
    public static InputAction Get(string action) => byName[action];

    /// <summary>The action is on: held down, or, for an action the player set to toggle, switched on by its last press.</summary>
    public static bool Held(InputBindings b, string action)
    {
        Ensure(b, action);
        return b.IsToggle(action) ? b.Latch(action, b.GetKeyDown(action)) : b.GetKey(action);
    }
    public static bool Pressed(InputBindings b, string action) { Ensure(b, action); return b.GetKeyDown(action); }

    /// <summary>Defines the action from the table where nobody has defined it yet.</summary>
    static void Ensure(InputBindings b, string action)
    {
        if (b.Find(action) == null) b.Define(Get(action));
    }

    /// <summary>−1, 0 or 1 from two opposite actions.</summary>
    public static float Axis(InputBindings b, string negative, string positive) => (Held(b, positive) ? 1 : 0) - (Held(b, negative) ? 1 : 0);

    /// <summary>
    /// The fire action is held: a mouse button fires only while the game owns the mouse (a click
    /// with the free cursor is meant for the on-screen buttons), a key or gamepad button always.
    /// </summary>
    public static bool FireHeld(InputBindings b, InputState input)
    {
        Ensure(b, Fire);
        var k = b.KeyOf(Fire);
        var p0 = b.PadOf(Fire);
        if (b.IsToggle(Fire))
            return b.Latch(Fire, (k != Key.None && input.GetKeyDown(k) && (input.pointerCaptured || !InputBindings.IsMouse(k))) || (p0 != Key.None && input.GetKeyDown(p0)));
        if (k != Key.None && input.GetKey(k) && (input.pointerCaptured || !InputBindings.IsMouse(k))) return true;
        var p = b.PadOf(Fire);
        return p != Key.None && input.GetKey(p);
    }
}
