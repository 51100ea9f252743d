using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Physics;
using Ironshift.Engine.Rendering;
using Ironshift.Kit.Vehicle;

namespace Ironshift.Game.World;

/// <summary>
/// Street furniture the car can knock over: benches, bins and barriers stand fixed (walkers go round them)
/// until a car drives into one; then it turns physical, is thrown ahead of the car with a tumble, lies
/// where it falls and is cleared away after <see cref="ClearAfter"/> seconds. Each kind is one shared mesh
/// placed as its own moving piece, so that it can leave the baked street.
/// </summary>
public sealed class KnockableProp : Behaviour, IKnockable
{
    public const float ClearAfter = 8f;
    public float mass = 45f;
    public bool knocked { get; private set; }

    public void Knock(Vector3 velocity, Vector3 point)
    {
        if (knocked) return;
        knocked = true;
        var body = gameObject.Add<RigidBody>(b => { b.mass = mass; b.freezeRotation = false; });
        var rng = runtime.Random;
        body.velocity = velocity * 0.85f + Vector3.UnitY * 3.2f;
        body.angularVelocity = new Vector3(rng.Range(-6f, 6f), rng.Range(-3f, 3f), rng.Range(-6f, 6f));
        Destroy(gameObject, ClearAfter);
    }

    static readonly Dictionary<string, Mesh> meshes = new();

    /// <summary>A knockable <paramref name="kind"/> ("Bench", "Bin" or "Barrier") standing at <paramref name="foot"/>, turned by <paramref name="yaw"/> radians.</summary>
    public static SceneObject Place(SceneObject parent, string kind, Vector3 foot, float yaw, Material material)
    {
        var o = parent.AddChild(kind);
        o.transform.position = foot;
        o.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        var mesh = MeshOf(kind);
        o.Add<MeshRenderer>(r => { r.mesh = mesh; r.sharedMaterial = material; });
        var (centre, size) = kind switch
        {
            "Bench" => (new Vector3(0, 0.47f, 0), new Vector3(1.9f, 0.95f, 0.5f)),
            "Bin" => (new Vector3(0, 0.52f, 0), new Vector3(0.66f, 1.05f, 0.66f)),
            _ => (new Vector3(0, 0.5f, 0), new Vector3(2.3f, 1f, 0.5f)),
        };
        o.Add<BoxCollider>(c => { c.center = centre; c.size = size; });
        o.Add<KnockableProp>();
        return o;
    }

    static Mesh MeshOf(string kind)
    {
        lock (meshes)
        {
            if (meshes.TryGetValue(kind, out var m)) return m;
            var g = new StreetGeometry { origin = Vector3.Zero };
            if (kind == "Bench") g.Bench(Vector3.Zero, 0f);
            else if (kind == "Bin") g.Bin(Vector3.Zero);
            else g.Barrier(Vector3.Zero, 0f);
            return meshes[kind] = g.ToMesh(kind);
        }
    }
}
