using Ironshift.Engine;
using Ironshift.Engine.Input;

namespace Ironshift.Game.Options;

/// <summary>
/// The game's controls table: every action the player can rebind, with its default keyboard or
/// mouse key and gamepad button. The names are stored ("bind." + name): never rename one.
/// </summary>
public static class Controls
{
    public const string Forward = "Forward", Backward = "Backward", Left = "Left", Right = "Right";
    public const string Run = "Run", Jump = "Jump", Handbrake = "Handbrake", Fire = "Fire", Melee = "Melee";
    public const string Transform = "Transform", FreeMouse = "FreeMouse";
    public const string Robot = "robot", Car = "car";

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
        new(Transform, "Transform", InputAction.Any, Key.T, Key.GamepadNorth),
        new(FreeMouse, "Free the mouse", InputAction.Any, Key.LeftAlt),
    ];

    /// <summary>Defines the table in <paramref name="rt"/>'s bindings (at start, before any scene).</summary>
    public static InputBindings Install(Runtime rt)
    {
        var b = rt.Service<InputBindings>();
        foreach (var a in Table) b.Define(a);
        return b;
    }
}
