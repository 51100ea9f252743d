namespace Ironshift.Engine.Audio;

/// <summary>
/// Plays a clip (<see cref="Play"/>, looping if asked) and any number of one-shots on top. Playback
/// runs on the real clock, so a paused game keeps its sound. What is heard is
/// <see cref="volume"/> × the listener's gain, and nothing when muted or when no enabled
/// <see cref="AudioListener"/> exists. Disabling the source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    internal int systemIndex = -1;
    internal int voice;
    internal float position;
    internal float appliedVolume = -1, appliedPan, appliedPitch = 1;
    bool playing;
    float volumeValue = 1f, pitchValue = 1f;

    public AudioClip? clip { get; set; }
    public bool loop { get; set; }
    public bool mute { get; set; }
    /// <summary>Music is left out of the effects volume.</summary>
    public bool music { get; set; }
    /// <summary>Plays <see cref="clip"/> when the object is enabled.</summary>
    public bool playOnAwake { get; set; } = true;
    public float volume { get => volumeValue; set => volumeValue = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f); }
    /// <summary>Playback speed and pitch: 2 is an octave up and twice as fast. From the next frame.</summary>
    public float pitch { get => pitchValue; set => pitchValue = Math.Clamp(float.IsNaN(value) ? 1 : value, 0.05f, 8f); }
    /// <summary>
    /// Heard from where the object is: quieter with distance from the listener (full up to
    /// <see cref="minDistance"/>, falling as 1/distance beyond it, silent at <see cref="maxDistance"/>)
    /// and placed to the listener's left or right. Otherwise heard as it is, everywhere (music, the UI).
    /// </summary>
    public bool spatial { get; set; }
    public float minDistance { get; set; } = 5f;
    public float maxDistance { get; set; } = 100f;
    /// <summary>Left (-1) to right (1) for a source that is not <see cref="spatial"/>.</summary>
    public float pan { get; set; }

    /// <summary>True while <see cref="clip"/> plays (one-shots do not count).</summary>
    public bool isPlaying => playing;

    AudioSystem System => runtime.Service<AudioSystem>();

    /// <summary>Plays <see cref="clip"/> from its start (again, if it was playing).</summary>
    public void Play()
    {
        if (clip == null || !isActiveAndEnabled) return;
        var sys = System;
        sys.StopVoice(this);
        playing = true;
        position = 0;
        sys.StartVoice(this);
    }

    /// <summary>Plays <paramref name="oneShot"/> once over whatever plays, at <paramref name="volumeScale"/> × <see cref="volume"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !isActiveAndEnabled) return;
        System.PlayOneShot(this, oneShot, volumeScale);
    }

    internal void Finished() { playing = false; position = 0; voice = 0; }

    protected override void OnEnable()
    {
        System.Add(this);
        if (playOnAwake && clip != null && !playing) Play();
    }

    protected override void OnDisable()
    {
        var sys = System;
        sys.StopVoice(this);
        sys.StopOneShots(this);
        playing = false;
        position = 0;
        sys.Remove(this);
    }
}

/// <summary>The ears of the scene, on the object called "Main Camera". Disabling it silences every source.</summary>
public sealed class AudioListener : Component
{
    protected override void OnEnable() => runtime.Service<AudioSystem>().Add(this);
    protected override void OnDisable() => runtime.Service<AudioSystem>().Remove(this);
}
