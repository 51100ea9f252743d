using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Input;
using Ironshift.Engine.Rendering;
using Ironshift.Engine.UI;

namespace Ironshift.Game.Frontend;

/// <summary>
/// Carries the frame-time readout through every scene: an object kept across loads with the
/// <see cref="FPSDisplay"/> and a light bar along the top of the screen behind its strip. Hidden unless the game was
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
        // a light bar along the very top under the strip's dark line: the strip is the one readout
        var badge = canvas.AddChild("Badge");
        badge.Add<RectTransform>(r =>
        {
            r.anchorMin = Vector2.Zero; r.anchorMax = new Vector2(1, 0); r.pivot = Vector2.Zero;
            r.anchoredPosition = Vector2.Zero; r.sizeDelta = new Vector2(0, 18);
        });
        badge.Add<Image>(i => { i.color = new Color(0.86f, 0.9f, 0.96f, 0.62f); i.raycastTarget = false; });
        var overlay = root.Add<FrameTimeOverlay>(o => { o.display = display; o.badge = badge; });
        overlay.Show(ShowAtStart);
        rt.Scenes.Persistent.Add(root);
        return overlay;
    }
}
