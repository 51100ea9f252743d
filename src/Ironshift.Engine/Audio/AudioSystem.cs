using System.Numerics;

namespace Ironshift.Engine.Audio;

/// <summary>
/// Keeps every source's playing state on the real clock and mirrors it onto the backend (silent
/// until the host gives it a device). Also the library of the game's clips: the synthesised
/// effects ("click", "shot", "explosion", "engine", "impact").
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    struct OneShot
    {
        public AudioSource? source;
        public AudioClip clip;
        public float volumeScale, position, pitch;
        public int voice;
        public float applied, appliedPan;
        public Vector3 at;
        public float minDistance, maxDistance;
    }

    readonly List<AudioSource> sources = new();
    readonly List<AudioListener> listeners = new();
    readonly List<OneShot> oneShots = new();
    readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    IAudioBackend backendValue = new SilentAudioBackend();

    public override int Order => 20;

    public IAudioBackend backend => backendValue;

    /// <summary>Hands sound to <paramref name="b"/>; sources already playing carry on there from the next frame's start of a clip.</summary>
    public void SetBackend(IAudioBackend b)
    {
        foreach (var s in sources) StopVoice(s);
        for (int i = 0; i < oneShots.Count; i++) { var o = oneShots[i]; backendValue.Stop(o.voice); o.voice = 0; oneShots[i] = o; }
        backendValue.Dispose();
        backendValue = b;
        foreach (var s in sources) if (s.isPlaying) StartVoice(s);
    }

    /// <summary>Multiplies everything heard; 0 when no enabled listener exists.</summary>
    public float listenerGain => listeners.Count > 0 ? masterVolume : 0f;
    /// <summary>The listener-wide volume, 0 to 1.</summary>
    public float masterVolume { get; set; } = 1f;
    /// <summary>The volume of every sound effect (all but sources marked as music), 0 to 1.</summary>
    public float effectsVolume { get; set; } = 1f;
    /// <summary>The volume of the sources marked as music, 0 to 1.</summary>
    public float musicVolume { get; set; } = 1f;
    /// <summary>
    /// What the music is turned down to while something covers the game (a dialog, an ad): 1 is not
    /// at all. The game sets it every frame; the music glides to it over a few tenths of a second.
    /// </summary>
    public float musicDuckTarget { get; set; } = 1f;
    /// <summary>The duck the music is heard through now.</summary>
    public float musicDuck { get; private set; } = 1f;
    public bool hasListener => listeners.Count > 0;

    // ---------------------------------------------------------------- clips

    /// <summary>The built-in effect called <paramref name="name"/>, made on first use and kept.</summary>
    public AudioClip? Clip(string name)
    {
        if (clips.TryGetValue(name, out var c)) return c;
        c = name switch
        {
            "click" => AudioSynth.Click(),
            "shot" => AudioSynth.Shot(),
            "explosion" => AudioSynth.Explosion(),
            "engine" => AudioSynth.Engine(),
            "impact" => AudioSynth.Impact(),
            _ => null,
        };
        if (c != null) clips[name] = c;
        return c;
    }

    /// <summary>
    /// Plays a clip once where it happens, not tied to a source: quieter the farther it is from the
    /// listener (full up to <paramref name="minDistance"/>, silent at <paramref name="maxDistance"/>)
    /// and to the left or right as the listener faces.
    /// </summary>
    public void PlayAt(AudioClip? clip, Vector3 position, float volume = 1f, float pitch = 1f, float minDistance = 6f, float maxDistance = 140f)
    {
        if (clip == null) return;
        oneShots.Add(new OneShot
        {
            clip = clip, volumeScale = Math.Clamp(volume, 0, 1), at = position, applied = -1, pitch = Math.Clamp(pitch, 0.05f, 8f),
            minDistance = minDistance, maxDistance = maxDistance,
        });
        Start(oneShots.Count - 1);
    }

    // ---------------------------------------------------------------- sources

    internal void Add(AudioSource s) { if (s.systemIndex < 0) { s.systemIndex = sources.Count; sources.Add(s); } }
    internal void Remove(AudioSource s)
    {
        if (s.systemIndex < 0) return;
        int i = s.systemIndex;
        var last = sources[^1];
        sources[i] = last; last.systemIndex = i;
        sources.RemoveAt(sources.Count - 1);
        s.systemIndex = -1;
    }
    internal void Add(AudioListener l) { if (!listeners.Contains(l)) listeners.Add(l); }
    internal void Remove(AudioListener l) => listeners.Remove(l);

    float Bus(AudioSource s) => s.music ? musicVolume * musicDuck : effectsVolume;

    float Heard(AudioSource s)
    {
        if (s.mute) return 0f;
        float v = s.volume * listenerGain * Bus(s);
        if (s.spatial && v > 0) v *= Place(s.transform.position, s.minDistance, s.maxDistance, out _);
        return v;
    }

    float PanOf(AudioSource s)
    {
        if (!s.spatial) return Math.Clamp(s.pan, -1, 1);
        Place(s.transform.position, s.minDistance, s.maxDistance, out float pan);
        return pan;
    }

    /// <summary>
    /// How loud a sound at <paramref name="at"/> is heard (1 up to <paramref name="minDistance"/>,
    /// minDistance / distance beyond, fading to 0 over the last quarter before
    /// <paramref name="maxDistance"/>) and where between the speakers it sits: by the side of the
    /// listener it is on, never quite all in one ear, and in the middle when it is on top of it.
    /// </summary>
    public float Place(Vector3 at, float minDistance, float maxDistance, out float pan)
    {
        var (ear, right) = ListenerPose();
        var d = at - ear;
        float dist = d.Length();
        pan = 0;
        if (dist > 1e-3f)
        {
            pan = Vector3.Dot(d / dist, right) * 0.85f;
            if (dist < 1f) pan *= dist;
        }
        minDistance = MathF.Max(0.1f, minDistance);
        maxDistance = MathF.Max(minDistance + 0.1f, maxDistance);
        if (dist >= maxDistance) return 0f;
        float g = dist <= minDistance ? 1f : minDistance / dist;
        float fadeFrom = maxDistance * 0.75f;
        if (dist > fadeFrom) g *= (maxDistance - dist) / (maxDistance - fadeFrom);
        return g;
    }

    /// <summary>Where sound is heard from: the enabled listener (the origin when there is none).</summary>
    public Vector3 listenerPosition => ListenerPose().position;

    (Vector3 position, Vector3 right) ListenerPose()
    {
        if (listeners.Count == 0) return (Vector3.Zero, Vector3.UnitX);
        var t = listeners[0].transform;
        return (t.position, t.right);
    }

    internal void StartVoice(AudioSource s)
    {
        if (s.clip == null || !backendValue.hasDevice) return;
        s.appliedVolume = Heard(s);
        s.appliedPan = PanOf(s);
        s.appliedPitch = s.pitch;
        s.voice = backendValue.Play(s.clip, s.appliedVolume, s.loop);
        if (s.voice == 0) return;
        if (s.appliedPan != 0) backendValue.SetPan(s.voice, s.appliedPan);
        if (s.appliedPitch != 1) backendValue.SetPitch(s.voice, s.appliedPitch);
    }

    internal void StopVoice(AudioSource s)
    {
        if (s.voice != 0) backendValue.Stop(s.voice);
        s.voice = 0;
    }

    internal void PlayOneShot(AudioSource s, AudioClip clip, float scale)
    {
        oneShots.Add(new OneShot { source = s, clip = clip, volumeScale = MathF.Max(0, scale), applied = -1, pitch = 1 });
        Start(oneShots.Count - 1);
    }

    internal void StopOneShots(AudioSource s)
    {
        for (int i = oneShots.Count - 1; i >= 0; i--)
            if (oneShots[i].source == s) { backendValue.Stop(oneShots[i].voice); oneShots.RemoveAt(i); }
    }

    float OneShotVolume(in OneShot o, out float pan)
    {
        if (o.source != null) { pan = PanOf(o.source); return Math.Clamp(Heard(o.source) * o.volumeScale, 0, 1); }
        float g = listenerGain * effectsVolume;
        if (g <= 0) { pan = 0; return 0; }
        return Math.Clamp(o.volumeScale * g * Place(o.at, o.minDistance, o.maxDistance, out pan), 0, 1);
    }

    void Start(int i)
    {
        var o = oneShots[i];
        o.applied = OneShotVolume(o, out o.appliedPan);
        if (backendValue.hasDevice)
        {
            o.voice = backendValue.Play(o.clip, o.applied, false);
            if (o.voice != 0 && o.appliedPan != 0) backendValue.SetPan(o.voice, o.appliedPan);
            if (o.voice != 0 && o.pitch != 1) backendValue.SetPitch(o.voice, o.pitch);
        }
        oneShots[i] = o;
    }

    /// <summary>The volume a voice of this source is given now (for tests and diagnostics).</summary>
    public float HeardVolume(AudioSource s) => Heard(s);

    // ---------------------------------------------------------------- the frame

    public override void OnUpdate(float deltaTime)
    {
        float dt = runtime.Time.unscaledDeltaTime;
        float duckTarget = Math.Clamp(musicDuckTarget, 0, 1);
        musicDuck += (duckTarget - musicDuck) * MathF.Min(1f, dt * 6f);
        if (MathF.Abs(musicDuck - duckTarget) < 1e-3f) musicDuck = duckTarget;
        for (int i = sources.Count - 1; i >= 0; i--)
        {
            var s = sources[i];
            if (!s.isPlaying || s.clip == null) continue;
            s.position += dt * s.pitch;
            float len = s.clip.length;
            if (s.position >= len)
            {
                if (s.loop) s.position = len > 0 ? s.position % len : 0;
                else { StopVoice(s); s.Finished(); continue; }
            }
            float v = Heard(s);
            float pan = PanOf(s);
            if (s.voice != 0)
            {
                if (v != s.appliedVolume) backendValue.SetVolume(s.voice, v);
                if (pan != s.appliedPan) backendValue.SetPan(s.voice, pan);
                if (s.pitch != s.appliedPitch) backendValue.SetPitch(s.voice, s.pitch);
            }
            s.appliedVolume = v; s.appliedPan = pan; s.appliedPitch = s.pitch;
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var o = oneShots[i];
            o.position += dt * o.pitch;
            if (o.position >= o.clip.length) { backendValue.Stop(o.voice); oneShots.RemoveAt(i); continue; }
            float v = OneShotVolume(o, out float pan);
            if (o.voice != 0)
            {
                if (v != o.applied) backendValue.SetVolume(o.voice, v);
                if (pan != o.appliedPan) backendValue.SetPan(o.voice, pan);
            }
            o.applied = v; o.appliedPan = pan;
            oneShots[i] = o;
        }
        backendValue.Update();
        backendValue.Mix(dt);
    }

    public override void OnShutdown()
    {
        backendValue.Dispose();
        backendValue = new SilentAudioBackend();
    }
}
