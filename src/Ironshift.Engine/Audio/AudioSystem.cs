using System.Numerics;

namespace Ironshift.Engine.Audio;

/// <summary>
/// Keeps every source's playing state on the real clock and mirrors it onto the backend (silent
/// until the host gives it a device). Also the library of the game's clips: the synthesised
/// effects ("click", "shot", "explosion", "engine", "impact") and any WAV files registered by name.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    struct OneShot
    {
        public AudioSource? source;
        public AudioClip clip;
        public float volumeScale, position;
        public int voice;
        public float applied;
        public Vector3 at;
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
    public bool hasListener => listeners.Count > 0;
    public int playingOneShots => oneShots.Count;

    // ---------------------------------------------------------------- clips

    /// <summary>The clip called <paramref name="name"/>: one registered, or a built-in effect made on first use.</summary>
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

    public void Register(AudioClip clip) => clips[clip.name] = clip;

    /// <summary>Registers every WAV file of <paramref name="folder"/> under its file name; unreadable files are logged and skipped.</summary>
    public int LoadFolder(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        int n = 0;
        foreach (var f in Directory.GetFiles(folder, "*.wav").OrderBy(x => x, StringComparer.Ordinal))
        {
            try { Register(AudioClip.FromWav(f)); n++; }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
            { runtime.Log.Warning($"audio: {e.Message}"); }
        }
        return n;
    }

    /// <summary>Plays a clip once, not tied to a source, quieter the farther it is from the listener.</summary>
    public void PlayAt(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null) return;
        oneShots.Add(new OneShot { clip = clip, volumeScale = Math.Clamp(volume, 0, 1), at = position, applied = -1 });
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

    float Heard(AudioSource s) => s.mute ? 0f : s.volume * listenerGain * (s.music ? 1f : effectsVolume);

    internal void StartVoice(AudioSource s)
    {
        if (s.clip == null || !backendValue.hasDevice) return;
        s.appliedVolume = Heard(s);
        s.voice = backendValue.Play(s.clip, s.appliedVolume, s.loop);
    }

    internal void StopVoice(AudioSource s)
    {
        if (s.voice != 0) backendValue.Stop(s.voice);
        s.voice = 0;
    }

    internal void PlayOneShot(AudioSource s, AudioClip clip, float scale)
    {
        oneShots.Add(new OneShot { source = s, clip = clip, volumeScale = MathF.Max(0, scale), applied = -1 });
        Start(oneShots.Count - 1);
    }

    internal void StopOneShots(AudioSource s)
    {
        for (int i = oneShots.Count - 1; i >= 0; i--)
            if (oneShots[i].source == s) { backendValue.Stop(oneShots[i].voice); oneShots.RemoveAt(i); }
    }

    float OneShotVolume(in OneShot o)
    {
        if (o.source != null) return Math.Clamp(Heard(o.source) * o.volumeScale, 0, 1);
        float d = Vector3.Distance(o.at, ListenerPosition());
        return Math.Clamp(o.volumeScale * listenerGain * effectsVolume / (1 + d / 15f), 0, 1);
    }

    Vector3 ListenerPosition() => listeners.Count > 0 ? listeners[0].transform.position : Vector3.Zero;

    void Start(int i)
    {
        var o = oneShots[i];
        o.applied = OneShotVolume(o);
        if (backendValue.hasDevice) o.voice = backendValue.Play(o.clip, o.applied, false);
        oneShots[i] = o;
    }

    /// <summary>The volume a voice of this source is given now (for tests and diagnostics).</summary>
    public float HeardVolume(AudioSource s) => Heard(s);

    // ---------------------------------------------------------------- the frame

    public override void OnUpdate(float deltaTime)
    {
        float dt = runtime.Time.unscaledDeltaTime;
        for (int i = sources.Count - 1; i >= 0; i--)
        {
            var s = sources[i];
            if (!s.isPlaying || s.clip == null) continue;
            s.position += dt;
            float len = s.clip.length;
            if (s.position >= len)
            {
                if (s.loop) s.position = len > 0 ? s.position % len : 0;
                else { StopVoice(s); s.Finished(); continue; }
            }
            float v = Heard(s);
            if (s.voice != 0 && v != s.appliedVolume) { backendValue.SetVolume(s.voice, v); s.appliedVolume = v; }
            else if (s.voice == 0) s.appliedVolume = v;
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var o = oneShots[i];
            o.position += dt;
            if (o.position >= o.clip.length) { backendValue.Stop(o.voice); oneShots.RemoveAt(i); continue; }
            float v = OneShotVolume(o);
            if (v != o.applied) { if (o.voice != 0) backendValue.SetVolume(o.voice, v); o.applied = v; }
            oneShots[i] = o;
        }
        backendValue.Update();
    }

    public override void OnShutdown()
    {
        backendValue.Dispose();
        backendValue = new SilentAudioBackend();
    }
}
