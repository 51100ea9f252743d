/*
 * Assembles a drone from one merged shell mesh and five child objects, four rotors and a parcel.
 * Build is the entry point: its first call makes the meshes and materials through the lazy
 * properties, which cache them in static fields, and later calls reuse them. The shell's part
 * colours go into its mesh, so one material covers it, while the rotors stay separate objects so
 * that each can spin.
 */
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Rendering;
using Ironshift.Game.Traffic;

namespace Ironshift.Game.Art;

/// <summary>
/// The delivery drone: a white shell on four arms with spinning rotors, blinking-free green and red
/// navigation lights, and a parcel slung underneath. Shared meshes and materials, like the traffic.
/// </summary>
public static class DroneArt
{
    static Mesh? shell, rotor;
    static Material? body, parcel, blades;

    /// <summary>
    /// Borrowed from the traffic's wheel material, which must therefore have a main texture.
    /// </summary>
    static Texture2D White => TrafficCarArt.WheelMaterial.mainTexture!;

    static Mesh Shell => shell ??= BuildShell();
    static Mesh Rotor => rotor ??= BuildRotor();
    static Material Body => body ??= new Material(Color.White, "DroneBody") { mainTexture = White };
    static Material Parcel => parcel ??= new Material(new Color(0.72f, 0.55f, 0.34f), "DroneParcel") { mainTexture = ProceduralTextures.Stripes(16, 2, Color.White, new Color(0.85f, 0.85f, 0.85f)) };
    static Material Blades => blades ??= new Material(new Color(0.2f, 0.2f, 0.22f), "DroneRotor") { mainTexture = White };

    /// <summary>
    /// Scales first, then turns, then moves, so sizes follow the part's own axes and the offset is
    /// not rotated.
    /// </summary>
    static Matrix4x4 At(Vector3 c, Vector3 s, Quaternion? q = null) => Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(q ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(c);

    static Mesh BuildShell()
    {
        var b = new MeshBuilder();
        var box = Primitives.Box(Vector3.One);
        b.Add(box, At(new(0, 0, 0), new(0.7f, 0.22f, 0.9f)), new Color(0.94f, 0.94f, 0.95f));
        b.Add(box, At(new(0, 0.14f, 0.05f), new(0.45f, 0.1f, 0.55f)), new Color(0.25f, 0.5f, 0.85f));
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
        {
            var dir = Vector3.Normalize(new Vector3(x, 0, z));
            // Turns the box's long Z axis along the diagonal: corner (1, 1) gives atan2(0.71,
            // 0.71), or 45 degrees.
            float yaw = MathF.Atan2(dir.X, dir.Z);
            b.Add(box, At(dir * 0.55f, new(0.08f, 0.06f, 0.75f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw)), new Color(0.3f, 0.31f, 0.34f));
            b.Add(Primitives.Cylinder(0.5f, 1f, 8), At(new(x * 0.6f, 0.06f, z * 0.6f), new(0.12f, 0.14f, 0.12f)), new Color(0.2f, 0.2f, 0.22f));
        }
        // navigation lights: green right, red left
        b.Add(box, At(new(0.36f, 0, -0.3f), new(0.05f, 0.06f, 0.1f)), new Color(0.2f, 1f, 0.3f));
        b.Add(box, At(new(-0.36f, 0, -0.3f), new(0.05f, 0.06f, 0.1f)), new Color(1f, 0.2f, 0.15f));
        // the sling
        b.Add(box, At(new(0, -0.3f, 0), new(0.03f, 0.4f, 0.03f)), new Color(0.2f, 0.2f, 0.2f));
        return b.ToMesh("DroneShell");
    }

    static Mesh BuildRotor()
    {
        var b = new MeshBuilder();
        var box = Primitives.Box(Vector3.One);
        b.Add(box, At(Vector3.Zero, new(0.62f, 0.015f, 0.07f)), Color.White);
        b.Add(box, At(Vector3.Zero, new(0.07f, 0.015f, 0.62f)), Color.White);
        return b.ToMesh("DroneRotor");
    }

    public static SceneObject Build()
    {
        var drone = new SceneObject("Drone");
        drone.Add<MeshRenderer>(r => { r.mesh = Shell; r.sharedMaterial = Body; });
        // The 0.6 offsets must match the cylinders in BuildShell, or the rotors leave their arms.
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
        {
            var rotorObj = drone.AddChild("Rotor", new Vector3(x * 0.6f, 0.15f, z * 0.6f));
            rotorObj.Add<MeshRenderer>(r => { r.mesh = Rotor; r.sharedMaterial = Blades; });
            // Diagonal pairs turn alike and neighbours oppositely: (1, 1) and (-1, -1) give +1400,
            // the other two -1400.
            rotorObj.Add<SpinningPart>(s => s.speed = new Vector3(0, x * z > 0 ? 1400f : -1400f, 0));
        }
        // The parcel's top is at -0.68 + 0.2 = -0.48, just above the sling's lower end at -0.5, so
        // no gap shows.
        var box = drone.AddChild("Parcel", new Vector3(0, -0.68f, 0));
        box.transform.localScale = new Vector3(0.5f, 0.4f, 0.5f);
        box.Add<MeshRenderer>(r => { r.mesh = Mesh.Cube; r.sharedMaterial = Parcel; });
        drone.Add<BlobShadow>(s => { s.radius = 0.9f; s.strength = 0.3f; });
        return drone;
    }
}
