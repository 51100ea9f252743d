using Ironshift.Engine;
using Ironshift.Engine.Rendering;

namespace Ironshift.Kit.Minimap;

/// <summary>What a marker stands for; maps may draw each kind in its own way.</summary>
public enum MarkerKind { Player, Enemy, Objective, Other }

/// <summary>How a marker is drawn, so kinds differ by shape as well as colour.</summary>
public enum MarkerShape { Circle, Square, Ring, Bar }

/// <summary>
/// Puts its object on the maps: the round minimap of the HUD and the full-screen map draw every
/// enabled marker on an active object, at the object's position, in its colour. Add one to
/// anything that should show up there (the player's robot and car, each enemy).
/// </summary>
public sealed class MinimapMarker : Component
{
    /// <summary>The colours the maps' legend explains.</summary>
    public static readonly Color PlayerColor = new(0.3f, 0.75f, 1f), EnemyColor = new(1f, 0.32f, 0.28f);

    public MarkerKind kind = MarkerKind.Other;
    public Color color = EnemyColor;
    /// <summary>Diameter of the dot in reference units of the map it is drawn on.</summary>
    public float size = 12f;
    public MarkerShape shape = MarkerShape.Circle;
    /// <summary>The colour in the palette for colour blindness; null keeps <see cref="color"/>.</summary>
    public Color? safeColor;

    /// <summary>The colour to draw it in, in the normal palette or the one for colour blindness.</summary>
    public Color ColorFor(bool safePalette) => safePalette && safeColor is { } c ? c : color;

    protected override void OnEnable() => runtime.Service<MinimapRegistry>().Add(this);
    protected override void OnDisable() => runtime.TryGetService<MinimapRegistry>()?.Remove(this);
}

/// <summary>The live markers of a run, in the order they were switched on.</summary>
public sealed class MinimapRegistry : EngineSystem
{
    readonly List<MinimapMarker> markers = new();

    public IReadOnlyList<MinimapMarker> Markers => markers;

    internal void Add(MinimapMarker m) { if (!markers.Contains(m)) markers.Add(m); }
    internal void Remove(MinimapMarker m) => markers.Remove(m);
}
