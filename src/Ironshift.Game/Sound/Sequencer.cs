using Ironshift.Engine;
using Ironshift.Engine.Audio;

namespace Ironshift.Game.Sound;

/// <summary>
/// A small step sequencer: notes on a grid of sixteenths, each played by one of a handful of
/// instruments made from oscillators, noise and one-pole filters, rendered into one clip. A looping
/// score wraps every note's tail round to its start, so the clip loops without a gap or a click;
/// a cue (not looping) gets its tail after the last step. Everything is computed, so the music is
/// the same on every machine.
/// </summary>
public sealed class Sequencer
{
    public const int Rate = 22050;

    readonly float[] buffer;
    readonly bool loop;
    readonly Rng noise;

    /// <param name="bpm">Chosen so that a sixteenth is a whole number of samples (22050 × 15 / bpm), which keeps every loop exact.</param>
    public Sequencer(float bpm, int steps, bool loop, int seed, float tailSeconds = 2.5f)
    {
        stepSamples = (int)MathF.Round(Rate * 15f / bpm);
        this.steps = steps;
        this.loop = loop;
        length = steps * stepSamples;
        buffer = new float[loop ? length : length + (int)(tailSeconds * Rate)];
        noise = new Rng(seed);
    }

    public int stepSamples { get; }
    public int steps { get; }
    /// <summary>Samples in the score (a looping clip is exactly this long).</summary>
    public int length { get; }

    public static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    void Add(int at, float v)
    {
        if (loop) at %= buffer.Length;
        else if (at >= buffer.Length) return;
        buffer[at] += v;
    }

    float Noise() => noise.Value * 2 - 1;

    static float LowPassCoef(float hz) => 1f - MathF.Exp(-MathF.Tau * MathF.Min(hz, Rate * 0.45f) / Rate);

    /// <summary>Attack, hold for the note's length, then an exponential release; returns 0 once it has died away.</summary>
    static float Adsr(float t, float held, float attack, float release)
    {
        if (t < attack) return t / attack;
        if (t < held) return 1f;
        return MathF.Exp(-(t - held) / release * 4f);
    }

    /// <summary>Held chord tone: three slightly detuned saws, softened, with a slow swell.</summary>
    public void Pad(int step, int lengthSteps, float velocity, params int[] notes)
    {
        float held = lengthSteps * stepSamples / (float)Rate;
        int n = (int)((held + 1.2f) * Rate);
        foreach (var note in notes)
        {
            float f = Hz(note);
            float p1 = 0, p2 = 0.33f, p3 = 0.66f, lp = 0, lp2 = 0;
            float a = LowPassCoef(1400f);
            int start = step * stepSamples;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)Rate;
                p1 += f / Rate; p2 += f * 1.0045f / Rate; p3 += f * 0.9955f / Rate;
                p1 -= MathF.Floor(p1); p2 -= MathF.Floor(p2); p3 -= MathF.Floor(p3);
                float x = (p1 + p2 + p3) * (2f / 3f) - 1f;
                lp += a * (x - lp); lp2 += a * (lp - lp2);
                Add(start + i, lp2 * Adsr(t, held, 0.35f, 0.9f) * velocity * 0.22f);
            }
        }
    }

    /// <summary>Bass: a saw and a square an octave apart through a filter that closes after the attack.</summary>
    public void Bass(int step, int lengthSteps, int note, float velocity)
    {
        float held = lengthSteps * stepSamples / (float)Rate;
        int n = (int)((held + 0.25f) * Rate);
        float f = Hz(note), p = 0, q = 0, lp = 0;
        int start = step * stepSamples;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            p += f / Rate; p -= MathF.Floor(p);
            q += f * 0.5f / Rate; q -= MathF.Floor(q);
            float x = 0.7f * (2 * p - 1) + 0.5f * (q < 0.5f ? 1 : -1);
            lp += LowPassCoef(180f + 1400f * MathF.Exp(-t * 14f)) * (x - lp);
            Add(start + i, lp * Adsr(t, held, 0.004f, 0.08f) * velocity * 0.45f);
        }
    }

    /// <summary>Plucked lead: a narrow pulse that decays, its brightness falling with it.</summary>
    public void Pluck(int step, int note, float velocity, float decay = 5f)
    {
        int n = (int)(Rate * MathF.Min(1.2f, 4.5f / decay));
        float f = Hz(note), p = 0, lp = 0;
        int start = step * stepSamples;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            p += f / Rate; p -= MathF.Floor(p);
            float x = p < 0.3f ? 1f : -0.43f;
            lp += LowPassCoef(700f + 4000f * MathF.Exp(-t * 9f)) * (x - lp);
            float env = MathF.Min(1f, t / 0.003f) * MathF.Exp(-t * decay);
            Add(start + i, lp * env * velocity * 0.28f);
        }
    }

    /// <summary>A bell: a sine with an inharmonic partial, long ring.</summary>
    public void Bell(int step, int note, float velocity, float ring = 1.6f)
    {
        int n = (int)(Rate * ring * 1.5f);
        float f = Hz(note);
        int start = step * stepSamples;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float x = MathF.Sin(MathF.Tau * f * t) + 0.35f * MathF.Sin(MathF.Tau * f * 2.76f * t) * MathF.Exp(-t * 6f)
                      + 0.2f * MathF.Sin(MathF.Tau * f * 5.4f * t) * MathF.Exp(-t * 14f);
            Add(start + i, x * MathF.Min(1f, t / 0.002f) * MathF.Exp(-t * 3.5f / ring) * velocity * 0.22f);
        }
    }

    /// <summary>Brass: a saw whose filter opens with the attack; for stabs and fanfares.</summary>
    public void Brass(int step, int lengthSteps, float velocity, params int[] notes)
    {
        float held = lengthSteps * stepSamples / (float)Rate;
        int n = (int)((held + 0.5f) * Rate);
        foreach (var note in notes)
        {
            float f = Hz(note), p = 0, p2 = 0.5f, lp = 0;
            int start = step * stepSamples;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)Rate;
                float vib = 1f + 0.004f * MathF.Sin(MathF.Tau * 5.5f * t) * MathF.Min(1f, t * 2f);
                p += f * vib / Rate; p -= MathF.Floor(p);
                p2 += f * vib * 1.003f / Rate; p2 -= MathF.Floor(p2);
                float x = (p + p2) - 1f;
                float open = 500f + 2600f * MathF.Min(1f, t / 0.06f) * (0.6f + 0.4f * MathF.Exp(-t * 3f));
                lp += LowPassCoef(open) * (x - lp);
                Add(start + i, lp * Adsr(t, held, 0.03f, 0.15f) * velocity * 0.2f);
            }
        }
    }

    public void Kick(int step, float velocity)
    {
        int n = (int)(Rate * 0.45f);
        float ph = 0;
        int start = step * stepSamples;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float f = 48f + 110f * MathF.Exp(-t * 28f);
            ph += f / Rate;
            float x = MathF.Sin(MathF.Tau * ph) * MathF.Exp(-t * 7f) + 0.3f * Noise() * MathF.Exp(-t * 300f);
            Add(start + i, x * velocity * 0.75f);
        }
    }

    public void Snare(int step, float velocity)
    {
        int n = (int)(Rate * 0.3f);
        float lp = 0;
        int start = step * stepSamples;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float w = Noise();
            lp += 0.35f * (w - lp);
            float x = (w - lp) * 0.8f * MathF.Exp(-t * 16f) + 0.5f * MathF.Sin(MathF.Tau * 185f * t) * MathF.Exp(-t * 30f);
            Add(start + i, x * velocity * 0.45f);
        }
    }

    public void Hat(int step, float velocity, bool open = false)
    {
        int n = (int)(Rate * (open ? 0.35f : 0.06f));
        float lp = 0;
        int start = step * stepSamples;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float w = Noise();
            lp += 0.6f * (w - lp);
            Add(start + i, (w - lp) * MathF.Exp(-t * (open ? 10f : 70f)) * velocity * 0.22f);
        }
    }

    /// <summary>A swell of noise (a cymbal roll or a riser) over <paramref name="lengthSteps"/>, loudest at its end.</summary>
    public void Swell(int step, int lengthSteps, float velocity)
    {
        int n = lengthSteps * stepSamples;
        float lp = 0;
        int start = step * stepSamples;
        for (int i = 0; i < n + Rate / 3; i++)
        {
            float x = i < n ? i / (float)n : MathF.Exp(-(i - n) / (float)Rate * 12f);
            float w = Noise();
            lp += 0.5f * (w - lp);
            Add(start + i, (w - lp) * x * x * velocity * 0.3f);
        }
    }

    /// <summary>A woodblock tick, for a clock.</summary>
    public void Tick(int step, float velocity, float hz = 1900f)
    {
        int n = (int)(Rate * 0.05f);
        int start = step * stepSamples;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            Add(start + i, MathF.Sin(MathF.Tau * hz * t) * MathF.Exp(-t * 90f) * velocity * 0.5f);
        }
    }

    /// <summary>The clip, scaled so that its loudest sample is <paramref name="peak"/> of full scale.</summary>
    public AudioClip ToClip(string name, float peak = 0.8f)
    {
        float max = 1e-6f;
        foreach (var v in buffer) max = MathF.Max(max, MathF.Abs(v));
        float g = peak / max * 32767f;
        var s = new short[buffer.Length];
        for (int i = 0; i < s.Length; i++) s[i] = (short)Math.Clamp(buffer[i] * g, -32767f, 32767f);
        if (!loop)
        {
            // the very end fades, so a cue's tail never stops on a step
            int fade = Math.Min(s.Length, Rate / 20);
            for (int i = 0; i < fade; i++) s[s.Length - 1 - i] = (short)(s[s.Length - 1 - i] * (i / (float)fade));
        }
        return new AudioClip(name, s, Rate);
    }
}
