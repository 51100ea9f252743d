using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Particles;
using Ironshift.Engine.Rendering;

namespace Ironshift.Game.Art;

/// <summary>
/// The showroom's stage at the origin: a round platform of panelled metal with a glowing rim and
/// ring, two lamp posts behind it, and the burst of light that rises from it when Play is pressed.
/// </summary>
public static class ShowroomStage
{
    /// <summary>Height of the platform's top, where the robot on show stands.</summary>
    public const float Height = 0.32f;

    /// <summary>Adds the stage, "ShowroomStage", to <paramref name="scene"/>.</summary>
    public static SceneObject Build(Scene scene)
    {
        var set = new SceneObject("ShowroomStage");
        var metal = new Material(new Color(0.2f, 0.22f, 0.27f), "StageMetal") { mainTexture = ProceduralTextures.Panels(128, 4, new Color(0.78f, 0.8f, 0.84f), seed: 71, name: "StagePanels") };
        var glow = new Material(new Color(0.25f, 0.62f, 1f), "StageGlow") { mainTexture = ProceduralTextures.Solid(Color.White) };
        glow.SetTexture(Material.EmissionMap, ProceduralTextures.Solid(new Color(0.3f, 0.75f, 1f), "StageGlowLight"));
        var top = new Material(new Color(0.32f, 0.35f, 0.42f), "StageTop") { mainTexture = ProceduralTextures.Stripes(128, 16, new Color(0.9f, 0.92f, 0.96f), new Color(0.7f, 0.73f, 0.8f), name: "StageTopRings") };
        Piece(set, "Base", Primitives.Cylinder(2.3f, 0.14f, 40), metal, new Vector3(0, 0.07f, 0));
        Piece(set, "Rim", Primitives.Cylinder(2.12f, 0.05f, 40), glow, new Vector3(0, 0.165f, 0));
        Piece(set, "Platform", Primitives.Cylinder(2.0f, Height - 0.14f, 40), metal, new Vector3(0, 0.14f + (Height - 0.14f) / 2f, 0));
        Piece(set, "Top", Primitives.Cylinder(1.75f, 0.012f, 40), top, new Vector3(0, Height + 0.004f, 0));
        Piece(set, "Ring", Primitives.Cylinder(1.82f, 0.01f, 40), glow, new Vector3(0, Height + 0.001f, 0));
        // two light posts behind the stage, clear of the camera's views
        for (int i = 0; i < 2; i++)
        {
            float a = (i == 0 ? -62f : 62f) * MathUtil.Deg2Rad;
            var at = new Vector3(MathF.Sin(a) * 3.1f, 0, MathF.Cos(a) * 3.1f);
            Piece(set, "Post" + i, Primitives.Cylinder(0.06f, 2.6f, 8), metal, at + new Vector3(0, 1.3f, 0));
            Piece(set, "Lamp" + i, Primitives.Box(new Vector3(0.34f, 0.2f, 0.34f)), glow, at + new Vector3(0, 2.65f, 0));
        }
        scene.Add(set);
        return set;
    }

    /// <summary>The burst of blue sparks over the stage, "PlayParticles"; it waits to be played.</summary>
    public static SceneObject PlayBurst(Scene scene)
    {
        var o = new SceneObject("PlayParticles");
        o.transform.position = new Vector3(0, Height + 0.1f, 0);
        o.Add<ParticleSystem>(p =>
        {
            p.playOnAwake = false; p.additive = true; p.duration = 0.4f; p.spreadAngle = 70f; p.speedMin = 3f; p.speedMax = 8f;
            p.shapeRadius = 1.2f; p.lifetimeMin = 0.5f; p.lifetimeMax = 1.1f; p.sizeMin = 0.12f; p.sizeMax = 0.26f; p.endSize = 0.3f;
            p.gravity = 0.6f; p.drag = 1.2f; p.maxParticles = 200;
            p.startColor = new Color(0.6f, 0.9f, 1f); p.endColor = new Color(0.2f, 0.5f, 1f, 0f);
            p.bursts.Add(new ParticleBurst(0f, 120)); p.bursts.Add(new ParticleBurst(0.15f, 60));
        });
        scene.Add(o);
        return o;
    }

    static void Piece(SceneObject parent, string name, Mesh mesh, Material m, Vector3 at)
    {
        var o = parent.AddChild(name, at);
        o.Add<MeshRenderer>(r => { r.mesh = mesh; r.sharedMaterial = m; });
    }
}
