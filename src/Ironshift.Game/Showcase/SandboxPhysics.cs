using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Navigation;
using Ironshift.Engine.Physics;
using Ironshift.Engine.Rendering;

namespace Ironshift.Game.Showcase;

/// <summary>
/// The physics and navigation corner of the sandbox, behind the ring of boxes: crates dropped onto the
/// ground that settle, a trigger pad whose lamp lights while something stands on it, and a walker that
/// patrols between two goals on either side of a wall, crossing the pad on the way round.
/// </summary>
public static class SandboxPhysics
{
    /// <summary>Where the corner is laid out (the wall's centre on the ground).</summary>
    public static readonly Vector3 Origin = new(0, 0, -10);

    public static void Populate(Scene scene)
    {
        AddGroundCollider(scene);

        // The wall, offset so that the short way round passes its right-hand end, over the pad.
        var wallColour = new Material(new Color(0.55f, 0.58f, 0.66f), "Wall");
        scene.Add(Solid("Wall", Origin + new Vector3(-1.5f, 1f, 0), new Vector3(7f, 2f, 0.4f), wallColour));

        // Goals on both sides of the wall.
        var goalColour = new Material(new Color(0.3f, 0.8f, 0.45f), "Goal");
        var goalA = Origin + new Vector3(0, 0, 3.5f);
        var goalB = Origin + new Vector3(0, 0, -3.5f);
        scene.Add(Marker("GoalA", goalA, goalColour));
        scene.Add(Marker("GoalB", goalB, goalColour));

        // The trigger pad at the wall's end and its lamp.
        var padPos = Origin + new Vector3(3.0f, 0, 0);
        var pad = new SceneObject("TriggerPad");
        pad.transform.position = padPos + new Vector3(0, 1.05f, 0);
        pad.Add<BoxCollider>(c => { c.isTrigger = true; c.size = new Vector3(1.8f, 2f, 1.8f); });
        var plate = pad.AddChild("Plate", new Vector3(0, -1.03f, 0));
        plate.transform.localScale = new Vector3(1.8f, 0.04f, 1.8f);
        plate.Add<MeshRenderer>(r => { r.mesh = Mesh.Cube; r.sharedMaterial = new Material(new Color(0.9f, 0.75f, 0.25f), "Pad"); });
        var lamp = Solid("Lamp", padPos + new Vector3(1.6f, 0.45f, 0), new Vector3(0.6f, 0.9f, 0.6f), null);
        scene.Add(lamp);
        pad.Add<TriggerLamp>(t => t.lamp = lamp.GetComponent<MeshRenderer>());
        scene.Add(pad);

        // Crates dropped from different heights; they tumble onto each other and come to rest.
        var colours = new[] { new Color(0.85f, 0.35f, 0.25f), new Color(0.25f, 0.55f, 0.85f), new Color(0.9f, 0.7f, 0.25f), new Color(0.6f, 0.4f, 0.8f) };
        for (int i = 0; i < 8; i++)
        {
            var pos = Origin + new Vector3(-6.5f + (i % 2) * 0.35f, 2f + i * 1.3f, 2f + (i % 3) * 0.3f);
            var crate = Solid($"Crate{i}", pos, new Vector3(0.8f), new Material(colours[i % colours.Length], $"Crate{i}"));
            crate.transform.rotation = Quaternion.CreateFromYawPitchRoll(i * 0.4f, i * 0.15f, 0);
            crate.Add<RigidBody>(r => r.mass = 10f);
            scene.Add(crate);
        }

        // The walker: a capsule collider so the pad notices it, and an agent that patrols.
        var walker = new SceneObject("NavWalker"); // not "Walker": that is the showcase robot that walks its circle
        walker.transform.position = goalA;
        walker.Add<CapsuleCollider>(c => { c.radius = 0.35f; c.height = 1.7f; c.center = new Vector3(0, 0.85f, 0); });
        var body = walker.AddChild("Body", new Vector3(0, 0.7f, 0));
        body.transform.localScale = new Vector3(0.6f, 1.2f, 0.6f);
        body.Add<MeshRenderer>(r => { r.mesh = Mesh.Cylinder; r.sharedMaterial = new Material(new Color(0.2f, 0.45f, 0.8f), "Walker"); });
        var head = walker.AddChild("Head", new Vector3(0, 1.5f, 0));
        head.transform.localScale = new Vector3(0.45f);
        head.Add<MeshRenderer>(r => { r.mesh = Mesh.Sphere; r.sharedMaterial = new Material(new Color(0.85f, 0.85f, 0.9f), "Head"); });
        var visor = walker.AddChild("Visor", new Vector3(0, 1.52f, -0.2f));
        visor.transform.localScale = new Vector3(0.3f, 0.1f, 0.1f);
        visor.Add<MeshRenderer>(r => { r.mesh = Mesh.Cube; r.sharedMaterial = new Material(new Color(1f, 0.5f, 0.1f), "Visor"); });
        walker.Add<NavAgent>(a => { a.speed = 2.5f; a.acceleration = 6f; a.angularSpeed = 360f; });
        walker.Add<NavPatrol>(p => { p.a = goalA; p.b = goalB; });
        scene.Add(walker);
    }

    /// <summary>The ground the crates land on and the walker's grid is baked over.</summary>
    public static readonly Vector3 GroundSize = new(40f, 0.1f, 40f);

    /// <summary>
    /// The sandbox's ground gets a slab collider (its top at the ground's surface) as wide as the
    /// walkable area; a scene without one gets an invisible ground.
    /// </summary>
    static void AddGroundCollider(Scene scene)
    {
        var ground = scene.Roots.FirstOrDefault(o => o.name == "Ground");
        if (ground != null)
        {
            // The ground is a flat mesh at scale 1: a collider of the default unit size would give the
            // walker's grid nothing to stand on but a 1 m box.
            if (ground.GetComponent<Collider>() == null)
                ground.Add<BoxCollider>(c => { c.size = GroundSize; c.center = new Vector3(0, -GroundSize.Y / 2, 0); });
            return;
        }
        var g = new SceneObject("Ground");
        g.transform.position = new Vector3(0, -0.05f, 0);
        g.transform.localScale = GroundSize;
        g.Add<BoxCollider>();
        scene.Add(g);
    }

    static SceneObject Solid(string name, Vector3 pos, Vector3 size, Material? material)
    {
        var o = new SceneObject(name);
        o.transform.position = pos;
        o.transform.localScale = size;
        o.Add<BoxCollider>();
        o.Add<MeshRenderer>(r => { r.mesh = Mesh.Cube; r.sharedMaterial = material ?? TriggerLamp.Off; });
        return o;
    }

    static SceneObject Marker(string name, Vector3 pos, Material material)
    {
        var o = new SceneObject(name);
        o.transform.position = pos + new Vector3(0, 0.02f, 0);
        o.transform.localScale = new Vector3(0.9f, 0.04f, 0.9f);
        o.Add<MeshRenderer>(r => { r.mesh = Mesh.Cube; r.sharedMaterial = material; });
        return o;
    }
}

/// <summary>Lights its lamp while any collider is inside its object's trigger.</summary>
public sealed class TriggerLamp : Behaviour
{
    public static readonly Material Off = new(new Color(0.35f, 0.12f, 0.1f), "LampOff");
    public static readonly Material On = new(new Color(0.3f, 1f, 0.45f), "LampOn");

    public MeshRenderer? lamp;
    public int inside;

    protected override void OnTriggerEnter(Collider other) { inside++; Show(); }
    protected override void OnTriggerExit(Collider other) { if (inside > 0) inside--; Show(); }

    void Show() { if (lamp != null) lamp.sharedMaterial = inside > 0 ? On : Off; }
}

/// <summary>Walks its agent to one goal, waits a moment, then to the other, for ever.</summary>
public sealed class NavPatrol : Behaviour
{
    public Vector3 a, b;
    public float wait = 1f;
    NavAgent? agent;
    bool towardsB = true;
    float waited;

    protected override void Start()
    {
        agent = GetComponent<NavAgent>();
        agent?.SetDestination(b);
    }

    protected override void Update()
    {
        if (agent == null || agent.pathPending || agent.remainingDistance > 0.05f) return;
        waited += Time.deltaTime;
        if (waited < wait) return;
        waited = 0;
        towardsB = !towardsB;
        agent.SetDestination(towardsB ? b : a);
    }
}
