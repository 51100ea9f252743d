namespace Ironshift.Engine.Audio;

/// <summary>
/// Mixes voices into 16-bit stereo at <see cref="Rate"/> Hz: each voice a clip read at its own
/// pitch, with a volume and a place between the left and right speaker. Changes of volume and
/// place glide across the next rendered block, and a stopped voice fades out over one, so nothing
/// clicks. The sum passes a limiter that holds every sample under <see cref="Ceiling"/>, however
/// many voices play. Allocates nothing once made: the voices are a fixed pool.
/// </summary>
public sealed class AudioMixer
{
    public const int Rate = 44100;
    /// <summary>Frames rendered at most in one go (a block: the span over which a change glides).</summary>
    public const int BlockFrames = 512;
    public const int Capacity = 128;
    /// <summary>The loudest sample the limiter lets through, as a share of full scale (about -1 dB).</summary>
    public const float Ceiling = 0.89f;

    struct Voice
    {
        public AudioClip? clip;
        public int id;
        public double position; // in the clip's frames
        public float pitch, volume, pan;
        public float gainL, gainR; // what the last block ended on
        public bool loop, stopping, fresh;
    }

    readonly Voice[] voices = new Voice[Capacity];
    readonly float[] mix = new float[BlockFrames * 2];
    int generation;
    float limiterGain = 1f;
    static readonly float Release = 1f - MathF.Exp(-1f / (0.25f * Rate)); // the limiter lets go over about a quarter second

    /// <summary>Scales the whole mix before the limiter (headroom for many voices at once).</summary>
    public float masterGain { get; set; } = 0.6f;
    public int activeVoices { get; private set; }

    /// <summary>Starts a voice; returns its id, or 0 when every voice is taken.</summary>
    public int Play(AudioClip clip, float volume, bool loop, float pitch = 1f, float pan = 0f)
    {
        for (int i = 0; i < Capacity; i++)
        {
            if (voices[i].clip != null) continue;
            generation = generation % 1_000_000 + 1;
            int id = generation * Capacity + i + 1;
            voices[i] = new Voice
            {
                clip = clip, id = id, volume = Math.Clamp(volume, 0, 4), pan = Math.Clamp(pan, -1, 1),
                pitch = Math.Clamp(pitch, 0.05f, 8f), loop = loop, fresh = true,
            };
            activeVoices++;
            return id;
        }
        return 0;
    }

    int Slot(int id)
    {
        if (id <= 0) return -1;
        int i = (id - 1) % Capacity;
        return voices[i].clip != null && voices[i].id == id ? i : -1;
    }

    public void SetVolume(int id, float volume) { int i = Slot(id); if (i >= 0) voices[i].volume = Math.Clamp(volume, 0, 4); }
    public void SetPan(int id, float pan) { int i = Slot(id); if (i >= 0) voices[i].pan = Math.Clamp(pan, -1, 1); }
    public void SetPitch(int id, float pitch) { int i = Slot(id); if (i >= 0) voices[i].pitch = Math.Clamp(pitch, 0.05f, 8f); }
    /// <summary>Fades the voice out over the next block and frees it.</summary>
    public void Stop(int id) { int i = Slot(id); if (i >= 0) voices[i].stopping = true; }

    public void StopAll()
    {
        for (int i = 0; i < Capacity; i++) voices[i] = default;
        activeVoices = 0;
    }

    /// <summary>Balance law: the middle plays at full volume on both sides; a hard pan silences the far side.</summary>
    static void Gains(float volume, float pan, out float l, out float r)
    {
        float a = (pan + 1) * (MathF.PI / 4);
        l = volume * MathF.Min(1f, MathF.Cos(a) * 1.41421356f);
        r = volume * MathF.Min(1f, MathF.Sin(a) * 1.41421356f);
    }

    /// <summary>Renders <c>output.Length / 2</c> stereo frames (interleaved left, right).</summary>
    public void Render(Span<short> output)
    {
        int total = output.Length / 2;
        int done = 0;
        while (done < total)
        {
            int n = Math.Min(BlockFrames, total - done);
            RenderBlock(output.Slice(done * 2, n * 2), n);
            done += n;
        }
    }

    void RenderBlock(Span<short> output, int n)
    {
        var buf = mix.AsSpan(0, n * 2);
        buf.Clear();
        for (int v = 0; v < Capacity; v++)
        {
            ref var voice = ref voices[v];
            if (voice.clip == null) continue;
            MixVoice(ref voice, buf, n);
            if (voice.clip == null) activeVoices--;
        }
        float g = masterGain, env = limiterGain;
        for (int i = 0; i < n; i++)
        {
            float l = buf[i * 2] * g, r = buf[i * 2 + 1] * g;
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            float need = peak > Ceiling ? Ceiling / peak : 1f;
            if (need < env) env = need; else env += (1f - env) * Release;
            if (env > need) env = need;
            output[i * 2] = (short)(l * env * 32767f);
            output[i * 2 + 1] = (short)(r * env * 32767f);
        }
        limiterGain = env;
    }

    static void MixVoice(ref Voice v, Span<float> buf, int n)
    {
        var clip = v.clip!;
        var s = clip.samples;
        int frames = clip.frameCount, ch = clip.channels;
        if (frames == 0) { v = default; return; }
        float tl, tr;
        if (v.stopping) { tl = 0; tr = 0; }
        else Gains(v.volume, v.pan, out tl, out tr);
        float gl = v.gainL, gr = v.gainR;
        if (v.fresh)
        {
            // a loop fades in over its first block; anything else starts at once, so its attack stays sharp
            if (!v.loop) { gl = tl; gr = tr; }
            v.fresh = false;
        }
        float dl = (tl - gl) / n, dr = (tr - gr) / n;
        double pos = v.position;
        double step = v.pitch * clip.sampleRate / (double)Rate;
        const float Scale = 1f / 32768f;
        bool ended = false;
        for (int i = 0; i < n; i++)
        {
            gl += dl; gr += dr;
            int a = (int)pos;
            float f = (float)(pos - a);
            int b = a + 1;
            if (b >= frames) b = v.loop ? 0 : a;
            float left, right;
            if (ch == 1)
            {
                float x = s[a] + (s[b] - s[a]) * f;
                left = right = x * Scale;
            }
            else
            {
                left = (s[a * 2] + (s[b * 2] - s[a * 2]) * f) * Scale;
                right = (s[a * 2 + 1] + (s[b * 2 + 1] - s[a * 2 + 1]) * f) * Scale;
            }
            buf[i * 2] += left * gl;
            buf[i * 2 + 1] += right * gr;
            pos += step;
            if (pos >= frames)
            {
                if (v.loop) pos -= frames * Math.Floor(pos / frames);
                else { ended = true; break; }
            }
        }
        if (ended || v.stopping) { v = default; return; }
        v.position = pos;
        v.gainL = tl; v.gainR = tr;
    }
}
