namespace Ironshift.Engine.Audio;

/// <summary>
/// Where sound goes: a real device in the window host, nowhere in headless runs and on machines
/// without one. Voices are numbered from 1; 0 means "not playing anywhere".
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False when nothing is heard: sources still keep their playing state and times.</summary>
    bool hasDevice { get; }
    /// <summary>Starts <paramref name="clip"/> at <paramref name="volume"/> (0 to 1); returns its voice, or 0 when it cannot play.</summary>
    int Play(AudioClip clip, float volume, bool loop);
    void SetVolume(int voice, float volume);
    /// <summary>Places the voice between the speakers: -1 left, 0 the middle, 1 right.</summary>
    void SetPan(int voice, float pan) { }
    /// <summary>Plays the voice faster (higher) or slower (lower): 1 is the clip as made.</summary>
    void SetPitch(int voice, float pitch) { }
    void Stop(int voice);
    /// <summary>Once a frame: restarts loops, frees finished voices.</summary>
    void Update();
    /// <summary>Once a frame, after <see cref="Update"/>: the frame lasted <paramref name="seconds"/> on the real clock.</summary>
    void Mix(float seconds) { }
}

/// <summary>Plays nothing and says nothing: headless runs and machines without a sound device.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public bool hasDevice => false;
    public int Play(AudioClip clip, float volume, bool loop) => 0;
    public void SetVolume(int voice, float volume) { }
    public void Stop(int voice) { }
    public void Update() { }
    public void Dispose() { }
}
