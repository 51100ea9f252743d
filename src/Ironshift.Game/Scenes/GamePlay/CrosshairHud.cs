using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Physics;
using Ironshift.Engine.Rendering;
using Ironshift.Engine.UI;
using Ironshift.Kit.Minimap;
using Ironshift.Game.Art;

namespace Ironshift.Game.Scenes.GamePlay;

/// <summary>
/// The robot's crosshair at the centre of the view: four white ticks and a dot, each edged in black so
/// that it reads against the bright sky and the grey street alike. The robot's gun fires at whatever
/// the crosshair covers.
/// </summary>
public static class CrosshairHud
{
    public const string Name = "Crosshair";
    /// <summary>How far the aim looks for something to hit.</summary>
    public const float AimRange = 250f;
    /// <summary>How far above the centre of the view the crosshair sits (reference units): above the robot's head, so the robot never hides it.</summary>
    public const float Raise = 104f;
    /// <summary>An enemy this close to the aim (degrees) is aimed at: a little help that keeps fights fair with a mouse.</summary>
    public const float AssistDegrees = 4f;
    const float AssistRange = 120f;
    const float ReferenceHalfHeight = 360f;

    static readonly Color Fill = new(1f, 1f, 1f, 0.95f);
    static readonly Color Edge = new(0f, 0f, 0f, 0.85f);

    /// <summary>Puts the crosshair among the robot form's controls (replacing a plainer one already there).</summary>
    public static SceneObject Build(SceneObject robotControls)
    {
        var old = robotControls.FindChild(Name);
        if (old != null) old.transform.SetParent(null, false); // dropped before the scene adds the canvas
        var cross = UiKit.Node(robotControls, Name, 0.5f, 0.5f, new Vector2(0, -Raise), new Vector2(44, 44));
        Tick(cross, "Up", new Vector2(0, -13), new Vector2(4, 12));
        Tick(cross, "Down", new Vector2(0, 13), new Vector2(4, 12));
        Tick(cross, "Left", new Vector2(-13, 0), new Vector2(12, 4));
        Tick(cross, "Right", new Vector2(13, 0), new Vector2(12, 4));
        Tick(cross, "Dot", Vector2.Zero, new Vector2(5, 5), 2.5f);
        // The high-contrast one: longer, thicker ticks in solid white on a solid black edge twice as wide.
        var strong = UiKit.Node(cross, "Strong", 0.5f, 0.5f, Vector2.Zero, new Vector2(64, 64));
        Tick(strong, "Up", new Vector2(0, -18), new Vector2(6, 17), 1f, 6f, Color.White, Color.Black);
        Tick(strong, "Down", new Vector2(0, 18), new Vector2(6, 17), 1f, 6f, Color.White, Color.Black);
        Tick(strong, "Left", new Vector2(-18, 0), new Vector2(17, 6), 1f, 6f, Color.White, Color.Black);
        Tick(strong, "Right", new Vector2(18, 0), new Vector2(17, 6), 1f, 6f, Color.White, Color.Black);
        Tick(strong, "Dot", Vector2.Zero, new Vector2(7, 7), 3.5f, 6f, Color.White, Color.Black);
        cross.Add<CrosshairLook>(l => l.strong = strong);
        return cross;
    }

    static void Tick(SceneObject parent, string name, Vector2 at, Vector2 size, float radius = 1f, float edgeWidth = 3f, Color? fillColor = null, Color? edgeColor = null)
    {
        var edge = UiKit.Node(parent, name, 0.5f, 0.5f, at, size + new Vector2(edgeWidth, edgeWidth));
        edge.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0.5f);
        edge.Add<Image>(i => { i.color = edgeColor ?? Edge; i.cornerRadius = radius + edgeWidth / 2; i.raycastTarget = false; });
        var fill = UiKit.Node(edge, "Fill", 0.5f, 0.5f, Vector2.Zero, size);
        fill.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0.5f);
        fill.Add<Image>(i => { i.color = fillColor ?? Fill; i.cornerRadius = radius; i.raycastTarget = false; });
    }

    /// <summary>Shows the plain or the high-contrast crosshair, as the options say.</summary>
    public sealed class CrosshairLook : Behaviour
    {
        public SceneObject strong = null!;
        bool? shown;

        protected override void LateUpdate()
        {
            bool on = Ironshift.Game.Options.GameOptions.HighContrast.Read(runtime.Settings);
            if (shown == on) return;
            shown = on;
            strong.SetActive(on);
            foreach (var t in gameObject.transform.Children)
                if (t.gameObject != strong) t.gameObject.SetActive(!on);
        }
    }

    /// <summary>
    /// The direction from <paramref name="muzzle"/> to what the crosshair covers (the first thing the ray from
    /// the camera through it meets, the shooter's own body excepted), or to a point far ahead when it meets nothing.
    /// </summary>
    public static Vector3 AimFrom(Transform camera, Vector3 muzzle, SceneObject shooter)
    {
        var origin = camera.position;
        float fov = camera.gameObject.GetComponent<Camera>()?.fieldOfView ?? 60f;
        float lift = MathF.Tan(fov * 0.5f * MathUtil.Deg2Rad) * Raise / ReferenceHalfHeight;
        var forward = Vector3.Normalize(camera.forward + camera.up * lift);
        var target = origin + forward * AimRange;
        var world = shooter.runtime?.TryGetService<PhysicsWorld>();
        if (world != null && world.Raycast(origin, forward, out var hit, AimRange, shooter)) target = hit.point;
        if (Assist(shooter, origin, forward, out var chest)) target = chest;
        var dir = target - muzzle;
        // a point beside or behind the gun (a wall right by the camera) would turn the shot backwards
        if (dir.LengthSquared() < 1e-4f || Vector3.Dot(Vector3.Normalize(dir), forward) < 0.3f) return forward;
        return Vector3.Normalize(dir);
    }

    /// <summary>The chest of the enemy nearest the aim, when one lies within <see cref="AssistDegrees"/> of it.</summary>
    static bool Assist(SceneObject shooter, Vector3 origin, Vector3 forward, out Vector3 chest)
    {
        chest = default;
        var registry = shooter.runtime?.TryGetService<MinimapRegistry>();
        if (registry == null) return false;
        float best = MathF.Cos(AssistDegrees * MathUtil.Deg2Rad);
        bool found = false;
        var markers = registry.Markers;
        for (int i = 0; i < markers.Count; i++)
        {
            var m = markers[i];
            if (m.kind != MarkerKind.Enemy) continue;
            var c = m.transform.position + new Vector3(0, 1.1f, 0);
            var to = c - origin;
            float d = to.Length();
            if (d < 1f || d > AssistRange) continue;
            float cos = Vector3.Dot(to / d, forward);
            if (cos <= best) continue;
            best = cos;
            chest = c;
            found = true;
        }
        return found;
    }
}
