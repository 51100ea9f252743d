/*
 * Builds the player's robot as a small skeleton of scene objects with one skinned renderer drawing
 * its parts. BuildRobot makes the joints first, since the renderer's parts and the rig both refer
 * to their transforms, then adds boxes, rods and balls to each joint through the local function P.
 * Positions are relative to the joint, with the front towards -Z and the robot's left at -X. The
 * textures and the Glowing helper here are also used by the car.
 */
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Animation;
using Ironshift.Engine.Rendering;

namespace Ironshift.Game.Art.Player;

public static partial class PlayerLooks
{
    /// <summary>Height of the hip joint above the feet.</summary>
    public const float RobotHipHeight = 0.95f;

    /// <summary>The robot's shapes, shared by every robot (the skin texture is what differs).</summary>
    static class RobotMeshes
    {
        /// <summary>
        /// These shapes have their texture coordinates squeezed into one region of the skin
        /// texture, so swapping that texture recolours them together. They belong with the Skin
        /// material.
        /// </summary>
        public static readonly Mesh Armour = LookMeshes.InRect(Primitives.Box(Vector3.One), RobotSkinArt.Armour, "RobotArmour");
        public static readonly Mesh Trim = LookMeshes.InRect(Primitives.Box(Vector3.One), RobotSkinArt.Trim, "RobotTrim");
        public static readonly Mesh Under = LookMeshes.InRect(Primitives.Box(Vector3.One), RobotSkinArt.Under, "RobotUnder");
        public static readonly Mesh UnderLimb = LookMeshes.InRect(Primitives.Cylinder(0.5f, 1f, 8), RobotSkinArt.Under, "RobotUnderLimb");
        public static readonly Mesh ArmourTaper = LookMeshes.Taper(0.74f, 0.82f, RobotSkinArt.Armour, "RobotArmourTaper");
        public static readonly Mesh ChestTaper = LookMeshes.Taper(0.7f, 0.78f, RobotSkinArt.Chest, "RobotChest");
        /// <summary>
        /// The last three shapes keep their full texture coordinates and are used with Metal or
        /// Glow, not with the skin.
        /// </summary>
        public static readonly Mesh Block = Primitives.Box(Vector3.One);
        public static readonly Mesh Rod = Primitives.Cylinder(0.5f, 1f, 8);
        public static readonly Mesh Ball = Primitives.Sphere(0.5f, 8, 4);
    }

    /// <summary>
    /// Indexes into the renderer's sharedMaterials; they must keep the order of the array in
    /// BuildRobot, or parts would take on the wrong material.
    /// </summary>
    const int Skin = 0, Metal = 1, Glow = 2;

    /// <summary>
    /// Filled on first use by the properties below, so the car's materials can ask for them at any
    /// time without depending on a robot having been built.
    /// </summary>
    static Texture2D? metalTexture, glowTexture, whiteTexture;
    static Texture2D MetalTexture => metalTexture ??= ProceduralTextures.Panels(64, 2, new Color(0.36f, 0.37f, 0.4f), seed: 31, name: "RobotMetal");
    static Texture2D GlowTexture => glowTexture ??= ProceduralTextures.Solid(new Color(0.35f, 0.95f, 1f), "RobotGlow");
    static Texture2D WhiteTexture => whiteTexture ??= ProceduralTextures.Solid(Color.White, "White");

    /// <summary>
    /// Returns the root, with its origin at the feet, and hands back the renderer so the caller can
    /// reach its materials, the skin among them.
    /// </summary>
    public static SceneObject BuildRobot(out SkinnedMeshRenderer body)
    {
        var root = new SceneObject("Robot");
        // Heights add up down the tree: the torso joint is at 0.95 + 0.1 = 1.05, the head at 1.85,
        // the shoulders at 1.71 and the leg joints at 0.9.
        var hips = root.AddChild("Hips", new Vector3(0, RobotHipHeight, 0));
        var torso = hips.AddChild("Torso", new Vector3(0, 0.1f, 0));
        var head = torso.AddChild("Head", new Vector3(0, 0.8f, 0));
        var armL = torso.AddChild("ArmL", new Vector3(-0.5f, 0.66f, 0));
        var armR = torso.AddChild("ArmR", new Vector3(0.5f, 0.66f, 0));
        var legL = hips.AddChild("LegL", new Vector3(-0.17f, -0.05f, 0));
        var legR = hips.AddChild("LegR", new Vector3(0.17f, -0.05f, 0));

        // The robot starts in the first skin, so the list must hold at least one.
        var skins = Skins();
        var r = root.Add<SkinnedMeshRenderer>(x => x.sharedMaterials = new[]
        {
            new Material(Color.White, "RobotSkin") { mainTexture = skins[0] },
            new Material(Color.White, "RobotMetal") { mainTexture = MetalTexture },
            Glowing(new Color(0.4f, 0.9f, 1f), GlowTexture, "RobotGlow"),
        });
        body = r;

        // Ties a part to a bone so that it moves with that joint. The tint is a grey level that
        // darkens the part without needing another material.
        void P(Mesh m, SceneObject bone, Vector3 at, Vector3 size, int material = Skin, float tint = 1f, Quaternion? turn = null) =>
            r.AddPart(m, bone.transform, at, size, new Color(tint, tint, tint), turn, material);
        // Rods stand along Y; this quarter turn lays them along Z, for discs that face forward and
        // for the gun barrel.
        var faceForward = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

        // hips: pelvis, belt with a glowing buckle
        P(RobotMeshes.Armour, hips, new(0, -0.03f, 0), new(0.48f, 0.18f, 0.3f));
        P(RobotMeshes.Trim, hips, new(0, 0.06f, 0), new(0.5f, 0.06f, 0.32f));
        // The buckle's front is at -0.168 and the belt's at -0.16, so it shows instead of lying
        // inside the belt.
        P(RobotMeshes.Block, hips, new(0, 0.06f, -0.162f), new(0.09f, 0.04f, 0.012f), Glow);
        P(RobotMeshes.Under, hips, new(0, -0.12f, -0.07f), new(0.16f, 0.12f, 0.12f));

        // torso: waist, a broad chest with its core, collar, back pack with thrusters, neck
        P(RobotMeshes.Under, torso, new(0, 0.14f, 0), new(0.36f, 0.26f, 0.24f));
        P(RobotMeshes.Armour, torso, new(0, 0.15f, -0.1f), new(0.26f, 0.18f, 0.08f), tint: 0.9f);
        P(RobotMeshes.ChestTaper, torso, new(0, 0.5f, 0), new(0.84f, 0.48f, 0.46f));
        P(RobotMeshes.Rod, torso, new(0, 0.44f, -0.2f), new(0.17f, 0.03f, 0.17f), Metal, 0.8f, faceForward);
        // Smaller than the metal disc behind it and 0.016 further forward, which leaves a dark
        // ring 0.03 wide around the glow.
        P(RobotMeshes.Rod, torso, new(0, 0.44f, -0.216f), new(0.11f, 0.03f, 0.11f), Glow, 1f, faceForward);
        P(RobotMeshes.Trim, torso, new(0, 0.76f, 0.02f), new(0.46f, 0.06f, 0.36f));
        P(RobotMeshes.Block, torso, new(0, 0.52f, 0.24f), new(0.46f, 0.4f, 0.12f), Metal);
        foreach (var x in new[] { -0.13f, 0.13f })
        {
            P(RobotMeshes.Rod, torso, new(x, 0.4f, 0.31f), new(0.12f, 0.28f, 0.12f), Metal, 0.75f);
            // The flame disc reaches down to 0.245 while the thruster ends at 0.26, so the glow
            // shows below it.
            P(RobotMeshes.Rod, torso, new(x, 0.255f, 0.31f), new(0.085f, 0.02f, 0.085f), Glow);
        }
        P(RobotMeshes.Rod, torso, new(0, 0.8f, 0), new(0.15f, 0.1f, 0.15f), Metal);

        // head: helmet, jaw, dark visor with two slanted eyes, a crest, ear discs and an antenna
        P(RobotMeshes.Armour, head, new(0, 0.11f, 0), new(0.3f, 0.25f, 0.32f));
        P(RobotMeshes.Under, head, new(0, 0.0f, -0.09f), new(0.22f, 0.08f, 0.16f));
        P(RobotMeshes.Block, head, new(0, 0.12f, -0.15f), new(0.27f, 0.09f, 0.05f), Metal, 0.35f);
        // The sign s mirrors both position and tilt: each eye is turned 12 degrees so that its
        // outer end is the higher one.
        foreach (var s in new[] { -1f, 1f })
            P(RobotMeshes.Block, head, new(0.066f * s, 0.125f, -0.177f), new(0.09f, 0.03f, 0.012f), Glow, 1f,
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, s * 12f * MathUtil.Deg2Rad));
        P(RobotMeshes.Trim, head, new(0, 0.25f, -0.02f), new(0.06f, 0.07f, 0.3f));
        foreach (var s in new[] { -1f, 1f })
            P(RobotMeshes.Rod, head, new(0.165f * s, 0.1f, 0.02f), new(0.13f, 0.04f, 0.13f), Metal, 1f, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
        P(RobotMeshes.Rod, head, new(0.16f, 0.29f, 0.06f), new(0.022f, 0.22f, 0.022f), Metal);

        // arms: shoulder ball under a big sloped pad, upper arm, elbow, gauntlet with a cuff, fist
        foreach (var (arm, s) in new[] { (armL, -1f), (armR, 1f) })
        {
            P(RobotMeshes.Ball, arm, Vector3.Zero, new(0.22f), Metal);
            // Shifted outwards and tilted by 14 degrees with the sign reversed, so the pad slopes
            // down away from the neck on both sides.
            P(RobotMeshes.Trim, arm, new(0.05f * s, 0.07f, 0), new(0.3f, 0.18f, 0.38f), Skin, 1f, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -s * 14f * MathUtil.Deg2Rad));
            P(RobotMeshes.UnderLimb, arm, new(0, -0.22f, 0), new(0.14f, 0.3f, 0.14f));
            P(RobotMeshes.Ball, arm, new(0, -0.39f, 0), new(0.15f), Metal);
            // The half turn puts the taper upside down compared with the thigh and shin, which use
            // the same mesh.
            P(RobotMeshes.ArmourTaper, arm, new(0, -0.56f, 0), new(0.2f, 0.3f, 0.22f), Skin, 1f, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI));
            P(RobotMeshes.Trim, arm, new(0, -0.67f, 0), new(0.215f, 0.05f, 0.235f));
            P(RobotMeshes.Under, arm, new(0, -0.77f, -0.01f), new(0.15f, 0.14f, 0.16f));
        }

        // legs: hip ball, thigh, knee with its pad, shin, ankle, boot with a toe cap
        foreach (var leg in new[] { legL, legR })
        {
            P(RobotMeshes.Ball, leg, Vector3.Zero, new(0.2f), Metal);
            P(RobotMeshes.ArmourTaper, leg, new(0, -0.21f, 0), new(0.24f, 0.36f, 0.27f));
            P(RobotMeshes.Ball, leg, new(0, -0.42f, 0), new(0.15f), Metal);
            P(RobotMeshes.Trim, leg, new(0, -0.42f, -0.1f), new(0.15f, 0.13f, 0.08f));
            P(RobotMeshes.ArmourTaper, leg, new(0, -0.61f, 0), new(0.22f, 0.3f, 0.25f));
            P(RobotMeshes.Rod, leg, new(0, -0.78f, 0), new(0.13f, 0.06f, 0.13f), Metal);
            // The sole is at -0.84 - 0.06 = -0.9 below a leg joint that is 0.9 up, so it rests
            // exactly on the ground. Changing RobotHipHeight or the leg lengths alone would lift
            // or sink the feet.
            P(RobotMeshes.Armour, leg, new(0, -0.84f, -0.05f), new(0.25f, 0.12f, 0.4f));
            P(RobotMeshes.Trim, leg, new(0, -0.855f, -0.245f), new(0.26f, 0.09f, 0.05f));
        }

        // the arm gun: its object sits at the muzzle facing forward; its pieces hide with it
        var gun = armR.AddChild(GunName, new Vector3(0.16f, -0.6f, -0.36f));
        // Needs no offset, as the gun's own origin is the muzzle; the pieces below extend back
        // from it towards +Z, with the barrel running from 0 to 0.14.
        gun.AddChild("Muzzle");
        P(RobotMeshes.Rod, gun, new(0, 0.01f, 0.07f), new(0.05f, 0.14f, 0.05f), Metal, 0.6f, faceForward);
        P(RobotMeshes.Block, gun, new(0, 0, 0.26f), new(0.1f, 0.12f, 0.3f), Metal);
        P(RobotMeshes.Trim, gun, new(0, 0, 0.3f), new(0.11f, 0.13f, 0.05f));
        P(RobotMeshes.Block, gun, new(0, -0.08f, 0.22f), new(0.05f, 0.06f, 0.08f), Metal, 0.7f);

        // Hands the joints to the rig by reference. The hip height must match the height given to
        // the hips object above, so both use the same constant.
        root.Add<CharacterRig>(x =>
        {
            x.hips = hips.transform; x.torso = torso.transform; x.head = head.transform;
            x.leftArm = armL.transform; x.rightArm = armR.transform; x.leftLeg = legL.transform; x.rightLeg = legR.transform;
            x.hipHeight = RobotHipHeight;
        });
        // Added before the driver, whose setup needs this animator.
        var animator = root.Add<Animator>();
        root.Add<RobotAnimationDriver>(d => d.animator = animator);
        root.Add<BlobShadow>(s => { s.radius = 0.7f; s.strength = 0.5f; });
        return root;
    }

    /// <summary>A material that glows in <paramref name="glow"/> whatever the light.</summary>
    static Material Glowing(Color tint, Texture2D glow, string name)
    {
        // The tint colours the white base texture, while the emission map adds the glow on top of
        // it.
        var m = new Material(tint, name) { mainTexture = WhiteTexture };
        m.SetTexture(Material.EmissionMap, glow);
        return m;
    }
}
