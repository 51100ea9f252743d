/*
 * Runs the menu and missions with a mixing backend that records its output, then judges loudness,
 * balance and peaks from the recorded samples. Listen attaches the recorder, and most tests follow
 * one pattern: change something, step until it settles, clear the recording, step again and
 * measure. Without the clear, sound from the earlier state would blur the comparison. The last two
 * tests need no running game and check the loop clips and the engine's rev curve directly.
 */
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Audio;
using Ironshift.Game.Art;
using Ironshift.Game.Scenes.GamePlay;
using Ironshift.Game.Sound;
using Ironshift.Game.State;
using Ironshift.Game.Tests.Frontend;
using Ironshift.Game.Tests.Mission;
using Ironshift.Game.Traffic;

namespace Ironshift.Game.Tests.Sound;

/// <summary>What a player hears, judged from the mix the game writes (as --audio-out does).</summary>
public class SoundTests
{
    /// <summary>
    /// The number of samples each channel gets in one frame at 60 frames a second.
    /// </summary>
    const int Frame = AudioMixer.Rate / 60;
    /// <summary>
    /// The highest sample the mixer's ceiling allows, plus one for rounding. A ceiling of 0.5 would
    /// give 16384 + 1 = 16385.
    /// </summary>
    static readonly int FullScaleLimit = (int)(AudioMixer.Ceiling * 32768f) + 1;

    /// <summary>
    /// Replaces the audio backend, so the recording holds only what is mixed from this call on.
    /// </summary>
    static AudioCapture Listen(Runtime rt)
    {
        var cap = new AudioCapture();
        rt.Service<AudioSystem>().SetBackend(new MixingBackend(cap));
        return cap;
    }

    /// <summary>
    /// Adds both channels, so a sound counts wherever it is placed between left and right.
    /// </summary>
    static double Loudness(AudioCapture cap) => cap.Rms(0) + cap.Rms(1);

    static void HideEnemies(MissionWorld w)
    {
        // ToList takes a copy first, so switching objects off cannot disturb the enumeration.
        // Enemies added later, as by Stand, are not affected.
        foreach (var o in w.Rt.Scenes.ActiveScene.AllObjects().ToList())
            if (o.GetComponent<EnemyPresence>() != null) o.SetActive(false);
    }

    /// <summary>
    /// Makes a bare object whose only game component is EnemyPresence, so the test decides where it
    /// is and when it moves.
    /// </summary>
    static SceneObject Stand(MissionWorld w, Vector3 at)
    {
        var o = new SceneObject("Brute");
        o.transform.position = at;
        o.Add<EnemyPresence>();
        w.Rt.Scenes.ActiveScene.Add(o);
        return o;
    }

    [Fact]
    public void The_menu_plays_its_theme_in_both_channels_under_full_scale_quieter_under_the_exit_question_and_quieter_still_under_an_ad()
    {
        using var m = new MenuWorld();
        var cap = Listen(m.Rt);
        m.Step(240);
        double open = Loudness(cap);
        Assert.True(cap.Rms(0) > 0.02 && cap.Rms(1) > 0.02, $"left {cap.Rms(0):0.000}, right {cap.Rms(1):0.000}");
        Assert.InRange(cap.Peak(), 1000, FullScaleLimit);

        m.Menu.ExitPressed();
        // These frames let the volume finish falling; the clear then drops them, so only the
        // settled level is measured.
        m.Step(60);
        cap.Clear();
        m.Step(240);
        double dialog = Loudness(cap);
        Assert.True(dialog < 0.7 * open, $"{dialog:0.000} under the dialog, {open:0.000} without");

        var overlay = m.Rt.Service<Ironshift.Kit.AdNetworks.AdNetworkService>().Overlay;
        Assert.True(overlay.Show(new Ironshift.Kit.AdNetworks.FullScreenAd("Test", "menu", Ironshift.Kit.AdNetworks.FullScreenKind.Interstitial, 30f, 0f), _ => { }));
        m.Step(60);
        cap.Clear();
        m.Step(240);
        // The limits multiply: below 0.7 of a level that is itself below 0.7 of the open menu
        // means less than 0.49 of the open menu.
        Assert.True(Loudness(cap) < 0.7 * dialog, $"{Loudness(cap):0.000} under the ad, {dialog:0.000} under the dialog");
        Assert.True(Loudness(cap) > 0.005, "turned down, not off");
    }

    [Fact]
    public void The_mission_music_builds_as_an_enemy_closes_in_eases_off_when_it_is_gone_and_steps_back_under_a_pause()
    {
        using var w = new MissionWorld(2, 0);
        var cap = Listen(w.Rt);
        w.Rt.Service<AudioSystem>().effectsVolume = 0; // the music alone
        var director = w.Get<MusicDirector>("Music");
        // Enemies already in the level would raise the intensity and spoil the calm level that the
        // later checks are measured against.
        HideEnemies(w);
        w.StepSeconds(3);
        cap.Clear();
        w.StepSeconds(4);
        double calm = Loudness(cap);
        Assert.True(calm > 0.02, $"calm {calm:0.000}");
        Assert.True(director.intensity < 0.05);

        var brute = Stand(w, w.Find("Robot").transform.position + new Vector3(8, 0, 0));
        w.StepSeconds(3);
        cap.Clear();
        w.StepSeconds(4);
        double fight = Loudness(cap);
        Assert.True(fight > 1.3 * calm, $"{fight:0.000} with an enemy at 8 m, {calm:0.000} with none");
        Assert.True(director.intensity > 0.8, $"intensity {director.intensity}");

        brute.SetActive(false); // gone
        w.StepSeconds(2);
        // The two limits describe a slope: still above 0.4 two seconds after the enemy goes, and
        // below 0.1 after eight.
        Assert.True(director.intensity > 0.4, "it eases off, it does not drop");
        w.StepSeconds(6);
        Assert.True(director.intensity < 0.1, $"intensity {director.intensity}");

        // The pause comes once the intensity is low again, so its loudness can fairly be compared
        // with the calm level and not with the fight.
        w.Hud.GamePaused();
        w.StepSeconds(1);
        cap.Clear();
        w.StepSeconds(3);
        Assert.True(Loudness(cap) < 0.65 * calm, $"{Loudness(cap):0.000} paused, {calm:0.000} in play");
        Assert.True(Loudness(cap) > 0.1 * calm, "ducked, not stopped");
    }

    [Fact]
    public void Cues_mark_the_objective_the_last_thirty_seconds_and_the_win()
    {
        using var w = new MissionWorld(1, 0, objective: true);
        var director = w.Get<MusicDirector>("Music");
        w.StepSeconds(2.5f);
        Assert.Same(Music.ObjectiveCue, director.lastCue);
        w.Hud.OK();
        // Two seconds from 31 take the timer to about 29, across the thirty-second mark that sets
        // off the cue.
        w.Timer.timer = 31f;
        w.StepSeconds(2);
        Assert.Same(Music.LastSecondsCue, director.lastCue);
        w.Hud.GameCompleted();
        w.Step(2);
        Assert.Same(Music.WinCue, director.lastCue);
    }

    [Fact]
    public void An_enemy_walking_on_the_left_is_heard_on_the_left_and_one_on_the_right_on_the_right()
    {
        using var w = new MissionWorld(1, 0);
        var cap = Listen(w.Rt);
        w.Rt.Service<AudioSystem>().musicVolume = 0;
        w.Get<AudioSource>("CityAmbience").mute = true; // the footfalls alone
        HideEnemies(w);
        w.Step(30);
        var ears = w.Find("Main Camera").transform;
        foreach (float side in new[] { -1f, 1f })
        {
            // Minus one puts the walker nine metres to the camera's left and plus one to its
            // right. It then walks parallel to the view, 120 × 0.06 = 7.2 m, and so stays on its
            // side.
            var walker = Stand(w, ears.position + ears.right * (9f * side));
            cap.Clear();
            for (int i = 0; i < 120; i++) { walker.transform.position += ears.forward * 0.06f; w.Step(); } // 7 m: four footfalls
            double left = cap.Rms(0), right = cap.Rms(1);
            if (side < 0) Assert.True(left > 1.5 * right, $"left {left:0.0000}, right {right:0.0000}");
            else Assert.True(right > 1.5 * left, $"left {left:0.0000}, right {right:0.0000}");
            walker.SetActive(false);
            // Lets the last footfall die away before the recording is cleared for the shot.
            w.Step(30);

            // a shot from that side, fired as the shooter robots' guns fire
            cap.Clear();
            var muzzle = ears.position + ears.right * (12f * side) + ears.forward * 4f;
            // The direction is the opposite of the side offset, so the shot flies inwards from its
            // side across the front of the camera.
            Ironshift.Kit.Weapons.Launcher.Fire(w.Rt, CombatEffects.EnemyTracer, muzzle, -ears.right * side, 1f, 60f, null, null, CombatEffects.EnemyShotSound, 0.8f);
            w.Step(15);
            left = cap.Rms(0); right = cap.Rms(1);
            if (side < 0) Assert.True(left > 1.5 * right, $"shot: left {left:0.0000}, right {right:0.0000}");
            else Assert.True(right > 1.5 * left, $"shot: left {left:0.0000}, right {right:0.0000}");
            w.Step(30);
        }
    }

    [Fact]
    public void The_sound_button_silences_every_channel_within_the_frame_and_brings_it_all_back()
    {
        using var w = new MissionWorld(1, 0);
        var cap = Listen(w.Rt);
        w.StepSeconds(2);
        Assert.True(cap.Rms(0) > 0.01 && cap.Rms(1) > 0.01);

        w.Hud.SoundButton();
        cap.Clear();
        w.Step();
        // The recording holds a single frame and the check begins 200 samples before its end. The
        // sound may therefore fade out early in the frame, but those last samples must be exactly
        // zero.
        Assert.Equal(0, cap.Peak(Frame - 200)); // the end of the very frame is silent
        cap.Clear();
        // This sound starts while everything is off, which shows that new sounds are silenced as
        // well as those already playing.
        w.Rt.Service<AudioSystem>().PlayAt(CombatEffects.BlastSound, w.Find("Main Camera").transform.position); // even a blast beside the player
        w.StepSeconds(2);
        Assert.Equal(0, cap.Peak());

        w.Hud.SoundButton();
        w.Step();
        cap.Clear();
        w.StepSeconds(1);
        Assert.True(cap.Rms(0) > 0.01 && cap.Rms(1) > 0.01);
    }

    [Fact]
    public void The_busiest_level_with_every_sound_at_once_stays_under_full_scale_and_the_same_seed_writes_the_same_samples()
    {
        short[] Run()
        {
            using var w = new MissionWorld(10, 0, seed: 4, parts: GamePlayParts.Game);
            var cap = Listen(w.Rt);
            w.StepSeconds(2);
            var audio = w.Rt.Service<AudioSystem>();
            var at = w.Find("Robot").transform.position;
            // The list is completed before the first explosion, so changes to the scene cannot
            // disturb the search.
            foreach (var car in w.Rt.Scenes.ActiveScene.AllObjects().Select(o => o.GetComponent<TrafficHandler>()).OfType<TrafficHandler>().Take(12).ToList())
                car.Explosion();
            // Starts two sounds a frame for 30 frames, 60 in all, on top of the explosions. The
            // remainders move them around the robot in a fixed pattern, so both runs place them
            // alike.
            for (int i = 0; i < 30; i++)
            {
                audio.PlayAt(CombatEffects.ShotSound, at + new Vector3(i % 3, 1, 0));
                audio.PlayAt(CombatEffects.BlastSound, at + new Vector3(0, 0, i % 5));
                w.Step();
            }
            w.StepSeconds(1);
            Assert.True(cap.Rms(0) > 0.05 && cap.Rms(1) > 0.05, $"left {cap.Rms(0):0.000}, right {cap.Rms(1):0.000}");
            // The lower bound matters too: a peak of 20000, about 0.6 of full scale, shows that
            // the mix was loud enough for the upper limit to mean something.
            Assert.InRange(cap.Peak(), 20000, FullScaleLimit);
            return cap.samples.ToArray();
        }
        // Compares two complete runs sample by sample, so any randomness that does not follow the
        // seed fails here.
        Assert.Equal(Run(), Run());
    }

    /// <summary>
    /// Each name is matched by the switch in the test below, where "city-bed" is the one left to
    /// the default arm. A new name needs an arm of its own there, or the city bed is tested in its
    /// place.
    /// </summary>
    public static TheoryData<string> Loops => new() { "calm", "pulse", "battle", "clock", "menu", "car-engine", "traffic-engine", "drone", "crackle", "city-bed" };

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_loop_joins_its_end_to_its_start_without_a_step(string name)
    {
        var clip = name switch
        {
            "calm" => Music.MissionLayers[Music.Calm], "pulse" => Music.MissionLayers[Music.Pulse],
            "battle" => Music.MissionLayers[Music.Battle], "clock" => Music.MissionLayers[Music.Clock],
            "menu" => Music.MenuTheme, "car-engine" => GameSounds.CarEngine, "traffic-engine" => GameSounds.TrafficEngine,
            "drone" => GameSounds.Drone, "crackle" => GameSounds.Crackle, _ => GameSounds.CityBed,
        };
        var s = clip.samples;
        var steps = new int[s.Length - 1];
        for (int i = 0; i < steps.Length; i++) steps[i] = Math.Abs(s[i + 1] - s[i]);
        Array.Sort(steps);
        // Takes a high rank and not the maximum, so a few sharp attacks do not loosen the limit.
        // With 100,000 steps it is index 99,900 of the sorted list.
        int typical = steps[(int)(steps.Length * 0.999)];
        // When the loop wraps, the last sample is followed by the first, so this is the step heard
        // at the join. The 64 added below is slack for very quiet loops.
        int seam = Math.Abs(s[0] - s[^1]);
        Assert.True(seam <= typical + 64, $"{name}: {seam} across the seam, 99.9% of steps within {typical}");
        // Layers of equal length wrap together; a difference in length would pull them further
        // apart with each pass.
        if (name is "pulse" or "battle" or "clock") Assert.Equal(Music.MissionLayers[Music.Calm].frameCount, clip.frameCount); // the layers stay together
    }

    [Theory]
    [InlineData(0f, 1, 0f)]
    [InlineData(6.9f, 1, 0.85f)]
    [InlineData(7.1f, 2, 0.45f)]  // the change to second: the revs drop
    [InlineData(12.9f, 2, 0.85f)]
    [InlineData(13.1f, 3, 0.5f)]
    [InlineData(29.5f, 5, 0.95f)] // top gear near top speed
    public void The_car_engine_revs_climb_through_each_gear_and_drop_at_the_change(float speed, int gear, float revsAbout)
    {
        // Four change speeds make five gears, the last reaching from 25 to the top speed of 30.
        var e = new EngineSound { gears = [7f, 13f, 19f, 25f], topSpeed = 30f };
        float revs = e.Revs(speed, out int g);
        Assert.Equal(gear, g);
        // The tolerance of 0.1 still proves the drop at a change: from at least 0.75 at 6.9 to at
        // most 0.55 at 7.1.
        Assert.Equal(revsAbout, revs, 0.1f);
    }
}
