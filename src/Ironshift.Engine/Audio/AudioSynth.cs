namespace Ironshift.Engine.Audio;

/// <summary>
/// The game's sound effects made in code at start: a button click, a shot, an explosion, an
/// engine loop and an impact. Deterministic: the same clips on every run.
/// </summary>
public static class AudioSynth
{
    public const int Rate = 22050;

    public static AudioClip Click() => Make("click", 0.05f, 11, (t, n) => Env(t, 0.002f, 0.045f) * (0.7f * Sine(t, 1800) + 0.3f * n));

    public static AudioClip Shot() => Make("shot", 0.28f, 12, (t, n) =>
        Env(t, 0.002f, 0.26f, 8f) * (0.75f * n + 0.35f * Sine(t, 160 - 300 * t)));

    public static AudioClip Explosion()
    {
        float low = 0;
        return Make("explosion", 1.4f, 13, (t, n) =>
        {
            low += (n - low) * 0.06f; // rumbling low-passed noise
            return Env(t, 0.005f, 1.35f, 3.5f) * (1.6f * low + 0.25f * n * MathF.Exp(-t * 10) + 0.4f * Sine(t, 55 * (1 - 0.4f * t)));
        });
    }

    /// <summary>Half a second of engine hum that loops without a click.</summary>
    public static AudioClip Engine() => Make("engine", 0.5f, 14, (t, n) =>
        0.45f * Saw(t, 60) + 0.2f * Sine(t, 120) + 0.1f * Sine(t, 30) + 0.05f * n);

    public static AudioClip Impact() => Make("impact", 0.22f, 15, (t, n) =>
        Env(t, 0.001f, 0.2f, 14f) * (0.6f * Sine(t, 90 - 120 * t) + 0.5f * n * MathF.Exp(-t * 40)));

    static AudioClip Make(string name, float seconds, int seed, Func<float, float, float> f)
    {
        var rng = new Rng(seed);
        int n = (int)(seconds * Rate);
        var s = new short[n];
        for (int i = 0; i < n; i++)
        {
            float v = f(i / (float)Rate, rng.Value * 2 - 1);
            s[i] = (short)(Math.Clamp(v, -1f, 1f) * 30000);
        }
        return new AudioClip(name, s, Rate);
    }

    static float Sine(float t, float hz) => MathF.Sin(MathF.Tau * hz * t);
    static float Saw(float t, float hz) { float p = t * hz; return 2 * (p - MathF.Floor(p)) - 1; }

    /// <summary>A fast attack, then a decay (exponential when <paramref name="k"/> is given) to silence at <paramref name="end"/>.</summary>
    static float Env(float t, float attack, float end, float k = 0)
    {
        if (t < attack) return t / attack;
        if (t >= end) return 0;
        float x = (t - attack) / (end - attack);
        return k > 0 ? MathF.Exp(-k * x) * (1 - x) : 1 - x;
    }
}
