using Ironshift.Engine;
using Ironshift.Engine.Audio;
using Raylib_cs;

namespace Ironshift.Audio;

/// <summary>
/// The game's own mix played through raylib's sound device as one stream. The mix is made a frame
/// at a time on the real clock and queued here; the device takes it in fixed buffers. A queue that
/// runs dry plays silence rather than stopping, and one that runs far ahead (after a stall) drops
/// its oldest sound so the delay stays short.
/// </summary>
public sealed unsafe class RaylibStreamSink : IAudioSink
{
    const int Chunk = 1024; // frames per device buffer
    readonly short[] queue = new short[AudioMixer.Rate / 4 * 2]; // a quarter second, stereo
    readonly short[] chunk = new short[Chunk * 2];
    int head, count; // in samples
    AudioStream stream;

    public RaylibStreamSink()
    {
        Raylib.SetAudioStreamBufferSizeDefault(Chunk);
        stream = Raylib.LoadAudioStream(AudioMixer.Rate, 16, 2);
        Raylib.PlayAudioStream(stream);
    }

    public void Write(ReadOnlySpan<short> frames)
    {
        foreach (var s in frames)
        {
            if (count == queue.Length) { head = (head + 2) % queue.Length; count -= 2; } // the oldest frame goes
            queue[(head + count) % queue.Length] = s;
            count++;
        }
        while (Raylib.IsAudioStreamProcessed(stream))
        {
            int n = Math.Min(count, chunk.Length);
            for (int i = 0; i < n; i++) chunk[i] = queue[(head + i) % queue.Length];
            Array.Clear(chunk, n, chunk.Length - n);
            head = (head + n) % queue.Length;
            count -= n;
            fixed (short* p = chunk) Raylib.UpdateAudioStream(stream, p, Chunk);
        }
    }

    public void Dispose()
    {
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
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
