/*
 * Checks that the accessibility options take effect in a running game, on input, camera, effects,
 * enemy glows, minimap and HUD. The tests follow one pattern: write an option into the runtime's
 * settings, step a frame, and read what the game now does or shows; several then switch it back
 * and expect the earlier look. The input tests use a bare Harness, with a Probe or a button in a
 * small extra scene, while the visual ones run a MissionWorld. The step after each write is
 * essential, because options are picked up by the next frame and not by the write itself.
 */
using Ironshift.Engine;
using Ironshift.Engine.Input;
using Ironshift.Engine.UI;
using Ironshift.Game.Frontend;
using Ironshift.Game.Mission;
using Ironshift.Game.Options;
using Ironshift.Game.Scenes;
using Ironshift.Game.Scenes.GamePlay;
using Ironshift.Game.Tests.Mission;
using Ironshift.Kit;
using Ironshift.Game.Art;
using Ironshift.Game.Traffic;

namespace Ironshift.Game.Tests.Options;

/// <summary>Flashes, camera shake and holding keys: each option holds from the next frame.</summary>
public class AccessOptionsTests
{
    /// <summary>Reads an input rule inside the frame, as the controllers do.</summary>
    sealed class Probe : Behaviour
    {
        public Func<bool> read = () => false;
        public bool value;
        /// <summary>
        /// Holds the answer of the latest frame, and stays false until a first frame has run.
        /// </summary>
        protected override void Update() => value = read();
    }

    /// <summary>
    /// The builder runs again on each load of the scene, so a reload yields a new Probe with the
    /// same rule, and one fetched earlier no longer counts.
    /// </summary>
    static Probe Watch(Runtime rt, Func<bool> read)
    {
        rt.Scenes.AddExtra("Probe", s => { var o = new SceneObject("Probe"); o.Add<Probe>(x => x.read = read); s.Add(o); });
        rt.Scenes.LoadImmediately("Probe");
        return rt.Scenes.Find("Probe")!.GetComponent<Probe>()!;
    }



    // mode, then the run state after: a tap, a frame with nothing, a second tap
    [Theory]
    [InlineData("hold", false, false, false)]
    [InlineData("toggle", true, true, false)]
    public void Run_is_held_or_switched_by_each_press(string mode, bool afterTap, bool later, bool afterSecond)
    {
        using var h = new Harness(new RuntimeOptions());
        var rt = h.Rt;
        GameScenes.Register(rt);
        GameOptions.RunMode.Write(rt.Settings, mode);
        h.Step();
        var keys = Controls.Of(rt);
        // == binds tighter than &&, so a true first answer is followed by two more calls that must
        // agree. If each call flipped the switch, those two would differ and the probe would read
        // false. A false first answer ends the question after one call.
        var probe = Watch(rt, () => KitActions.Held(keys, KitActions.Run) && KitActions.Held(keys, KitActions.Run) == KitActions.Held(keys, KitActions.Run));
        bool Run() => probe.value; // asked three times a frame: it flips once

        // Press and release get a frame each, so that the rule sees both edges.
        rt.Input.SetKey(Key.LeftShift, true);
        h.Step();
        Assert.True(Run()); // held down it runs either way
        rt.Input.SetKey(Key.LeftShift, false);
        h.Step();
        Assert.Equal(afterTap, Run());
        h.Step();
        Assert.Equal(later, Run());
        h.Press(Key.LeftShift);
        Assert.Equal(afterSecond, Run());

        // The second tap left running off, so a third turns it on. With Shift up only the
        // remembered switch keeps it true, and the change of mode has to drop that.
        if (mode == "toggle")
        {
            h.Press(Key.LeftShift);
            Assert.True(Run());
            GameOptions.RunMode.Write(rt.Settings, "hold"); // back to holding: it lets go at once
            h.Step();
            Assert.False(Run());
        }
    }

    [Fact]
    public void Toggled_fire_switches_on_a_click_only_while_the_game_owns_the_mouse_and_is_off_in_the_next_scene()
    {
        using var h = new Harness(new RuntimeOptions());
        var rt = h.Rt;
        GameScenes.Register(rt);
        GameOptions.FireMode.Write(rt.Settings, "toggle");
        var keys = Controls.Of(rt);
        var probe = Watch(rt, () => KitActions.FireHeld(keys, rt.Input));
        h.Step();
        bool Fire() => probe.value;

        rt.Input.pointerCaptured = false;
        rt.Input.SetKey(Key.MouseLeft, true);
        h.Step();
        Assert.False(Fire()); // a click with the free cursor is for the on-screen buttons
        // Let go before the pointer is captured, so that the next click is a new press and not the
        // old one carried over.
        rt.Input.SetKey(Key.MouseLeft, false);
        h.Step();

        rt.Input.pointerCaptured = true;
        rt.Input.SetKey(Key.MouseLeft, true);
        h.Step();
        Assert.True(Fire());
        rt.Input.SetKey(Key.MouseLeft, false);
        h.Step();
        Assert.True(Fire()); // still firing with the button up
        // The reload replaces the probe, so it is looked up again; the switched-on fire must not
        // survive into the new scene.
        rt.Scenes.LoadImmediately("Probe");
        probe = rt.Scenes.Find("Probe")!.GetComponent<Probe>()!;
        h.Step();
        Assert.False(Fire());
    }

    /// <summary>
    /// heldAfter lists isHeld after the key goes down, after it comes up, after a pointer press and
    /// release, and after an idle frame. In toggle mode the key switches it on, its release changes
    /// nothing and the pointer switches it off, which gives true, true, false, false.
    /// </summary>
    [Theory]
    [InlineData("hold", new[] { true, false, false, false })]
    [InlineData("toggle", new[] { true, true, false, false })]
    public void The_showroom_fire_button_holds_or_switches_by_key_and_by_pointer(string mode, bool[] heldAfter)
    {
        using var h = new Harness(new RuntimeOptions());
        var rt = h.Rt;
        GameScenes.Register(rt);
        GameOptions.ShowroomFireMode.Write(rt.Settings, mode);
        var canvas = UiKit.Canvas("C", 0);
        var node = UiKit.Node(canvas, "Fire", 0.5f, 0.5f, default, new(200, 74));
        node.Add<Image>();
        // The button is handed the option itself, so the value written to the settings above
        // decides whether it holds or toggles.
        var hold = node.Add<HoldButton>(h => { h.holdKey = Key.F; h.mode = GameOptions.ShowroomFireMode; });
        var hint = UiKit.Label(node, "Hint", "hold F or click", 0, 0, default, new(150, 20), 13);
        hold.hint = hint; hold.holdHint = "hold F or click"; hold.toggleHint = "F or click: on / off";
        rt.Scenes.AddExtra("T", s => s.Add(canvas));
        rt.Scenes.LoadImmediately("T");
        int downs = 0, ups = 0;
        hold.onDown.AddListener(() => downs++);
        hold.onUp.AddListener(() => ups++);
        h.Step();

        var seen = new List<bool>();
        rt.Input.SetKey(Key.F, true); h.Step(); seen.Add(hold.isHeld);
        rt.Input.SetKey(Key.F, false); h.Step(); seen.Add(hold.isHeld);
        // The step between press and release puts them in different frames, as with a real
        // pointer. The press must report null, the same result whichever mode is set.
        Assert.Null(hold.ScriptPress()); h.Step(); hold.ScriptRelease(); h.Step(); seen.Add(hold.isHeld);
        h.Step(); seen.Add(hold.isHeld);
        Assert.Equal(heldAfter, seen);
        // The sequence ends released, so each start must have had its end by now; a missing onUp
        // would leave a listener believing the button is still held.
        Assert.Equal(downs, ups);
        Assert.Equal(mode == "toggle" ? "F or click: on / off" : "hold F or click", hint.text);
    }

    [Fact]
    public void Camera_shake_off_keeps_the_camera_still_and_stops_a_shake_under_way()
    {
        using var w = new MissionWorld(1, 0);
        w.Step(3);
        var shakes = w.Rt.Scenes.FindAll(o => o.GetComponent<CameraShake>() != null).Select(o => o.GetComponent<CameraShake>()!).ToList();
        Assert.NotEmpty(shakes);
        shakes[0].Shake();
        Assert.True(shakes[0].isShaking); // on by default
        // Switching the option off has to do two things: end the running shake within a frame, and
        // turn away later calls to Shake.
        GameOptions.CameraShake.Write(w.Rt.Settings, false);
        w.Step();
        Assert.False(shakes[0].isShaking);
        shakes[0].Shake();
        Assert.False(shakes[0].isShaking);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_transform_flash_shows_only_while_flashes_are_on(bool on)
    {
        using var w = new MissionWorld(1, 1);
        GameOptions.Flashes.Write(w.Rt.Settings, on);
        w.Step(5);
        var pc = w.Get<PlayerController>("PlayerController");
        pc.ControlSwitch();
        bool seen = false;
        // The flash may show for only some of these 90 frames (1.5 s), so each is sampled and one
        // sighting is enough. With flashes off, not one frame may show it.
        for (int i = 0; i < 90; i++) { w.Step(); seen |= pc.flashImage.activeSelf; }
        Assert.Equal(on, seen);
        Assert.Equal(1, pc.i); // the switch itself happens either way
        // the white glow at the heart of the transformation and the white of a car's blast go with it; their sparks and smoke stay
        foreach (var (template, glow, rest) in new[] { (Ironshift.Game.Art.Player.PlayerLooks.TransformEffect(), "Core", "Sparks"), (Ironshift.Game.Art.TrafficBlastArt.Blast(), "Flash", "Fireball") })
        {
            // The instance is made after the option was written and gets one frame before the
            // check, so new effects have to follow the setting as well.
            var effect = w.Rt.Instantiate(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
            w.Step();
            Assert.Equal(on, effect.FindChild(glow)!.activeSelf);
            Assert.True(effect.FindChild(rest)!.activeSelf);
            // The particle system is checked besides the object, since an active object with a
            // disabled system would still show no glow.
            Assert.Equal(on, effect.FindChild(glow)!.GetComponent<Ironshift.Engine.Particles.ParticleSystem>()!.isActiveAndEnabled);
        }
    }

    [Fact]
    public void The_enemies_glow_in_the_colour_blind_palette_while_it_is_on_and_as_always_while_it_is_off()
    {
        using var w = new MissionWorld(3, 0);
        w.Step(10);
        // PaletteGlow picks out the robots whose glow is under test. Those with the melee tag are
        // split off and the rest count as shooters, so a further kind of robot with that component
        // would be checked as a shooter.
        var robots = w.ActiveScene.AllObjects().Where(o => o.activeInHierarchy && o.GetComponent<Ironshift.Game.Art.PaletteGlow>() != null).ToList();
        var melee = robots.Where(o => o.CompareTag(GamePlayEnemies.MeleeTag)).ToList();
        var shooters = robots.Except(melee).ToList();
        Assert.NotEmpty(melee);
        Assert.NotEmpty(shooters);
        // Takes the emission map of the first skinned renderer found as the robot's glow. Inactive
        // children are searched too, so a hidden mesh does not end in a null.
        static Ironshift.Engine.Rendering.Texture2D? Glow(SceneObject o) =>
            o.GetComponentInChildren<Ironshift.Engine.Rendering.SkinnedMeshRenderer>(includeInactive: true)!.material.GetTexture(Ironshift.Engine.Rendering.Material.EmissionMap);
        // Kept in the order of robots, which lets the last check compare robot by robot.
        var before = robots.Select(Glow).ToList();
        var normalGlows = w.Get<Ironshift.Game.Enemies.EnemyController>(GamePlayEnemies.ControllerName).robotTextures;
        // Melee robots may wear any texture of the set, while shooters share a single one, hence
        // Contains here and Same below.
        Assert.All(melee, m => Assert.Contains(Glow(m), normalGlows));
        Assert.All(shooters, s => Assert.Same(Ironshift.Game.Art.EnemyLooks.ShooterGlow, Glow(s)));

        GameOptions.ColourBlindPalette.Write(w.Rt.Settings, true);
        w.Step();
        var safeGlows = w.Get<Ironshift.Game.Enemies.EnemyController>(GamePlayEnemies.ControllerName).robotSafeTextures;
        Assert.All(melee, m => Assert.Contains(Glow(m), safeGlows));
        Assert.All(shooters, s => Assert.Same(GamePlayEnemies.SafeShooterGlow, Glow(s)));

        GameOptions.ColourBlindPalette.Write(w.Rt.Settings, false);
        w.Step();
        Assert.Equal(before, robots.Select(Glow).ToList()); // back to each robot's own glow
    }

    /// <summary>The minimap's markers now: each one's shape (from how it is drawn) and colour.</summary>
    static List<(string shape, Ironshift.Engine.Rendering.Color color)> Radar(MissionWorld w)
    {
        var radar = w.Find("HUD/Minimap")!.GetComponent<RadarView>()!;
        // Picks the markers by the name Dot, whatever their shape, and leaves other images on the
        // layer out.
        return radar.layer.GetComponentsInChildren<Image>().Where(i => i.gameObject.name == "Dot").Select(i =>
        {
            var size = i.rectTransform!.sizeDelta;
            // The order of these tests matters. A width above 1.2 times the height is a bar even
            // if outlined; next, red or green above 0.2 in the outline makes a ring, so a black
            // outline does not; then a corner radius below half the width makes a square. At width
            // 10, a radius of 2 is a square and a radius of 5 a dot.
            string shape = size.X > size.Y * 1.2f ? "bar" : i.outlineColor.r > 0.2f || i.outlineColor.g > 0.2f ? "ring" : i.cornerRadius < size.X / 2 - 0.01f ? "square" : "dot";
            // A ring carries its colour in the outline, the other shapes in the fill. Alpha is set
            // to 1 so that only the hue has to match.
            var c = shape == "ring" ? i.outlineColor : i.color;
            return (shape, c with { a = 1 });
        }).ToList();
    }

    [Fact]
    public void Minimap_markers_differ_by_shape_and_take_the_colour_blind_palette_at_once()
    {
        var plain = GamePlayParts.Plain;
        // Copies the plain parts and puts in GamePlayTraffic.Build, so that there are cars to draw
        // as bars.
        var withTraffic = new GamePlayParts
        {
            BuildWorld = plain.BuildWorld, BuildRobot = plain.BuildRobot, BuildCar = plain.BuildCar, RobotSkins = plain.RobotSkins,
            PoliceTextures = plain.PoliceTextures, TransformEffect = plain.TransformEffect, FlashImage = plain.FlashImage,
            BuildTraffic = GamePlayTraffic.Build,
        };
        using var w = new MissionWorld(3, 0, parts: withTraffic);
        w.Step(10);
        var normal = Radar(w);
        var shapes = normal.Select(m => m.shape).Distinct().OrderBy(x => x).ToList();
        // The list must match exactly, so a round dot among the markers would fail as surely as a
        // missing shape.
        Assert.Equal(new[] { "bar", "ring", "square" }, shapes); // traffic, shooters, melee robots (the player is the middle)
        Assert.Contains(normal, m => m.shape == "square" && m.color == Ironshift.Kit.Minimap.MinimapMarker.EnemyColor);

        GameOptions.ColourBlindPalette.Write(w.Rt.Settings, true);
        w.Step();
        var safe = Radar(w);
        // Single throws if one shape shows two colours, so the markers of a shape must all have
        // changed together.
        var byShape = safe.GroupBy(m => m.shape).ToDictionary(g => g.Key, g => g.Select(m => m.color).Distinct().Single());
        Assert.Equal(GamePlayEnemies.SafeMeleeColor, byShape["square"]);
        Assert.Equal(GamePlayEnemies.SafeShooterColor, byShape["ring"]);
        // Radar returns colours with alpha 1, so the expected colour needs the same.
        Assert.Equal(GamePlayEnemies.SafeTrafficColor with { a = 1 }, byShape["bar"]);
    }

    [Fact]
    public void High_contrast_swaps_the_crosshair_and_makes_the_hud_panels_solid_and_back()
    {
        using var w = new MissionWorld(1, 0);
        w.Step(3);
        var cross = w.Find(CrosshairHud.Name);
        var strong = cross.FindChild("Strong")!;
        var panel = w.Find("HUD/MissionPanel").GetComponent<Image>()!;
        // Remembered so that switching back can be held to the panel's own colour.
        var before = panel.color;
        Assert.False(strong.activeSelf);
        Assert.True(cross.FindChild("Dot")!.activeSelf);

        GameOptions.HighContrast.Write(w.Rt.Settings, true);
        w.Step();
        Assert.True(strong.activeSelf);
        Assert.False(cross.FindChild("Dot")!.activeSelf);
        Assert.Equal(ContrastBoost.Solid, panel.color);
        Assert.All(w.Find("HUD/MissionPanel").GetComponentsInChildren<Text>(), t => Assert.True(t.shadow && t.color.r > 0.9f && t.color.b > 0.9f)); // the grey captions turned white

        GameOptions.HighContrast.Write(w.Rt.Settings, false);
        w.Step();
        Assert.False(strong.activeSelf);
        Assert.Equal(before, panel.color);
    }

    [Fact]
    public void The_arrow_towards_an_enemy_off_screen_has_its_markers_shape_and_palette()
    {
        using var w = new MissionWorld(1, 1);
        var robot = w.Find("Robot");
        w.Step(5);
        var melee = w.Rt.Scenes.FindAll(o => o.GetComponent<Ironshift.Kit.Character.MeleeAI>() != null)[0];
        // With its AI off the robot does not walk back into view.
        melee.GetComponent<Ironshift.Kit.Character.MeleeAI>()!.enabled = false;
        // Twelve units straight behind the player's robot, to put the enemy off screen.
        var at = robot.transform.position - robot.transform.forward * 12f;
        // The transform is set directly only if there is no NavAgent or its Warp returns false.
        if (!(melee.GetComponent<Ironshift.Engine.Navigation.NavAgent>()?.Warp(at) ?? false)) melee.transform.position = at;
        w.Step(2);
        // Searched anew at each use; Single fails unless exactly one arrow is showing.
        Image Arrow() => w.FindAny("HUD/Feedback/EnemyArrows").GetComponentsInChildren<Image>().Single(i => i.gameObject.activeSelf);
        // The same measure Radar uses to tell a square from a dot: a corner radius below half the
        // width.
        Assert.True(Arrow().cornerRadius < Arrow().rectTransform!.sizeDelta.X / 2 - 0.01f, "a melee robot's arrow is a square, as on the maps");
        Assert.Equal(Ironshift.Kit.Minimap.MinimapMarker.EnemyColor.r, Arrow().color.r, 3);
        GameOptions.ColourBlindPalette.Write(w.Rt.Settings, true);
        w.Step();
        Assert.Equal(GamePlayEnemies.SafeMeleeColor.g, Arrow().color.g, 3);
    }
}
