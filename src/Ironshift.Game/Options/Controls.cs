using Ironshift.Engine;
using Ironshift.Engine.Input;
using Ironshift.Kit;

namespace Ironshift.Game.Options;

/// <summary>
/// The game's controls table: every action the player can rebind, with its default keyboard or
/// mouse key and gamepad button. The kit's actions come from <see cref="KitActions.Table"/> as they
/// are (one set of defaults), the game adds its own. The names are stored ("bind." + name): never rename one.
/// </summary>
public static class Controls
{
    public const string Forward = KitActions.Forward, Backward = KitActions.Backward, Left = KitActions.Left, Right = KitActions.Right;
    public const string Run = KitActions.Run, Jump = KitActions.Jump, Handbrake = KitActions.Handbrake, Fire = KitActions.Fire, Melee = KitActions.Melee;
    public const string Rockets = "Rockets", HeadShot = "HeadShot", Transform = "Transform";
    public const string Pause = "Pause", Map = "Map", Sound = "Sound", FreeMouse = "FreeMouse";
    public const string Robot = KitActions.Robot, Car = KitActions.Car;

    public static IReadOnlyList<InputAction> Table { get; } =
    [
        KitActions.Get(Forward), KitActions.Get(Backward), KitActions.Get(Left), KitActions.Get(Right),
        KitActions.Get(Run), KitActions.Get(Jump), KitActions.Get(Handbrake), KitActions.Get(Fire),
        new(Rockets, "Rockets", Car, Key.MouseRight, Key.GamepadWest),
        new(HeadShot, "Head shot", Robot, Key.Q),
        KitActions.Get(Melee),
        new(Transform, "Transform", InputAction.Any, Key.T, Key.GamepadNorth),
        new(Pause, "Pause (Esc too)", InputAction.Any, Key.P, Key.GamepadStart),
        new(Map, "City map", InputAction.Any, Key.M, Key.GamepadSelect),
        new(Sound, "Sound on / off", InputAction.Any, Key.V),
        new(FreeMouse, "Free the mouse", InputAction.Any, Key.LeftAlt),
    ];

    /// <summary>The bindings of <paramref name="rt"/> with the game's table defined (it is, from the first call on).</summary>
    public static InputBindings Of(Runtime rt)
    {
        var b = rt.Service<InputBindings>();
        return b.Find(FreeMouse) != null ? b : Install(rt);
    }

    /// <summary>Defines the table in <paramref name="rt"/>'s bindings (at start, before any scene).</summary>
    public static InputBindings Install(Runtime rt)
    {
        var b = rt.Service<InputBindings>();
        foreach (var a in Table) b.Define(a);
        return b;
    }
}
