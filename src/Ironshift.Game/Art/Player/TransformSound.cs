using Ironshift.Engine;
using Ironshift.Engine.Audio;

namespace Ironshift.Game.Art.Player;

/// <summary>
/// The transformation sound, made in code: a servo whine climbing in pitch, the clatter of plates
/// sliding into place, a rising shimmer, and a heavy lock-in thump at the end. About 1.3 s.
/// </summary>
public static class TransformSound
{
    public const string ClipName = "transform";
    const int Rate = AudioSynth.Rate;

    static AudioClip? cached;

    /// <summary>The clip (made once; the samples are the same on every run).</summary>
    public static AudioClip Clip() => cached ??= Make();

    static AudioClip Make()
    {
        const float length = 1.3f;
        int n = (int)(length * Rate);
        var s = new short[n];
        var rng = new Rng(77);
        float phase = 0, shimmer = 0, low = 0;
        float[] clanks = { 0.12f, 0.27f, 0.41f, 0.56f, 0.68f, 0.8f };
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float noise = rng.Value * 2 - 1;
            low += (noise - low) * 0.12f;

            // servo: a buzzing saw whose pitch climbs, wobbling as it strains
            float pitch = 150f + 520f * MathUtil.Clamp01(t / 0.85f) + 18f * MathF.Sin(MathF.Tau * 9f * t);
            phase += pitch / Rate;
            float saw = 2f * (phase - MathF.Floor(phase)) - 1f;
            float servo = 0.28f * saw * Window(t, 0.02f, 0.9f, 0.12f);

            // plates sliding home: short knocks with a metallic ring
            float clank = 0;
            foreach (var c in clanks)
            {
                float d = t - c;
                if (d < 0 || d > 0.09f) continue;
                float e = MathF.Exp(-d * 55f);
                clank += e * (0.45f * noise + 0.35f * MathF.Sin(MathF.Tau * (620f + 90f * c) * d) + 0.2f * MathF.Sin(MathF.Tau * 1470f * d));
            }

            // energy: a shimmer sweeping up
            shimmer += (900f + 2600f * MathUtil.Clamp01(t / 1f)) / Rate;
            float sparkle = 0.1f * MathF.Sin(MathF.Tau * shimmer) * MathF.Sin(MathF.Tau * shimmer * 0.503f) * Window(t, 0.1f, 1.0f, 0.15f);

            // the lock: a deep thump and a hiss of released air
            float lt = t - 0.95f;
            float thump = lt < 0 ? 0 : MathF.Exp(-lt * 9f) * (0.8f * MathF.Sin(MathF.Tau * (72f - 30f * lt) * lt) + 0.35f * low) + (lt < 0 ? 0 : 0.12f * noise * MathF.Exp(-lt * 6f));

            float v = servo + clank + sparkle + thump;
            s[i] = (short)(Math.Clamp(v * 0.85f, -1f, 1f) * 30000);
        }
        return new AudioClip(ClipName, s, Rate);
    }

    /// <summary>1 between <paramref name="start"/> and <paramref name="end"/>, faded over <paramref name="fade"/> at both ends.</summary>
    static float Window(float t, float start, float end, float fade)
    {
        if (t < start || t > end) return 0;
        return MathUtil.Clamp01((t - start) / fade) * MathUtil.Clamp01((end - t) / fade);
    }
}
