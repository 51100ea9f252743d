using Ironshift.Engine;
using Ironshift.Engine.Input;
using Ironshift.Engine.UI;

namespace Ironshift.Game.Autoplay;

/// <summary>
/// What the bot does with the input, exactly as a player's devices would: keys held and tapped,
/// clicks on controls through the pointer (the control's centre, as scripts click), and mouse
/// motion on "Mouse X" / "Mouse Y" for the frame. Everything it holds it lets go of in <see cref="ReleaseAll"/>.
/// </summary>
public sealed class BotHands
{
    readonly Runtime rt;
    readonly HashSet<Key> held = new();
    readonly List<Key> tapped = new();
    Selectable? clicked;
    double nextClickAt;

    public BotHands(Runtime rt) => this.rt = rt;

    /// <summary>Seconds of real time between two clicks: panels animate in, and a player does not click faster.</summary>
    public double ClickPause { get; set; } = 0.35;

    /// <summary>Called before every frame the bot plays: lets go of last frame's taps and click.</summary>
    public void BeginFrame()
    {
        foreach (var k in tapped) if (!held.Contains(k)) rt.Input.SetKey(k, false);
        tapped.Clear();
        if (clicked != null) { clicked.ScriptRelease(); clicked = null; }
    }

    public void Hold(Key k, bool down)
    {
        if (down) { if (held.Add(k)) rt.Input.SetKey(k, true); }
        else if (held.Remove(k)) rt.Input.SetKey(k, false);
    }

    /// <summary>Down this frame, up the next.</summary>
    public void Tap(Key k)
    {
        if (held.Contains(k) || tapped.Contains(k)) return;
        rt.Input.SetKey(k, true);
        tapped.Add(k);
    }

    public bool CanClick => clicked == null && rt.Time.unscaledTimeAsDouble >= nextClickAt;

    /// <summary>Presses <paramref name="control"/> at its centre (released next frame); false when it cannot be pressed now.</summary>
    public bool Click(Selectable? control)
    {
        if (control == null || !CanClick) return false;
        // The mouse button is the pointer's: a held fire button would turn the click into a drag.
        Hold(Key.MouseLeft, false);
        if (control.ScriptPress() != null) return false;
        clicked = control;
        nextClickAt = rt.Time.unscaledTimeAsDouble + ClickPause;
        return true;
    }

    /// <summary>Presses the first of <paramref name="candidates"/> that takes the press (the others are covered or out of view).</summary>
    public bool ClickFirst(IEnumerable<Selectable> candidates)
    {
        if (!CanClick) return false;
        foreach (var c in candidates)
            if (Click(c)) return true;
        return false;
    }

    /// <summary>Mouse motion for this frame, in the units the devices feed the camera.</summary>
    public void Look(float x, float y)
    {
        if (x != 0) rt.Input.AddFrameAxis("Mouse X", x);
        if (y != 0) rt.Input.AddFrameAxis("Mouse Y", y);
    }

    /// <summary>Lets go of every key and control: the player takes over.</summary>
    public void ReleaseAll()
    {
        foreach (var k in held) rt.Input.SetKey(k, false);
        held.Clear();
        foreach (var k in tapped) rt.Input.SetKey(k, false);
        tapped.Clear();
        if (clicked != null) { clicked.ScriptRelease(); clicked = null; }
    }

    /// <summary>Lets go of the movement and fighting keys (a dialog opened, a scene changed).</summary>
    public void ReleaseMovement()
    {
        foreach (var k in held.ToArray()) Hold(k, false);
    }
}
