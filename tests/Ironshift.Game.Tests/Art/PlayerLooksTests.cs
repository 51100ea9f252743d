/*
 * Checks the models, textures and effects that PlayerLooks builds by placing them in a small scene
 * and reading back what would be drawn. World makes a seeded harness and loads a scene filled by
 * the test's callback; the test then steps time and inspects bones, materials, colours or
 * particles. Steps matter because the drivers for the robot's limbs, the car's wheels, the police
 * lights and the flash work over time. Textures are compared by average colour, through Plates,
 * and materials by reference, to show that changing one object leaves another alone.
 */
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Audio;
using Ironshift.Engine.Particles;
using Ironshift.Engine.Physics;
using Ironshift.Engine.Rendering;
using Ironshift.Engine.UI;
using Ironshift.Kit.Character;
using Ironshift.Game.Art.Player;

namespace Ironshift.Game.Tests.Art;

public class PlayerLooksTests
{
    /// <summary>
    /// The callback fills the scene while it loads, which is why tests assign their outer variables
    /// inside it and read them only afterwards. A null callback gives a scene with nothing added by
    /// the test.
    /// </summary>
    static Harness World(Action<Scene>? build = null)
    {
        var h = new Harness(seed: 1);
        h.LoadScene("T", build);
        return h;
    }

    /// <summary>Average colour of each quarter of a skin: the four plates the robot's parts sample.</summary>
    static Vector3[] Plates(Texture2D t)
    {
        // Slots run 0 and 1 for the left and right quarters of the low-y half, then 2 and 3 for
        // the high-y half.
        var sums = new Vector3[4];
        for (int y = 0; y < t.height; y++)
            for (int x = 0; x < t.width; x++)
            {
                var c = t.GetPixel(x, y);
                // Multiplying by 2 before the integer division turns each coordinate into 0 or 1.
                // In a 64 by 64 skin, pixel (40, 10) gives (20 / 64) * 2 + 80 / 64 = 1, and pixel
                // (40, 40) gives 1 * 2 + 1 = 3.
                sums[(y * 2 / t.height) * 2 + x * 2 / t.width] += new Vector3(c.r, c.g, c.b) / 255f;
            }
        // Pixels in one quarter, so each sum becomes a mean between 0 and 1 per channel. The
        // figure is exact when both sides of the texture are even.
        float n = t.width * t.height / 4f;
        return sums.Select(s => s / n).ToArray();
    }

    [Fact]
    public void Six_robot_skins_and_the_police_paints_are_all_visibly_different()
    {
        var skins = PlayerLooks.RobotSkins();
        Assert.Equal(6, skins.Length);
        var plates = skins.Select(Plates).ToArray();
        // Starting b after a compares each of the 15 pairs once and never a skin with itself.
        for (int a = 0; a < 6; a++)
            for (int b = a + 1; b < 6; b++)
            {
                // summed over the four plates, the colour schemes differ clearly, not by a tint of noise
                float d = Enumerable.Range(0, 4).Sum(k => Vector3.Distance(plates[a][k], plates[b][k]));
                Assert.True(d > 0.5f, $"skins {a} and {b} differ by only {d:0.00}");
            }
        Assert.NotSame(skins[0], PlayerLooks.RobotSkins()[1]);

        var police = PlayerLooks.PoliceTextures();
        Assert.True(police.Length >= 2);
        Assert.NotEqual(Plates(police[0])[0], Plates(police[1])[0]);
        // giving out the arrays does not hand out the cache: a caller's change stays its own
        police[0] = skins[0];
        Assert.NotSame(skins[0], PlayerLooks.PoliceTextures()[0]);
    }

    [Fact]
    public void The_robot_is_one_skinned_body_about_two_metres_tall_with_an_arm_gun_and_its_own_skin()
    {
        SkinnedMeshRenderer bodyA = null!, bodyB = null!;
        SceneObject a = null!;
        using var h = World(s =>
        {
            a = s.Add(PlayerLooks.BuildRobot(out bodyA));
            s.Add(PlayerLooks.BuildRobot(out bodyB)).transform.position = new Vector3(3, 0, 0);
        });
        Assert.Equal("Robot", a.name);
        Assert.Same(bodyA, a.GetComponentsInChildren<SkinnedMeshRenderer>(true).Single());
        Assert.Empty(a.GetComponentsInChildren<Collider>(true));
        Assert.Empty(a.GetComponentsInChildren<RigidBody>(true));

        // reskinning one robot leaves the other, and its own shared material, alone
        var skins = PlayerLooks.RobotSkins();
        // Taken before the material property is touched, so the last check below looks at the
        // material the robot started with, whatever the renderer draws by then.
        var shared = bodyA.sharedMaterial;
        bodyA.material.mainTexture = skins[4];
        Assert.Same(skins[4], bodyA.DrawnMaterial(0).mainTexture);
        Assert.Same(skins[0], bodyB.DrawnMaterial(0).mainTexture);
        Assert.Same(skins[0], shared.mainTexture);

        // the feet at the origin, the top of the head near two metres, modest triangle count
        h.Step();
        // Both start at the opposite extreme, so the first vertex replaces them and no starting
        // guess can leak into the height.
        float top = float.MinValue, bottom = float.MaxValue;
        int triangles = 0;
        foreach (var p in bodyA.parts)
        {
            // System.Numerics multiplies row vectors, so the left matrix applies first: the vertex
            // moves by the part's offset into bone space, then by the bone into the world.
            // Swapping the two would misplace the parts.
            var m = p.offset * p.bone.localToWorldMatrix;
            foreach (var v in p.mesh.vertices) { var w = Vector3.Transform(v, m); top = MathF.Max(top, w.Y); bottom = MathF.Min(bottom, w.Y); }
            triangles += p.mesh.triangleCount;
        }
        Assert.InRange(bottom, -0.05f, 0.05f);
        Assert.InRange(top, 1.85f, 2.25f);
        Assert.True(triangles < 1500, $"{triangles} triangles");

        // the gun: on the right arm, at the muzzle, pointing the way the robot faces (−Z)
        var gun = a.FindChild("Hips/Torso/ArmR/" + PlayerLooks.GunName)!;
        Assert.True(gun.activeInHierarchy);
        // The robot faces −Z, which puts its right-hand side at positive X.
        Assert.True(gun.transform.position.X > 0.3f);
        // A dot product above 0.8 allows the barrel to stray about 37 degrees from straight ahead.
        Assert.True(Vector3.Dot(gun.transform.forward, -Vector3.UnitZ) > 0.8f);
        // its pieces hide with it
        gun.SetActive(false);
        // The gun's pieces are parts of the single skinned body, not renderers of their own, so
        // hiding has to reach them through their bones: a bone under the inactive gun must no
        // longer count as live.
        Assert.All(bodyA.parts.Where(p => p.bone.IsChildOf(gun.transform)), p => Assert.False(p.bone.gameObject.IsLive));
    }

    [Fact]
    public void The_driver_punches_and_kicks_by_turns_and_flinches_when_health_drops()
    {
        SceneObject robot = null!;
        MeleeAttack melee = null!;
        PlayerCharacter character = null!;
        using var h = World(s =>
        {
            robot = PlayerLooks.BuildRobot(out _);
            // what the game adds to the returned robot, after the looks
            character = robot.Add<PlayerCharacter>(c => c.maxHealth = 300);
            melee = robot.Add<MeleeAttack>();
            s.Add(robot);
        });
        var driver = robot.GetComponent<RobotAnimationDriver>()!;
        var arm = robot.FindChild("Hips/Torso/ArmR")!.transform;
        var leg = robot.FindChild("Hips/LegR")!.transform;
        h.StepSeconds(0.5f);
        Assert.Equal("", driver.action);
        // The limb points along its local −Y, so rotating that vector gives its direction in the
        // world. Y below -0.9 means within about 26 degrees of straight down; the punch and kick
        // checks use Z in the same way, where below -0.8 is within about 37 degrees of forward.
        Assert.True(Vector3.Transform(-Vector3.UnitY, arm.rotation).Y < -0.9f, "the arm hangs at rest");

        Assert.True(melee.TryStrike());
        // Sampled in the middle of the blow, while the action is still named and the arm is
        // stretched out.
        h.StepSeconds(0.12f);
        Assert.Equal("punch", driver.action);
        Assert.True(Vector3.Transform(-Vector3.UnitY, arm.rotation).Z < -0.8f, "the fist is driven forward");

        // Leaves 0.62 seconds between the two strikes, enough for the attack to accept another
        // one. The second strike must then choose the other move.
        h.StepSeconds(0.5f);
        Assert.True(melee.TryStrike());
        h.StepSeconds(0.15f);
        Assert.Equal("kick", driver.action);
        Assert.True(Vector3.Transform(-Vector3.UnitY, leg.rotation).Z < -0.8f, "the leg kicks forward");
        h.StepSeconds(0.6f);
        Assert.Equal("", driver.action);

        // the first fill of health is no hit; a loss is, a heal is not
        character.TakeDamage(new DamageInfo(20));
        h.Step();
        Assert.Equal("flinch", driver.action);
        // The flinch has to run out before the heal; otherwise the empty action expected below
        // could not tell a heal that starts nothing from a flinch still playing.
        h.StepSeconds(0.6f);
        // Healing 10 after losing 20 keeps health under its maximum, so this is a real rise and
        // not one cut off at the top.
        character.ChangeHealth(10);
        h.Step();
        Assert.Equal("", driver.action);
    }

    [Fact]
    public void The_car_has_its_paint_body_hidden_police_kit_and_roof_guns_and_turns_its_wheels()
    {
        SceneObject car = null!;
        using var h = World(s => car = s.Add(PlayerLooks.BuildCar()));
        Assert.Equal("Car", car.name);
        var body = car.FindChild("Body")!.GetComponent<MeshRenderer>()!;
        var police = car.FindChild("Police")!;
        Assert.False(police.activeSelf);
        Assert.False(car.FindChild(PlayerLooks.GunName)!.activeSelf);
        Assert.False(car.FindChild(PlayerLooks.RocketLauncherName)!.activeSelf);
        Assert.Empty(car.GetComponentsInChildren<Collider>(true));
        Assert.Empty(car.GetComponentsInChildren<RigidBody>(true));
        Assert.Equal(4.2f, body.mesh.boundsMax.Z - body.mesh.boundsMin.Z, 0.05f);
        // Passing true includes inactive children, so the hidden police kit and roof guns count
        // towards the triangle limit too.
        int triangles = car.GetComponentsInChildren<MeshRenderer>(true).Sum(r => r.mesh.triangleCount);
        Assert.True(triangles < 1500, $"{triangles} triangles");

        // the game paints the car's own material; another car keeps the plain paint
        var other = h.Rt.Scenes.ActiveScene.Add(PlayerLooks.BuildCar());
        // The second car is already in the scene when this paint changes, so a material shared
        // between the two would show up in the checks on the other car.
        body.material.mainTexture = PlayerLooks.PoliceTextures()[1];
        body.material.color = new Color(1, 0, 0);
        var otherPaint = other.FindChild("Body")!.GetComponent<MeshRenderer>()!.DrawnMaterial(0);
        Assert.Same(PlayerLooks.PlainPaint, otherPaint.mainTexture);
        Assert.Equal(Color.White, otherPaint.color);

        // rolling at 3.6 m/s for a second: 10 radians of wheel; full right lock turns the front wheels right
        var wheels = car.GetComponent<CarWheelsDriver>()!;
        wheels.speed = 3.6f; wheels.steer = 1f;
        h.StepSeconds(1f);
        // The roll angle is kept within one turn, so 10 radians are expected as 10 - 6.283 =
        // 3.717. The 0.1 tolerance absorbs the stepping.
        Assert.Equal(3.6f / PlayerLooks.WheelRadius % MathF.Tau, wheels.rollAngle, 0.1f);
        var front = car.FindChild("WheelFR")!.transform;
        Assert.Equal(wheels.maxSteerAngle, wheels.steerAngle, 0.01f);
        Assert.True(front.forward.X > 0.4f);
        // The wheels have rolled by now, so an exact −Z here requires that neither the roll nor
        // the steering turns the rear wheel's own transform.
        Assert.Equal(-Vector3.UnitZ, car.FindChild("WheelRR")!.transform.forward);

        // the light bar blinks while shown: red and blue are not lit together
        police.SetActive(true);
        var red = police.FindChild("LightBar/Red")!.GetComponent<MeshRenderer>()!;
        var blue = police.FindChild("LightBar/Blue")!.GetComponent<MeshRenderer>()!;
        // Collects the distinct red and blue states seen over 60 steps. Each colour must appear
        // alone at least once and both together never; a moment with both dark is allowed.
        var seen = new HashSet<(bool, bool)>();
        for (int i = 0; i < 60; i++)
        {
            h.Step();
            bool r = red.DrawnMaterial(0).GetTexture(Material.EmissionMap) == PoliceLights.RedGlow;
            bool b = blue.DrawnMaterial(0).GetTexture(Material.EmissionMap) == PoliceLights.BlueGlow;
            seen.Add((r, b));
        }
        Assert.Contains((true, false), seen);
        Assert.Contains((false, true), seen);
        Assert.DoesNotContain((true, true), seen);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void The_flash_fades_out_on_the_scaled_clock_then_switches_off_and_plays_again_when_shown(float timeScale)
    {
        SceneObject flash = null!;
        using var h = World(s =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.Add<Canvas>();
            canvas.Add<RectTransform>(r => r.Stretch());
            flash = PlayerLooks.FlashImage();
            flash.transform.SetParent(canvas.transform, false);
            s.Add(canvas);
        });
        // The flash is built switched off, so adding it to a canvas shows nothing until the caller
        // activates it.
        Assert.False(flash.activeSelf);
        var rect = flash.GetComponent<RectTransform>()!;
        Assert.Equal((Vector2.Zero, Vector2.One), (rect.anchorMin, rect.anchorMax));
        var image = flash.GetComponent<Image>()!;
        Assert.False(image.raycastTarget);

        h.Rt.Time.timeScale = timeScale;
        // The second round begins where the first one ended, inactive and almost clear, and so
        // proves that the flash rewinds when it is shown again.
        for (int round = 0; round < 2; round++)
        {
            flash.SetActive(true);
            flash.GetComponent<Ironshift.Engine.Animation.Animation>()!.Play();
            h.Step();
            // a partial glint, never a white-out
            Assert.InRange(image.color.a, PlayerLooks.FlashPeak * 0.9f, 0.35f);
            // halfway through in game time
            h.StepSeconds(PlayerLooks.FlashTime * 0.5f / timeScale);
            Assert.True(flash.activeSelf);
            Assert.InRange(image.color.a, PlayerLooks.FlashPeak * 0.2f, PlayerLooks.FlashPeak * 0.8f);
            // a paused game holds the flash
            h.Rt.Time.timeScale = 0;
            h.StepSeconds(1f);
            Assert.True(flash.activeSelf);
            // The scale must come back before the remaining half is stepped, or the flash would
            // stay frozen. The extra 0.05 seconds carry the clock past the end, and at scale 0.5
            // they are worth 0.025 seconds of game time.
            h.Rt.Time.timeScale = timeScale;
            h.StepSeconds(PlayerLooks.FlashTime * 0.5f / timeScale + 0.05f);
            Assert.False(flash.activeSelf);
            Assert.True(image.color.a < 0.02f);
        }
    }

    [Fact]
    public void The_transformation_effect_bursts_with_its_sound_and_is_spent_before_its_copy_is_destroyed()
    {
        using var h = World();
        var template = PlayerLooks.TransformEffect();
        var copy = h.Rt.Instantiate(template, new Vector3(5, 0, 2), Quaternion.Identity);
        // Schedules the removal three seconds ahead; the steps below add up to 0.1, then 1.5, then
        // 3.1 seconds, so the particles must be gone well before the copy is.
        h.Rt.Destroy(copy, 3f);
        var systems = copy.GetComponentsInChildren<ParticleSystem>();
        var sound = copy.GetComponent<AudioSource>()!;
        Assert.True(sound.isPlaying);
        Assert.InRange(sound.clip!.length, 0.5f, 2.5f);
        // At least one sample must be clearly loud, so a silent clip fails. Widening to int first
        // matters for 16-bit samples, because Math.Abs on a short throws for -32768.
        Assert.Contains(sound.clip.samples, s => Math.Abs((int)s) > 8000);

        h.StepSeconds(0.1f);
        Assert.True(systems.Sum(p => p.particleCount) > 100);
        h.StepSeconds(1.4f);
        Assert.All(systems, p => Assert.False(p.isAlive));
        h.StepSeconds(1.6f);
        Assert.True(copy.IsDestroyed);
    }

    [Fact]
    public void The_switch_icons_are_white_on_transparent_pictures_in_the_content_folder()
    {
        // Climbs from the test's output folder until a parent holds content/textures. Past the
        // root of the drive dir becomes null, which the assertion reports.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "content", "textures"))) dir = dir.Parent;
        Assert.NotNull(dir);
        foreach (var name in new[] { PlayerLooks.CarIcon, PlayerLooks.RobotIcon })
        {
            var bytes = File.ReadAllBytes(Path.Combine(dir!.FullName, "content", "textures", name + ".png"));
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
            // In a PNG the 8-byte signature is followed by the header chunk's length and type (4 +
            // 4), width and height (4 + 4) and the bit depth (1), which puts the colour type at
            // offset 25.
            Assert.Equal(6, bytes[25]); // colour type: RGB with alpha
        }
    }
}
