/*
 * Gives physics tests a harness already running one scene, with builders for common objects and a
 * recorder for their contacts. A test passes a build action, looks objects up by name, then steps.
 * Box and DynamicBox leave adding to the scene to the caller, whereas Ground adds itself.
 */
using System.Numerics;
using Ironshift.Engine.Physics;

namespace Ironshift.Engine.Tests.Physics;

/// <summary>The harness on one scene built by the test.</summary>
internal sealed class PhysicsFixture : Harness
{
    /// <summary>
    /// The scene is loaded before the constructor returns, so Find works at once.
    /// </summary>
    public PhysicsFixture(Action<Scene> build, int seed = DefaultSeed) : base(seed) => LoadScene("T", build);

    public PhysicsWorld World => Rt.Service<PhysicsWorld>();
    public Scene Scene => ActiveScene;

    /// <summary>
    /// Throws when no object has the name; with duplicates the first one wins.
    /// </summary>
    public SceneObject Find(string name) => Scene.AllObjects().First(o => o.name == name);

    // ---------------------------------------------------------------- builders

    public static SceneObject Ground(Scene s, float size = 40f)
    {
        // Centred half its thickness down, so the top surface is at y 0.
        var g = Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(size, 1f, size));
        s.Add(g);
        return g;
    }

    public static SceneObject Box(string name, Vector3 position, Vector3 scale, bool trigger = false)
    {
        var o = new SceneObject(name);
        o.transform.position = position;
        o.transform.localScale = scale;
        o.Add<BoxCollider>(c => c.isTrigger = trigger);
        return o;
    }

    public static SceneObject DynamicBox(string name, Vector3 position, float size = 1f, float mass = 1f)
    {
        var o = Box(name, position, new Vector3(size));
        o.Add<RigidBody>(r => r.mass = mass);
        return o;
    }
}

/// <summary>Writes down every contact callback its object receives.</summary>
internal sealed class ContactRecorder : Behaviour
{
    /// <summary>
    /// Triggers and collisions share this list, so their relative order is kept.
    /// </summary>
    public readonly List<string> events = new();
    public readonly List<Collision> collisions = new();
    protected override void OnTriggerEnter(Collider other) => events.Add("enter " + other.name);
    protected override void OnTriggerExit(Collider other) => events.Add("exit " + other.name);
    protected override void OnCollisionEnter(Collision collision)
    {
        events.Add("hit " + collision.gameObject.name);
        collisions.Add(collision);
    }
}
