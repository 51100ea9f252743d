using System.Numerics;

namespace Ironshift.Engine;

/// <summary>
/// An object of a scene: a name, a tag, an active flag, a <see cref="Transform"/> and components.
/// An object built with <c>new</c> is detached: its components are not woken until the object is
/// added to a loaded scene (or parented under a live object), so builders can set every field first.
/// </summary>
public sealed class SceneObject
{
    readonly List<Component> components = new();
    bool activeSelfValue = true;
    internal bool liveActive;   // active in hierarchy inside a loaded scene, as last applied
    internal bool destroyQueued;

    public SceneObject(string name = "Object", params Component[] with)
    {
        this.name = name;
        transform = new Transform(this);
        foreach (var c in with) AddComponent(c);
    }

    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    public Transform transform { get; }
    public Scene? scene { get; private set; }
    public bool IsDestroyed { get; internal set; }
    public Runtime? runtime => scene?.runtime;
    public IReadOnlyList<Component> Components => components;

    public bool activeSelf => activeSelfValue;
    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t != null; t = t.parent) if (!t.gameObject.activeSelfValue) return false;
            return true;
        }
    }

    /// <summary>True when the object is active in a loaded scene: its components receive callbacks.</summary>
    public bool IsLive => liveActive;

    public bool CompareTag(string t) => tag == t;

    /// <summary>Switches the object on or off; enable/disable callbacks run at once for the subtree whose state changes.</summary>
    public void SetActive(bool value)
    {
        if (activeSelfValue == value) return;
        activeSelfValue = value;
        RefreshActivation();
    }

    // ---------------------------------------------------------------- components

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component; on a live object it wakes and enables at once.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.gameObject != null) throw new InvalidOperationException($"{component.GetType().Name} is already attached to '{component.gameObject.name}'");
        component.Attach(this);
        components.Add(component);
        if (liveActive) runtime!.Activate(component);
        return component;
    }

    /// <summary>Builder helper: adds a component and configures it before it wakes.</summary>
    public T Add<T>(Action<T>? configure = null) where T : Component, new()
    {
        var c = new T();
        configure?.Invoke(c);
        return AddComponent(c);
    }

    internal void RemoveComponentNow(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First match on this object, then its parents upwards.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>First match on this object, then its children depth first, in child order. Inactive children are skipped unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // by index: a foreach over the children's list interface would allocate its enumerator at every level
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i);
            if (!includeInactive && !child.gameObject.activeSelf) continue;
            var c = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        foreach (var c in components) if (c is T t && !c.IsDestroyed) list.Add(t);
        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.CollectInChildren(list, includeInactive);
    }

    // ---------------------------------------------------------------- messages

    /// <summary>
    /// Calls the method <paramref name="method"/> on every component of this object that has it.
    /// With <paramref name="requireReceiver"/> an error is logged when none has it.
    /// </summary>
    public int SendMessage(string method, object? arg = null, bool requireReceiver = false)
    {
        int n = 0;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            var inv = MethodCache.Message(c.GetType(), method);
            if (inv == null) continue;
            inv(c, arg);
            n++;
        }
        if (n == 0 && requireReceiver) runtime?.Log.Error($"SendMessage {method} has no receiver on '{name}'");
        return n;
    }

    /// <summary>Calls <paramref name="method"/> on this object and all its active descendants.</summary>
    public int BroadcastMessage(string method, object? arg = null, bool requireReceiver = false)
    {
        int n = BroadcastInner(method, arg);
        if (n == 0 && requireReceiver) runtime?.Log.Error($"BroadcastMessage {method} has no receiver on '{name}' or its children");
        return n;
    }

    /// <summary>
    /// Looks up <paramref name="method"/> now on every component of this object and its descendants,
    /// active or not, so that the first <see cref="BroadcastMessage"/> or <see cref="SendMessage"/> of it
    /// later finds it resolved: the first look at a type by name reads its methods, which takes a few
    /// milliseconds and a few hundred kilobytes in the middle of play.
    /// </summary>
    public void PrepareMessage(string method)
    {
        for (int i = 0; i < components.Count; i++) MethodCache.Message(components[i].GetType(), method);
        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.PrepareMessage(method);
    }

    int BroadcastInner(string method, object? arg)
    {
        if (!activeSelf) return 0;
        int n = SendMessage(method, arg, false);
        for (int i = 0; i < transform.childCount; i++) n += transform.GetChild(i).gameObject.BroadcastInner(method, arg);
        return n;
    }

    // ---------------------------------------------------------------- hierarchy plumbing

    public SceneObject? FindChild(string path) => transform.Find(path)?.gameObject;

    /// <summary>Path from the root: "Parent/Child/Name".</summary>
    public string Path => transform.parent == null ? name : transform.parent.gameObject.Path + "/" + name;

    internal void SetSceneRecursive(Scene? s)
    {
        scene = s;
        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.SetSceneRecursive(s);
    }

    /// <summary>Re-applies live state to this subtree after a change of activity, parent or scene.</summary>
    internal void RefreshActivation()
    {
        bool now = !IsDestroyed && !destroyQueued && scene != null && scene.IsLoaded && activeInHierarchy;
        if (now == liveActive)
        {
            foreach (var child in transform.Children) child.gameObject.RefreshActivation();
            return;
        }
        var rt = scene?.runtime;
        if (now)
        {
            liveActive = true;
            // Index loop: a waking component may add components to its own object.
            for (int i = 0; i < components.Count; i++) rt!.Activate(components[i]);
            foreach (var child in transform.Children.ToArray()) child.gameObject.RefreshActivation();
        }
        else
        {
            foreach (var child in transform.Children.ToArray()) child.gameObject.RefreshActivation();
            liveActive = false;
            for (int i = 0; i < components.Count; i++) (rt ?? components[i].runtimeAtWake)?.Deactivate(components[i]);
        }
    }

    internal void ClearSceneAfterDestroy() => scene = null;

    public override string ToString() => $"SceneObject({name})";

    /// <summary>Convenience for builders: a child object at a local position.</summary>
    public SceneObject AddChild(string childName, Vector3 localPosition = default)
    {
        var child = new SceneObject(childName);
        child.transform.localPosition = localPosition;
        child.transform.SetParent(transform, false);
        return child;
    }
}
