using Ironshift.Engine;
using Ironshift.Engine.Rendering;

namespace Ironshift.Game.Art.Player;

/// <summary>
/// Blinks the light bar: red and blue take turns, each flashing twice, by swapping the glow of
/// their own materials between lit and dark.
/// </summary>
public sealed class PoliceLights : Behaviour
{
    public Renderer? red, blue;
    /// <summary>Seconds of one full red-then-blue cycle.</summary>
    public float period = 0.7f;

    static Texture2D? redGlow, blueGlow, off;

    public static Texture2D RedGlow => redGlow ??= ProceduralTextures.Solid(new Color(1f, 0.12f, 0.08f), "PoliceRedGlow");
    public static Texture2D BlueGlow => blueGlow ??= ProceduralTextures.Solid(new Color(0.15f, 0.35f, 1f), "PoliceBlueGlow");
    public static Texture2D Off => off ??= ProceduralTextures.Solid(new Color(0.04f, 0.04f, 0.05f), "PoliceOff");

    /// <summary>True while the red light shows at <paramref name="t"/> seconds; the blue one mirrors it half a period later.</summary>
    public bool RedOn(float t) => Lit(t / period);
    public bool BlueOn(float t) => Lit(t / period + 0.5f);

    // within each half cycle: two short flashes
    static bool Lit(float cycle)
    {
        float f = cycle - MathF.Floor(cycle);
        return f < 0.14f || (f > 0.22f && f < 0.36f);
    }

    protected override void Update()
    {
        float t = Time.time;
        if (red != null) red.material.SetTexture(Material.EmissionMap, RedOn(t) ? RedGlow : Off);
        if (blue != null) blue.material.SetTexture(Material.EmissionMap, BlueOn(t) ? BlueGlow : Off);
    }
}
