using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Input;
using Ironshift.Engine.Rendering;
using Ironshift.Engine.UI;
using Ironshift.Kit.Character;

namespace Ironshift.Game.Scenes.GamePlay;

/// <summary>The mission's on-screen controls: health, the switch button, the robot's and the car's buttons, the flash.</summary>
public sealed class GamePlayHud
{
    public required SceneObject Canvas { get; init; }
    public required SceneObject PlayerControls { get; init; }
    public required SceneObject CarControls { get; init; }
    public required SceneObject SwitchButton { get; init; }
    public required SceneObject CarShootButton { get; init; }
    public required CharacterHud Health { get; init; }
    public required Button Fire { get; init; }
    public required Button Punch { get; init; }
    public required Button Jump { get; init; }

    static readonly Color Panel = new(0.07f, 0.09f, 0.13f, 0.78f);
    static readonly Color FireRed = new(0.86f, 0.24f, 0.22f);

    public static GamePlayHud Build(string carIcon)
    {
        var canvas = UiKit.Canvas("HUD", 0);

        // Health, top left.
        var panel = UiKit.Node(canvas, "HealthPanel", 0, 0, new(24, 20), new(330, 66));
        panel.Add<Image>(i => { i.color = Panel; i.cornerRadius = 14; });
        UiKit.Label(panel, "Caption", "ARMOUR", 0, 0, new(18, 10), new(150, 22), 15, bold: true, color: UiKit.Muted);
        var value = UiKit.Label(panel, "Value", "", 1, 0, new(-18, 10), new(150, 22), 15, bold: true, align: TextAnchor.UpperRight);
        var track = UiKit.Node(panel, "Track", 0, 0, new(18, 38), new(294, 14));
        track.Add<Image>(i => { i.color = new Color(0.16f, 0.19f, 0.25f); i.cornerRadius = 7; i.raycastTarget = false; });
        var fill = UiKit.Node(track, "Fill", 0, 0, Vector2.Zero, Vector2.Zero);
        fill.GetComponent<RectTransform>()!.Stretch();
        var bar = fill.Add<Image>(i => { i.color = new Color(0.32f, 0.86f, 0.46f); i.cornerRadius = 7; i.type = ImageType.Filled; i.raycastTarget = false; });
        var health = canvas.Add<CharacterHud>(h => { h.healthBar = bar; h.healthText = value; });

        // Hint, top centre.
        var hint = UiKit.Node(canvas, "Hint", 0.5f, 0, new(0, 20), new(520, 34));
        hint.Add<Image>(i => { i.color = Panel; i.cornerRadius = 10; i.raycastTarget = false; });
        UiKit.Label(hint, "Text", "T transform  ·  F punch  ·  Alt frees the mouse", 0, 0, new(0, 0), new(520, 34), 15,
            color: UiKit.Muted, align: TextAnchor.MiddleCenter).GetComponent<RectTransform>()!.Stretch();

        // The switch button, bottom right above the action buttons.
        var sw = UiKit.Node(canvas, "SwitchButton", 1, 1, new(-28, -236), new(112, 112));
        sw.Add<Image>(i => { i.color = new Color(0.18f, 0.52f, 0.98f); i.cornerRadius = 56; i.sprite = carIcon; i.outlineWidth = 3; i.outlineColor = new Color(1, 1, 1, 0.35f); });
        sw.Add<Button>(b => b.shortcut = Key.T);
        KeyCap(sw, "T");

        // Robot form: crosshair and fire / punch / jump.
        var robot = UiKit.Node(canvas, "PlayerControls", 0, 0, Vector2.Zero, Vector2.Zero);
        robot.GetComponent<RectTransform>()!.Stretch();
        var cross = UiKit.Node(robot, "Crosshair", 0.5f, 0.5f, new(0, -40), new(26, 26));
        cross.Add<Image>(i => { i.color = Color.Clear; i.cornerRadius = 13; i.outlineWidth = 2.5f; i.outlineColor = new Color(1, 1, 1, 0.85f); i.raycastTarget = false; });
        var dot = UiKit.Node(cross, "Dot", 0.5f, 0.5f, Vector2.Zero, new(5, 5));
        dot.Add<Image>(i => { i.color = new Color(1, 1, 1, 0.9f); i.cornerRadius = 2.5f; i.raycastTarget = false; });
        var fire = Round(robot, "Fire", "FIRE", "LMB", new(-28, -28), 104, FireRed);
        var punch = Round(robot, "Punch", "PUNCH", "F", new(-148, -36), 84, new Color(0.95f, 0.62f, 0.18f));
        var jump = Round(robot, "Jump", "JUMP", "Space", new(-36, -148), 76, new Color(0.3f, 0.7f, 0.45f));

        // Car form: the mounted gun's fire button and the driving hint.
        var carControls = UiKit.Node(canvas, "CarControls", 0, 0, Vector2.Zero, Vector2.Zero);
        carControls.GetComponent<RectTransform>()!.Stretch();
        var carFire = Round(carControls, "CarShootButton", "FIRE", "LMB", new(-28, -28), 104, FireRed).gameObject;
        var drive = UiKit.Node(carControls, "DriveHint", 0, 1, new(24, -24), new(430, 40));
        drive.Add<Image>(i => { i.color = Panel; i.cornerRadius = 10; i.raycastTarget = false; });
        UiKit.Label(drive, "Text", "W / S  drive and brake   ·   A / D  steer   ·   Space  handbrake", 0, 0, Vector2.Zero, new(430, 40), 14,
            color: UiKit.Ink, align: TextAnchor.MiddleCenter).GetComponent<RectTransform>()!.Stretch();
        carControls.SetActive(false);

        return new GamePlayHud
        {
            Canvas = canvas, PlayerControls = robot, CarControls = carControls, SwitchButton = sw, CarShootButton = carFire,
            Health = health, Fire = fire, Punch = punch, Jump = jump,
        };
    }

    static Button Round(SceneObject parent, string name, string label, string key, Vector2 at, float size, Color color)
    {
        var o = UiKit.Node(parent, name, 1, 1, at, new(size, size));
        o.Add<Image>(i => { i.color = color with { a = 0.9f }; i.cornerRadius = size / 2; i.outlineWidth = 2; i.outlineColor = new Color(1, 1, 1, 0.3f); });
        var b = o.Add<Button>();
        UiKit.Label(o, "Label", label, 0.5f, 0.5f, new(0, -6), new(size, 24), size > 90 ? 19 : 15, bold: true, align: TextAnchor.MiddleCenter);
        UiKit.Label(o, "Key", key, 0.5f, 0.5f, new(0, 16), new(size, 18), 12, color: new Color(1, 1, 1, 0.75f), align: TextAnchor.MiddleCenter);
        return b;
    }

    static void KeyCap(SceneObject o, string key)
    {
        var cap = UiKit.Node(o, "Key", 0.5f, 1, new(0, -4), new(30, 22));
        cap.Add<Image>(i => { i.color = new Color(0, 0, 0, 0.45f); i.cornerRadius = 6; i.raycastTarget = false; });
        UiKit.Label(cap, "Text", key, 0, 0, Vector2.Zero, new(30, 22), 13, bold: true, align: TextAnchor.MiddleCenter).GetComponent<RectTransform>()!.Stretch();
    }
}
