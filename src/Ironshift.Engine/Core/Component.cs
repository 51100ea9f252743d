using System.Collections;
using System.Numerics;
using Ironshift.Engine.Physics;

namespace Ironshift.Engine;

/// <summary>
/// A component attached to a <see cref="SceneObject"/>. Lifecycle, in order:
/// <see cref="Awake"/> when the object first becomes live (in a loaded scene and active),
/// <see cref="OnEnable"/> each time it becomes live and enabled, <see cref="Start"/> once before
/// its first update-phase callback, then every frame <see cref="Update"/>, zero or more
/// <see cref="FixedUpdate"/> steps, <see cref="LateUpdate"/> and <see cref="OnGui"/>;
/// <see cref="OnDisable"/> when it stops being live or enabled, <see cref="OnDestroy"/> once at the end
/// of the frame in which it was destroyed. Only overridden per-frame callbacks cost anything.
/// </summary>
public abstract class Component
{
    bool enabledValue = true;
    internal bool awoken, started, enabledApplied, pendingStart;
    internal Runtime? runtimeAtWake;

    public SceneObject gameObject { get; private set; } = null!;
    public Transform transform => gameObject.transform;
    public string name => gameObject.name;
    public bool IsDestroyed { get; internal set; }
    internal bool destroyQueued;

    /// <summary>The runtime of the scene the component lives in.</summary>
    public Runtime runtime => gameObject?.runtime ?? runtimeAtWake ?? throw new InvalidOperationException($"{GetType().Name} is not in a loaded scene");

    public bool enabled
    {
        get => enabledValue;
        set
        {
            if (enabledValue == value) return;
            enabledValue = value;
            if (gameObject == null || !gameObject.IsLive || IsDestroyed) return;
            if (value) runtime.Activate(this);
            else runtime.DisableOnly(this);
        }
    }

    public bool isActiveAndEnabled => enabledValue && !IsDestroyed && gameObject != null && gameObject.IsLive;

    internal void Attach(SceneObject owner) => gameObject = owner;

    // ---------------------------------------------------------------- lifecycle hooks

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    /// <summary>The immediate-mode GUI pass, once a frame after late update.</summary>
    protected virtual void OnGui() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    /// <summary>A trigger collider on this object or the other began to overlap.</summary>
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    /// <summary>A solid contact began.</summary>
    protected virtual void OnCollisionEnter(Collision collision) { }

    // The runtime and the engine's systems call the hooks through these.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnGui() => OnGui();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallOnTriggerExit(Collider other) => OnTriggerExit(other);
    internal void CallOnCollisionEnter(Collision collision) => OnCollisionEnter(collision);

    // ---------------------------------------------------------------- shortcuts

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public bool CompareTag(string t) => gameObject.tag == t;

    public Clock Time => runtime.Time;
    public Log Log => runtime.Log;

    public int SendMessage(string method, object? arg = null, bool requireReceiver = false) => gameObject.SendMessage(method, arg, requireReceiver);
    public int BroadcastMessage(string method, object? arg = null, bool requireReceiver = false) => gameObject.BroadcastMessage(method, arg, requireReceiver);

    // ---------------------------------------------------------------- timed sequences

    /// <summary>Runs <paramref name="routine"/> to its first wait now, then resumes it as its waits complete.</summary>
    public Sequence StartSequence(IEnumerator routine, string? name = null) => runtime.Sequences.Start(this, routine, name);

    /// <summary>Starts the routine method called <paramref name="method"/> (a method returning IEnumerator, no parameters).</summary>
    public Sequence? StartSequence(string method)
    {
        var factory = MethodCache.Routine(GetType(), method);
        if (factory == null)
        {
            runtime.Log.Error($"{GetType().Name} on '{gameObject.name}' has no routine '{method}'");
            return null;
        }
        return runtime.Sequences.Start(this, factory(this), method);
    }

    public void StopSequence(string method) => runtime.Sequences.StopNamed(this, method);

    // ---------------------------------------------------------------- calls by name

    /// <summary>Calls the parameterless method <paramref name="method"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void CallLater(string method, float delay) => runtime.Calls.Schedule(this, method, delay, -1f);
    /// <summary>Calls <paramref name="method"/> after <paramref name="delay"/>, then every <paramref name="rate"/> seconds of game time.</summary>
    public void CallRepeating(string method, float delay, float rate) => runtime.Calls.Schedule(this, method, delay, rate);
    public void CancelCall(string method) => runtime.Calls.Cancel(this, method);
    public bool IsCallPending(string method) => runtime.Calls.IsPending(this, method);
    public bool IsCallPending() => runtime.Calls.IsPending(this, null);

    // ---------------------------------------------------------------- objects

    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        runtime.Instantiate(template, position, rotation, parent);
    public void Destroy(SceneObject obj, float delay = 0f) => runtime.Destroy(obj, delay);
    public void Destroy(Component component) => runtime.Destroy(component);

    public override string ToString() => gameObject == null ? GetType().Name : $"{GetType().Name}({gameObject.name})";
}

/// <summary>Base of the game's own scripted components.</summary>
public abstract class Behaviour : Component { }
