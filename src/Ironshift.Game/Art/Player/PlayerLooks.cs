using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Animation;
using Ironshift.Engine.Audio;
using Ironshift.Engine.Particles;
using Ironshift.Engine.Rendering;
using Ironshift.Engine.UI;

namespace Ironshift.Game.Art.Player;

/// <summary>
/// How the player looks: the robot with its six skins, the car with its paints, police kit and
/// roof guns, the transformation effect and the white flash. Builders return detached objects;
/// the game adds the behaviour (movement, health, weapons, colliders) and places them.
/// </summary>
public static partial class PlayerLooks
{
    public const string CarIcon = "icon_car", RobotIcon = "icon_robot";
    /// <summary>Names of the weapon objects on the robot and on the car's roof.</summary>
    public const string GunName = "MachineGun", RocketLauncherName = "RocketLauncher";
    public const string TransformEffectName = "TransformEffect";
    /// <summary>The white glow at the heart of the transformation effect.</summary>
    public const string TransformGlowName = "Core";
    /// <summary>Seconds the flash takes to fade out.</summary>
    public const float FlashTime = 0.3f;
    /// <summary>The flash's strongest cover: a partial glint over the view.</summary>
    public const float FlashPeak = 0.3f;

    static Texture2D[]? skins, police;
    static object? skinsFor;

    static Texture2D[] Skins()
    {
        var robots = Content.RobotContent.Load();
        if (skins != null && skinsFor == robots) return skins;
        var s = new Texture2D[robots.Count];
        for (int i = 0; i < s.Length; i++) s[i] = RobotSkinArt.Build(i);
        skinsFor = robots;
        return skins = s;
    }

    /// <summary>The body texture of every showroom robot, in showroom order, as content/robots.json names them.</summary>
    public static Texture2D[] RobotSkins() => (Texture2D[])Skins().Clone();

    /// <summary>Police liveries for the car: white with black doors, and black with white doors and a checker band.</summary>
    public static Texture2D[] PoliceTextures() => (Texture2D[])(police ??= new[] { CarPaintArt.Police(0), CarPaintArt.Police(1) }).Clone();

    // ------------------------------------------------------------------ the transformation effect

    /// <summary>
    /// The transformation effect as a template: a white-hot core, a spray of sparks and crackling blue
    /// arcs, and a ring of smoke rolling out along the ground, with the transformation sound. Every
    /// particle is gone within about 1.2 s.
    /// </summary>
    public static Template TransformEffect() => new(TransformEffectName, BuildTransformEffect);

    static SceneObject BuildTransformEffect()
    {
        var root = new SceneObject(TransformEffectName);
        root.Add<AudioSource>(a => { a.clip = TransformSound.Clip(); a.playOnAwake = true; a.volume = 0.9f; a.spatial = true; a.minDistance = 8f; });

        var core = root.AddChild(TransformGlowName, new Vector3(0, 1f, 0));
        core.Add<FlashGuard>(); // the white glow goes when the player has turned flashes off; the sparks, arcs and smoke stay
        core.Add<ParticleSystem>(p =>
        {
            p.additive = true; p.duration = 0.3f; p.spreadAngle = 180f; p.speedMin = 0f; p.speedMax = 0.4f;
            p.lifetimeMin = 0.35f; p.lifetimeMax = 0.5f; p.sizeMin = 3.2f; p.sizeMax = 4f; p.endSize = 1.4f;
            p.startColor = new Color(1f, 0.98f, 0.9f, 0.9f); p.endColor = new Color(0.4f, 0.8f, 1f, 0f);
            p.bursts.Add(new ParticleBurst(0f, 4));
        });
        var sparks = root.AddChild("Sparks", new Vector3(0, 1f, 0));
        sparks.Add<ParticleSystem>(p =>
        {
            p.additive = true; p.duration = 0.3f; p.spreadAngle = 180f; p.speedMin = 4f; p.speedMax = 10f; p.shapeRadius = 0.4f;
            p.lifetimeMin = 0.35f; p.lifetimeMax = 0.8f; p.sizeMin = 0.16f; p.sizeMax = 0.3f; p.endSize = 0.35f;
            p.gravity = 1.1f; p.drag = 1.8f; p.maxParticles = 160;
            p.startColor = new Color(1f, 0.9f, 0.5f); p.endColor = new Color(1f, 0.35f, 0.05f, 0f);
            p.bursts.Add(new ParticleBurst(0f, 90)); p.bursts.Add(new ParticleBurst(0.12f, 40));
        });
        var arcs = root.AddChild("Arcs", new Vector3(0, 1f, 0));
        arcs.Add<ParticleSystem>(p =>
        {
            p.additive = true; p.duration = 0.5f; p.spreadAngle = 180f; p.speedMin = 6f; p.speedMax = 12f; p.shapeRadius = 0.6f;
            p.lifetimeMin = 0.15f; p.lifetimeMax = 0.35f; p.sizeMin = 0.2f; p.sizeMax = 0.4f; p.endSize = 0.3f; p.drag = 3f;
            p.startColor = new Color(0.55f, 0.9f, 1f); p.endColor = new Color(0.2f, 0.4f, 1f, 0f);
            p.bursts.Add(new ParticleBurst(0.02f, 30)); p.bursts.Add(new ParticleBurst(0.2f, 25)); p.bursts.Add(new ParticleBurst(0.38f, 20));
        });
        // the ring: twelve jets of smoke laid flat, pointing out round the circle
        for (int i = 0; i < 12; i++)
        {
            float a = i / 12f * MathF.Tau;
            var dir = new Vector3(MathF.Cos(a), 0.08f, MathF.Sin(a));
            var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
            float angle = MathF.Acos(Vector3.Dot(Vector3.UnitY, Vector3.Normalize(dir)));
            var jet = root.AddChild("Smoke" + i, new Vector3(0, 0.25f, 0));
            jet.transform.localRotation = Quaternion.CreateFromAxisAngle(axis, angle);
            jet.Add<ParticleSystem>(p =>
            {
                p.duration = 0.2f; p.spreadAngle = 9f; p.speedMin = 3.5f; p.speedMax = 6f; p.drag = 2.6f; p.shapeRadius = 0.2f;
                p.lifetimeMin = 0.75f; p.lifetimeMax = 1.15f; p.sizeMin = 0.9f; p.sizeMax = 1.3f; p.endSize = 2.6f;
                p.startColor = new Color(0.4f, 0.42f, 0.48f, 0.9f); p.endColor = new Color(0.6f, 0.62f, 0.66f, 0f);
                p.maxParticles = 16;
                p.bursts.Add(new ParticleBurst(0.03f, 8));
            });
        }
        return root;
    }

    // ------------------------------------------------------------------ the flash

    /// <summary>
    /// A full-screen white image whose default clip, "Flash", fades it from opaque to clear over
    /// <see cref="FlashTime"/> seconds of game time and then switches the object off. Built inactive; it
    /// plays each time it is switched on. It lets clicks through.
    /// </summary>
    public static SceneObject FlashImage()
    {
        var flash = new SceneObject("FlashImage");
        flash.Add<RectTransform>(r => r.Stretch());
        // a pale blue-white glint, never a white-out: the parts moving are what the player should see
        flash.Add<Image>(i => { i.color = new Color(0.85f, 0.95f, 1f, 1f); i.raycastTarget = false; });
        var clip = new AnimationClip("Flash") { wrapMode = WrapMode.Once }
            .Alpha("", (0f, FlashPeak), (FlashTime * 0.3f, FlashPeak * 0.6f), (FlashTime, 0f))
            .Active("", (0f, true), (FlashTime, false));
        flash.Add<Ironshift.Engine.Animation.Animation>(a => a.clip = clip);
        flash.SetActive(false);
        return flash;
    }
}
