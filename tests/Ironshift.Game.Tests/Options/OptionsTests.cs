/*
 * Drives the options screen through simulated clicks and keys, then checks the stored settings,
 * the running services and the screen's own controls against each other. Each test opens an
 * OptionsWorld, which loads the options scene on a temporary settings folder, and reads values
 * back through GameOptions. Clicks and key presses run frames themselves, while a change made any
 * other way needs a Step before its effect can be checked. The last test starts from a prepared
 * settings file instead of from clicks.
 */
using Ironshift.Engine.Audio;
using Ironshift.Engine.Input;
using Ironshift.Engine.UI;
using Ironshift.Game.Options;

namespace Ironshift.Game.Tests.Options;

public class OptionsTests
{
    [Fact]
    public void Every_option_on_the_screen_is_stored_at_once_applied_from_the_next_frame_and_read_back_by_the_next_start()
    {
        using var first = new OptionsWorld();
        var audio = first.Rt.Service<AudioSystem>();
        // Starting at 1 shows that the 0.5 read further down comes from the click and is not the
        // default.
        Assert.Equal(1f, audio.masterVolume);

        first.Click("MasterVolume/Slider");   // the middle of the track
        first.Click("EffectsVolume/Slider");
        first.Click("MusicVolume/Slider");
        first.Click("Sensitivity/Slider");
        // One click flips a switch, so the values expected after the restart are the reverse of
        // the defaults: VSync starts on and ends off, the other three start off and end on.
        foreach (var toggle in new[] { "InvertLook", "FullScreen", "VSync", "ShowFrameTime" }) first.Click(toggle + "/Toggle");
        first.Click("FrameCap/144");
        first.Click("RenderScale/3 of 4");
        first.Click("Detail/Low");

        var s = first.Settings;
        Assert.Equal(0.5f, GameOptions.MasterVolume.Read(s), 3);
        Assert.Equal(0.5f, audio.masterVolume, 3);         // applied already
        Assert.Equal(0.5f, audio.effectsVolume, 3);
        Assert.Equal(0.5f, audio.musicVolume, 3);
        Assert.Equal(0.5f, s.GetFloat("musicVolume"), 3);
        Assert.Equal(0.26f, s.GetFloat("sensitvity"), 3);   // the key the pause slider writes
        Assert.Equal("0.26", first.Get<Text>("Sensitivity/Value").text);

        // Restart marks the folder as handed over before it disposes the first world, so the
        // settings file survives for the second start. The second world deletes the folder when it
        // is disposed.
        using var next = first.Restart();
        var t = next.Settings;
        Assert.Equal(0.5f, GameOptions.EffectsVolume.Read(t), 3);
        Assert.Equal(0.5f, next.Rt.Service<AudioSystem>().effectsVolume, 3);
        Assert.Equal(0.5f, next.Rt.Service<AudioSystem>().musicVolume, 3);
        Assert.True(GameOptions.InvertLook.Read(t));
        Assert.True(GameOptions.FullScreen.Read(t));
        Assert.False(GameOptions.VSync.Read(t));
        Assert.True(GameOptions.ShowFrameTime.Read(t));
        Assert.Equal(144, GameOptions.FrameCap.Read(t));
        Assert.Equal("3/4", GameOptions.RenderScale.Read(t));
        Assert.Equal("low", GameOptions.Detail.Read(t));
        var quality = next.Rt.Service<Ironshift.Engine.Rendering.RenderQuality>();
        Assert.Equal(Ironshift.Engine.Rendering.RenderScale.ThreeQuarters, quality.renderScale);
        Assert.Equal(Ironshift.Engine.Rendering.FarDetail.Low, quality.farDetail);
        // The screen shows what is stored.
        var menu = next.Menu;
        Assert.True(menu.invertLook!.isOn && menu.fullScreen!.isOn && !menu.vsync!.isOn && menu.showFrameTime!.isOn);
        Assert.Equal(0.26f, menu.sensitivity!.value, 3);

        next.Click("OptionsReset");
        // A reset removes the keys instead of storing defaults, so later reads fall back to each
        // option's default.
        foreach (var o in GameOptions.Shown) Assert.False(t.HasKey(o.Key), o.Key);
        next.Step(); // applied from the next frame
        Assert.Equal(1f, next.Rt.Service<AudioSystem>().masterVolume);
        Assert.False(menu.fullScreen.isOn);
    }

    [Fact]
    public void F11_and_Alt_Enter_switch_full_screen_and_the_game_does_not_see_that_Enter()
    {
        using var w = new OptionsWorld();
        w.Press(Key.F11);
        Assert.True(GameOptions.FullScreen.Read(w.Settings));
        Assert.True(w.Menu.fullScreen!.isOn); // the open screen follows
        // Alt goes down a frame before Enter and is still held when Enter arrives. F11 left full
        // screen on, so reading false below proves that the pair of keys switched it.
        w.Rt.Input.SetKey(Key.LeftAlt, true);
        w.Step();
        w.Rt.Input.SetKey(Key.Enter, true);
        w.Step();
        Assert.False(w.Rt.Input.GetKey(Key.Enter));
        Assert.False(GameOptions.FullScreen.Read(w.Settings));
    }

    [Fact]
    public void The_frame_time_switch_shows_the_overlay_and_F3_is_kept_in_it()
    {
        using var w = new OptionsWorld();
        var overlay = w.Get<Ironshift.Game.Frontend.FrameTimeOverlay>(Ironshift.Game.Frontend.FrameTimeOverlay.ObjectName);
        Assert.False(overlay.shown);
        w.Click("ShowFrameTime/Toggle");
        w.Step();
        Assert.True(overlay.shown);
        w.Press(Key.F3);
        w.Step();
        Assert.False(overlay.shown);
        // F3 changes the stored setting as well as the overlay; otherwise the true stored by the
        // click would still be read here.
        Assert.False(GameOptions.ShowFrameTime.Read(w.Settings));
        Assert.False(w.Menu.showFrameTime!.isOn);
    }

    /// <summary>
    /// The rows hold values that are out of range, not a number, of the wrong type or not among the
    /// choices. For the text "60" the default is also 60, so only the warning shows that the stored
    /// value was refused.
    /// </summary>
    [Theory]
    [InlineData("{\"float\":{\"masterVolume\":1.5}}", "masterVolume", "1")]
    [InlineData("{\"float\":{\"effectsVolume\":\"NaN\"}}", "effectsVolume", "1")]
    [InlineData("{\"float\":{\"sensitvity\":-2}}", "sensitvity", "0.14")]
    [InlineData("{\"string\":{\"sensitvity\":\"fast\"}}", "sensitvity", "0.14")]
    [InlineData("{\"int\":{\"invertLook\":3}}", "invertLook", "False")]
    [InlineData("{\"int\":{\"vsync\":-1}}", "vsync", "True")]
    [InlineData("{\"int\":{\"frameCap\":75}}", "frameCap", "60")]
    [InlineData("{\"string\":{\"frameCap\":\"60\"}}", "frameCap", "60")]
    [InlineData("{\"string\":{\"renderScale\":\"huge\"}}", "renderScale", "auto")]
    [InlineData("{\"int\":{\"detail\":2}}", "detail", "high")]
    public void A_damaged_or_out_of_range_stored_option_reads_its_default_and_says_so_once(string stored, string key, string expected)
    {
        // Puts the format field in front of the row's own content: {"int":{"vsync":-1}} becomes
        // {"format":1,"int":{"vsync":-1}}. TrimStart takes off just the leading brace, as the next
        // character is a quote.
        using var w = new OptionsWorld(settingsJson: "{\"format\":1," + stored.TrimStart('{'));
        // The extra frames would expose a warning that is repeated frame after frame, which the
        // single-line check below would then reject.
        w.Step(3);
        object value = key switch
        {
            "masterVolume" => GameOptions.MasterVolume.Read(w.Settings),
            "effectsVolume" => GameOptions.EffectsVolume.Read(w.Settings),
            "sensitvity" => GameOptions.Sensitivity.Read(w.Settings),
            "invertLook" => GameOptions.InvertLook.Read(w.Settings),
            "vsync" => GameOptions.VSync.Read(w.Settings),
            "frameCap" => GameOptions.FrameCap.Read(w.Settings),
            "renderScale" => GameOptions.RenderScale.Read(w.Settings),
            _ => GameOptions.Detail.Read(w.Settings),
        };
        // The invariant culture keeps the decimal point, so 0.14 matches the row on a machine that
        // writes 0,14.
        Assert.Equal(expected, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture));
        var lines = w.Rt.Log.Lines.Where(l => l.Text.Contains($"\"{key}\"")).ToList();
        Assert.Single(lines);
        Assert.Equal(Ironshift.Engine.LogLevel.Warning, lines[0].Level);
        Assert.True(w.Settings.HasKey(key)); // the stored value is left as it is
    }
}
