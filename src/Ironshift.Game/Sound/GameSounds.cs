using Ironshift.Engine;
using Ironshift.Engine.Audio;

namespace Ironshift.Game.Sound;

/// <summary>
/// The street's sounds, made in code once per process: engines, the drone's rotors, a robot's
/// footfall, a burning wreck's crackle, the city's bed of distant traffic and wind, and a siren.
/// The loops are built to join end to start without a seam.
/// </summary>
public static class GameSounds
{
    const int Rate = 22050;

    static readonly Lazy<AudioClip> carEngine = new(() => EngineLoop("car-engine", 50f, 1f, 1));
    static readonly Lazy<AudioClip> trafficEngine = new(() => EngineLoop("traffic-engine", 42f, 0.6f, 2));
    static readonly Lazy<AudioClip> drone = new(BuildDrone), footstep = new(BuildFootstep), crackle = new(BuildCrackle),
        cityBed = new(BuildCityBed), siren = new(BuildSiren);

    /// <summary>The player's car at idle: pitch it up with the revs (1 is idle at about 800 rpm).</summary>
    public static AudioClip CarEngine => carEngine.Value;
    /// <summary>A traffic car's engine, duller than the player's.</summary>
    public static AudioClip TrafficEngine => trafficEngine.Value;
    public static AudioClip Drone => drone.Value;
    /// <summary>A heavy metal foot meeting the street.</summary>
    public static AudioClip Footstep => footstep.Value;
    /// <summary>Fire: a loop of pops and hiss over a low roar.</summary>
    public static AudioClip Crackle => crackle.Value;
    /// <summary>Twelve seconds of distant traffic and wind, looping.</summary>
    public static AudioClip CityBed => cityBed.Value;
    /// <summary>A siren wailing past in the distance, about seven seconds.</summary>
    public static AudioClip Siren => siren.Value;

    static float Sine(float t, float hz) => MathF.Sin(MathF.Tau * hz * t);

    /// <summary>
    /// One second of engine: firing pulses at <paramref name="hz"/> (a whole number of them in the
    /// loop), their harmonics, and a breath of intake noise that repeats with the firing, so the end
    /// meets the start.
    /// </summary>
    static AudioClip EngineLoop(string name, float hz, float brightness, int seed)
    {
        int n = Rate; // one second: whole cycles of every part below
        var s = new float[n];
        var rng = new Rng(seed);
        int period = (int)(Rate / hz);
        var breath = new float[period];
        float lp = 0;
        for (int i = 0; i < period; i++) { lp += 0.2f * (rng.Value * 2 - 1 - lp); breath[i] = lp; }
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float phase = (t * hz) % 1f;
            // a firing stroke: a quick rise, then the fall; no jump where one stroke meets the next
            float pulse = phase < 0.08f ? phase / 0.08f : MathF.Exp(-(phase - 0.08f) * 6f);
            float x = 0.55f * (pulse - 0.3f) + 0.35f * Sine(t, hz) + 0.2f * Sine(t, hz * 2) * brightness
                      + 0.1f * Sine(t, hz * 3) * brightness + 0.12f * Sine(t, hz / 2) + 0.25f * breath[i % period] * pulse;
            s[i] = x;
        }
        return ToClip(name, s, 0.7f);
    }

    static AudioClip BuildDrone()
    {
        int n = Rate; // rotor 190 Hz and 230 Hz, blades chopping at 38 Hz: whole cycles in a second
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float chop = 0.6f + 0.4f * MathF.Abs(Sine(t, 19));
            float saw1 = 2 * ((t * 190) % 1f) - 1, saw2 = 2 * ((t * 230) % 1f) - 1;
            s[i] = chop * (0.4f * saw1 + 0.3f * saw2 + 0.25f * Sine(t, 95));
        }
        // soften the saws
        float lp = 0;
        for (int pass = 0; pass < 2; pass++) for (int i = 0; i < n; i++) { lp += 0.3f * (s[i] - lp); s[i] = lp; }
        return ToClip("drone", s, 0.6f);
    }

    static AudioClip BuildFootstep()
    {
        int n = (int)(Rate * 0.32f);
        var s = new float[n];
        var rng = new Rng(31);
        float lp = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            lp += 0.08f * (rng.Value * 2 - 1 - lp);
            float thud = Sine(t, 62f - 30f * t) * MathF.Exp(-t * 16f);
            float clank = (0.5f * Sine(t, 910f) + 0.35f * Sine(t, 1370f) + 0.2f * Sine(t, 2230f)) * MathF.Exp(-t * 32f);
            s[i] = MathF.Min(1f, t / 0.002f) * (thud + 0.35f * clank + 1.8f * lp * MathF.Exp(-t * 20f));
        }
        return ToClip("footstep", s, 0.85f);
    }

    static AudioClip BuildCrackle()
    {
        int n = Rate * 3;
        var raw = new float[n];
        var rng = new Rng(41);
        float lp = 0, lp2 = 0;
        for (int i = 0; i < n; i++)
        {
            float w = rng.Value * 2 - 1;
            lp += 0.02f * (w - lp);
            lp2 += 0.3f * (w - lp2);
            raw[i] = 2.2f * lp + 0.05f * (w - lp2);
        }
        // pops: short bright clicks at random moments, wrapped round the loop
        for (int k = 0; k < 70; k++)
        {
            int at = (int)(rng.Value * n);
            float amp = 0.2f + 0.6f * rng.Value * rng.Value;
            int len = 40 + (int)(rng.Value * 200);
            for (int i = 0; i < len; i++) raw[(at + i) % n] += amp * (rng.Value * 2 - 1) * MathF.Exp(-i / (len * 0.25f));
        }
        return ToClip("crackle", Seamless(raw, Rate / 4), 0.7f);
    }

    static AudioClip BuildCityBed()
    {
        int n = Rate * 12, fade = Rate;
        var raw = new float[n + fade];
        var rng = new Rng(51);
        float rumble = 0, rumble2 = 0, wind = 0, wind2 = 0, hiss = 0;
        for (int i = 0; i < raw.Length; i++)
        {
            float t = i / (float)Rate;
            float w = rng.Value * 2 - 1;
            rumble += 0.006f * (w - rumble); rumble2 += 0.006f * (rumble - rumble2);
            // the wind: band of noise whose centre and strength wander slowly
            float gust = 0.55f + 0.45f * MathF.Sin(MathF.Tau * t / 6f) * MathF.Sin(MathF.Tau * t / 4f + 1f);
            float windCut = 0.03f + 0.02f * MathF.Sin(MathF.Tau * t / 3f);
            wind += windCut * (w - wind); wind2 += windCut * (wind - wind2);
            hiss += 0.5f * (w - hiss);
            // cars passing far off: swells of the rumble
            float passing = 0.7f + 0.3f * MathF.Sin(MathF.Tau * t / 5f + MathF.Sin(MathF.Tau * t / 11f) * 2f);
            raw[i] = 9f * rumble2 * passing + 3.5f * (wind - wind2) * gust + 0.012f * (w - hiss);
        }
        // a far-off horn, twice in the loop
        foreach (var (at, hz) in new[] { (2.5f, 415f), (8.2f, 349f) })
        {
            int start = (int)(at * Rate), len = (int)(0.45f * Rate);
            for (int i = 0; i < len; i++)
            {
                float t = i / (float)Rate;
                float env = MathF.Min(1f, t / 0.03f) * MathF.Min(1f, (len - i) / (0.08f * Rate));
                raw[start + i] += 0.04f * env * (Sine(t, hz) + 0.5f * Sine(t, hz * 1.26f) + 0.3f * Sine(t, hz * 2));
            }
        }
        return ToClip("city-bed", Seamless(raw, fade), 0.6f);
    }

    static AudioClip BuildSiren()
    {
        int n = (int)(Rate * 7f);
        var s = new float[n];
        float ph = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float f = 950f + 300f * MathF.Sin(MathF.Tau * t / 1.6f); // the wail
            ph += f / Rate; ph -= MathF.Floor(ph);
            float x = MathF.Sin(MathF.Tau * ph) + 0.3f * MathF.Sin(MathF.Tau * ph * 2) + 0.15f * MathF.Sin(MathF.Tau * ph * 3);
            float env = MathF.Sin(MathF.PI * t / 7f); // comes and goes
            s[i] = x * env * env;
        }
        return ToClip("siren", s, 0.6f);
    }

    /// <summary>The first <c>raw.Length - fade</c> samples, their start crossfaded with what follows their end, so the loop has no seam.</summary>
    static float[] Seamless(float[] raw, int fade)
    {
        int n = raw.Length - fade;
        var s = new float[n];
        Array.Copy(raw, s, n);
        for (int i = 0; i < fade; i++)
        {
            float a = i / (float)fade;
            s[i] = raw[n + i] * MathF.Cos(a * MathF.PI / 2) + raw[i] * MathF.Sin(a * MathF.PI / 2);
        }
        return s;
    }

    static AudioClip ToClip(string name, float[] s, float peak)
    {
        float max = 1e-6f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        var o = new short[s.Length];
        for (int i = 0; i < s.Length; i++) o[i] = (short)(s[i] / max * peak * 32767f);
        return new AudioClip(name, o, Rate);
    }
}
