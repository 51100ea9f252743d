using System.Numerics;
using Ironshift.Engine.Rendering;

namespace Ironshift.Engine.Animation;

/// <summary>
/// The playing state of one clip on one <see cref="Animation"/>: speed (negative plays backward),
/// time in seconds and the clip's length. Setting the time or speed takes effect at the next update.
/// </summary>
public sealed class AnimationState
{
    internal Target[]? targets;

    internal AnimationState(string name, AnimationClip clip) { this.name = name; this.clip = clip; wrapMode = clip.wrapMode; }

    public string name { get; }
    public AnimationClip clip { get; }
    public float speed { get; set; } = 1f;
    public float time { get; set; }
    public float length => clip.length;
    public WrapMode wrapMode { get; set; }
    /// <summary>True while the state plays.</summary>
    public bool enabled { get; set; }

    internal struct Target
    {
        public Transform? transform;
        public IAnimatableColor? color;
        public IAnimatableAlpha? alpha;
        public IAnimatableFill? fill;
    }
}

/// <summary>
/// Plays named clips on its object and children, on the scaled clock: a paused game holds them.
/// <see cref="clip"/> is the default clip, played by <see cref="Play()"/> and, with
/// <see cref="playAutomatically"/>, when the object is enabled. A clip that plays once stops at its
/// end, whichever way it plays, with its time back at 0 and the end pose kept.
/// </summary>
public sealed class Animation : Component
{
    readonly Dictionary<string, AnimationState> states = new(StringComparer.Ordinal);
    readonly List<AnimationState> stateList = new();
    AnimationClip? defaultClip;

    /// <summary>The default clip; assigning adds it under its name.</summary>
    public AnimationClip? clip
    {
        get => defaultClip;
        set { defaultClip = value; if (value != null && !states.ContainsKey(value.name)) AddClip(value, value.name); }
    }

    public bool playAutomatically { get; set; } = true;

    public AnimationState AddClip(AnimationClip c, string? stateName = null)
    {
        var n = stateName ?? c.name;
        var s = new AnimationState(n, c);
        if (states.TryGetValue(n, out var old)) stateList.Remove(old);
        states[n] = s;
        stateList.Add(s);
        defaultClip ??= c;
        return s;
    }

    /// <summary>The state of the clip called <paramref name="stateName"/>.</summary>
    public AnimationState this[string stateName] =>
        states.TryGetValue(stateName, out var s) ? s : throw new KeyNotFoundException($"animation on '{gameObject?.name}' has no clip '{stateName}'");

    /// <summary>True while any clip plays.</summary>
    public bool isPlaying
    {
        get
        {
            for (int i = 0; i < stateList.Count; i++) if (stateList[i].enabled) return true;
            return false;
        }
    }

    public bool IsPlaying(string stateName) => states.TryGetValue(stateName, out var s) && s.enabled;

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play() => defaultClip != null && Play(StateNameOf(defaultClip));

    /// <summary>
    /// Plays the clip called <paramref name="stateName"/> from its current time and speed (so a state
    /// set to speed −1 at its length plays backward from the end); other clips stop. False when unknown.
    /// </summary>
    public bool Play(string stateName)
    {
        if (!states.TryGetValue(stateName, out var s)) return false;
        for (int i = 0; i < stateList.Count; i++) if (stateList[i] != s) stateList[i].enabled = false;
        s.enabled = true;
        return true;
    }

    /// <summary>Stops every clip and rewinds it (the pose stays where it is).</summary>
    public void Stop() { foreach (var s in stateList) { s.enabled = false; s.time = 0; } }

    string StateNameOf(AnimationClip c)
    {
        foreach (var s in stateList) if (s.clip == c) return s.name;
        return c.name;
    }

    protected override void OnEnable()
    {
        runtime.Service<AnimationSystem>().Add(this);
        if (playAutomatically && defaultClip != null && !isPlaying) Play();
    }

    protected override void OnDisable() => runtime.Service<AnimationSystem>().Remove(this);

    /// <summary>Advances the playing clips by <paramref name="dt"/> seconds of game time and applies them.</summary>
    internal void Advance(float dt)
    {
        for (int i = 0; i < stateList.Count; i++)
        {
            var s = stateList[i];
            if (!s.enabled) continue;
            float len = s.length;
            float t = s.time + dt * s.speed;
            switch (s.wrapMode)
            {
                case WrapMode.Once:
                    if (s.speed >= 0 && t >= len) { Apply(s, len); s.enabled = false; s.time = 0; continue; }
                    if (s.speed < 0 && t <= 0) { Apply(s, 0); s.enabled = false; s.time = 0; continue; }
                    break;
                case WrapMode.ClampForever:
                    t = Math.Clamp(t, 0, len);
                    break;
                case WrapMode.Loop:
                    if (len > 0) { t %= len; if (t < 0) t += len; } else t = 0;
                    break;
                case WrapMode.PingPong:
                    if (len > 0) { t %= 2 * len; if (t < 0) t += 2 * len; } else t = 0;
                    break;
            }
            s.time = t;
            float at = s.wrapMode == WrapMode.PingPong && t > len ? 2 * len - t : t;
            Apply(s, at);
        }
    }

    void Apply(AnimationState s, float t)
    {
        var curves = s.clip.curves;
        s.targets ??= Resolve(s.clip);
        var targets = s.targets;
        for (int i = 0; i < curves.Count; i++)
        {
            var c = curves[i];
            ref var tg = ref targets[i];
            if (tg.transform == null || tg.transform.gameObject.IsDestroyed) continue;
            switch (c.property)
            {
                case AnimatedProperty.LocalPosition: { var v = c.Evaluate(t); tg.transform.localPosition = new Vector3(v.X, v.Y, v.Z); break; }
                case AnimatedProperty.LocalRotation: { var v = c.Evaluate(t); tg.transform.localRotation = MathUtil.FromEulerDegrees(new Vector3(v.X, v.Y, v.Z)); break; }
                case AnimatedProperty.LocalScale: { var v = c.Evaluate(t); tg.transform.localScale = new Vector3(v.X, v.Y, v.Z); break; }
                case AnimatedProperty.Alpha:
                    {
                        float a = c.Evaluate(t).X;
                        if (tg.alpha != null) tg.alpha.alpha = a;
                        else if (tg.color != null) tg.color.color = tg.color.color.WithAlpha(a);
                        break;
                    }
                case AnimatedProperty.Color:
                    if (tg.color != null) { var v = c.Evaluate(t); tg.color.color = new Color(v.X, v.Y, v.Z, v.W); }
                    break;
                case AnimatedProperty.FillAmount:
                    if (tg.fill != null) tg.fill.fillAmount = c.Evaluate(t).X;
                    break;
                case AnimatedProperty.Active:
                    tg.transform.gameObject.SetActive(c.EvaluateStep(t).X > 0.5f);
                    break;
            }
        }
    }

    AnimationState.Target[] Resolve(AnimationClip c)
    {
        var curves = c.curves;
        var arr = new AnimationState.Target[curves.Count];
        for (int i = 0; i < arr.Length; i++)
        {
            var path = curves[i].path;
            var t = string.IsNullOrEmpty(path) ? transform : transform.Find(path);
            if (t == null) { Log.Warning($"animation '{c.name}' on '{gameObject.name}': no child '{path}'"); continue; }
            arr[i].transform = t;
            foreach (var comp in t.gameObject.Components)
            {
                if (comp is IAnimatableAlpha al) arr[i].alpha ??= al;
                if (comp is IAnimatableFill f) arr[i].fill ??= f;
                if (comp is IAnimatableColor col && (arr[i].color == null || comp is not Renderer)) arr[i].color = col;
            }
        }
        return arr;
    }
}

/// <summary>Advances clip animations and animators after the behaviours' update, on scaled time.</summary>
public sealed class AnimationSystem : EngineSystem
{
    readonly List<Animation> animations = new();
    readonly List<Animator> animators = new();

    public override int Order => 10;

    internal void Add(Animation a) { if (!animations.Contains(a)) animations.Add(a); }
    internal void Remove(Animation a) => animations.Remove(a);
    internal void Add(Animator a) { if (!animators.Contains(a)) animators.Add(a); }
    internal void Remove(Animator a) => animators.Remove(a);

    public override void OnUpdate(float deltaTime)
    {
        for (int i = animations.Count - 1; i >= 0; i--) if (i < animations.Count) animations[i].Advance(deltaTime);
        for (int i = animators.Count - 1; i >= 0; i--) if (i < animators.Count) animators[i].Advance(deltaTime);
    }
}
