using System.Numerics;
using Ironshift.Engine.Input;
using Raylib_cs;

namespace Ironshift.Hosting;

/// <summary>Maps the keyboard, the mouse and the first gamepad onto the engine's input each frame.</summary>
public sealed class DesktopInput
{
    static readonly (KeyboardKey ray, Key key)[] Keys = BuildKeys();

    static (KeyboardKey, Key)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, Key)>();
        for (int i = 0; i < 26; i++) list.Add(((KeyboardKey)((int)KeyboardKey.A + i), (Key)((int)Key.A + i)));
        for (int i = 0; i < 10; i++) list.Add(((KeyboardKey)((int)KeyboardKey.Zero + i), (Key)((int)Key.Alpha0 + i)));
        for (int i = 0; i < 12; i++) list.Add(((KeyboardKey)((int)KeyboardKey.F1 + i), (Key)((int)Key.F1 + i)));
        list.AddRange(new[]
        {
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl), (KeyboardKey.LeftAlt, Key.LeftAlt),
            (KeyboardKey.RightAlt, Key.RightAlt), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left),
            (KeyboardKey.Right, Key.Right), (KeyboardKey.Escape, Key.Back),
        });
        return list.ToArray();
    }

    static readonly (MouseButton ray, Key key)[] Buttons = [(MouseButton.Left, Key.MouseLeft), (MouseButton.Right, Key.MouseRight), (MouseButton.Middle, Key.MouseMiddle)];

    // What the window's event polls have seen since the last frame took its input, in order.
    readonly List<(Key key, bool down)> changes = new();
    readonly HashSet<Key> sampledDown = new();
    Vector2 motion;
    float wheel;

    /// <summary>
    /// Looks at the devices after each poll of the window's events. A frame may poll more than once;
    /// every press and release in between is kept in order for the next <see cref="Read"/>, so a
    /// click shorter than a frame still reaches the game. A key tapped within a single poll shows
    /// only in the window's queue of pressed keys, and is taken from there.
    /// </summary>
    public void Sample()
    {
        foreach (var (ray, key) in Keys) Track(key, Raylib.IsKeyDown(ray));
        foreach (var (ray, key) in Buttons) Track(key, Raylib.IsMouseButtonDown(ray));
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if (Raylib.IsKeyDown((KeyboardKey)code)) continue; // still held: tracked above
            foreach (var (ray, key) in Keys)
                if ((int)ray == code && !sampledDown.Contains(key)) { changes.Add((key, true)); changes.Add((key, false)); }
        }
        motion += Raylib.GetMouseDelta();
        wheel += Raylib.GetMouseWheelMove();
    }

    void Track(Key key, bool down)
    {
        if (down == sampledDown.Contains(key)) return;
        if (down) sampledDown.Add(key); else sampledDown.Remove(key);
        changes.Add((key, down));
    }

    /// <summary>Reads the devices into <paramref name="input"/>. While a script plays, the real devices are left out so they cannot disturb it.</summary>
    /// <summary>A key, a mouse button or the wheel moved since the last <see cref="Read"/> (whether or not it was passed on).</summary>
    public bool PlayerActed { get; private set; }

    public void Read(InputState input, bool scripted)
    {
        var moved = motion;
        float scrolled = wheel;
        motion = Vector2.Zero; wheel = 0;
        // Mouse motion is left out: the window moves the cursor itself when it locks and frees it.
        PlayerActed = changes.Count > 0 || scrolled != 0;
        if (scripted) { changes.Clear(); return; }
        foreach (var (key, down) in changes) input.SetKey(key, down); // the input latches a press released within the frame
        changes.Clear();
        foreach (var (_, key) in Keys) input.SetKey(key, sampledDown.Contains(key));
        foreach (var (_, key) in Buttons) input.SetKey(key, sampledDown.Contains(key));
        input.pointerPosition = Raylib.GetMousePosition();
        input.scroll = scrolled;
        if (input.pointerCaptured)
        {
            input.AddFrameAxis("Mouse X", moved.X * 0.1f);
            input.AddFrameAxis("Mouse Y", -moved.Y * 0.1f);
        }

        if (Raylib.IsGamepadAvailable(0))
        {
            input.SetAxis("Horizontal", DeadZone(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX)));
            input.SetAxis("Vertical", -DeadZone(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)));
            input.AddFrameAxis("Mouse X", DeadZone(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX)) * 2f);
            input.AddFrameAxis("Mouse Y", -DeadZone(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY)) * 2f);
            input.SetAxis("Fire", Math.Max(0, (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) / 2f));
            input.SetAxis("Throttle", Math.Max(0, (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) / 2f));
            input.SetKey(Key.GamepadSouth, Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown));
            input.SetKey(Key.GamepadEast, Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceRight));
            input.SetKey(Key.GamepadWest, Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceLeft));
            input.SetKey(Key.GamepadNorth, Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceUp));
            input.SetKey(Key.GamepadLeftBumper, Raylib.IsGamepadButtonDown(0, GamepadButton.LeftTrigger1));
            input.SetKey(Key.GamepadRightBumper, Raylib.IsGamepadButtonDown(0, GamepadButton.RightTrigger1));
            input.SetKey(Key.GamepadStart, Raylib.IsGamepadButtonDown(0, GamepadButton.MiddleRight));
            input.SetKey(Key.GamepadSelect, Raylib.IsGamepadButtonDown(0, GamepadButton.MiddleLeft));
        }
    }

    static float DeadZone(float v) => MathF.Abs(v) < 0.15f ? 0f : v;
}
