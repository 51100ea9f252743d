using System.Globalization;
using Ironshift.Engine;
using Ironshift.Engine.Input;
using Ironshift.Engine.Rendering;
using Ironshift.Engine.UI;
using Ironshift.Game.Art;

namespace Ironshift.Game.Options;

/// <summary>
/// The options screen over any scene: <see cref="Open"/> shows it with the stored values, every
/// change is stored at once (and so takes effect from the next frame), <see cref="Close"/> (Back or
/// Esc) hides it again and tells <see cref="closed"/>. Built by <see cref="OptionsScreen"/>.
/// </summary>
public sealed class OptionsMenu : Behaviour
{
    /// <summary>The dialog's root: the backdrop and the panel.</summary>
    public SceneObject? dialog;
    public Slider? masterVolume, musicVolume, effectsVolume, sensitivity;
    public Text? masterVolumeValue, musicVolumeValue, effectsVolumeValue, sensitivityValue;
    public Toggle? invertLook, fullScreen, vsync, showFrameTime;
    public readonly List<(int cap, Button button)> frameCaps = new();
    public readonly List<(string scale, Button button)> renderScales = new();
    public readonly List<(string detail, Button button)> details = new();
    // The Access page: language, reading the screen, flashes and motion, holding keys.
    public readonly List<(string code, Button button)> languages = new();
    public readonly List<(int percent, Button button)> uiScales = new();
    public Toggle? highContrast, colourBlindPalette, flashes, cameraShake;
    public readonly List<(string mode, Button button)> runModes = new(), fireModes = new(), showroomFireModes = new();
    public Action? closed;
    /// <summary>The page of key bindings, when the screen has one.</summary>
    public BindingsPage? bindings;

    bool refreshing;

    public bool IsOpen => dialog != null && dialog.activeSelf;

    public void Open()
    {
        if (dialog == null) return;
        dialog.SetActive(true);
        ShowGeneral();
        Refresh();
    }

    public void Close()
    {
        if (dialog == null || !dialog.activeSelf) return;
        bindings?.CancelCapture();
        dialog.SetActive(false);
        // The key that closed the screen is spent: the menu or dialog beneath must not take it as its own back key.
        runtime.Input.Withhold(Key.Escape);
        runtime.Input.Withhold(Key.Back);
        closed?.Invoke();
    }

    public void ShowGeneral() => SetPage(0);

    public void ShowControls()
    {
        SetPage(1);
        bindings?.Refresh();
    }

    public void ShowAccess() => SetPage(2);

    /// <summary>The pages' roots and their tab buttons.</summary>
    public SceneObject? generalPage, controlsPage, accessPage;
    public Button? generalTab, controlsTab, accessTab;
    /// <summary>The scroll bars of the three pages, in page order; each shows with its page.</summary>
    public SceneObject[] pageTracks = [];

    /// <summary>The page shown: 0 General, 1 Controls, 2 Access.</summary>
    public int page { get; private set; }

    void SetPage(int shown)
    {
        page = shown;
        generalPage?.SetActive(shown == 0);
        controlsPage?.SetActive(shown == 1);
        accessPage?.SetActive(shown == 2);
        for (int i = 0; i < pageTracks.Length; i++) pageTracks[i].SetActive(i == shown);
        if (shown == 1) bindings?.Refresh(); else bindings?.CancelCapture();
        Highlight(generalTab, shown == 0);
        Highlight(controlsTab, shown == 1);
        Highlight(accessTab, shown == 2);
    }

    /// <summary>Every option of the page shown back to its default (the key bindings are reset on their own page; the language stays).</summary>
    public void ResetToDefaults()
    {
        foreach (var o in page == 2 ? GameOptions.Accessibility : GameOptions.Shown) o.Reset(runtime.Settings);
        Refresh();
    }

    /// <summary>Shows the stored values.</summary>
    public void Refresh()
    {
        var s = runtime.Settings;
        refreshing = true;
        try
        {
            masterVolume?.SetValueWithoutNotify(GameOptions.MasterVolume.Read(s));
            effectsVolume?.SetValueWithoutNotify(GameOptions.EffectsVolume.Read(s));
            musicVolume?.SetValueWithoutNotify(GameOptions.MusicVolume.Read(s));
            sensitivity?.SetValueWithoutNotify(GameOptions.Sensitivity.Read(s));
            invertLook?.SetIsOnWithoutNotify(GameOptions.InvertLook.Read(s));
            fullScreen?.SetIsOnWithoutNotify(GameOptions.FullScreen.Read(s));
            vsync?.SetIsOnWithoutNotify(GameOptions.VSync.Read(s));
            showFrameTime?.SetIsOnWithoutNotify(GameOptions.ShowFrameTime.Read(s));
            var cap = GameOptions.FrameCap.Read(s);
            foreach (var (c, b) in frameCaps) Highlight(b, c == cap);
            var scale = GameOptions.RenderScale.Read(s);
            foreach (var (c, b) in renderScales) Highlight(b, c == scale);
            var detail = GameOptions.Detail.Read(s);
            foreach (var (c, b) in details) Highlight(b, c == detail);
            var language = Languages.Texts.Of(runtime).Language;
            foreach (var (c, b) in languages) Highlight(b, c == language);
            var ui = GameOptions.UiScale.Read(s);
            foreach (var (c, b) in uiScales) Highlight(b, c == ui);
            highContrast?.SetIsOnWithoutNotify(GameOptions.HighContrast.Read(s));
            colourBlindPalette?.SetIsOnWithoutNotify(GameOptions.ColourBlindPalette.Read(s));
            flashes?.SetIsOnWithoutNotify(GameOptions.Flashes.Read(s));
            cameraShake?.SetIsOnWithoutNotify(GameOptions.CameraShake.Read(s));
            var run = GameOptions.RunMode.Read(s);
            foreach (var (c, b) in runModes) Highlight(b, c == run);
            var fire = GameOptions.FireMode.Read(s);
            foreach (var (c, b) in fireModes) Highlight(b, c == fire);
            var showroomFire = GameOptions.ShowroomFireMode.Read(s);
            foreach (var (c, b) in showroomFireModes) Highlight(b, c == showroomFire);
            ShowValues();
        }
        finally { refreshing = false; }
    }

    void ShowValues()
    {
        var s = runtime.Settings;
        if (masterVolumeValue != null) masterVolumeValue.text = Percent(GameOptions.MasterVolume.Read(s));
        if (effectsVolumeValue != null) effectsVolumeValue.text = Percent(GameOptions.EffectsVolume.Read(s));
        if (musicVolumeValue != null) musicVolumeValue.text = Percent(GameOptions.MusicVolume.Read(s));
        if (sensitivityValue != null) sensitivityValue.text = GameOptions.Sensitivity.Read(s).ToString("0.00", CultureInfo.InvariantCulture);
    }

    static string Percent(float v) => MathF.Round(v * 100).ToString("0", CultureInfo.InvariantCulture) + "%";

    static void Highlight(Button? b, bool on)
    {
        var image = b?.GetComponent<Image>();
        if (image != null) image.color = on ? UiKit.Accent : UiKit.Secondary;
    }

    // ---------------------------------------------------------------- the controls' handlers

    public void SetMasterVolume(float v) { if (refreshing) return; GameOptions.MasterVolume.Write(runtime.Settings, v); ShowValues(); }
    public void SetEffectsVolume(float v) { if (refreshing) return; GameOptions.EffectsVolume.Write(runtime.Settings, v); ShowValues(); }
    public void SetMusicVolume(float v) { if (refreshing) return; GameOptions.MusicVolume.Write(runtime.Settings, v); ShowValues(); }
    public void SetSensitivity(float v) { if (refreshing) return; GameOptions.Sensitivity.Write(runtime.Settings, v); ShowValues(); }
    public void SetInvertLook(bool on) { if (!refreshing) GameOptions.InvertLook.Write(runtime.Settings, on); }
    public void SetFullScreen(bool on) { if (!refreshing) GameOptions.FullScreen.Write(runtime.Settings, on); }
    public void SetVSync(bool on) { if (!refreshing) GameOptions.VSync.Write(runtime.Settings, on); }
    public void SetShowFrameTime(bool on) { if (!refreshing) GameOptions.ShowFrameTime.Write(runtime.Settings, on); }
    public void SetFrameCap(int cap) { GameOptions.FrameCap.Write(runtime.Settings, cap); Refresh(); }
    public void SetRenderScale(string scale) { GameOptions.RenderScale.Write(runtime.Settings, scale); Refresh(); }
    public void SetDetail(string detail) { GameOptions.Detail.Write(runtime.Settings, detail); Refresh(); }
    /// <summary>Stores the language and shows it at once (every localized text of the run changes now, not next frame).</summary>
    public void SetLanguage(string code) { GameOptions.Language.Write(runtime.Settings, code); Languages.Texts.Of(runtime).Apply(); Refresh(); }
    public void SetUiScale(int percent) { GameOptions.UiScale.Write(runtime.Settings, percent); Refresh(); }
    public void SetHighContrast(bool on) { if (!refreshing) GameOptions.HighContrast.Write(runtime.Settings, on); }
    public void SetColourBlindPalette(bool on) { if (!refreshing) GameOptions.ColourBlindPalette.Write(runtime.Settings, on); }
    public void SetFlashes(bool on) { if (!refreshing) GameOptions.Flashes.Write(runtime.Settings, on); }
    public void SetCameraShake(bool on) { if (!refreshing) GameOptions.CameraShake.Write(runtime.Settings, on); }
    public void SetRunMode(string mode) { GameOptions.RunMode.Write(runtime.Settings, mode); Refresh(); }
    public void SetFireMode(string mode) { GameOptions.FireMode.Write(runtime.Settings, mode); Refresh(); }
    public void SetShowroomFireMode(string mode) { GameOptions.ShowroomFireMode.Write(runtime.Settings, mode); Refresh(); }

    protected override void Update()
    {
        // F11, Alt+Enter and F3 change options behind the screen's back: keep the boxes honest.
        if (!IsOpen) return;
        var s = runtime.Settings;
        if ((fullScreen != null && fullScreen.isOn != GameOptions.FullScreen.Read(s)) ||
            (showFrameTime != null && showFrameTime.isOn != GameOptions.ShowFrameTime.Read(s))) Refresh();
    }
}
