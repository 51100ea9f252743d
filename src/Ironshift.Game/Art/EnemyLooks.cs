using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Animation;
using Ironshift.Engine.Rendering;
using Ironshift.Game.Art.Player;

namespace Ironshift.Game.Art;

/// <summary>
/// How the enemy robots look. The melee robot is a hunched brute — broad back with spines, a small sunken
/// head with one glowing slit, long arms ending in hammer fists, short legs — nothing like the player's
/// upright robot. The shooter robot is tall and narrow with a twin-barrelled turret on its shoulders and a
/// health bar over its head. Each body is one renderer with one material (an atlas), so a single glow map
/// re-skins a melee robot and the dissolve takes the whole body; every piece is a shared low-poly mesh, so
/// robots of a kind draw together.
/// </summary>
public static class EnemyLooks
{
    public const string MeleeName = "MeleeRobot", ShooterName = "ShooterRobot";
    /// <summary>Names of the children the game's rules look for.</summary>
    public const string BodyName = "Body", TurretName = "Turret", MuzzleName = "Muzzle", HealthBarName = "HealthBar", BlastName = "Blast";
    public const float MeleeHipHeight = 0.8f, ShooterHipHeight = 1.05f;

    static class Meshes
    {
        public static readonly Mesh Plate = LookMeshes.InRect(Primitives.Box(Vector3.One), EnemyArt.Plate, "EnemyPlate");
        public static readonly Mesh Joint = LookMeshes.InRect(Primitives.Box(Vector3.One), EnemyArt.Joint, "EnemyJoint");
        public static readonly Mesh Accent = LookMeshes.InRect(Primitives.Box(Vector3.One), EnemyArt.Accent, "EnemyAccent");
        public static readonly Mesh Core = LookMeshes.InRect(Primitives.Box(Vector3.One), EnemyArt.Core, "EnemyCore");
        public static readonly Mesh JointRod = LookMeshes.InRect(Primitives.Cylinder(0.5f, 1f, 8), EnemyArt.Joint, "EnemyJointRod");
        public static readonly Mesh CoreRod = LookMeshes.InRect(Primitives.Cylinder(0.5f, 1f, 8), EnemyArt.Core, "EnemyCoreRod");
        public static readonly Mesh JointBall = LookMeshes.InRect(Primitives.Sphere(0.5f, 8, 4), EnemyArt.Joint, "EnemyJointBall");
        public static readonly Mesh Spine = LookMeshes.InRect(Primitives.Cone(0.5f, 1f, 6), EnemyArt.Accent, "EnemySpine");
        public static readonly Mesh PlateTaper = LookMeshes.Taper(0.7f, 0.8f, EnemyArt.Plate, "EnemyPlateTaper");
        public static readonly Mesh Quad = Primitives.Box(Vector3.One);
    }

    static Texture2D? meleeSkin, shooterSkin, shooterGlow, meleeGlow;
    static Material? barBack, barFill;

    /// <summary>The glow the melee template wears before any re-skin (entry 0 of the glow list).</summary>
    /// <summary>The shooter's glow map.</summary>
    public static Texture2D ShooterGlow => shooterGlow ??= EnemyArt.ShooterGlow();
    public static Texture2D MeleeDefaultGlow => meleeGlow ??= EnemyArt.Glow("MeleeGlow0", new Color(0.8f, 0.12f, 0.1f), 0.3f);

    static readonly Dictionary<string, Mesh> merged = new(StringComparer.Ordinal);

    /// <summary>
    /// The pieces of a body gathered per bone and joined into one mesh each, shared by every robot of the
    /// kind: a robot draws in one piece per bone, and robots of a kind share those pieces' batches.
    /// </summary>
    sealed class BoneParts(string kind)
    {
        readonly List<(SceneObject bone, MeshBuilder mesh)> bones = new();

        public void Add(Mesh m, SceneObject bone, Vector3 at, Vector3 size, float tint, Quaternion? turn)
        {
            var b = bones.Find(x => x.bone == bone).mesh;
            if (b == null) { b = new MeshBuilder(); bones.Add((bone, b)); }
            var place = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(turn ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(at);
            b.Add(m, place, new Color(tint, tint, tint));
        }

        public void AttachTo(SkinnedMeshRenderer r)
        {
            foreach (var (bone, b) in bones)
            {
                var key = kind + "/" + bone.name;
                if (!merged.TryGetValue(key, out var mesh)) merged[key] = mesh = b.ToMesh(key);
                r.AddPart(mesh, bone.transform, Vector3.Zero, Vector3.One, Color.White);
            }
        }
    }

    static Quaternion Rx(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg * MathUtil.Deg2Rad);
    static Quaternion Rz(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg * MathUtil.Deg2Rad);

    /// <summary>The melee robot's looks: root "MeleeRobot" (feet at the origin, facing −Z) with the body renderer on its child "Body".</summary>
    public static SceneObject BuildMelee(out SkinnedMeshRenderer body)
    {
        var root = new SceneObject(MeleeName);
        var hips = root.AddChild("Hips", new Vector3(0, MeleeHipHeight, 0));
        var torso = hips.AddChild("Torso", new Vector3(0, 0.08f, 0));
        torso.transform.localRotation = Rx(-16f); // hunched forward
        var head = torso.AddChild("Head", new Vector3(0, 0.78f, -0.26f));
        var armL = torso.AddChild("ArmL", new Vector3(-0.66f, 0.66f, -0.05f));
        var armR = torso.AddChild("ArmR", new Vector3(0.66f, 0.66f, -0.05f));
        var legL = hips.AddChild("LegL", new Vector3(-0.26f, -0.04f, 0));
        var legR = hips.AddChild("LegR", new Vector3(0.26f, -0.04f, 0));

        var mesh = root.AddChild(BodyName);
        var mat = new Material(Color.White, "MeleeBody") { mainTexture = meleeSkin ??= EnemyArt.MeleeSkin() };
        mat.SetTexture(Material.EmissionMap, MeleeDefaultGlow);
        var r = mesh.Add<SkinnedMeshRenderer>(x => x.sharedMaterial = mat);
        body = r;
        var parts = new BoneParts(MeleeName);
        void P(Mesh m, SceneObject bone, Vector3 at, Vector3 size, float tint = 1f, Quaternion? turn = null) => parts.Add(m, bone, at, size, tint, turn);

        // hips: a heavy pelvis block and a skirt of plates
        P(Meshes.Joint, hips, new(0, -0.02f, 0), new(0.62f, 0.24f, 0.42f));
        P(Meshes.Accent, hips, new(0, -0.08f, -0.2f), new(0.46f, 0.2f, 0.06f), 0.9f);
        // torso: a broad, deep chest tapering to the waist, the core lamp, shoulder humps, spines down the back
        P(Meshes.Joint, torso, new(0, 0.12f, 0), new(0.5f, 0.24f, 0.36f), 0.9f);
        P(Meshes.PlateTaper, torso, new(0, 0.5f, 0), new(1.12f, 0.6f, 0.72f));
        P(Meshes.CoreRod, torso, new(0, 0.5f, -0.3f), new(0.2f, 0.08f, 0.2f), 1f, Rx(90));
        P(Meshes.Plate, torso, new(0, 0.72f, 0.16f), new(0.8f, 0.22f, 0.5f), 0.85f);
        foreach (var s in new[] { -1f, 1f })
            P(Meshes.Accent, torso, new(0.5f * s, 0.78f, 0.02f), new(0.42f, 0.26f, 0.58f), 1f, Rz(-s * 18f));
        for (int k = 0; k < 3; k++)
            P(Meshes.Spine, torso, new(0, 0.86f - k * 0.2f, 0.3f + k * 0.03f), new(0.14f, 0.3f, 0.14f), 0.8f, Rx(58f));
        // head: a low wedge with one slit eye and two short horns
        P(Meshes.Plate, head, new(0, 0.06f, 0), new(0.36f, 0.24f, 0.38f), 0.95f);
        P(Meshes.Joint, head, new(0, -0.06f, -0.06f), new(0.3f, 0.1f, 0.3f));
        P(Meshes.Core, head, new(0, 0.07f, -0.19f), new(0.28f, 0.05f, 0.02f));
        foreach (var s in new[] { -1f, 1f })
            P(Meshes.Spine, head, new(0.15f * s, 0.2f, 0.04f), new(0.07f, 0.18f, 0.07f), 0.9f, Rz(-s * 25f));
        // arms: ball shoulder, thin upper arm, a huge forearm and a hammer fist hanging low
        foreach (var (arm, s) in new[] { (armL, -1f), (armR, 1f) })
        {
            P(Meshes.JointBall, arm, Vector3.Zero, new(0.3f));
            P(Meshes.JointRod, arm, new(0, -0.24f, 0), new(0.15f, 0.34f, 0.15f));
            P(Meshes.JointBall, arm, new(0, -0.44f, 0), new(0.2f));
            P(Meshes.Plate, arm, new(0.02f * s, -0.72f, -0.02f), new(0.36f, 0.52f, 0.38f), 0.92f);
            P(Meshes.Accent, arm, new(0.02f * s, -0.5f, -0.02f), new(0.4f, 0.07f, 0.42f));
            P(Meshes.Joint, arm, new(0.02f * s, -1.06f, -0.03f), new(0.4f, 0.26f, 0.4f), 0.8f);
            P(Meshes.Core, arm, new(0.02f * s, -1.06f, -0.235f), new(0.2f, 0.05f, 0.02f));
        }
        // legs: short, thick, wide feet
        foreach (var leg in new[] { legL, legR })
        {
            P(Meshes.JointBall, leg, Vector3.Zero, new(0.26f));
            P(Meshes.Plate, leg, new(0, -0.22f, 0), new(0.3f, 0.36f, 0.34f), 0.9f);
            P(Meshes.JointRod, leg, new(0, -0.5f, 0), new(0.2f, 0.26f, 0.2f));
            P(Meshes.Accent, leg, new(0, -0.71f, -0.06f), new(0.34f, 0.16f, 0.52f));
        }

        parts.AttachTo(r);
        root.Add<CharacterRig>(x =>
        {
            x.hips = hips.transform; x.torso = torso.transform; x.head = head.transform;
            x.leftArm = armL.transform; x.rightArm = armR.transform; x.leftLeg = legL.transform; x.rightLeg = legR.transform;
            x.hipHeight = MeleeHipHeight;
        });
        root.Add<BlobShadow>(s => { s.radius = 0.9f; s.strength = 0.5f; });
        return root;
    }

    /// <summary>
    /// The shooter robot's looks: root "ShooterRobot" with the body renderer, a "Turret" on its shoulders
    /// (its forward is the barrels'; "Muzzle" children at their tips), a "HealthBar" above the head and an
    /// inactive "Blast".
    /// </summary>
    public static SceneObject BuildShooter(out SkinnedMeshRenderer body, out SceneObject turret, out SceneObject[] muzzles)
    {
        var root = new SceneObject(ShooterName);
        var hips = root.AddChild("Hips", new Vector3(0, ShooterHipHeight, 0));
        var torso = hips.AddChild("Torso", new Vector3(0, 0.08f, 0));
        var head = torso.AddChild("Head", new Vector3(0, 0.82f, -0.04f));
        var armL = torso.AddChild("ArmL", new Vector3(-0.42f, 0.62f, 0));
        var armR = torso.AddChild("ArmR", new Vector3(0.42f, 0.62f, 0));
        var legL = hips.AddChild("LegL", new Vector3(-0.17f, -0.04f, 0));
        var legR = hips.AddChild("LegR", new Vector3(0.17f, -0.04f, 0));
        turret = torso.AddChild(TurretName, new Vector3(0, 0.92f, 0.12f));

        var mat = new Material(Color.White, "ShooterBody") { mainTexture = shooterSkin ??= EnemyArt.ShooterSkin() };
        mat.SetTexture(Material.EmissionMap, ShooterGlow);
        var r = root.Add<SkinnedMeshRenderer>(x => x.sharedMaterial = mat);
        body = r;
        var parts = new BoneParts(ShooterName);
        void P(Mesh m, SceneObject bone, Vector3 at, Vector3 size, float tint = 1f, Quaternion? turn = null) => parts.Add(m, bone, at, size, tint, turn);

        P(Meshes.Joint, hips, new(0, -0.02f, 0), new(0.42f, 0.18f, 0.28f));
        P(Meshes.Joint, torso, new(0, 0.16f, 0), new(0.3f, 0.3f, 0.22f), 0.9f);
        P(Meshes.PlateTaper, torso, new(0, 0.52f, 0), new(0.66f, 0.46f, 0.4f));
        P(Meshes.Accent, torso, new(0, 0.52f, -0.205f), new(0.4f, 0.22f, 0.02f));
        P(Meshes.CoreRod, torso, new(0.18f, 0.62f, -0.2f), new(0.07f, 0.04f, 0.07f), 1f, Rx(90));
        P(Meshes.Joint, torso, new(0, 0.86f, 0.1f), new(0.36f, 0.1f, 0.3f));
        P(Meshes.JointRod, torso, new(-0.2f, 0.95f, 0.18f), new(0.03f, 0.5f, 0.03f));
        // head: a narrow helmet with a visor bar
        P(Meshes.Plate, head, new(0, 0.1f, 0), new(0.24f, 0.22f, 0.26f));
        P(Meshes.Core, head, new(0, 0.12f, -0.135f), new(0.2f, 0.04f, 0.02f));
        foreach (var (arm, s) in new[] { (armL, -1f), (armR, 1f) })
        {
            P(Meshes.JointBall, arm, Vector3.Zero, new(0.18f));
            P(Meshes.Accent, arm, new(0.03f * s, 0.04f, 0), new(0.22f, 0.12f, 0.26f));
            P(Meshes.JointRod, arm, new(0, -0.25f, 0), new(0.1f, 0.36f, 0.1f));
            P(Meshes.Plate, arm, new(0, -0.6f, 0), new(0.14f, 0.36f, 0.16f), 0.9f);
            P(Meshes.Joint, arm, new(0, -0.84f, 0), new(0.12f, 0.12f, 0.14f));
        }
        foreach (var leg in new[] { legL, legR })
        {
            P(Meshes.JointBall, leg, Vector3.Zero, new(0.16f));
            P(Meshes.Plate, leg, new(0, -0.26f, 0), new(0.18f, 0.44f, 0.2f));
            P(Meshes.JointBall, leg, new(0, -0.52f, 0), new(0.13f));
            P(Meshes.JointRod, leg, new(0, -0.76f, 0), new(0.11f, 0.44f, 0.11f));
            P(Meshes.Accent, leg, new(0, -1f, -0.06f), new(0.2f, 0.1f, 0.34f));
        }
        // the turret: a housing and two barrels with glowing tips
        P(Meshes.Plate, turret, new(0, 0, 0.05f), new(0.46f, 0.24f, 0.5f), 0.95f);
        P(Meshes.Accent, turret, new(0, 0.13f, 0.05f), new(0.36f, 0.04f, 0.36f));
        var tips = new List<SceneObject>();
        foreach (var s in new[] { -1f, 1f })
        {
            P(Meshes.JointRod, turret, new(0.12f * s, 0, -0.42f), new(0.07f, 0.6f, 0.07f), 0.8f, Rx(90));
            P(Meshes.CoreRod, turret, new(0.12f * s, 0, -0.73f), new(0.08f, 0.04f, 0.08f), 1f, Rx(90));
            tips.Add(turret.AddChild(MuzzleName, new Vector3(0.12f * s, 0, -0.8f)));
        }
        muzzles = tips.ToArray();
        parts.AttachTo(r);

        AddHealthBar(root, ShooterHipHeight + 1.62f);

        root.Add<CharacterRig>(x =>
        {
            x.hips = hips.transform; x.torso = torso.transform; x.head = head.transform;
            x.leftArm = armL.transform; x.rightArm = armR.transform; x.leftLeg = legL.transform; x.rightLeg = legR.transform;
            x.hipHeight = ShooterHipHeight;
        });
        root.Add<BlobShadow>(s => { s.radius = 0.75f; s.strength = 0.5f; });
        return root;
    }

    /// <summary>The health bar over a robot's head: a dark back and a bright fill that shrinks to the left, at <paramref name="height"/>.</summary>
    public static SceneObject AddHealthBar(SceneObject root, float height)
    {
        var bar = root.AddChild(HealthBarName, new Vector3(0, height, 0));
        barBack ??= CombatEffects.Glowing(new Color(0.05f, 0.05f, 0.06f), new Color(0.03f, 0.03f, 0.04f), "HealthBarBack");
        barFill ??= CombatEffects.Glowing(new Color(1f, 0.3f, 0.25f), new Color(0.95f, 0.2f, 0.15f), "HealthBarFill");
        var back = bar.AddChild("Back");
        back.transform.localScale = new Vector3(1.04f, 0.15f, 0.02f);
        back.Add<MeshRenderer>(m => { m.mesh = Meshes.Quad; m.sharedMaterial = barBack; });
        var fill = bar.AddChild("Fill", new Vector3(0, 0, -0.015f));
        fill.transform.localScale = new Vector3(1f, 0.1f, 0.02f);
        fill.Add<MeshRenderer>(m => { m.mesh = Meshes.Quad; m.sharedMaterial = barFill; });
        return bar;
    }
}
