using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Rendering;
using Ironshift.Engine.UI;
using Ironshift.Kit.Minimap;

namespace Ironshift.Game.Mission;

/// <summary>
/// The round minimap: the player in the middle, the view's direction up, and every other live
/// <see cref="MinimapMarker"/> within <see cref="range"/> metres as a dot; markers farther away sit on
/// the rim, smaller, in the direction they lie. An "N" on the rim shows where north is.
/// </summary>
public sealed class RadarView : Behaviour
{
    /// <summary>The stretched node inside the round panel that the dots go under.</summary>
    public SceneObject layer = null!;
    public RectTransform? north;
    public float range = 70f;
    MarkerDots? dots;

    protected override void LateUpdate()
    {
        dots ??= new MarkerDots(layer);
        var markers = runtime.Service<MinimapRegistry>().Markers;
        MinimapMarker? player = null;
        for (int i = 0; i < markers.Count; i++) if (markers[i].kind == MarkerKind.Player) { player = markers[i]; break; }
        var cam = Camera.Main(runtime);
        var f = cam?.transform.forward ?? -Vector3.UnitZ;
        var heading = new Vector2(f.X, f.Z);
        heading = heading.LengthSquared() < 1e-6f ? new Vector2(0, -1) : Vector2.Normalize(heading);
        // Screen "up" is the heading; screen "right" is the heading turned a quarter clockwise seen from above.
        var right = new Vector2(-heading.Y, heading.X);
        if (north != null)
        {
            var n = ToRadar(new Vector2(0, -1), heading, right) * 0.43f;
            north.anchorMin = north.anchorMax = new Vector2(0.5f + n.X, 0.5f - n.Y);
        }
        bool safe = Options.GameOptions.ColourBlindPalette.Read(runtime.Settings);
        dots.Begin();
        if (player != null)
        {
            var centre = new Vector2(player.transform.position.X, player.transform.position.Z);
            for (int i = 0; i < markers.Count; i++)
            {
                var m = markers[i];
                if (m == player || m.kind == MarkerKind.Player) continue;
                var d = new Vector2(m.transform.position.X, m.transform.position.Z) - centre;
                var r = ToRadar(d, heading, right) / range;
                float len = r.Length();
                bool outside = len > 1f;
                if (outside) r /= len;
                r *= 0.44f;
                var c = m.ColorFor(safe);
                var color = outside ? c with { a = c.a * 0.6f } : c;
                dots.Dot(new Vector2(0.5f + r.X, 0.5f - r.Y), outside ? m.size * 0.7f : m.size, color, 1.5f, m.shape);
            }
        }
        dots.End();
    }

    /// <summary>A ground offset (x east, y south) as radar coordinates (x right, y up).</summary>
    static Vector2 ToRadar(Vector2 d, Vector2 heading, Vector2 right) => new(Vector2.Dot(d, right), Vector2.Dot(d, heading));
}
