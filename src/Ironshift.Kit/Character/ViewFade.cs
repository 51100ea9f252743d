using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Physics;
using Ironshift.Engine.Rendering;

namespace Ironshift.Kit.Character;

/// <summary>
/// Fades out what moves between a following camera and the one it follows: a robot stepping into the
/// line of sight, a car halted right behind the player under the camera. Their renderers are dithered
/// down to <see cref="fadedTo"/> while they are in the way and come back when they leave it, so the player
/// always sees their own robot and what is coming. Fixed geometry is left to the cameras' own rays.
/// A camera owns one and calls <see cref="Update"/> after it has moved.
/// </summary>
public sealed class ViewFade
{
    /// <summary>How much of a body in the way still shows.</summary>
    public float fadedTo = 0.3f;
    /// <summary>Share of the fade done per second, out and back.</summary>
    public float speed = 6f;
    /// <summary>Moving bodies reaching within this many metres of the camera are faded too (a roof right under it).</summary>
    public float nearRadius = 1.6f;
    /// <summary>Heights above the target's feet that the camera must see.</summary>
    public float[] sightHeights = { 0.5f, 1.2f, 1.9f };
    const int MaxPerRay = 4;

    sealed class Entry
    {
        public Renderer[] renderers = Array.Empty<Renderer>();
        public float value = 1f;
        public bool wanted;
    }

    readonly Dictionary<SceneObject, Entry> entries = new();
    readonly List<SceneObject> gone = new();
    readonly List<Collider> near = new();
    readonly HashSet<SceneObject> inTheWay = new();
    readonly Predicate<Collider> movingNotSeen;
    SceneObject? ignore;

    public ViewFade() => movingNotSeen = c => IsMoving(c) && !inTheWay.Contains(c.transform.root.gameObject);

    /// <summary>A body that moves about: one with a rigid body, or one walked by a navigation agent (robots move without a body).</summary>
    public static bool IsMoving(Collider c) =>
        c.attachedRigidbody != null || c.transform.root.gameObject.GetComponent<Engine.Navigation.NavAgent>() != null;

    public void Update(PhysicsWorld world, Vector3 eye, Transform target, float dt)
    {
        ignore = target.root.gameObject;
        inTheWay.Clear();
        for (int h = 0; h < sightHeights.Length; h++)
        {
            var to = target.position + new Vector3(0, sightHeights[h], 0);
            var dir = to - eye;
            float len = dir.Length();
            if (len < 0.2f) continue;
            for (int k = 0; k < MaxPerRay; k++)
            {
                if (!world.Raycast(eye, dir, out var hit, len, ignore, false, movingNotSeen)) break;
                inTheWay.Add(hit.collider.transform.root.gameObject);
            }
        }
        world.OverlapSphere(eye, nearRadius, near, ignore);
        for (int i = 0; i < near.Count; i++)
            if (IsMoving(near[i])) inTheWay.Add(near[i].transform.root.gameObject);

        foreach (var root in inTheWay)
        {
            if (!entries.TryGetValue(root, out var e))
            {
                e = new Entry { renderers = root.GetComponentsInChildren<Renderer>(includeInactive: true).ToArray() };
                entries[root] = e;
            }
            e.wanted = true;
        }
        foreach (var (root, e) in entries)
        {
            float goal = e.wanted ? fadedTo : 1f;
            e.value = MathUtil.MoveTowards(e.value, goal, speed * dt);
            e.wanted = false;
            bool done = !root.IsLive || (e.value >= 1f && goal >= 1f);
            for (int i = 0; i < e.renderers.Length; i++) e.renderers[i].fade = done ? 1f : e.value;
            if (done) gone.Add(root);
        }
        foreach (var root in gone) entries.Remove(root);
        gone.Clear();
    }

    /// <summary>Shows everything it faded again at once (the camera is switched off).</summary>
    public void Clear()
    {
        foreach (var e in entries.Values)
            for (int i = 0; i < e.renderers.Length; i++) e.renderers[i].fade = 1f;
        entries.Clear();
    }
}
