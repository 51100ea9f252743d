using System.Numerics;
using Ironshift.Engine.Rendering;

namespace Ironshift.Engine.Animation;

/// <summary>What a curve of a clip drives on its target object.</summary>
public enum AnimatedProperty { LocalPosition, LocalRotation, LocalScale, Alpha, Color, FillAmount, Active }

/// <summary>What a clip does at its ends.</summary>
public enum WrapMode
{
    /// <summary>Plays once; at the end it stops and its time returns to 0 (the last pose stays).</summary>
    Once,
    Loop,
    /// <summary>Forward, backward, forward…</summary>
    PingPong,
    /// <summary>Holds the end pose and keeps playing.</summary>
    ClampForever,
}

public readonly record struct Keyframe(float time, Vector4 value);

/// <summary>
/// Keys of one property of one object: <see cref="path"/> names the object below the animated one
/// ("" is the object itself, "Panel/Title" a grandchild). Values between keys are linear; rotations
/// are keyed as Euler angles in degrees (x pitch, y yaw, z roll).
/// </summary>
public sealed class AnimationCurve
{
    public AnimationCurve(string path, AnimatedProperty property, Keyframe[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException($"a curve of '{path}' needs at least one key");
        for (int i = 1; i < keys.Length; i++)
            if (keys[i].time < keys[i - 1].time) throw new ArgumentException($"the keys of '{path}' {property} are not in time order");
        this.path = path; this.property = property; this.keys = keys;
    }

    public string path { get; }
    public AnimatedProperty property { get; }
    public Keyframe[] keys { get; }

    /// <summary>The value of the last key at or before <paramref name="t"/> (no blending).</summary>
    public Vector4 EvaluateStep(float t)
    {
        var k = keys;
        int i = 0;
        while (i + 1 < k.Length && k[i + 1].time <= t) i++;
        return k[i].value;
    }

    public Vector4 Evaluate(float t)
    {
        var k = keys;
        if (t <= k[0].time) return k[0].value;
        if (t >= k[^1].time) return k[^1].value;
        int i = 1;
        while (k[i].time < t) i++;
        var a = k[i - 1]; var b = k[i];
        float span = b.time - a.time;
        return span <= 0 ? b.value : Vector4.Lerp(a.value, b.value, (t - a.time) / span);
    }
}

/// <summary>A named set of curves with a length in seconds (the last key's time unless set).</summary>
public sealed class AnimationClip
{
    readonly List<AnimationCurve> curveList = new();
    float? explicitLength;

    public AnimationClip(string name) => this.name = name;

    public string name { get; }
    public WrapMode wrapMode { get; set; } = WrapMode.Once;
    public IReadOnlyList<AnimationCurve> curves => curveList;

    public float length
    {
        get
        {
            if (explicitLength is float l) return l;
            float m = 0;
            foreach (var c in curveList) m = MathF.Max(m, c.keys[^1].time);
            return m;
        }
        set => explicitLength = MathF.Max(0, value);
    }

    public AnimationClip Add(AnimationCurve curve) { curveList.Add(curve); return this; }

    public AnimationClip Position(string path, params (float time, Vector3 value)[] keys) =>
        Add(new AnimationCurve(path, AnimatedProperty.LocalPosition, Array.ConvertAll(keys, k => new Keyframe(k.time, new Vector4(k.value, 0)))));
    public AnimationClip Rotation(string path, params (float time, Vector3 eulerDegrees)[] keys) =>
        Add(new AnimationCurve(path, AnimatedProperty.LocalRotation, Array.ConvertAll(keys, k => new Keyframe(k.time, new Vector4(k.eulerDegrees, 0)))));
    public AnimationClip Alpha(string path, params (float time, float value)[] keys) =>
        Add(new AnimationCurve(path, AnimatedProperty.Alpha, Array.ConvertAll(keys, k => new Keyframe(k.time, new Vector4(k.value)))));
    public AnimationClip Fill(string path, params (float time, float value)[] keys) =>
        Add(new AnimationCurve(path, AnimatedProperty.FillAmount, Array.ConvertAll(keys, k => new Keyframe(k.time, new Vector4(k.value)))));
    /// <summary>Shows (values above 0.5) or hides the object; between keys the earlier key holds.</summary>
    public AnimationClip Active(string path, params (float time, bool value)[] keys) =>
        Add(new AnimationCurve(path, AnimatedProperty.Active, Array.ConvertAll(keys, k => new Keyframe(k.time, new Vector4(k.value ? 1 : 0)))));

    public override string ToString() => $"AnimationClip({name}, {length:0.###} s)";
}
