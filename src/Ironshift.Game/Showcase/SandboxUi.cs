/*
 * Builds one demo canvas in code, then keeps it moving. Populate creates the nodes parent first,
 * connects the buttons, slider and toggle to text readouts through listeners that capture local
 * variables, and adds the finished canvas to the scene as its last step. It also puts two
 * behaviours on that canvas: SandboxUiMotion writes each frame to the bars and texts Populate
 * hands it, while SandboxGuiLabel depends on none of the nodes and draws its own text in OnGui.
 * The small builders pass the sandbox's fixed choices on to UiKit, so the positions here are
 * offsets inside the parent node.
 */
using System.Globalization;
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Input;
using Ironshift.Engine.Rendering;
using Ironshift.Engine.UI;
using Ironshift.Game.Art;
using Ironshift.Game.Options;

namespace Ironshift.Game.Showcase;

/// <summary>
/// The sandbox's demo canvas: a title, a panel of controls (buttons in each look, a slider with its
/// readout, a toggle, a loading bar), a health bar, a dialog over a tinted backdrop and an
/// immediate-mode label.
/// </summary>
public static class SandboxUi
{
    static readonly Color Ink = UiKit.Ink, Muted = UiKit.Muted, Accent = UiKit.Accent, Secondary = UiKit.Secondary;
    static readonly Color PanelColor = UiKit.Panel with { a = 0.88f };

    /// <summary>
    /// Each call builds and adds another complete canvas with its own click count, so call it once
    /// per scene.
    /// </summary>
    public static void Populate(Scene scene)
    {
        var canvas = new SceneObject("SandboxCanvas");
        canvas.Add<Canvas>(c => c.sortOrder = 0);
        canvas.Add<RectTransform>();

        // Title and subtitle on a plate of their own, narrow enough to stay clear of the controls
        // panel on the right even in a narrow window, and readable over the bright sky.
        var plate = Node(canvas, "TitlePlate", 0, 0, new(24, 20), new(470, 94));
        // The plate is only decoration, so it is kept out of pointer hit tests.
        plate.Add<Image>(i => { i.color = PanelColor; i.cornerRadius = 16; i.raycastTarget = false; });
        var title = Node(plate, "Title", 0, 0, new(20, 12), new(430, 48));
        title.Add<Text>(t => { t.text = "IRONSHIFT"; t.fontSize = 40; t.bold = true; t.color = Ink; });
        var subtitle = Node(plate, "Subtitle", 0, 0, new(22, 60), new(430, 40));
        subtitle.Add<Text>(t => { t.text = "Engine sandbox: physics, navigation, animation, particles and UI"; t.fontSize = 15; t.color = Muted; t.wrap = true; });

        // ---------------------------------------------------------------- health bar, bottom left
        var hud = Node(canvas, "HealthPanel", 0, 1, new(24, -24), new(380, 70));
        hud.Add<Image>(i => { i.color = PanelColor; i.cornerRadius = 14; });
        Caption(hud, "HealthLabel", "Health", 18, 14, 200, true);
        // Shares the label's row: the box runs from 18 to 362, leaving the same 18 margin in the
        // 380 wide panel, and right alignment puts the number at its far end.
        var hpText = Caption(hud, "HealthValue", "100%", 18, 14, 344, false);
        hpText.alignment = TextAnchor.UpperRight;
        var hpBar = Bar(hud, "HealthBar", new(18, 44), new(344, 14), new Color(0.3f, 0.85f, 0.45f));

        // ---------------------------------------------------------------- the controls panel, top right
        var panel = Node(canvas, "Panel", 1, 0, new(-24, 24), new(360, 540));
        panel.Add<Image>(i => { i.color = PanelColor; i.cornerRadius = 18; i.outlineWidth = 1; i.outlineColor = new Color(1, 1, 1, 0.08f); });
        Caption(panel, "Header", "Controls", 24, 20, 312, true).fontSize = 24;

        var clicks = Caption(panel, "Clicks", "no clicks yet", 24, 24, 312, false);
        clicks.alignment = TextAnchor.UpperRight;
        clicks.fontSize = 15;
        clicks.color = Muted;
        int clickCount = 0;

        // Declared ahead of its node because the listener below captures the variable, not its
        // value. It must be assigned before anyone can press the button, which holds because the
        // dialog is built before this method returns.
        SceneObject dialog = null!;
        var open = MakeButton(panel, "OpenDialog", "Open dialog", new(24, 64), new(312, 48), Accent, Key.D);
        open.onClick.AddListener(() => dialog.SetActive(true));
        var count = MakeButton(panel, "Count", "Count", new(24, 122), new(152, 44), Secondary, Key.C);
        count.onClick.AddListener(() => { clickCount++; clicks.text = clickCount == 1 ? "1 click" : clickCount.ToString(CultureInfo.InvariantCulture) + " clicks"; });
        var disabled = MakeButton(panel, "Disabled", "Disabled", new(184, 122), new(152, 44), Secondary, Key.None);
        disabled.interactable = false;
        // The label is faded by hand here, and the lookup relies on the button having a Text
        // beneath it.
        disabled.GetComponentInChildren<Text>()!.color = Muted with { a = 0.6f };

        Caption(panel, "LooksCaption", "Button looks", 24, 182, 312, false).fontSize = 15;
        // Still swatches that show four states side by side, without needing a pointer to hover or
        // press.
        var looks = new[] { ("Normal", SelectionState.Normal), ("Hover", SelectionState.Highlighted), ("Pressed", SelectionState.Pressed), ("Disabled", SelectionState.Disabled) };
        for (int i = 0; i < looks.Length; i++)
        {
            var (name, look) = looks[i];
            // Four swatches of 72 with gaps of 8 start at 24, 104, 184 and 264, so the last ends
            // at 336, level with the other controls.
            var swatch = Node(panel, "Look" + name, 0, 0, new(24 + i * 80, 204), new(72, 36));
            var tint = UiKit.Looks(Accent).For(look);
            swatch.Add<Image>(im => { im.color = Accent * tint; im.cornerRadius = 8; im.raycastTarget = false; });
            var l = Node(swatch, "Label", 0, 0, Vector2.Zero, Vector2.Zero);
            l.GetComponent<RectTransform>()!.Stretch();
            l.Add<Text>(t => { t.text = name; t.fontSize = 13; t.alignment = TextAnchor.MiddleCenter; t.color = Ink with { a = look == SelectionState.Disabled ? 0.6f : 1f }; });
        }

        Caption(panel, "SensitivityLabel", "Sensitivity", 24, 262, 200, false);
        var readout = Caption(panel, "SensitivityValue", "0.14", 24, 262, 312, true);
        readout.alignment = TextAnchor.UpperRight;
        var slider = MakeSlider(panel, "Sensitivity", new(24, 292), new(312, 28));
        // The starting value is set silently, so the readout's "0.14" is typed in separately
        // above. Change both together.
        slider.minValue = 0.02f; slider.maxValue = 0.5f; slider.SetValueWithoutNotify(0.14f);
        slider.onValueChanged.AddListener(v => readout.text = v.ToString("0.00", CultureInfo.InvariantCulture));

        var toggle = MakeToggle(panel, "Sound", "Sound on", new(24, 342));
        var soundState = Caption(panel, "SoundState", "on", 24, 346, 312, false);
        soundState.alignment = TextAnchor.UpperRight;
        soundState.color = Muted;
        toggle.onValueChanged.AddListener(on => soundState.text = on ? "on" : "off");

        Caption(panel, "LoadingLabel", "Loading", 24, 398, 200, false);
        var loadingValue = Caption(panel, "LoadingValue", "0%", 24, 398, 312, false);
        loadingValue.alignment = TextAnchor.UpperRight;
        loadingValue.color = Muted;
        var loading = Bar(panel, "LoadingBar", new(24, 428), new(312, 12), Accent);

        var hint = Caption(panel, "Hint", "Keys: D opens the dialog, C counts, Esc closes.", 24, 470, 312, false);
        hint.fontSize = 14; hint.color = Muted; hint.wrap = true;
        // Caption makes a box one line high, so wrapped text needs a taller one.
        hint.rectTransform!.sizeDelta = new Vector2(312, 44);

        // ---------------------------------------------------------------- the dialog
        dialog = Node(canvas, "Dialog", 0, 0, Vector2.Zero, Vector2.Zero);
        // The backdrop is the dialog's root and fills the canvas, so switching this one object
        // shows or hides tint and box together.
        dialog.GetComponent<RectTransform>()!.Stretch();
        dialog.Add<BlockingPanel>();
        dialog.Add<Image>(i => i.color = new Color(0.02f, 0.03f, 0.06f, 0.62f));
        var box = Node(dialog, "Box", 0.5f, 0.5f, Vector2.Zero, new(460, 250));
        box.Add<Image>(i => { i.color = new Color(0.1f, 0.12f, 0.17f, 0.98f); i.cornerRadius = 20; i.outlineWidth = 1; i.outlineColor = new Color(1, 1, 1, 0.1f); });
        Caption(box, "Title", "Leave the sandbox?", 28, 26, 404, true).fontSize = 26;
        var body = Caption(box, "Body", "This dialog blocks everything beneath it: the panel and its buttons cannot be pressed until it closes.", 28, 70, 404, false);
        body.wrap = true; body.color = Muted; body.rectTransform!.sizeDelta = new Vector2(404, 80);
        var stay = MakeButton(box, "Stay", "Stay", new(28, 176), new(194, 48), Secondary, Key.Escape);
        stay.onClick.AddListener(() => dialog.SetActive(false));
        var ok = MakeButton(box, "Close", "Close", new(238, 176), new(194, 48), Accent, Key.Enter);
        ok.onClick.AddListener(() => dialog.SetActive(false));
        // Hidden only once it is fully built, and before the canvas joins the scene, so the
        // sandbox opens without it.
        dialog.SetActive(false);

        // SandboxUiMotion uses these four references without null checks, so all must be set
        // before its first Update.
        canvas.Add<SandboxUiMotion>(m => { m.health = hpBar; m.healthText = hpText; m.loading = loading; m.loadingText = loadingValue; });
        canvas.Add<SandboxGuiLabel>();
        scene.Add(canvas);
    }

    // ---------------------------------------------------------------- builders

    static SceneObject Node(SceneObject parent, string name, float anchorX, float anchorY, Vector2 position, Vector2 size) =>
        UiKit.Node(parent, name, anchorX, anchorY, position, size);

    /// <summary>A line of text placed by its top-left corner inside <paramref name="parent"/>.</summary>
    static Text Caption(SceneObject parent, string name, string text, float x, float y, float width, bool bold)
    {
        // The height of 26 fits one line at the default size of 18; callers adjust the returned
        // Text for anything else.
        var o = Node(parent, name, 0, 0, new(x, y), new(width, 26));
        return o.Add<Text>(t => { t.text = text; t.fontSize = 18; t.bold = bold; t.color = Ink; t.wrap = false; });
    }

    static Image Bar(SceneObject parent, string name, Vector2 at, Vector2 size, Color fill) => UiKit.Bar(parent, name, at, size, fill);

    static Button MakeButton(SceneObject parent, string name, string label, Vector2 at, Vector2 size, Color color, Key shortcut) =>
        UiKit.Button(parent, name, label, 0, 0, at, size, color, shortcut, fontSize: 18);

    static Slider MakeSlider(SceneObject parent, string name, Vector2 at, Vector2 size) => UiKit.Slider(parent, name, at, size);

    /// <summary>
    /// Starts switched on, which is why the sound caption begins as "on".
    /// </summary>
    static Toggle MakeToggle(SceneObject parent, string name, string label, Vector2 at) => UiKit.Toggle(parent, name, label, at, true);
}

/// <summary>Moves the sandbox's bars on the unscaled clock, so they keep going while time is frozen.</summary>
public sealed class SandboxUiMotion : Behaviour
{
    public Image health = null!, loading = null!;
    public Text healthText = null!, loadingText = null!;
    /// <summary>
    /// -1 lies outside 0 to 100, so the first Update writes both texts.
    /// </summary>
    int shownHealth = -1, shownLoading = -1;
    /// <summary>
    /// Built once and indexed by whole percent, so changing a readout creates no new string.
    /// </summary>
    static readonly string[] Percent = Enumerable.Range(0, 101).Select(i => i.ToString(CultureInfo.InvariantCulture) + "%").ToArray();

    protected override void Update()
    {
        float t = Time.unscaledTime;
        // Swings between 0.32 and 0.92, about 7.9 seconds a cycle, so the bar never empties or
        // fills.
        float hp = 0.62f + 0.3f * MathF.Sin(t * 0.8f);
        health.fillAmount = hp;
        health.color = Color.Lerp(new Color(0.95f, 0.3f, 0.25f), new Color(0.3f, 0.85f, 0.45f), (hp - 0.3f) / 0.6f);
        // Climbs to 1.2 in 4.8 seconds and restarts. Capped at 1 below, the bar is full after 4
        // seconds and holds for 0.8; at t = 5 it shows 5%.
        float load = t * 0.25f % 1.2f;
        loading.fillAmount = MathF.Min(1f, load);
        int h = (int)MathF.Round(hp * 100), l = (int)MathF.Round(MathF.Min(1f, load) * 100);
        // The text is touched only when the whole percent changes, not every frame.
        if (h != shownHealth) { shownHealth = h; healthText.text = Percent[Math.Clamp(h, 0, 100)]; }
        if (l != shownLoading) { shownLoading = l; loadingText.text = Percent[Math.Clamp(l, 0, 100)]; }
    }
}

/// <summary>An immediate-mode label in the bottom-right corner: the frame rate, refreshed twice a second.</summary>
public sealed class SandboxGuiLabel : Behaviour
{
    readonly GuiStyle style = new() { alignment = TextAnchor.LowerRight, fontSize = 16, textColor = new Color(1f, 1f, 1f, 0.85f) };
    string text = "immediate-mode label";
    /// <summary>
    /// With nextRefresh at zero the first OnGui already replaces the starting text.
    /// </summary>
    float nextRefresh, smoothed = 1 / 60f;

    protected override void OnGui()
    {
        var gui = runtime.Service<Gui>();
        float dt = Time.unscaledDeltaTime;
        // Moves a tenth of the way to the latest frame time: one 33.3 ms frame after a steady 16.7
        // gives about 18.3 ms, or 55 fps. Skipping zero keeps the divisor below positive.
        if (dt > 0) smoothed += (dt - smoothed) * 0.1f;
        if (Time.unscaledTime >= nextRefresh)
        {
            // Counted from now rather than from the missed due time, so a long stall causes one
            // refresh, not several.
            nextRefresh = Time.unscaledTime + 0.5f;
            text = "immediate-mode label · " + (1f / smoothed).ToString("0", CultureInfo.InvariantCulture) + " fps";
        }
        int w = gui.screenWidth, h = gui.screenHeight;
        // Two percent of the screen height in whole pixels, at least 12: 1080 gives 21, 500 gives
        // 12.
        style.fontSize = Math.Max(12, h * 2 / 100);
        // The rectangle starts at the top-left corner; lower-right alignment and the shortened
        // sides leave margins of 16 and 12.
        gui.Label(new Rect(0, 0, w - 16, h - 12), text, style);
    }
}
