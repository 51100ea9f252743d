using Ironshift.Engine;
using Ironshift.Engine.Audio;
using Ironshift.Engine.Input;
using Ironshift.Engine.Rendering;
using Ironshift.Game.Frontend;

namespace Ironshift.Game.Options;

/// <summary>
/// Puts the stored options into effect at the start of every frame, so a change made on the options
/// screen holds from the next frame on: the master and effects volumes, and the full-screen keys
/// (F11, or Alt+Enter, whose Enter the game then does not see), the render quality and the frame-time overlay. The window host reads the window's
/// options itself; the camera reads the sensitivity and the inverted look at every step.
/// </summary>
public sealed class OptionsApplier : EngineSystem
{
    public override int Order => -110; // before the UI (-100) routes this frame's shortcuts

    public override void OnBeforeUpdate(float deltaTime)
    {
        var s = runtime.Settings;
        var input = runtime.Input;
        bool alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        if (input.GetKeyDown(Key.F11) || (alt && input.GetKeyDown(Key.Enter)))
        {
            if (alt) input.Withhold(Key.Enter);
            GameOptions.FullScreen.Write(s, !GameOptions.FullScreen.Read(s));
        }
        var audio = runtime.Service<AudioSystem>();
        audio.masterVolume = GameOptions.MasterVolume.Read(s);
        audio.effectsVolume = GameOptions.EffectsVolume.Read(s);
        audio.musicVolume = GameOptions.MusicVolume.Read(s);
        runtime.Service<Ironshift.Engine.UI.UiSystem>().uiScale = GameOptions.UiScale.Read(s) / 100f;
        var keys = Controls.Of(runtime);
        keys.SetToggle(Controls.Run, GameOptions.RunMode.Read(s) == GameOptions.Toggle);
        keys.SetToggle(Controls.Fire, GameOptions.FireMode.Read(s) == GameOptions.Toggle);
        ApplyRenderQuality(s);
        SyncFrameTimeOverlay(s);
        ApplyQuality(s);
    }

    string? appliedScale, appliedDetail;

    /// <summary>The render scale and far detail; a choice made on the command line holds until the player changes the option.</summary>
    void ApplyQuality(Settings s)
    {
        var q = runtime.Service<RenderQuality>();
        var scale = GameOptions.RenderScale.Read(s);
        if (scale != appliedScale)
        {
            if ((appliedScale != null || !q.scaleChosenForRun) && RenderQuality.TryParseScale(scale, out var rs)) q.renderScale = rs;
            appliedScale = scale;
        }
        var detail = GameOptions.Detail.Read(s);
        if (detail != appliedDetail)
        {
            if ((appliedDetail != null || !q.detailChosenForRun) && RenderQuality.TryParseDetail(detail, out var fd)) q.farDetail = fd;
            appliedDetail = detail;
        }
    }

    /// <summary>The 3D view's size and the far detail, unless the command line chose them for this run.</summary>
    void ApplyRenderQuality(Settings s)
    {
        var quality = runtime.Service<RenderQuality>();
        if (!quality.scaleChosenForRun && RenderQuality.TryParseScale(GameOptions.RenderScale.Read(s), out var scale)) quality.renderScale = scale;
        if (!quality.detailChosenForRun && RenderQuality.TryParseDetail(GameOptions.Detail.Read(s), out var detail)) quality.farDetail = detail;
    }

    FrameTimeOverlay? overlay;
    bool overlaySeen, overlayOption, overlayWasShown;
    long nextLookup;

    /// <summary>
    /// The option shows and hides the frame-time overlay; F3, which shows and hides it directly, is
    /// kept in the option in turn. A readout the command line turned on stays on without being stored.
    /// </summary>
    void SyncFrameTimeOverlay(Settings s)
    {
        if (overlay == null || overlay.IsDestroyed)
        {
            if (runtime.Time.frameCount < nextLookup) return; // a world without the overlay is not searched every frame
            nextLookup = runtime.Time.frameCount + 60;
            overlay = runtime.Scenes.Find(FrameTimeOverlay.ObjectName)?.GetComponent<FrameTimeOverlay>();
            if (overlay == null) return;
        }
        bool option = GameOptions.ShowFrameTime.Read(s);
        if (!overlaySeen)
        {
            overlaySeen = true;
            overlayOption = option;
            if (option && !overlay.shown) overlay.Show(true);
        }
        else if (option != overlayOption) { overlay.Show(option); overlayOption = option; }
        else if (overlay.shown != overlayWasShown)
        {
            GameOptions.ShowFrameTime.Write(s, overlay.shown);
            overlayOption = overlay.shown;
        }
        overlayWasShown = overlay.shown;
    }
}
