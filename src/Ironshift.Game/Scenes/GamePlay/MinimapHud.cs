using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Rendering;
using Ironshift.Engine.UI;
using Ironshift.Game.Scenes.Street;
using Ironshift.Kit.Minimap;

namespace Ironshift.Game.Scenes.GamePlay;

/// <summary>
/// The round minimap in the HUD's lower left corner: the district's roads around the player, north up,
/// the player in blue with a heading tick, melee robots red, shooter robots orange (those out of range
/// wait at the rim, pointing the way). Marks the player's robot and car for every map.
/// </summary>
public static class MinimapHud
{
    public const string Name = "Minimap";
    public const float Diameter = 196f;
    public static readonly Color PlayerColour = new(0.35f, 0.75f, 1f);

    public static MinimapView Build(SceneObject canvas, SceneObject robot, SceneObject car)
    {
        robot.Add<MinimapMarker>(m => { m.kind = MarkerKind.Player; m.color = PlayerColour; m.size = 11f; });
        car.Add<MinimapMarker>(m => { m.kind = MarkerKind.Player; m.color = PlayerColour; m.size = 11f; });

        var frame = UiKit.Node(canvas, Name, 0, 1, new Vector2(22, -78), new Vector2(Diameter + 8, Diameter + 8));
        frame.Add<Image>(i => { i.color = new Color(0.05f, 0.07f, 0.1f, 0.55f); i.cornerRadius = Diameter / 2 + 4; i.raycastTarget = false; });
        var map = UiKit.Node(frame, "Map", 0.5f, 0.5f, Vector2.Zero, new Vector2(Diameter, Diameter));
        map.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0.5f);
        map.Add<Image>(i =>
        {
            i.color = new Color(0.11f, 0.14f, 0.19f, 0.86f); i.cornerRadius = Diameter / 2; i.raycastTarget = false;
            i.outlineWidth = 2f; i.outlineColor = new Color(1, 1, 1, 0.35f);
        });
        var strips = new List<MapStrip>();
        for (int k = 0; k < StreetLayout.Roads; k++)
        {
            strips.Add(new MapStrip(true, StreetLayout.RoadCentre(k), StreetLayout.RoadWidth));
            strips.Add(new MapStrip(false, StreetLayout.RoadCentre(k), StreetLayout.RoadWidth));
        }
        var view = map.Add<MinimapView>(v =>
        {
            v.center = robot.transform;
            v.alternateCenter = car.transform;
            v.range = 95f;
            v.strips = strips;
        });
        UiKit.Label(frame, "North", "N", 0.5f, 0, new Vector2(0, -2), new Vector2(24, 18), 13, bold: true, color: UiKit.Ink, align: TextAnchor.MiddleCenter);
        return view;
    }
}
