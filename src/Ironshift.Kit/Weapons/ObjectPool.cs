using System.Numerics;
using Ironshift.Engine;

namespace Ironshift.Kit.Weapons;

/// <summary>
/// The weapons' shared pool of objects (rounds, flashes, sparks, blasts): a copy handed back is switched
/// off and handed out again for the next request of the same template, so firing builds nothing once
/// the pool has grown to the fight's size. Get it with <c>runtime.Service&lt;ObjectPool&gt;()</c>; objects
/// live in the active scene and the pool forgets them when that scene unloads.
/// </summary>
public sealed class ObjectPool : EngineSystem
{
    readonly Dictionary<Template, Stack<SceneObject>> free = new();
    readonly List<Timed> timed = new();

    struct Timed
    {
        public PooledObject item;
        public int serial;
        public double due;
    }

    /// <summary>Copies built so far (for diagnostics and the soak checks).</summary>
    public int created { get; private set; }
    /// <summary>Copies handed out and not yet back.</summary>
    public int inUse { get; private set; }

    /// <summary>
    /// A copy of <paramref name="template"/> switched on at a pose; with <paramref name="returnAfter"/> &gt; 0
    /// it comes back by itself after that many seconds of game time.
    /// </summary>
    public SceneObject Spawn(Template template, Vector3 position, Quaternion rotation, float returnAfter = 0f)
    {
        var scene = runtime.Scenes.ActiveScene;
        SceneObject? obj = null;
        PooledObject? tag = null;
        if (free.TryGetValue(template, out var stack))
        {
            while (stack.Count > 0)
            {
                var c = stack.Pop();
                if (c.IsDestroyed || c.scene != scene) continue;
                obj = c;
                tag = c.GetComponent<PooledObject>();
                break;
            }
        }
        else free[template] = new Stack<SceneObject>();

        if (obj == null || tag == null)
        {
            obj = template.Build();
            tag = obj.AddComponent(new PooledObject { template = template, pool = this });
            obj.SetActive(false);
            scene.Add(obj);
            created++;
        }
        tag.inPool = false;
        tag.serial++;
        inUse++;
        obj.transform.SetPositionAndRotation(position, rotation);
        obj.SetActive(true);
        if (returnAfter > 0f) timed.Add(new Timed { item = tag, serial = tag.serial, due = runtime.Time.timeAsDouble + returnAfter });
        return obj;
    }

    /// <summary>Takes a copy back (switched off at once). Objects that did not come from the pool are destroyed instead.</summary>
    public void Return(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var tag = obj.GetComponent<PooledObject>();
        if (tag == null || tag.pool != this) { runtime.Destroy(obj); return; }
        if (tag.inPool) return;
        tag.inPool = true;
        inUse--;
        obj.SetActive(false);
        if (!free.TryGetValue(tag.template, out var stack)) free[tag.template] = stack = new Stack<SceneObject>();
        stack.Push(obj);
    }


    public override void OnUpdate(float deltaTime)
    {
        if (timed.Count == 0) return;
        double now = runtime.Time.timeAsDouble;
        for (int i = timed.Count - 1; i >= 0; i--)
        {
            var t = timed[i];
            if (t.item.serial != t.serial || t.item.inPool || t.item.IsDestroyed) { RemoveAt(i); continue; }
            if (now < t.due) continue;
            RemoveAt(i);
            Return(t.item.gameObject);
        }
    }

    void RemoveAt(int i)
    {
        timed[i] = timed[^1];
        timed.RemoveAt(timed.Count - 1);
    }

    public override void OnSceneUnloaded(Scene scene)
    {
        foreach (var s in free.Values) s.Clear();
        timed.Clear();
        inUse = 0;
    }
}
