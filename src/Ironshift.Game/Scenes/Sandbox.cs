/*
 * Fills a caller-supplied scene with a sun, a camera, a ground slab, a ring of boxes and one
 * moving object, then hands the same scene to SandboxPhysics and SandboxUi for their own content.
 * Build runs once as plain setup; the Box helper makes the cubes. Motion afterwards comes from
 * Spin, which is attached to the centre box and changes its transform on each update.
 */
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Rendering;

namespace Ironshift.Game.Scenes;

/// <summary>A small lit scene for checking the engine and the renderer: ground, boxes, something moving.</summary>
public static class Sandbox
{
    public const string Name = "Sandbox";

    public static void Build(Scene scene)
    {
        var sun = new SceneObject("Sun");
        sun.Add<Light>(l => { l.intensity = 1.1f; l.color = new Color(1f, 0.96f, 0.88f); });
        sun.transform.rotation = MathUtil.LookRotation(new Vector3(-0.4f, -1f, -0.6f), Vector3.UnitY);
        scene.Add(sun);

        var cam = new SceneObject("Main Camera");
        cam.Add<Camera>(c => c.fieldOfView = 55f);
        cam.transform.position = new Vector3(9f, 7f, 12f);
        cam.transform.LookAt(new Vector3(0, 1f, 0));
        scene.Add(cam);

        // Centred half its thickness below zero, so the top face lies at height 0, where the boxes
        // stand.
        scene.Add(Box("Ground", new Vector3(0, -0.05f, 0), new Vector3(40, 0.1f, 40), new Color(0.32f, 0.36f, 0.34f)));
        var colours = new[] { new Color(0.85f, 0.3f, 0.25f), new Color(0.25f, 0.55f, 0.85f), new Color(0.9f, 0.75f, 0.25f), new Color(0.4f, 0.75f, 0.4f) };
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6f;
            // Heights cycle through 1, 1.8 and 2.6; placing the centre at size.Y / 2 rests each
            // box on the ground.
            var size = new Vector3(1.2f, 1f + (i % 3) * 0.8f, 1.2f);
            scene.Add(Box($"Box{i}", new Vector3(MathF.Cos(a) * 5f, size.Y / 2f, MathF.Sin(a) * 5f), size, colours[i % colours.Length]));
        }

        var spinner = Box("Spinner", new Vector3(0, 1.5f, 0), new Vector3(1.4f, 1.4f, 1.4f), new Color(0.95f, 0.55f, 0.2f));
        spinner.Add<Spin>(s => s.degreesPerSecond = 60f);
        // Has no Spin of its own: as a child offset 2.2 along X, it is carried round by the
        // spinner's rotation.
        var orbit = spinner.AddChild("Moon", new Vector3(2.2f, 0, 0));
        orbit.transform.localScale = new Vector3(0.5f);
        orbit.Add<MeshRenderer>(r => { r.mesh = Mesh.Sphere; r.sharedMaterial = new Material(new Color(0.85f, 0.85f, 0.9f)); });
        scene.Add(spinner);

        SandboxPhysics.Populate(scene);
        SandboxUi.Populate(scene);
    }

    static SceneObject Box(string name, Vector3 pos, Vector3 size, Color color)
    {
        var o = new SceneObject(name);
        o.transform.position = pos;
        o.transform.localScale = size;
        o.Add<MeshRenderer>(r => { r.mesh = Mesh.Cube; r.sharedMaterial = new Material(color, name); });
        return o;
    }
}

/// <summary>Turns its object about the vertical axis and bobs it up and down.</summary>
public sealed class Spin : Behaviour
{
    public float degreesPerSecond = 45f;
    float baseY;

    /// <summary>
    /// Keeps the starting height, because Update overwrites Y.
    /// </summary>
    protected override void Start() => baseY = transform.localPosition.Y;

    protected override void Update()
    {
        transform.Rotate(Vector3.UnitY, degreesPerSecond * Time.deltaTime);
        var p = transform.localPosition;
        // Offsets from baseY, not the current Y, so the bob cannot drift: from 1.5 it stays
        // between 1.2 and 1.8.
        transform.localPosition = new Vector3(p.X, baseY + 0.3f * MathF.Sin(Time.time * 2f), p.Z);
    }
}
