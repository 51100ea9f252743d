using System.Globalization;
using Ironshift.Engine;
using Ironshift.Engine.Input;
using Ironshift.Engine.Rendering;
using Ironshift.Engine.UI;
using Ironshift.Game.Scenes;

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

    public void ShowGeneral()
    {
        SetPage(general: true);
    }

    public void ShowControls()
    {
        SetPage(general: false);
        bindings?.Refresh();
    }

    /// <summary>The two pages' roots and their tab buttons.</summary>
    public SceneObject? generalPage, controlsPage;
    public Button? generalTab, controlsTab;

    void SetPage(bool general)
    {
        generalPage?.SetActive(general);
        controlsPage?.SetActive(!general);
        if (!general) bindings?.Refresh(); else bindings?.CancelCapture();
        Highlight(generalTab, general);
        Highlight(controlsTab, !general);
    }

    /// <summary>Every option back to its default (the key bindings are reset on their own page).</summary>
    public void ResetToDefaults()
    {
        foreach (var o in GameOptions.Shown) o.Reset(runtime.Settings);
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

    protected override void Update()
    {
        // F11, Alt+Enter and F3 change options behind the screen's back: keep the boxes honest.
        if (!IsOpen) return;
        var s = runtime.Settings;
        if ((fullScreen != null && fullScreen.isOn != GameOptions.FullScreen.Read(s)) ||
            (showFrameTime != null && showFrameTime.isOn != GameOptions.ShowFrameTime.Read(s))) Refresh();
    }
}
