using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Animation;
using Ironshift.Engine.Navigation;
using Ironshift.Engine.Particles;
using Ironshift.Engine.Physics;
using Ironshift.Engine.Rendering;
using Ironshift.Engine.UI;
using Ironshift.Game.Art;
using Ironshift.Game.Sound;
using Ironshift.Game.Content;
using Ironshift.Game.Enemies;
using Ironshift.Game.State;
using Ironshift.Kit.Character;
using Ironshift.Kit.Minimap;
using Ironshift.Kit.Weapons;
using Ironshift.Game.Traffic;

namespace Ironshift.Game.Scenes.GamePlay;

/// <summary>
/// The mission's enemies as the scene holds them: for every level a melee and a shooter spawn group and
/// a waypoint object, the two robot templates with the level's strength, the glow textures and the
/// spawner that joins them; and the player's guns with their rounds, flashes and sounds.
/// </summary>
public static class GamePlayEnemies
{
    public const string ControllerName = "EnemyController";
    public const string MeleeTag = "Ignore Ragdoll";
    /// <summary>The child of a level's waypoint object that holds its points.</summary>
    public const string PatrolRouteName = "PatrolRoute";
    public static readonly Color ShooterMarkerColor = new(1f, 0.6f, 0.15f);
    /// <summary>
    /// The markers' colours for colour blindness: vermilion melee robots, yellow shooters, sky-blue
    /// traffic and a white player, apart in hue and in brightness for every common kind (their
    /// shapes tell them apart too: squares, rings, bars and a dot).
    /// </summary>
    public static readonly Color SafeMeleeColor = new(0.9f, 0.38f, 0f), SafeShooterColor = new(0.95f, 0.9f, 0.26f),
        SafeTrafficColor = new(0.34f, 0.71f, 0.91f), SafePlayerColor = new(1f, 1f, 1f);
    static Texture2D? safeMeleeGlow, safeShooterGlow;
    /// <summary>The robots' glows in the colour-blind palette: the melee robots' seams and core in its vermilion, the shooter's eye, barrel tips and lamp in its yellow.</summary>
    public static Texture2D SafeMeleeGlow => safeMeleeGlow ??= EnemyArt.Glow("MeleeGlowSafe0", SafeMeleeColor, 0.3f);
    public static Texture2D SafeShooterGlow => safeShooterGlow ??= EnemyArt.Glow("ShooterGlowSafe", SafeShooterColor, seams: 0.15f);
    public static readonly Color TrafficMarkerColor = new(0.72f, 0.76f, 0.84f, 0.85f);
    /// <summary>
    /// Seconds a melee robot looks about before it hunts, and a shooter's turret holds its fire: the
    /// mission's objective opens at 2 s, so the player has read it and taken the controls before the
    /// first robot sets off or fires.
    /// </summary>
    public const float MeleeCalmSeconds = 2.5f;
    /// <summary>How far a shooter robot's turret finds and fires at the player (before it is first shot).</summary>
    public const float ShooterReach = 45f;
    /// <summary>The radius of a shooter robot's detection trigger.</summary>
    public const float ShooterSight = 32f;

    /// <summary>Adds the spawner and everything it uses; arms the player's robot and car.</summary>
    public static EnemyController Build(Scene scene, IReadOnlyList<LevelEntry> levels, SceneObject robot, SceneObject car, SceneObject camera, float shotPitch = 1f, SceneObject? carCamera = null)
    {
        int level = LevelContent.Clamp(Constants.level);
        var tuning = levels[level - 1];

        var groups = new SceneObject("EnemySpawns");
        var melee = new SceneObject[LevelContent.Count];
        var shooters = new SceneObject[LevelContent.Count];
        var ways = new SceneObject[LevelContent.Count];
        for (int n = 1; n <= LevelContent.Count; n++)
        {
            var e = levels[n - 1];
            melee[n - 1] = Group(groups, "MeleeSpawns" + n, e.meleeSpawns!);
            shooters[n - 1] = Group(groups, "ShooterSpawns" + n, e.shooterSpawns!);
            var w = groups.AddChild("LevelWayPoints" + n);
            var route = w.AddChild(PatrolRouteName);
            for (int i = 0; i < e.wayPoints!.Length; i++)
            {
                var p = e.wayPoints[i];
                route.AddChild("Waypoint" + i, new Vector3(p[0], p[1], p[2]));
            }
            w.SetActive(false);
            ways[n - 1] = w;
        }
        scene.Add(groups);

        var glows = LevelContent.GlowColours();
        var textures = new Texture2D[glows.Count];
        var safeTextures = new Texture2D[glows.Count];
        for (int i = 0; i < textures.Length; i++)
        {
            textures[i] = i == 0 ? EnemyLooks.MeleeDefaultGlow : EnemyArt.Glow("MeleeGlow" + i, glows[i], 0.45f, i);
            safeTextures[i] = i == 0 ? SafeMeleeGlow : EnemyArt.Glow("MeleeGlowSafe" + i, SafeMeleeColor, 0.45f, i); // the same seams, in the palette's colour
        }

        var holder = new SceneObject(ControllerName);
        var controller = holder.Add<EnemyController>(c =>
        {
            c.LevelBaseEnemies = melee;
            c.LevelBaseEnemiesShooter = shooters;
            c.levelWayPoints = ways;
            c.enemyPrefab = new[] { new Template(EnemyLooks.MeleeName, () => MeleeRobot(tuning)) };
            c.enemyPrefabShooter = new[] { new Template(EnemyLooks.ShooterName, () => ShooterRobot(tuning)) };
            c.robotTextures = textures;
            c.robotSafeTextures = safeTextures;
            c.watchers = carCamera == null ? new[] { camera } : new[] { camera, carCamera };
        });
        scene.Add(holder);

        ArmPlayer(robot, car, camera, shotPitch);
        return controller;
    }

    static SceneObject Group(SceneObject parent, string name, float[][] points)
    {
        var g = parent.AddChild(name);
        for (int i = 0; i < points.Length; i++)
        {
            var sp = SpawnPoint.From(points[i]);
            var p = g.AddChild("Point" + i, sp.Position);
            p.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, sp.Yaw * MathUtil.Deg2Rad);
        }
        return g;
    }

    // ---------------------------------------------------------------- the templates

    /// <summary>A melee robot of the level's strength.</summary>
    public static SceneObject MeleeRobot(LevelEntry tuning)
    {
        var root = EnemyLooks.BuildMelee(out var body);
        root.tag = MeleeTag;
        root.Add<CapsuleCollider>(c => { c.radius = 0.62f; c.height = 2.0f; c.center = new Vector3(0, 1.0f, 0); });
        root.Add<NavAgent>(a => { a.speed = 3.6f; a.acceleration = 14f; a.angularSpeed = 420f; a.stoppingDistance = 1.2f; a.radius = 0.62f; });
        root.Add<Animator>(a => a.transitionTime = 0.15f);
        float health = tuning.meleeHealth ?? 100f;
        root.Add<EnemyPresence>(e => { e.stride = 1.5f; e.stepVolume = 0.75f; });
        root.Add<MeleeAI>(ai =>
        {
            ai.maxHealth = health;
            ai.currentHealth = health;
            ai.attackDamage = new DamageInfo(tuning.meleeDamage ?? 8f) { force = 3f };
            ai.calmSeconds = MeleeCalmSeconds;
        });
        root.Add<MeleeEnemy>();
        root.Add<HitFlash>();
        root.Add<PaletteGlow>(g => { g.normal = EnemyLooks.MeleeDefaultGlow; g.safe = SafeMeleeGlow; });
        root.Add<DeathBurst>(d => d.effect = CombatEffects.RobotSparks);
        root.Add<MinimapMarker>(m => { m.kind = MarkerKind.Enemy; m.color = MinimapMarker.EnemyColor; m.size = 11f; m.shape = MarkerShape.Square; m.safeColor = SafeMeleeColor; });
        body.gameObject.Add<DissolveBody>();
        // a health bar over the head, shown once it is hurt
        var bar = EnemyLooks.AddHealthBar(root, 2.55f);
        var slider = bar.Add<Slider>(sl => { sl.minValue = 0; sl.maxValue = 1; sl.interactable = false; });
        bar.Add<MeleeHealthBar>(b => b.slider = slider);
        bar.Add<HealthBarView>(v => { v.slider = slider; v.fill = bar.FindChild("Fill")!.transform; v.width = 1f; });
        return root;
    }

    /// <summary>A shooter robot of the level's strength.</summary>
    public static SceneObject ShooterRobot(LevelEntry tuning)
    {
        var root = EnemyLooks.BuildShooter(out _, out var turret, out var muzzles);
        root.Add<CapsuleCollider>(c => { c.radius = 0.48f; c.height = 2.4f; c.center = new Vector3(0, 1.2f, 0); });
        var agent = root.Add<NavAgent>(a => { a.speed = 2.8f; a.acceleration = 8f; a.angularSpeed = 240f; a.radius = 0.48f; });
        root.Add<Animator>(a => a.transitionTime = 0.2f);
        root.Add<EnemyAi>(a => a.agent = agent);

        var blast = root.AddChild(EnemyLooks.BlastName, new Vector3(0, 0.8f, 0));
        blast.Add<ParticleSystem>(p =>
        {
            p.additive = true; p.loop = true; p.duration = 1f; p.emissionRate = 26f; p.spreadAngle = 20f; p.speedMin = 1.5f; p.speedMax = 3f;
            p.shapeRadius = 0.45f; p.lifetimeMin = 0.3f; p.lifetimeMax = 0.6f; p.sizeMin = 0.6f; p.sizeMax = 1f; p.endSize = 0.4f; p.maxParticles = 40;
            p.startColor = new Color(1f, 0.7f, 0.25f); p.endColor = new Color(0.9f, 0.2f, 0.05f, 0f);
        });
        blast.Add<ParticleSystem>(p =>
        {
            p.loop = true; p.duration = 1f; p.emissionRate = 12f; p.spreadAngle = 15f; p.speedMin = 1.5f; p.speedMax = 2.5f; p.shapeRadius = 0.4f;
            p.lifetimeMin = 1.2f; p.lifetimeMax = 1.8f; p.sizeMin = 0.8f; p.sizeMax = 1.2f; p.endSize = 3f; p.maxParticles = 40;
            p.startColor = new Color(0.18f, 0.17f, 0.17f, 0.8f); p.endColor = new Color(0.4f, 0.4f, 0.42f, 0f);
        });
        blast.SetActive(false);

        root.Add<DamageReceiver>(r =>
        {
            r.hitPoints = tuning.shooterHitPoints ?? 100;
            r.hitSounds = new[] { CombatEffects.HitSound };
            r.deathEffect = CombatEffects.Explosion;
            r.blast = blast;
            r.firstHitRule = EnemyAi.FirstHit;
        });
        root.Add<ShooterDeath>();
        root.Add<ShooterWreck>();
        root.Add<EnemyPresence>(e => { e.stride = 1.9f; e.stepPitch = 0.85f; e.stepVolume = 0.9f; });
        root.Add<HitFlash>();
        root.Add<PaletteGlow>(g => { g.normal = EnemyLooks.ShooterGlow; g.safe = SafeShooterGlow; });
        root.Add<MinimapMarker>(m => { m.kind = MarkerKind.Enemy; m.color = ShooterMarkerColor; m.size = 13f; m.shape = MarkerShape.Ring; m.safeColor = SafeShooterColor; });

        float rate = tuning.shooterFireRate ?? 1.5f;
        var guns = new List<Weapon>();
        foreach (var m in muzzles)
            guns.Add(m.Add<Weapon>(w =>
            {
                w.projectile = CombatEffects.EnemyTracer;
                w.damage = tuning.shooterDamage ?? 4f;
                w.projectileSpeed = 60f;
                w.fireRate = rate;
                w.spread = 2.2f;
                w.muzzleFlash = CombatEffects.EnemyMuzzleFlash;
                w.fireSound = CombatEffects.EnemyShotSound;
                w.fireVolume = 0.8f; // loud enough to tell where the shooter stands
            }));
        turret.Add<AimingTurret>(t => { t.detectionDistance = ShooterReach; t.calmSeconds = MeleeCalmSeconds; t.fireRate = rate; t.turnSpeed = 150f; t.weapons = guns; t.aimHeight = 1.1f; });

        var eyes = root.AddChild("Detection", new Vector3(0, 1.2f, 0));
        eyes.Add<SphereCollider>(c => { c.radius = ShooterSight; c.isTrigger = true; });
        eyes.Add<PlayerDestection>();

        var bar = root.FindChild(EnemyLooks.HealthBarName)!;
        var slider = bar.Add<Slider>(s => { s.minValue = 0; s.maxValue = 1; s.interactable = false; });
        bar.Add<EnemyHealth>();
        bar.Add<HealthBarView>(v => { v.slider = slider; v.fill = bar.FindChild("Fill")!.transform; v.width = 1f; });
        return root;
    }

    // ---------------------------------------------------------------- the player's guns

    /// <summary>Tracer rounds, muzzle flashes and the shot sound on the player's guns; rockets on the car's launcher; the robot aims through the crosshair.</summary>
    static void ArmPlayer(SceneObject robot, SceneObject car, SceneObject camera, float shotPitch)
    {
        var robotGun = robot.GetComponentInChildren<ShooterWeapon>(includeInactive: true);
        if (robotGun != null)
        {
            Tracers(robotGun, shotPitch);
            var gun = robotGun;
            robotGun.aimDirection = () => CrosshairHud.AimFrom(camera.transform, gun.transform.position, robot);
        }
        foreach (var w in car.GetComponentsInChildren<ShooterWeapon>(includeInactive: true))
        {
            if (w.ammoId == GameRules.ShooterAmmoId)
            {
                w.projectile = CombatEffects.RocketRound;
                w.projectileSpeed = 45f;
                w.muzzleFlash = CombatEffects.MuzzleFlash;
                w.fireSound = CombatEffects.ShotSound;
                w.fireVolume = 0.7f;
            }
            else Tracers(w, shotPitch);
        }
    }

    static void Tracers(ShooterWeapon w, float shotPitch)
    {
        w.projectile = CombatEffects.PlayerTracer;
        w.projectileSpeed = 110f;
        w.muzzleFlash = CombatEffects.MuzzleFlash;
        w.fireSound = CombatEffects.ShotSoundAt(shotPitch);
        w.fireVolume = 0.45f;
    }
}
