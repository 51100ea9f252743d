using System.Numerics;

namespace Ironshift.Engine.Input;

/// <summary>Keys the game knows, by the names scripts use ("W", "Space", "LeftShift", "Escape", …).</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Tab, Backspace, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Up, Down, Left, Right, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    /// <summary>The platform's back key: Escape on the desktop.</summary>
    Back,
    MouseLeft, MouseRight, MouseMiddle,
    GamepadSouth, GamepadEast, GamepadWest, GamepadNorth, GamepadLeftBumper, GamepadRightBumper, GamepadStart, GamepadSelect,
}

/// <summary>
/// The input of the current frame, written by the host (or a script) before the frame and read by
/// components during it. "Down" and "up" hold for the one frame in which the change happened.
/// Changes made between frames take effect at the start of the next frame.
/// </summary>
public sealed partial class InputState
{
    readonly HashSet<Key> held = new(), down = new(), up = new();
    readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);
    readonly HashSet<string> frameAxes = new(StringComparer.Ordinal);

    public Vector2 pointerPosition { get; set; }
    /// <summary>True while the game owns the mouse (hidden cursor, mouse motion drives "Mouse X"/"Mouse Y").</summary>
    public bool pointerCaptured { get; set; }
    /// <summary>Mouse wheel movement of this frame.</summary>
    public float scroll { get; set; }

    public bool GetKey(Key k) => held.Contains(k);
    public bool GetKeyDown(Key k) => down.Contains(k);
    public bool GetKeyUp(Key k) => up.Contains(k);
    public bool AnyKeyDown => down.Count > 0;

    /// <summary>
    /// Presses or releases a key before the next frame. A key pressed and released again before any
    /// frame has seen it is latched: the next frame sees it pressed (down and held), the one after
    /// sees it released, so even the quickest click counts once.
    /// </summary>
    public void SetKey(Key k, bool pressed)
    {
        if (spent.Contains(k))
        {
            // withheld while held: the same press is not a new one; letting go ends it
            if (!pressed) spent.Remove(k);
            return;
        }
        if (pressed)
        {
            releaseAfterFrame.Remove(k);
            if (held.Add(k)) down.Add(k);
        }
        else if (down.Contains(k) && held.Contains(k)) releaseAfterFrame.Add(k);
        else if (held.Remove(k)) up.Add(k);
    }

    readonly HashSet<Key> releaseAfterFrame = new();

    /// <summary>Keys withheld while the device still holds them: ignored until the device lets them go.</summary>
    readonly HashSet<Key> spent = new();

    /// <summary>
    /// Takes a key away from the game (something over the game has the input, or the press has done
    /// its one thing): a press not yet seen by a frame is forgotten, one that frames have seen is
    /// released, and the device holding the key on does not press it again: the key counts anew only
    /// once it has been let go.
    /// </summary>
    public void Withhold(Key k)
    {
        if (held.Contains(k) || down.Contains(k)) spent.Add(k);
        releaseAfterFrame.Remove(k);
        if (down.Remove(k)) { held.Remove(k); return; }
        if (held.Remove(k)) up.Add(k);
    }

    /// <summary>
    /// Takes a key away as <see cref="Withhold"/> does and ignores the device's press of it until the
    /// device lets it go, whether or not a frame has seen the press yet (a key that took the controls
    /// back from the bot has done its one thing). A key the device does not hold counts again from the
    /// device's next report of it as up.
    /// </summary>
    public void IgnoreUntilReleased(Key k)
    {
        Withhold(k);
        spent.Add(k);
    }

    /// <summary>Every key counts again at its next press (the input passes to a driver that presses keys itself).</summary>
    public void ForgetIgnored() => spent.Clear();

    /// <summary>A virtual axis ("Horizontal", "Vertical", "Mouse X", "Mouse Y", …); 0 when never set.</summary>
    public float GetAxis(string name) => axes.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Sets an axis that keeps its value until set again.</summary>
    public void SetAxis(string name, float value) { axes[name] = value; frameAxes.Remove(name); }

    /// <summary>Sets an axis for this frame only (mouse motion): it reads 0 again after the frame.</summary>
    public void SetFrameAxis(string name, float value) { axes[name] = value; frameAxes.Add(name); }

    /// <summary>Adds to an axis for this frame (several sources feeding "Mouse X").</summary>
    public void AddFrameAxis(string name, float value) { axes[name] = GetAxis(name) + value; frameAxes.Add(name); }

    internal void EndFrame()
    {
        down.Clear(); up.Clear();
        foreach (var k in releaseAfterFrame) if (held.Remove(k)) up.Add(k);
        releaseAfterFrame.Clear();
        foreach (var a in frameAxes) axes[a] = 0f;
        frameAxes.Clear();
        scroll = 0;
    }

    public static bool TryParseKey(string name, out Key key) =>
        Enum.TryParse(name, true, out key) && key != Key.None && Enum.IsDefined(key);
}
