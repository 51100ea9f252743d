/*
 * Builds the whole options screen in code and wires it to an OptionsMenu, which does the work once
 * the screen is up. AddTo makes the canvas, the panel and three scrolling pages, fills the General
 * and Access pages row by row through local functions, and leaves the Controls page to
 * BindingsPageBuilder. Those local functions share two variables, the page being filled and the
 * running height y, so the order of the calls is the order on screen. Controls start without
 * stored values; OptionsMenu.Refresh fills them in on each Open, and their listeners call the
 * menu's Set methods, which store a change at once.
 */
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Input;
using Ironshift.Engine.Rendering;
using Ironshift.Engine.UI;
using Ironshift.Game.Art;

namespace Ironshift.Game.Options;

/// <summary>
/// Builds the options screen: a canvas over every other (below the ads), a tinted backdrop and one
/// rounded panel with two pages, "General" (sound, camera, window, drawing) and "Controls" (the key
/// bindings). Hidden until <see cref="OptionsMenu.Open"/>.
/// </summary>
public static class OptionsScreen
{
    public const string CanvasName = "Options";
    public const int SortOrder = 80;

    /// <summary>
    /// A page is 820 - 64 = 756 wide and controls start at 330, which leaves 426 for the buttons of
    /// a choice row. Margin counts only in the low-canvas layout, once above and once below the
    /// panel.
    /// </summary>
    const float PanelW = 820, PanelH = 660, RowH = 36, LabelW = 300, ControlX = 330, Margin = 12;
    /// <summary>The canvas size the whole panel needs, with its margin; on less the panel is as tall as the canvas and its pages scroll.</summary>
    static readonly Vector2 Roomy = new(PanelW + 20, PanelH + 20);

    /// <summary>A page of rows, between the tabs and the bottom buttons: it scrolls a row at a time when they do not all fit.</summary>
    static SceneObject Page(SceneObject panel, string name)
    {
        // On a roomy canvas the page is 660 - 164 = 496 high: 84 are kept above it for the title
        // and tabs, 80 below for the bottom buttons.
        var page = UiKit.Node(panel, name, 0, 0, new(32, 84), new(PanelW - 64, PanelH - 164));
        // The low-canvas form keeps the same 164 free but follows the panel's height: on a canvas
        // 600 high the panel is 576 and the page 412.
        UiKit.Compact(page, Roomy, new CompactPlacement.Placement(new(0, 0), new(0, 1), Vector2.Zero, new(32, 84), new(PanelW - 64, -164)));
        // Track and Section fetch this component without a null check, so a page must have it
        // before either is called.
        page.Add<ScrollView>();
        return page;
    }

    /// <summary>The scroll bar at the panel's right edge beside <paramref name="page"/>: shown while the page's rows do not all fit.</summary>
    static SceneObject Track(SceneObject panel, SceneObject page) =>
        UiKit.ScrollTrack(panel, page.name + "Scroll", page.GetComponent<ScrollView>()!, UiKit.Accent with { a = 0.85f }, Roomy,
            CompactPlacement.Placement.At(1, 0, new(-10, 84), new(10, PanelH - 164)),
            new CompactPlacement.Placement(new(1, 0), new(1, 1), new(1, 0), new(-10, 84), new(10, -164)));

    /// <summary>Adds the screen to <paramref name="scene"/> and returns its component.</summary>
    public static OptionsMenu AddTo(Scene scene)
    {
        var canvas = UiKit.Canvas(CanvasName, SortOrder);
        // The component sits on the canvas and not on the dialog, because Close deactivates the
        // dialog and Open has to switch it on again.
        var menu = canvas.Add<OptionsMenu>();
        var dialog = UiKit.Node(canvas, "Dialog", 0, 0, Vector2.Zero, Vector2.Zero);
        dialog.GetComponent<RectTransform>()!.Stretch();
        dialog.Add<BlockingPanel>();
        var backdrop = UiKit.Node(dialog, "Backdrop", 0, 0, Vector2.Zero, Vector2.Zero);
        backdrop.GetComponent<RectTransform>()!.Stretch();
        backdrop.Add<Image>(i => i.color = new Color(0.02f, 0.03f, 0.05f, 0.72f));

        // On a canvas too low for the whole panel it takes the canvas's height, and its pages scroll.
        var panel = UiKit.Compact(UiKit.Node(dialog, "Panel", 0.5f, 0.5f, Vector2.Zero, new(PanelW, PanelH)), Roomy,
            new CompactPlacement.Placement(new(0.5f, 0), new(0.5f, 1), new(0.5f, 0.5f), Vector2.Zero, new(PanelW, -2 * Margin)));
        panel.Add<Image>(i => { i.color = new Color(0.07f, 0.09f, 0.13f, 0.97f); i.cornerRadius = 18; i.outlineWidth = 1.5f; i.outlineColor = new Color(1, 1, 1, 0.08f); });
        UiKit.Label(panel, "Title", "OPTIONS", 0, 0, new(32, 24), new(250, 40), 30, bold: true);

        // Tabs, top right.
        var generalTab = UiKit.Button(panel, "GeneralTab", "General", 1, 0, new(-352, 26), new(152, 38), UiKit.Accent, fontSize: 16);
        // The tabs are placed from the right edge 158 apart, 152 of width and a gap of 6. General
        // alone starts in the accent colour as the first page; after that OptionsMenu.SetPage
        // recolours all three.
        var controlsTab = UiKit.Button(panel, "ControlsTab", "Controls", 1, 0, new(-194, 26), new(152, 38), UiKit.Secondary, fontSize: 16);
        var accessTab = UiKit.Button(panel, "AccessTab", "Accessibility", 1, 0, new(-36, 26), new(152, 38), UiKit.Secondary, fontSize: 16);
        generalTab.onClick.AddListener(menu.ShowGeneral);
        controlsTab.onClick.AddListener(menu.ShowControls);
        accessTab.onClick.AddListener(menu.ShowAccess);

        var general = Page(panel, "General");
        var controls = Page(panel, "Controls");
        var access = Page(panel, "Access");
        // The order must match the page numbers of OptionsMenu (0 General, 1 Controls, 2 Access),
        // since SetPage shows the track whose index equals the page.
        var tracks = new[] { Track(panel, general), Track(panel, controls), Track(panel, access) };

        float y = 0;
        var page = general;
        // Places a row at the current height of the current page and moves y down by RowH. The
        // General page ends at 486 of its 496 (three headings of 30, eleven rows of 36), so one
        // more row makes it scroll even on a roomy canvas.
        SceneObject Row(string name, string label, string? note = null)
        {
            var row = UiKit.Node(page, name, 0, 0, new(0, y), new(PanelW - 64, RowH));
            UiKit.Label(row, "Label", label, 0, 0.5f, Vector2.Zero, new(LabelW, 24), 18, align: TextAnchor.MiddleLeft);
            if (note != null) UiKit.Label(row, "Note", note, 1, 0.5f, new(-4, 0), new(160, 20), 14, color: UiKit.Muted, align: TextAnchor.MiddleRight);
            y += RowH;
            return row;
        }
        void Section(string title)
        {
            y += 6;
            var heading = UiKit.Label(page, title + "Heading", title.ToUpperInvariant(), 0, 0, new(0, y), new(400, 20), 13, bold: true, color: UiKit.Muted);
            page.GetComponent<ScrollView>()!.KeepWithNext(heading.gameObject); // no heading alone at the bottom of a scrolled page
            y += 24;
        }
        (Slider, Text) SliderRow(string name, string label, float min, float max, Action<float> changed)
        {
            var row = Row(name, label);
            var slider = UiKit.Slider(row, "Slider", new(ControlX, 7), new(300, 28));
            // The range is set before the listener is added, so a value moved by the new limits is
            // not written to the settings.
            slider.minValue = min; slider.maxValue = max;
            slider.onValueChanged.AddListener(v => changed(v));
            var value = UiKit.Label(row, "Value", "", 0, 0.5f, new(ControlX + 316, 0), new(90, 24), 17, bold: true, align: TextAnchor.MiddleLeft);
            return (slider, value);
        }
        Toggle ToggleRow(string name, string label, Action<bool> changed, string? note = null)
        {
            var row = Row(name, label, note);
            // The toggle's own caption is empty because the row already prints the label. The
            // false is only a starting state, replaced by the stored value in Refresh.
            var toggle = UiKit.Toggle(row, "Toggle", "", new(ControlX, 4), false);
            toggle.GetComponent<RectTransform>()!.sizeDelta = new Vector2(60, 34);
            toggle.onValueChanged.AddListener(v => changed(v));
            return toggle;
        }
        // Adds one button per value and records each pair in the menu's list, which Refresh walks
        // to highlight the stored choice; no button is highlighted here.
        void ChoiceRow<T>(string name, string label, IReadOnlyList<T> values, Func<T, string> text, List<(T, Button)> into, Action<T> chosen, float width = 0, bool translate = true)
        {
            var row = Row(name, label);
            // Without a given width, more than three values get narrower buttons so that they stay
            // inside the row: the five frame caps take 5 * 78 + 4 * 8 = 422 of the 426 available.
            float x = ControlX, w = width > 0 ? width : values.Count > 3 ? 78 : 100;
            foreach (var v in values)
            {
                var caption = text(v);
                // The node's name comes from the caption with the slash replaced, so "3/4" is
                // named "3 of 4" but still reads "3/4".
                var b = UiKit.Button(row, caption.Replace("/", " of "), caption, 0, 0, new(x, 4), new(w, 34), UiKit.Secondary, fontSize: 15);
                var chosenValue = v;
                b.onClick.AddListener(() => chosen(chosenValue));
                // With translate off the caption stays as given, so each language keeps its own
                // name for itself whichever language is in use.
                if (!translate) { var l = b.GetComponentInChildren<Text>()?.GetComponent<Languages.LocalizedText>(); if (l != null) l.enabled = false; }
                into.Add((v, b));
                x += w + 8;
            }
        }

        Section("Sound");
        (menu.masterVolume, menu.masterVolumeValue) = SliderRow("MasterVolume", "Master volume", 0, 1, menu.SetMasterVolume);
        (menu.musicVolume, menu.musicVolumeValue) = SliderRow("MusicVolume", "Music volume", 0, 1, menu.SetMusicVolume);
        (menu.effectsVolume, menu.effectsVolumeValue) = SliderRow("EffectsVolume", "Effects volume", 0, 1, menu.SetEffectsVolume);
        Section("Camera");
        // The slider takes its limits from the option itself, so the two cannot drift apart.
        var s = GameOptions.Sensitivity;
        (menu.sensitivity, menu.sensitivityValue) = SliderRow("Sensitivity", "Mouse sensitivity", s.Min, s.Max, menu.SetSensitivity);
        menu.invertLook = ToggleRow("InvertLook", "Invert vertical look", menu.SetInvertLook);
        Section("Display");
        menu.fullScreen = ToggleRow("FullScreen", "Full screen", menu.SetFullScreen, "F11 · Alt+Enter");
        menu.vsync = ToggleRow("VSync", "Vertical sync", menu.SetVSync);
        ChoiceRow("FrameCap", "Frame-rate cap", GameOptions.FrameCap.Choices, GameOptions.FrameCapLabel, menu.frameCaps, menu.SetFrameCap);
        ChoiceRow("RenderScale", "3D render scale", GameOptions.RenderScale.Choices, v => v == "auto" ? "Auto" : v == "full" ? "Full" : v, menu.renderScales, menu.SetRenderScale);
        // Everything but "high" is captioned "Low", so a third detail value needs its own caption
        // here; Mode below treats "toggle" the same way.
        ChoiceRow("Detail", "Far detail", GameOptions.Detail.Choices, v => v == "high" ? "High" : "Low", menu.details, menu.SetDetail);
        menu.showFrameTime = ToggleRow("ShowFrameTime", "Frame-time overlay", menu.SetShowFrameTime);

        // From here the row functions fill the Access page, starting again at its top; both
        // variables have to change together.
        page = access;
        y = 0;
        static string Mode(string m) => m == GameOptions.Hold ? "Hold" : "Toggle";
        Section("Language");
        ChoiceRow("Language", "Language", Languages.TextTables.Codes, Languages.TextTables.NativeName, menu.languages, menu.SetLanguage, width: 96, translate: false);
        Section("Reading the screen");
        ChoiceRow("UiScale", "Interface size", GameOptions.UiScale.Choices, v => v.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%", menu.uiScales, menu.SetUiScale);
        menu.highContrast = ToggleRow("HighContrast", "High-contrast crosshair and HUD", menu.SetHighContrast);
        menu.colourBlindPalette = ToggleRow("ColourBlindPalette", "Colour-blind safe colours", menu.SetColourBlindPalette);
        Section("Flashing and motion");
        menu.flashes = ToggleRow("Flashes", "Screen flashes", menu.SetFlashes);
        menu.cameraShake = ToggleRow("CameraShake", "Camera shake", menu.SetCameraShake);
        Section("Holding keys");
        ChoiceRow("RunMode", "Run", GameOptions.RunMode.Choices, Mode, menu.runModes, menu.SetRunMode);
        ChoiceRow("FireMode", "Fire", GameOptions.FireMode.Choices, Mode, menu.fireModes, menu.SetFireMode);
        ChoiceRow("ShowroomFireMode", "Showroom fire", GameOptions.ShowroomFireMode.Choices, Mode, menu.showroomFireModes, menu.SetShowroomFireMode);

        // Must come before the Back button is handed to the bindings page below, which uses this
        // result without a null check.
        menu.bindings = BindingsPageBuilder.Build(controls, menu);

        // Bottom row.
        var reset = UiKit.Button(panel, "OptionsReset", "Reset to defaults", 0, 1, new(32, -26), new(230, 46), UiKit.Secondary, fontSize: 17);
        // The page is looked up at the click, not now, as controlsPage is only assigned further
        // down. On Controls the key bindings are reset; otherwise ResetToDefaults picks the option
        // list of the page shown.
        reset.onClick.AddListener(() => { if (menu.controlsPage?.activeSelf == true) menu.bindings?.ResetAll(); else menu.ResetToDefaults(); });
        var back = UiKit.Button(panel, "OptionsBack", "Back", 1, 1, new(-32, -26), new(200, 46), UiKit.Accent, Key.Escape);
        back.onClick.AddListener(menu.Close);
        menu.bindings.back = back;

        menu.dialog = dialog;
        menu.generalPage = general;
        menu.controlsPage = controls;
        menu.generalTab = generalTab;
        menu.controlsTab = controlsTab;
        menu.accessPage = access;
        menu.accessTab = accessTab;
        menu.pageTracks = tracks;
        // General stays active as the first page, and the dialog is hidden before the canvas joins
        // the scene, so nothing shows until Open.
        controls.SetActive(false);
        access.SetActive(false);
        dialog.SetActive(false);
        scene.Add(canvas);
        return menu;
    }
}
