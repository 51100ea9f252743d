using Ironshift.Engine;
using Ironshift.Engine.Rendering;

namespace Ironshift.Kit.Minimap;

/// <summary>What a marker stands for; maps may draw kinds differently.</summary>
public enum MarkerKind { Player, Melee, Shooter, Other }

/// <summary>
/// Puts its object on the minimap and the full-screen map while it is enabled on a live object. Maps read
/// the live markers from <see cref="MinimapMarkers"/>; removing or disabling the marker takes its object
/// off every map at once.
/// </summary>
public sealed class MinimapMarker : Component
{
    internal int index = -1;

    public MarkerKind kind = MarkerKind.Other;
    public Color color = Color.White;
    /// <summary>Diameter of the dot in reference units.</summary>
    public float size = 9f;
    /// <summary>Kept at the rim of the minimap when out of its range (the player sees which way to go).</summary>
    public bool clampToEdge = true;

    protected override void OnEnable() => runtime.Service<MinimapMarkers>().Add(this);
    protected override void OnDisable() => runtime.Service<MinimapMarkers>().Remove(this);
}
