/*
 * Builds a full-canvas overlay of marks, a damage bar and an empty arrow layer, then hands them to
 * one HitFeedback component on the overlay's root. Build makes the nodes once and Marks supplies
 * both diagonal clusters; nothing here shows, hides or moves them afterwards. Images take no
 * raycasts, so presses reach the controls beneath.
 */
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Rendering;
using Ironshift.Engine.UI;
using Ironshift.Game.Mission;
using Ironshift.Kit.Character;
using Ironshift.Game.Art;

namespace Ironshift.Game.Scenes.GamePlay;

/// <summary>The fight's feedback on the HUD canvas, above the controls in both forms: hit and kill marks at the crosshair, the damage direction and the arrows towards enemies off screen.</summary>
public static class FeedbackHud
{
    public static HitFeedback Build(SceneObject canvas, SceneObject robot, SceneObject car, PlayerCharacter character)
    {
        var root = UiKit.Node(canvas, "Feedback", 0, 0, Vector2.Zero, Vector2.Zero);
        // Stretched from zero size to fill the canvas, so that children anchored at 0.5, 0.5 land
        // on the middle of the view.
        root.GetComponent<RectTransform>()!.Stretch();
        var hit = Marks(root, "HitMarker", 9f, 6f, new Color(1f, 1f, 1f, 0.95f));
        var kill = Marks(root, "KillMarker", 14f, 9f, new Color(1f, 0.2f, 0.15f, 0.98f));
        // A child of the kill marker, so it shares its raised position and active state; radius 23
        // is half of 46, which makes the outline a circle.
        var ring = UiKit.Node(kill, "Ring", 0.5f, 0.5f, Vector2.Zero, new Vector2(46, 46));
        ring.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0.5f);
        ring.Add<Image>(i => { i.color = Color.Clear; i.cornerRadius = 23; i.outlineWidth = 3; i.outlineColor = new Color(1f, 0.2f, 0.15f, 0.9f); i.raycastTarget = false; });
        var damage = UiKit.Node(root, "DamageDirection", 0.5f, 0.5f, Vector2.Zero, new Vector2(160, 12));
        damage.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0.5f);
        damage.Add<Image>(i => { i.color = new Color(1f, 0.15f, 0.1f, 0.85f); i.cornerRadius = 6; i.outlineWidth = 1.5f; i.outlineColor = new Color(0, 0, 0, 0.6f); i.raycastTarget = false; });
        var arrows = UiKit.Node(root, "EnemyArrows", 0, 0, Vector2.Zero, Vector2.Zero);
        arrows.GetComponent<RectTransform>()!.Stretch();
        return root.Add<HitFeedback>(f =>
        {
            f.hitMarker = hit; f.killMarker = kill; f.damageDirection = damage; f.arrowLayer = arrows;
            f.robot = robot; f.car = car; f.character = character;
        });
    }

    /// <summary>Four square marks round the crosshair, <paramref name="reach"/> from its middle on the diagonals.</summary>
    static SceneObject Marks(SceneObject parent, string name, float reach, float size, Color color)
    {
        // Negative y is upwards here, so this offset matches the crosshair's own; changing one
        // without the other would part the marks from the aim.
        var o = UiKit.Node(parent, name, 0.5f, 0.5f, new Vector2(0, -CrosshairHud.Raise), new Vector2(4 * reach, 4 * reach));
        o.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0.5f);
        foreach (var (x, y) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
        {
            // The reach counts along each axis: 9 puts a mark at (±9, ±9), about 12.7 units from
            // the middle.
            var m = UiKit.Node(o, "Mark", 0.5f, 0.5f, new Vector2(x * reach, y * reach), new Vector2(size, size));
            m.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0.5f);
            m.Add<Image>(i => { i.color = color; i.cornerRadius = 1.5f; i.outlineWidth = 1.5f; i.outlineColor = new Color(0, 0, 0, 0.8f); i.raycastTarget = false; });
        }
        return o;
    }
}
