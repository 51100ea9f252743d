using Ironshift.Engine;
using Ironshift.Engine.Rendering;

namespace Ironshift.Game.Art;

/// <summary>
/// The glow of an enemy robot (its seams, eye and core) in the colour-blind palette while the player
/// has it on: vermilion on melee robots and yellow on shooters, as their markers on the minimap and the
/// city map; with it off, the robot glows as it always has. A change of the option shows from the next frame.
/// </summary>
public sealed class PaletteGlow : Behaviour
{
    /// <summary>The glow map the robot wears normally, and the one for the palette.</summary>
    public Texture2D? normal, safe;
    Renderer? body;
    bool safeShown;

    /// <summary>The robot was given another glow (a melee robot's random one at its spawn): it shows at once, in the palette when that is on.</summary>
    public void Wear(Texture2D normalGlow, Texture2D? safeGlow)
    {
        normal = normalGlow;
        if (safeGlow != null) safe = safeGlow;
        Apply(Palette());
    }

    bool Palette() => Options.GameOptions.ColourBlindPalette.Read(runtime.Settings);

    protected override void Start() { if (Palette()) Apply(true); }

    protected override void Update()
    {
        bool on = Palette();
        if (on != safeShown) Apply(on);
    }

    void Apply(bool on)
    {
        body ??= GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true);
        var glow = on ? safe : normal;
        safeShown = on;
        if (body == null || glow == null) return;
        body.materials[0].SetTexture(Material.EmissionMap, glow);
    }
}
