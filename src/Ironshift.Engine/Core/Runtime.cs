using System.Diagnostics;
using System.Numerics;
using Ironshift.Engine.Input;
using Ironshift.Engine.Platform;

namespace Ironshift.Engine;

public sealed class RuntimeOptions
{
    /// <summary>Folder of the stored settings, the log and analytics; null keeps everything in memory.</summary>
    public string? DataDir { get; init; }
    public int Seed { get; init; } = 1;
    public bool Headless { get; init; } = true;
    /// <summary>Write log lines to the console as well.</summary>
    public bool LogToConsole { get; init; }
    /// <summary>The console gets every line, not only warnings and errors (the log file always has every line).</summary>
    public bool VerboseConsole { get; init; }
    public IPlatform? Platform { get; init; }
    /// <summary>
    /// When set, the stored settings start from these values and stay in memory: the data folder's
    /// settings file is neither read nor written (a replay must not touch the player's progress).
    /// </summary>
    public IReadOnlyList<KeyValuePair<string, object>>? StartingSettings { get; init; }
}

/// <summary>
/// One running game: clocks, scenes, components, sequences, stored settings, log and services.
/// <see cref="Step"/> runs one frame in this order: main-thread queue → clock → systems' before-update →
/// start + update →
/// engine systems' update → timed sequences → delayed calls → fixed steps (systems, then fixed update)
/// → late update → GUI pass → end-of-frame waits → due destroys → scene switch → settings flush.
/// </summary>
public sealed class Runtime : IDisposable
{
    readonly List<Component> updaters = new(), fixedUpdaters = new(), lateUpdaters = new(), guiUpdaters = new();
    readonly List<Component> pendingStart = new();
    readonly List<EngineSystem> systems = new();
    readonly Dictionary<Type, EngineSystem> systemsByType = new();
    // sized for a busy frame's destroys, so that the first ones of a run do not grow them
    List<SceneObject> destroyQueue = new(32), destroying = new(32);
    List<Component> componentDestroyQueue = new(32), componentsDestroying = new(32);
    readonly Stack<List<Component>> componentScratch = new(8);
    readonly List<(SceneObject obj, double due)> delayedDestroys = new(32);
    bool listsDirty;

    public Runtime(RuntimeOptions? options = null)
    {
        Options = options ?? new RuntimeOptions();
        Log = new Log(Options.DataDir, Options.LogToConsole, Options.VerboseConsole ? LogLevel.Info : LogLevel.Warning);
        Settings = Options.StartingSettings != null ? Settings.FromValues(Options.StartingSettings, Log)
            : new Settings(Options.DataDir == null ? null : System.IO.Path.Combine(Options.DataDir, Settings.FileName), Log);
        Random = new Rng(Options.Seed);
        Platform = Options.Platform ?? new HeadlessPlatform();
        Sequences = new SequenceScheduler(this);
        Calls = new DelayedCalls(this);
        Scenes = new SceneManager(this);
        componentScratch.Push(new List<Component>(16));
    }

    public RuntimeOptions Options { get; }
    public Clock Time { get; } = new();
    public Log Log { get; }
    public Settings Settings { get; }
    public Rng Random { get; }
    public MainThreadQueue MainThread { get; } = new();
    public InputState Input { get; } = new();
    public SceneManager Scenes { get; }
    public TemplateLibrary Templates { get; } = new();
    public IPlatform Platform { get; }
    public SequenceScheduler Sequences { get; }
    public DelayedCalls Calls { get; }
    public bool QuitRequested { get; private set; }
    /// <summary>Count of live per-frame components, for diagnostics.</summary>
    public int UpdaterCount => updaters.Count;

    public void Quit() { QuitRequested = true; Platform.Quit(); }

    // ---------------------------------------------------------------- services

    /// <summary>The engine system of type <typeparamref name="T"/>, created and registered on first use.</summary>
    public T Service<T>() where T : EngineSystem, new()
    {
        if (systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var created = new T();
        AddSystem(created);
        return created;
    }

    public T? TryGetService<T>() where T : EngineSystem =>
        systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void AddSystem(EngineSystem system)
    {
        system.runtime = this;
        systems.Add(system);
        systemsByType[system.GetType()] = system;
        systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        system.OnAttached();
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>
    /// When set, every step counts what each part allocates on the main thread and how long it takes,
    /// by behaviour type and phase and by engine system (see <see cref="StepProbe"/>). A diagnostic: null in play.
    /// </summary>
    public StepProbe? Probe { get; set; }

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> real seconds.</summary>
    public void Step(float unscaledDelta)
    {
        var probe = Probe;
        long stepStart = probe != null ? GC.GetAllocatedBytesForCurrentThread() : 0, stepTicks = probe != null ? Stopwatch.GetTimestamp() : 0;
        { var a = Mark(probe); MainThread.Drain(); Note(probe, MainThread, "drain", a); }
        Time.Advance(unscaledDelta);

        for (int i = 0; i < systems.Count; i++) { var a = Mark(probe); systems[i].OnBeforeUpdate(Time.deltaTime); Note(probe, systems[i], "before", a); }
        FlushStarts();
        RunPhase(updaters, static c => c.CallUpdate(), "update");
        for (int i = 0; i < systems.Count; i++) { var a = Mark(probe); systems[i].OnUpdate(Time.deltaTime); Note(probe, systems[i], "update", a); }
        Sequences.RunPass(); // sequences and delayed calls count for their owners
        Calls.RunPass();

        float step = Time.fixedDeltaTime;
        int steps = 0;
        while (Time.fixedAccumulator >= step - 1e-7 && steps < 10)
        {
            Time.fixedAccumulator -= step;
            steps++;
            Time.inFixedStep = true;
            FlushStarts();
            for (int i = 0; i < systems.Count; i++) { var a = Mark(probe); systems[i].OnFixedStep(step); Note(probe, systems[i], "fixed", a); }
            RunPhase(fixedUpdaters, static c => c.CallFixedUpdate(), "fixed");
            Time.inFixedStep = false;
        }
        if (steps == 10) Time.fixedAccumulator = 0; // too far behind: drop the backlog rather than spiral

        FlushStarts();
        RunPhase(lateUpdaters, static c => c.CallLateUpdate(), "late");
        for (int i = 0; i < systems.Count; i++) { var a = Mark(probe); systems[i].OnLateUpdate(Time.deltaTime); Note(probe, systems[i], "late", a); }

        for (int i = 0; i < systems.Count; i++) { var a = Mark(probe); systems[i].OnGuiBegin(); Note(probe, systems[i], "gui", a); }
        RunPhase(guiUpdaters, static c => c.CallOnGui(), "gui");

        Sequences.RunEndOfFrame();
        { var a = Mark(probe); ProcessDestroys(); Note(probe, this, "destroy", a); }
        { var a = Mark(probe); Scenes.FinishFrame(); Note(probe, Scenes, "scenes", a); }
        { var a = Mark(probe); Settings.FlushIfDirty(); Note(probe, Settings, "flush", a); }
        Input.EndFrame();
        CompactLists();
        probe?.EndFrame(GC.GetAllocatedBytesForCurrentThread() - stepStart, Stopwatch.GetTimestamp() - stepTicks);
    }

    /// <summary>Where a probed part starts: bytes allocated so far and the clock (0 without a probe).</summary>
    internal readonly record struct ProbeMark(long Bytes, long Ticks);

    static ProbeMark Mark(StepProbe? probe) => probe != null ? new(GC.GetAllocatedBytesForCurrentThread(), Stopwatch.GetTimestamp()) : default;

    internal static void Note(StepProbe? probe, object who, string phase, ProbeMark mark) => Note(probe, who.GetType(), phase, mark);

    internal static void Note(StepProbe? probe, Type who, string phase, ProbeMark mark)
    {
        if (probe != null) probe.Add(who, phase, GC.GetAllocatedBytesForCurrentThread() - mark.Bytes, Stopwatch.GetTimestamp() - mark.Ticks);
    }

    internal static ProbeMark MarkFor(StepProbe? probe) => Mark(probe);

    void RunPhase(List<Component> list, Action<Component> call, string phase)
    {
        var probe = Probe;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.started || !c.isActiveAndEnabled) continue;
            if (probe == null) { call(c); continue; }
            var a = Mark(probe);
            call(c);
            Note(probe, c, phase, a);
        }
    }

    void FlushStarts()
    {
        if (pendingStart.Count == 0) return;
        // Starting may create further components; those wait for the next phase.
        int n = pendingStart.Count;
        for (int i = 0; i < n; i++)
        {
            var c = pendingStart[i];
            if (c.started || c.IsDestroyed) { c.pendingStart = false; continue; }
            if (!c.isActiveAndEnabled) continue;
            c.started = true;
            c.pendingStart = false;
            var a = Mark(Probe);
            c.CallStart();
            Note(Probe, c, "start", a);
        }
        pendingStart.RemoveAll(static c => !c.pendingStart);
    }

    // ---------------------------------------------------------------- component life

    /// <summary>Wakes (once) and enables a component whose object is live.</summary>
    internal void Activate(Component c)
    {
        if (c.IsDestroyed || c.destroyQueued) return;
        if (!c.awoken)
        {
            c.awoken = true;
            c.runtimeAtWake = this;
            var mask = MethodCache.Phases(c.GetType());
            if ((mask & MethodCache.PhaseMask.Update) != 0) updaters.Add(c);
            if ((mask & MethodCache.PhaseMask.Fixed) != 0) fixedUpdaters.Add(c);
            if ((mask & MethodCache.PhaseMask.Late) != 0) lateUpdaters.Add(c);
            if ((mask & MethodCache.PhaseMask.Gui) != 0) guiUpdaters.Add(c);
            c.CallAwake();
            if (!c.gameObject.IsLive || c.IsDestroyed) return;
        }
        if (c.enabled && !c.enabledApplied)
        {
            c.enabledApplied = true;
            c.CallOnEnable();
            if (!c.started && !c.pendingStart) { c.pendingStart = true; pendingStart.Add(c); }
        }
    }

    /// <summary>The object went inactive: disable, and end its timed sequences.</summary>
    internal void Deactivate(Component c)
    {
        DisableOnly(c);
        Sequences.OwnerGone(c);
    }

    internal void DisableOnly(Component c)
    {
        if (!c.enabledApplied) return;
        c.enabledApplied = false;
        c.CallOnDisable();
    }

    // ---------------------------------------------------------------- objects

    /// <summary>Copies a template into the active scene (or under <paramref name="parent"/>) at a pose.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var obj = template.Build();
        obj.transform.localPosition = position;
        obj.transform.localRotation = rotation;
        if (parent != null)
        {
            obj.transform.SetParent(parent, false);
            obj.transform.position = position;
            obj.transform.rotation = rotation;
        }
        else Scenes.ActiveScene.Add(obj);
        return obj;
    }

    public SceneObject Instantiate(string templateName, Vector3 position, Quaternion rotation) =>
        Instantiate(Templates.Get(templateName), position, rotation);

    /// <summary>Delayed destroys waiting for their time (a diagnostic: what the game has asked to remove later).</summary>
    public int pendingDelayedDestroys => delayedDestroys.Count;

    /// <summary>Destroys an object and its children at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public void Destroy(SceneObject obj, float delay = 0f)
    {
        if (obj.IsDestroyed) return;
        if (delay > 0f) { delayedDestroys.Add((obj, Time.timeAsDouble + delay)); return; }
        if (obj.destroyQueued) return;
        obj.destroyQueued = true;
        destroyQueue.Add(obj);
    }

    public void Destroy(Component c)
    {
        if (c.IsDestroyed || c.destroyQueued) return;
        c.destroyQueued = true;
        componentDestroyQueue.Add(c);
    }

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj) => Scenes.MoveToPersistent(obj);

    void ProcessDestroys()
    {
        double now = Time.timeAsDouble;
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (now < delayedDestroys[i].due) continue;
            var o = delayedDestroys[i].obj;
            delayedDestroys.RemoveAt(i);
            if (!o.IsDestroyed && !o.destroyQueued) { o.destroyQueued = true; destroyQueue.Add(o); }
        }
        // Destroying can queue more (OnDestroy destroying others): loop until empty.
        while (componentDestroyQueue.Count > 0 || destroyQueue.Count > 0)
        {
            // each pass works through what was queued before it; what it queues waits for the next
            if (componentDestroyQueue.Count > 0)
            {
                (componentsDestroying, componentDestroyQueue) = (componentDestroyQueue, componentsDestroying);
                foreach (var c in componentsDestroying) DestroyComponentNow(c, detach: true);
                componentsDestroying.Clear();
            }
            if (destroyQueue.Count > 0)
            {
                (destroying, destroyQueue) = (destroyQueue, destroying);
                foreach (var o in destroying) DestroyObjectNow(o);
                destroying.Clear();
            }
        }
    }

    internal void DestroyObjectNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        // Disable the whole subtree first (children first), then destroy.
        obj.destroyQueued = true;
        obj.RefreshActivation();
        DestroyRecursive(obj);
        var parent = obj.transform.parent;
        obj.transform.DetachForDestroy();
        if (parent == null) obj.scene?.RemoveRoot(obj);
        obj.ClearSceneAfterDestroy();
        for (int i = 0; i < systems.Count; i++) systems[i].OnObjectDestroyed(obj);
    }

    void DestroyRecursive(SceneObject obj)
    {
        var children = obj.transform.Children;
        for (int i = 0; i < children.Count; i++) DestroyRecursive(children[i].gameObject);
        // a copy, since a component's destroy may add or remove others; copies are reused
        var cs = componentScratch.Count > 0 ? componentScratch.Pop() : new List<Component>(16);
        cs.AddRange(obj.Components);
        foreach (var c in cs) DestroyComponentNow(c, detach: false);
        cs.Clear();
        componentScratch.Push(cs);
        obj.IsDestroyed = true;
    }

    void DestroyComponentNow(Component c, bool detach)
    {
        if (c.IsDestroyed) return;
        DisableOnly(c);
        bool woke = c.awoken;
        Sequences.OwnerGone(c);
        Calls.OwnerGone(c);
        c.IsDestroyed = true;
        listsDirty = true;
        if (woke) c.CallOnDestroy();
        if (detach) c.gameObject.RemoveComponentNow(c);
    }

    void CompactLists()
    {
        if (!listsDirty) return;
        listsDirty = false;
        updaters.RemoveAll(IsDestroyed);
        fixedUpdaters.RemoveAll(IsDestroyed);
        lateUpdaters.RemoveAll(IsDestroyed);
        guiUpdaters.RemoveAll(IsDestroyed);
    }

    // made with the type rather than on the first destroy of a run
    static readonly Predicate<Component> IsDestroyed = static c => c.IsDestroyed;

    internal void NotifySceneLoaded(Scene s) { foreach (var sys in systems) sys.OnSceneLoaded(s); }
    internal void NotifySceneUnloaded(Scene s) { foreach (var sys in systems) sys.OnSceneUnloaded(s); }

    /// <summary>Writes pending settings and closes the log.</summary>
    public void Dispose()
    {
        Settings.FlushIfDirty(force: true);
        foreach (var s in systems) s.OnShutdown();
        Log.Dispose();
    }
}

/// <summary>
/// A service of the engine with hooks into the frame (physics, navigation, animation, audio, UI).
/// Obtain one with <see cref="Runtime.Service{T}"/>.
/// </summary>
public abstract class EngineSystem
{
    public Runtime runtime { get; internal set; } = null!;
    /// <summary>Lower runs first within each hook.</summary>
    public virtual int Order => 0;
    public virtual void OnAttached() { }
    /// <summary>At the start of the frame, before any behaviour's update (input routing).</summary>
    public virtual void OnBeforeUpdate(float deltaTime) { }
    /// <summary>After every behaviour's update, with scaled frame time.</summary>
    public virtual void OnUpdate(float deltaTime) { }
    /// <summary>Each fixed step, before fixed update.</summary>
    public virtual void OnFixedStep(float step) { }
    public virtual void OnLateUpdate(float deltaTime) { }
    /// <summary>Before the GUI pass: clear what the last frame recorded.</summary>
    public virtual void OnGuiBegin() { }
    public virtual void OnObjectDestroyed(SceneObject obj) { }
    public virtual void OnSceneLoaded(Scene scene) { }
    public virtual void OnSceneUnloaded(Scene scene) { }
    public virtual void OnShutdown() { }
}
