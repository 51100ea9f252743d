using Ironshift.Engine;
using Ironshift.Engine.Input;

namespace Ironshift.Game.Mission;

/// <summary>
/// Who owns the mouse in a mission: the game (cursor hidden, motion turns the camera) while playing;
/// the player (a free cursor for the on-screen buttons) after Alt, or while the game is frozen behind a
/// dialog. Alt again, or a tap on the street (the HUD's look area reports it through
/// <see cref="Capture"/>), gives it back to the game; dragging across the street meanwhile turns the camera.
/// </summary>
public sealed class PointerLock : Behaviour
{
    bool wanted = true;

    protected override void OnEnable() => Apply();
    protected override void OnDisable() => runtime.Input.pointerCaptured = false;

    protected override void Update()
    {
        var input = runtime.Input;
        var keys = Options.Controls.Of(runtime);
        bool free = keys.GetKeyDown(Options.Controls.FreeMouse)
                    || (keys.KeyOf(Options.Controls.FreeMouse) == Key.LeftAlt && input.GetKeyDown(Key.RightAlt)); // either Alt, as bound by default
        if (free) wanted = !wanted;
        else if (!wanted && input.GetKeyDown(Key.MouseLeft) && !runtime.Service<Engine.UI.UiSystem>().pointerOverUi) wanted = true;
        Apply();
    }

    /// <summary>Gives the mouse back to the game (a tap on the street).</summary>
    public void Capture()
    {
        wanted = true;
        Apply();
    }

    void Apply() => runtime.Input.pointerCaptured = wanted && Time.timeScale > 0f;
}
