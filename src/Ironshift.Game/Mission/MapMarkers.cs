using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Rendering;
using Ironshift.Kit.Minimap;

namespace Ironshift.Game.Mission;

/// <summary>
/// Marks the full-screen map: every live <see cref="MinimapMarker"/> (the player, and whatever else
/// carries one, such as the enemies) is drawn as a dot where the map camera sees it.
/// </summary>
public sealed class MapMarkers : Behaviour
{
    public Camera mapCamera = null!;
    /// <summary>The stretched node the dots go under.</summary>
    public SceneObject layer = null!;
    /// <summary>Dots on the big map are this many times their marker's size.</summary>
    public float scale = 1.4f;
    MarkerDots? dots;
    /// <summary>How far ahead of the player's marker, in metres of the street, its facing is drawn.</summary>
    public const float FacingMetres = 14f;

    protected override void LateUpdate()
    {
        dots ??= new MarkerDots(layer);
        var screen = runtime.Platform.ScreenSize;
        float aspect = screen.Y > 0 ? screen.X / screen.Y : 16f / 9f;
        bool safe = Options.GameOptions.ColourBlindPalette.Read(runtime.Settings);
        dots.Begin();
        var markers = runtime.Service<MinimapRegistry>().Markers;
        // Others first, the player last so it stays on top.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < markers.Count; i++)
            {
                var m = markers[i];
                if ((m.kind == MarkerKind.Player) != (pass == 1)) continue;
                var v = mapCamera.WorldToViewportPoint(m.transform.position, aspect);
                if (v.Z <= 0 || v.X < 0 || v.X > 1 || v.Y < 0 || v.Y > 1) continue;
                float size = m.size * scale * (m.kind == MarkerKind.Player ? 1.3f : 1f);
                if (m.kind == MarkerKind.Player)
                {
                    // the way the player faces: two smaller dots ahead of the marker, like a nose
                    var f = m.transform.forward; f.Y = 0;
                    if (f.LengthSquared() > 1e-6f)
                    {
                        f = Vector3.Normalize(f);
                        for (int k = 2; k >= 1; k--)
                        {
                            var a = mapCamera.WorldToViewportPoint(m.transform.position + f * (FacingMetres * k / 2f), aspect);
                            dots.Dot(new Vector2(a.X, 1f - a.Y), size * (0.62f - 0.12f * k), m.ColorFor(safe), 2f);
                        }
                    }
                }
                dots.Dot(new Vector2(v.X, 1f - v.Y), size, m.ColorFor(safe), m.kind == MarkerKind.Player ? 3f : 2f, m.shape);
            }
        dots.End();
    }
}
