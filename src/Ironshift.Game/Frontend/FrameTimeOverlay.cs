using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Input;
using Ironshift.Engine.Rendering;
using Ironshift.Engine.UI;

namespace Ironshift.Game.Frontend;

/// <summary>
/// Carries the frame-time readout through every scene: an object kept across loads with the
/// <see cref="FPSDisplay"/> and a small badge in the top right corner. Hidden unless the game was
/// started with the readout on (<see cref="ShowAtStart"/>); F3 shows and hides it at any time.
/// </summary>
public sealed class FrameTimeOverlay : Behaviour
{
    public const string ObjectName = "FrameTimeOverlay";
    public const Key ToggleKey = Key.F3;

    /// <summary>Whether a new overlay starts shown (the command line's frame-rate option).</summary>
    public static bool ShowAtStart;

    public FPSDisplay? display;
    public SceneObject? badge;

    public bool shown => display != null && display.enabled;

    protected override void Update()
    {
        if (runtime.Input.GetKeyDown(ToggleKey)) Show(!shown);
    }

    public void Show(bool on)
    {
        if (display != null) display.enabled = on;
        badge?.SetActive(on);
    }

    /// <summary>Builds the overlay, keeps it across loads and returns it.</summary>
    public static FrameTimeOverlay Create(Runtime rt)
    {
        var root = new SceneObject(ObjectName);
        var display = root.Add<FPSDisplay>();
        var canvas = root.AddChild("FrameTimeCanvas");
        canvas.Add<Canvas>(c => c.sortOrder = 900);
        canvas.Add<RectTransform>();
        var badge = canvas.AddChild("Badge");
        badge.Add<RectTransform>(r => r.At(1, 0, new Vector2(-12, 12), new Vector2(230, 34)));
        badge.Add<Image>(i => { i.color = new Color(0.03f, 0.05f, 0.09f, 0.72f); i.cornerRadius = 9; i.raycastTarget = false; });
        var label = badge.AddChild("Text");
        label.Add<RectTransform>(r => r.Stretch());
        display.fpsText = label.Add<Text>(t =>
        {
            t.fontSize = 17; t.bold = true; t.color = new Color(0.75f, 1f, 0.8f); t.alignment = TextAnchor.MiddleCenter; t.wrap = false;
        });
        var overlay = root.Add<FrameTimeOverlay>(o => { o.display = display; o.badge = badge; });
        overlay.Show(ShowAtStart);
        rt.Scenes.Persistent.Add(root);
        return overlay;
    }
}
