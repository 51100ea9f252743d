using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Rendering;
using Ironshift.Kit.Minimap;

namespace Ironshift.Game.Mission;

/// <summary>One marker drawn as the maps draw it, in the palette the options choose: the maps' legend.</summary>
public sealed class MarkerSwatch : Behaviour
{
    public Color normal, safe;
    public MarkerShape shape;
    MarkerDots? dot;

    protected override void LateUpdate()
    {
        dot ??= new MarkerDots(gameObject);
        dot.Begin();
        dot.Dot(new Vector2(0.5f, 0.5f), 14f, Options.GameOptions.ColourBlindPalette.Read(runtime.Settings) ? safe : normal, 2f, shape);
        dot.End();
    }
}
