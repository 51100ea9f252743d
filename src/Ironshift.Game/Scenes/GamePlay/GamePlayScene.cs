/*
 * Builds the playable mission in one pass: it loads the levels, makes the start markers, robot,
 * car, cameras, weapons and HUD, then links them and hands them to the scene. The models, textures
 * and backdrop come from a GamePlayParts, so the same wiring runs with other parts. Robot and car
 * both exist from the start. The robot and the follow camera are left switched off, and
 * PlayerController receives both forms, both cameras and the markers. The order of steps matters,
 * since later builders take the components made by earlier ones. The helpers at the end give a yaw
 * rotation, a search by name and the shared bullet template.
 */
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Audio;
using Ironshift.Engine.Physics;
using Ironshift.Engine.Rendering;
using Ironshift.Engine.UI;
using Ironshift.Game.Content;
using Ironshift.Game.Mission;
using Ironshift.Game.Sound;
using Ironshift.Game.State;
using Ironshift.Kit.Character;
using Ironshift.Kit.Minimap;
using Ironshift.Kit.Vehicle;
using Ironshift.Kit.Weapons;
using Ironshift.Game.Art.Player;

namespace Ironshift.Game.Scenes.GamePlay;

/// <summary>
/// The mission scene: the street, the ten start markers, the player's robot and car with their cameras,
/// the HUD, and the player controller that joins them.
/// </summary>
public static class GamePlayScene
{
    public const string Name = "GamePlay";

    /// <summary>The parts the game itself uses; set once at start.</summary>
    public static GamePlayParts Parts { get; set; } = GamePlayParts.Game;

    /// <summary>
    /// Reads Parts at the moment of the call, so a swapped Parts takes effect at the next build of
    /// the scene.
    /// </summary>
    public static void Build(Scene scene) => Build(scene, Parts);

    public static void Build(Scene scene, GamePlayParts parts)
    {
        var levels = LevelContent.Load();
        parts.BuildWorld(scene);

        // The start of every level, as the scene editor would hold them.
        var markers = new SceneObject("PlayerPositions");
        // Zero-based, while level numbers and marker names start at one: "Level1" sits at index 0.
        var positions = new SceneObject[LevelContent.Count];
        for (int n = 1; n <= LevelContent.Count; n++)
        {
            var m = markers.AddChild("Level" + n, levels[n - 1].Start);
            // The level data must hold a start yaw: Value throws on a missing one, and the scene
            // is then not built.
            m.transform.rotation = Yaw(levels[n - 1].startYaw!.Value);
            positions[n - 1] = m;
        }
        scene.Add(markers);
        // The level number is clamped before one is taken off, which keeps the index inside the
        // list. Level 3, for instance, reads levels[2]. Robot and car share this heading.
        var heading = Yaw(levels[LevelContent.Clamp(Constants.level) - 1].startYaw!.Value);

        // One template serves the robot's gun, the car's gun and the rocket launcher; they differ
        // in the numbers given to each ShooterWeapon below.
        var bullet = BulletTemplate();
        // The chosen robot's own gun and strength (content/robots.json).
        var stats = RobotContent.Stats()[Math.Clamp(Constants.selectedRobots, 0, RobotContent.Count - 1)];

        // ---------------------------------------------------------------- the robot
        var (robot, body) = parts.BuildRobot();
        robot.name = "Robot";
        robot.tag = "Player";
        robot.transform.rotation = heading;
        // The centre lies at half the height (0.95 of 1.9), so the capsule's foot is at the
        // robot's own origin. Change the two together, or the robot sinks or floats.
        robot.Add<CapsuleCollider>(c => { c.radius = 0.42f; c.height = 1.9f; c.center = new Vector3(0, 0.95f, 0); });
        // With rotation frozen, collisions cannot tip the robot over.
        robot.Add<RigidBody>(b => { b.mass = 90f; b.freezeRotation = true; });
        var mover = robot.Add<ThirdPersonController>();
        var character = robot.Add<PlayerCharacter>();
        // The scene's melee damage: the player controller replaces it for the robots whose damage the game fixes.
        robot.Add<MeleeAttack>(m => m.defaultDamage = new DamageInfo(stats.Melee));
        var combat = robot.Add<PlayerCombat>();
        // Searches the whole model, since the gun may hang deep in it. The result is null when
        // there is none, and the weapon is then left out below.
        var robotGun = FindDeep(robot, "MachineGun");
        robot.SetActive(false); // the player controller switches it on at the start

        // ---------------------------------------------------------------- the car
        var car = parts.BuildCar();
        car.name = "Car";
        car.tag = "Player";
        car.transform.rotation = heading;
        // the body starts above the wheels' step height: the wheels hold it up and climb kerbs under it
        car.Add<BoxCollider>(c => { c.size = new Vector3(2.0f, 0.98f, 4.3f); c.center = new Vector3(0, 0.28f + 0.49f, 0); });
        // A trigger around the solid body: it reaches from the ground to 1.7 and stands out 0.25
        // at each side and 0.3 at each end, so it overlaps things before the body hits them.
        car.Add<BoxCollider>(c => { c.size = new Vector3(2.5f, 1.7f, 4.9f); c.center = new Vector3(0, 0.85f, 0); c.isTrigger = true; });
        car.Add<RigidBody>(b => { b.mass = 1200f; b.freezeRotation = true; });
        var driving = car.Add<ArcadeCar>();
        car.Add<CarContact>();
        var carGuns = car.Add<VehicleWeapons>();
        // the engine, heard from the car: the revs climb through four gears
        car.Add<AudioSource>(a => { a.clip = GameSounds.CarEngine; a.loop = true; a.spatial = true; a.minDistance = 7f; a.maxDistance = 90f; a.volume = 0.4f; });
        // The top speed is taken from the ArcadeCar, which must therefore have been added already.
        car.Add<EngineSound>(e => { e.car = driving; e.gears = [7f, 13f, 19f, 25f]; e.topSpeed = driving.topSpeed; e.idlePitch = 0.8f; e.topPitch = 2.1f; e.idleVolume = 0.4f; e.fullVolume = 0.85f; });
        var carGun = car.FindChild("MachineGun");
        var carRockets = car.FindChild("RocketLauncher");

        // ---------------------------------------------------------------- cameras
        var tpc = new SceneObject("Main Camera");
        // Both cameras have depth 1 and each carries an AudioListener, so only one of the two
        // objects should be active at a time. This one starts on, the follow camera off.
        tpc.Add<Camera>(c => { c.fieldOfView = 62f; c.depth = 1; });
        var orbit = tpc.Add<ThirdPersonCamera>(c => { c.target = robot.transform; c.sensitivityKey = Constants.sensitvity; c.invertYKey = Options.GameOptions.InvertLook.Key; });
        tpc.Add<AudioListener>();
        var follow = new SceneObject("SmoothFollowCam");
        follow.Add<Camera>(c => { c.fieldOfView = 64f; c.depth = 1; });
        follow.Add<SmoothFollowCamera>(c => c.target = car.transform);
        follow.Add<AudioListener>();
        follow.SetActive(false);
        mover.cameraTransform = tpc.transform;
        // Needs the robot's rotation, set above from the level's heading, so that the view starts
        // behind its back.
        orbit.AlignBehind(robot.transform);

        // ---------------------------------------------------------------- weapons
        Func<Vector3> aim = () => tpc.transform.forward;
        // The aim function is called later and reads the camera's direction then, so the robot
        // shoots where the player is looking and not where the camera pointed during the build.
        if (robotGun != null) robotGun.AddComponent(new ShooterWeapon { ammoId = 1, ammoCount = 400, fireRate = stats.FireRate, damage = stats.Damage, spread = stats.Spread, projectile = bullet, aimDirection = aim });
        // Uses the chosen robot's figures too, so a change of robot changes both guns. The car
        // aims along its own nose instead of along the camera.
        if (carGun != null) carGun.AddComponent(new ShooterWeapon { ammoId = 1, ammoCount = 400, fireRate = stats.FireRate, damage = stats.Damage, spread = stats.Spread, projectile = bullet, aimDirection = () => car.transform.forward });
        // The rockets have their own ammo id and fixed figures, which do not depend on the chosen
        // robot.
        if (carRockets != null) carRockets.AddComponent(new ShooterWeapon { ammoId = GameRules.ShooterAmmoId, ammoCount = 4, fireRate = 1.2f, damage = 60f, projectileSpeed = 40f, projectile = bullet, aimDirection = () => car.transform.forward });

        // ---------------------------------------------------------------- HUD
        var hud = GamePlayHud.Build(parts.CarIcon);
        hud.Health.character = character;
        hud.Punch.onClick.AddListener(() => combat.Strike());
        hud.Jump.onClick.AddListener(() => mover.Jump());
        var flash = parts.FlashImage();
        flash.transform.SetParent(hud.Canvas.transform, false);
        // The flash covers the controls but not the dialogs.
        flash.transform.SetSiblingIndex(hud.Canvas.transform.childCount - 2);

        // ---------------------------------------------------------------- enemies and the crosshair
        GamePlayEnemies.Build(scene, levels, robot, car, tpc, stats.SoundPitch, follow);
        CrosshairHud.Build(hud.PlayerControls);
        // Built after the flash has its place, because the next step counts back from the end:
        // with 9 children the feedback goes to 6, leaving the flash at 7 and the dialogs at 8.
        var feedback = FeedbackHud.Build(hud.Canvas, robot, car, character);
        // over the controls, under the transform's flash and the dialogs
        feedback.transform.SetSiblingIndex(Math.Max(0, hud.Canvas.transform.childCount - 3));

        // ---------------------------------------------------------------- the controller
        var controller = new SceneObject("PlayerController");
        var pc = controller.Add<PlayerController>(p =>
        {
            p.Robot = robot;
            p.robotMesh = body;
            p.robotTextures = parts.RobotSkins();
            p.carTexturePolice = parts.PoliceTextures();
            p.car = car;
            p.playerControls = hud.PlayerControls;
            p.carControls = hud.CarControls;
            p.TransformParticles = parts.TransformEffect();
            p.flashImage = flash;
            p.thirdPersonCam = tpc;
            p.smoothFollowCam = follow;
            // PlayerController gets the whole marker array, in level order. Robot and car are
            // given no start position in this method.
            p.playerPositions = positions;
            p.controlChangeButton = hud.SwitchButton;
            p.robotImage = parts.RobotIcon;
            p.carImage = parts.CarIcon;
            p.carShootButton = hud.CarShootButton;
        });
        var morph = controller.Add<Art.Player.FormMorph>(m =>
        {
            m.controller = pc;
            m.robotLooks = robot.GetComponent<Art.Player.RobotAnimationDriver>();
            m.sparks = Art.CombatEffects.RobotSparks;
        });
        // The two refer to each other: morph already holds pc, and pc can be given the callback
        // only now that morph exists.
        pc.switchStarted = morph.Begin;
        var pointerLock = controller.Add<PointerLock>();
        hud.SwitchButton.GetComponent<Button>()!.onClick.AddListener(pc.ControlSwitch);
        hud.Look.onTap.AddListener(pointerLock.Capture);

        // Must follow the weapons section, because it looks up the launcher's ShooterWeapon.
        // Without a launcher it passes null, and MissionHud leaves the held rocket button without
        // a weapon to fire.
        var mission = MissionHud.Build(scene, levels, hud, character, combat, carGuns, carRockets?.GetComponent<ShooterWeapon>(), driving);
        robot.Add<MinimapMarker>(m => { m.kind = MarkerKind.Player; m.color = MissionHud.PlayerColor; m.size = 14; m.safeColor = GamePlayEnemies.SafePlayerColor; });
        car.Add<MinimapMarker>(m => { m.kind = MarkerKind.Player; m.color = MissionHud.PlayerColor; m.size = 14; m.safeColor = GamePlayEnemies.SafePlayerColor; });
        tpc.Add<CameraShake>();
        follow.Add<CameraShake>();

        // These roots join the scene only here, after their references have been set. A new link
        // between them belongs above this point.
        scene.Add(controller);
        scene.Add(robot);
        scene.Add(car);
        scene.Add(tpc);
        scene.Add(follow);
        scene.Add(hud.Canvas);
        scene.Add(hud.MapCanvas);
        scene.Add(mission);
        // Traffic is optional: parts without a traffic builder skip it.
        parts.BuildTraffic?.Invoke(scene, car);

        // ---------------------------------------------------------------- sound: the city and the music
        scene.Add(CityAmbience.Build());
        var music = new SceneObject("Music");
        // Volumes pair with layers by position, so a layer added or moved in MissionLayers needs
        // the same change in MissionMusicVolumes.
        var director = MusicDirector.Build(music, Music.MissionLayers, MissionMusicVolumes, mission: true);
        director.robot = robot.transform;
        director.car = car.transform;
        scene.Add(music);
    }

    /// <summary>The mission theme's layers at their fullest: calm, pulse, battle, clock.</summary>
    static readonly float[] MissionMusicVolumes = [0.55f, 0.6f, 0.5f, 0.4f];

    /// <summary>
    /// Turns about the vertical axis only; 90 degrees becomes a quarter turn of about 1.571
    /// radians.
    /// </summary>
    static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad);

    /// <summary>
    /// Searches depth first, testing a node before its children, and stops at the first match. It
    /// returns null when no node has the name.
    /// </summary>
    static SceneObject? FindDeep(SceneObject root, string name)
    {
        if (root.name == name) return root;
        foreach (var c in root.transform.Children)
        {
            var f = FindDeep(c.gameObject, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>A glowing tracer round.</summary>
    static Template BulletTemplate()
    {
        // The material and its texture are made once, outside the template's function, so the
        // bullets share them and a shot allocates neither.
        var glow = new Material(new Color(1f, 0.85f, 0.4f), "Tracer");
        var white = new Texture2D(2, 2, "White");
        white.Fill(new Color32(255, 255, 255, 255));
        white.Apply();
        glow.SetTexture(Material.EmissionMap, white);
        glow.SetColor(Material.EmissionColor, new Color(1f, 0.8f, 0.3f));
        return new Template("Bullet", () =>
        {
            var b = new SceneObject("Bullet") { tag = "Bullet" };
            // Stretches the unit cube along its local z axis into a thin streak.
            b.transform.localScale = new Vector3(0.09f, 0.09f, 0.6f);
            b.Add<MeshRenderer>(r => { r.mesh = Mesh.Cube; r.sharedMaterial = glow; });
            b.Add<Projectile>();
            return b;
        });
    }
}
