using Ironshift.Engine;
using Ironshift.Engine.Audio;
using Ironshift.Engine.Input;

namespace Ironshift.Game.Options;

/// <summary>
/// Puts the stored options into effect at the start of every frame, so a change made on the options
/// screen holds from the next frame on: the master and effects volumes, and the full-screen keys
/// (F11, or Alt+Enter, whose Enter the game then does not see). The window host reads the window's
/// options itself; the camera reads the sensitivity and the inverted look at every step.
/// </summary>
public sealed class OptionsApplier : EngineSystem
{
    public override int Order => -110; // before the UI (-100) routes this frame's shortcuts

    public override void OnBeforeUpdate(float deltaTime)
    {
        var s = runtime.Settings;
        var input = runtime.Input;
        bool alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        if (input.GetKeyDown(Key.F11) || (alt && input.GetKeyDown(Key.Enter)))
        {
            if (alt) input.Withhold(Key.Enter);
            GameOptions.FullScreen.Write(s, !GameOptions.FullScreen.Read(s));
        }
        var audio = runtime.Service<AudioSystem>();
        audio.masterVolume = GameOptions.MasterVolume.Read(s);
        audio.effectsVolume = GameOptions.EffectsVolume.Read(s);
    }
}
