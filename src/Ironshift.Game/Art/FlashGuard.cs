using Ironshift.Engine;

namespace Ironshift.Game.Art;

/// <summary>
/// Marks a bright flash in the world (the white glow at the heart of a transformation, the white of a
/// car's blast): it is switched off as it appears while the player has turned screen flashes off in
/// the options. Add it before the flash's own components, so they never start.
/// </summary>
public sealed class FlashGuard : Behaviour
{
    protected override void Awake()
    {
        if (!Options.GameOptions.Flashes.Read(runtime.Settings)) gameObject.SetActive(false);
    }
}
