using Ironshift.Engine;
using Ironshift.Engine.Audio;
using Raylib_cs;

namespace Ironshift.Audio;

/// <summary>
/// Sound through raylib's audio device. Each clip is loaded once; each voice is an alias of it, so
/// one clip can overlap itself. Loops restart when they run out.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    struct Voice { public Sound alias; public bool loop; }

    readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<int, Voice> voices = new();
    readonly List<int> finished = new();
    int nextVoice = 1;

    public bool hasDevice => AudioDevice.Ready;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        if (!AudioDevice.Ready) return 0;
        if (!sounds.TryGetValue(clip, out var sound))
        {
            var wave = Raylib.LoadWaveFromMemory(".wav", clip.ToWav());
            sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            sounds[clip] = sound;
        }
        var alias = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.PlaySound(alias);
        int id = nextVoice++;
        voices[id] = new Voice { alias = alias, loop = loop };
        return id;
    }

    public void SetVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var v)) Raylib.SetSoundVolume(v.alias, volume);
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.alias);
        Raylib.UnloadSoundAlias(v.alias);
    }

    public void Update()
    {
        finished.Clear();
        foreach (var (id, v) in voices)
        {
            if (Raylib.IsSoundPlaying(v.alias)) continue;
            if (v.loop) Raylib.PlaySound(v.alias);
            else finished.Add(id);
        }
        foreach (var id in finished) Stop(id);
    }

    public void Dispose()
    {
        foreach (var v in voices.Values) { Raylib.StopSound(v.alias); Raylib.UnloadSoundAlias(v.alias); }
        voices.Clear();
        foreach (var s in sounds.Values) Raylib.UnloadSound(s);
        sounds.Clear();
    }
}

/// <summary>Audio output where the machine has a sound device; silence (one log line) where it has none.</summary>
public static class AudioDevice
{
    public static bool Ready { get; private set; }

    /// <summary>Opens the device; without one (no /dev/snd) it stays closed and the game plays silently.</summary>
    public static void Open(Log log)
    {
        if (OperatingSystem.IsLinux() && !Directory.Exists("/dev/snd"))
        {
            log.Info("no sound device: playing silently");
            return;
        }
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) log.Info("the sound device could not be opened: playing silently");
    }

    public static void Close()
    {
        if (Ready) Raylib.CloseAudioDevice();
        Ready = false;
    }
}
