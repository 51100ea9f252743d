namespace Ironshift.Engine;

/// <summary>A loaded scene: an ordered list of root objects.</summary>
public sealed class Scene
{
    readonly List<SceneObject> roots = new();

    internal Scene(Runtime runtime, string name, int buildIndex)
    {
        this.runtime = runtime; this.name = name; this.buildIndex = buildIndex;
    }

    public Runtime runtime { get; }
    public string name { get; }
    /// <summary>Position in the build list, −1 for scenes outside it.</summary>
    public int buildIndex { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Adds a root object; in a loaded scene its components wake and enable at once.</summary>
    public SceneObject Add(SceneObject obj)
    {
        if (obj.transform.parent != null) obj.transform.SetParent(null, true);
        if (obj.scene == this && roots.Contains(obj)) return obj;
        obj.scene?.RemoveRoot(obj);
        roots.Add(obj);
        obj.SetSceneRecursive(this);
        obj.RefreshActivation();
        return obj;
    }

    internal void AddRoot(SceneObject obj) { if (!roots.Contains(obj)) roots.Add(obj); }
    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    /// <summary>Every object, depth first in child order, active or not.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<Transform>();
        for (int i = roots.Count - 1; i >= 0; i--) stack.Push(roots[i].transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.gameObject;
            for (int i = t.childCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }

    /// <summary>
    /// The live root object tagged <paramref name="tag"/> nearest to <paramref name="from"/> and no
    /// farther than <paramref name="within"/> metres, or null. Allocates nothing.
    /// </summary>
    public Transform? NearestRootWithTag(string tag, System.Numerics.Vector3 from, float within)
    {
        float best = within * within;
        Transform? found = null;
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (!r.IsLive || !r.CompareTag(tag)) continue;
            float d = System.Numerics.Vector3.DistanceSquared(r.transform.position, from);
            if (d <= best) { best = d; found = r.transform; }
        }
        return found;
    }

    public override string ToString() => $"Scene({name}, {buildIndex})";
}

/// <summary>A stored, pre-configured object, built fresh each time it is copied into a scene.</summary>
public sealed class Template
{
    public Template(string name, Func<SceneObject> build) { Name = name; this.build = build; }
    readonly Func<SceneObject> build;
    public string Name { get; }
    /// <summary>A detached copy: its components wake when it is added to a scene.</summary>
    public SceneObject Build() => build();
}

/// <summary>Templates registered by resource name.</summary>
public sealed class TemplateLibrary
{
    readonly Dictionary<string, Template> byName = new(StringComparer.Ordinal);
    public void Register(Template t) => byName[t.Name] = t;
    public Template Register(string name, Func<SceneObject> build) { var t = new Template(name, build); Register(t); return t; }
    public Template Get(string name) => byName.TryGetValue(name, out var t) ? t : throw new KeyNotFoundException($"no template named '{name}'");
}
