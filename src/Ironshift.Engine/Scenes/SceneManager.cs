namespace Ironshift.Engine;

/// <summary>An asynchronous scene load: completes on a later frame.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name, long requestedFrame) { SceneName = name; RequestedFrame = requestedFrame; }
    public string SceneName { get; }
    internal long RequestedFrame;
    public bool isDone { get; internal set; }
    /// <summary>0 to 1; 0.9 means ready to switch.</summary>
    public float progress { get; internal set; }
}

/// <summary>
/// The build list and the loaded scenes. A load requested during a frame switches at the end of
/// that frame (synchronous) or at the end of a later frame (asynchronous). Objects kept across loads
/// live in a scene of their own that never unloads.
/// </summary>
public sealed class SceneManager
{
    /// <summary>Frames an asynchronous load takes before it switches.</summary>
    public const int AsyncFrames = 3;

    readonly Runtime rt;
    readonly List<(string name, Action<Scene> build)> buildList = new();
    readonly Dictionary<string, Action<Scene>> extras = new(StringComparer.Ordinal);
    string? pendingName;
    SceneLoad? pendingAsync;
    Scene active;

    internal SceneManager(Runtime runtime)
    {
        rt = runtime;
        Persistent = new Scene(runtime, "KeepAcrossLoads", -1) { IsLoaded = true };
        active = new Scene(runtime, "Empty", -1) { IsLoaded = true };
    }

    public Scene ActiveScene => active;
    /// <summary>Holds the objects kept across loads.</summary>
    public Scene Persistent { get; }
    public int BuildCount => buildList.Count;
    public IEnumerable<string> BuildNames => buildList.Select(b => b.name);
    /// <summary>Every scene that can be opened by name: the build list in order, then the extras.</summary>
    public IEnumerable<string> AllNames => BuildNames.Concat(extras.Keys.Where(k => IndexOf(k) < 0));
    public event Action<Scene>? SceneLoaded;
    /// <summary>
    /// Raised when the old scene's objects are destroyed and before the next scene is built: what the
    /// old one held can be given back before the new one takes its own.
    /// </summary>
    public event Action<Scene>? SceneUnloaded;

    /// <summary>Appends a scene to the build list; its position is its build index.</summary>
    public void AddToBuild(string name, Action<Scene> build)
    {
        if (IndexOf(name) >= 0) throw new InvalidOperationException($"scene '{name}' is already in the build list");
        buildList.Add((name, build));
    }

    /// <summary>A scene loadable by name only (tools, sandboxes), outside the build list.</summary>
    public void AddExtra(string name, Action<Scene> build) => extras[name] = build;

    public int IndexOf(string name) => buildList.FindIndex(b => b.name == name);
    public string? NameAt(int index) => index >= 0 && index < buildList.Count ? buildList[index].name : null;
    public bool Exists(string name) => IndexOf(name) >= 0 || extras.ContainsKey(name);

    /// <summary>Switches to <paramref name="name"/> at the end of this frame. An unknown name logs an error and keeps the current scene.</summary>
    public bool Load(string name)
    {
        if (!Exists(name))
        {
            rt.Log.Error($"Scene '{name}' couldn't be loaded because it is not in the build list");
            return false;
        }
        pendingName = name;
        return true;
    }

    public bool Load(int buildIndex)
    {
        var n = NameAt(buildIndex);
        if (n == null)
        {
            rt.Log.Error($"Scene with build index {buildIndex} couldn't be loaded: the build list has {buildList.Count} scenes");
            return false;
        }
        return Load(n);
    }

    /// <summary>
    /// Starts loading <paramref name="name"/>; the switch happens on a later frame. Asking again for a
    /// scene that is already loading joins that load (the same operation comes back), so two
    /// requests never load the scene twice.
    /// </summary>
    public SceneLoad? LoadAsync(string name)
    {
        if (!Exists(name))
        {
            rt.Log.Error($"Scene '{name}' couldn't be loaded because it is not in the build list");
            return null;
        }
        if (pendingAsync != null && pendingAsync.SceneName == name) return pendingAsync;
        pendingAsync = new SceneLoad(name, rt.Time.frameCount);
        return pendingAsync;
    }

    public SceneLoad? LoadAsync(int buildIndex)
    {
        var n = NameAt(buildIndex);
        if (n == null) { rt.Log.Error($"Scene with build index {buildIndex} couldn't be loaded: the build list has {buildList.Count} scenes"); return null; }
        return LoadAsync(n);
    }

    /// <summary>Loads a scene right now, outside the frame: used by hosts for the first scene.</summary>
    public void LoadImmediately(string name)
    {
        if (!Exists(name)) throw new ArgumentException($"scene '{name}' is not known", nameof(name));
        Switch(name);
    }

    internal void FinishFrame()
    {
        if (pendingAsync != null)
        {
            long age = rt.Time.frameCount - pendingAsync.RequestedFrame;
            pendingAsync.progress = Math.Min(0.9f, 0.9f * age / AsyncFrames);
            if (age >= AsyncFrames)
            {
                var op = pendingAsync;
                pendingAsync = null;
                if (pendingName == null) { Switch(op.SceneName); }
                op.progress = 1f;
                op.isDone = true;
            }
        }
        if (pendingName != null)
        {
            var n = pendingName;
            pendingName = null;
            Switch(n);
        }
    }

    void Switch(string name)
    {
        var old = active;
        old.IsLoaded = false;
        // Unloading: every object of the old scene is disabled and destroyed.
        foreach (var root in old.Roots.ToArray()) rt.DestroyObjectNow(root);
        rt.NotifySceneUnloaded(old);
        SceneUnloaded?.Invoke(old);

        int index = IndexOf(name);
        var scene = new Scene(rt, name, index);
        active = scene;
        var build = index >= 0 ? buildList[index].build : extras[name];
        build(scene);          // builders add detached objects; they wake below, in order
        scene.IsLoaded = true;
        foreach (var root in scene.Roots.ToArray()) root.RefreshActivation();
        rt.NotifySceneLoaded(scene);
        SceneLoaded?.Invoke(scene);
        rt.Log.Info($"Scene '{name}' loaded");
    }

    internal void MoveToPersistent(SceneObject obj)
    {
        var root = obj.transform.root.gameObject;
        if (root.scene == Persistent) return;
        root.scene?.RemoveRoot(root);
        Persistent.AddRoot(root);
        root.SetSceneRecursive(Persistent);
        root.RefreshActivation();
    }

    /// <summary>Active objects of the active scene, then of the kept objects, depth first.</summary>
    public IEnumerable<SceneObject> ActiveObjects()
    {
        foreach (var s in new[] { active, Persistent })
            foreach (var o in s.AllObjects())
                if (o.activeInHierarchy) yield return o;
    }

    /// <summary>
    /// Finds an active object by name, or by path "Root/Child/Name" from a root.
    /// </summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var slash = nameOrPath.IndexOf('/');
            var rootName = nameOrPath[..slash];
            foreach (var s in new[] { active, Persistent })
                foreach (var r in s.Roots)
                    if (r.name == rootName && r.activeSelf)
                    {
                        var t = r.transform.Find(nameOrPath[(slash + 1)..]);
                        if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
                    }
            return null;
        }
        foreach (var o in ActiveObjects()) if (o.name == nameOrPath) return o;
        return null;
    }

    public List<SceneObject> FindAll(Func<SceneObject, bool> match) => ActiveObjects().Where(match).ToList();
}
