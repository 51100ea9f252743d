using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Ironshift.Engine.Audio;

/// <summary>Where mixed sound goes: a file, a sound device, a test's buffer.</summary>
public interface IAudioSink : IDisposable
{
    /// <summary>Takes interleaved 16-bit stereo frames at <see cref="AudioMixer.Rate"/> Hz; the span is only valid during the call.</summary>
    void Write(ReadOnlySpan<short> frames);
}

/// <summary>
/// Sound mixed by the game itself (<see cref="AudioMixer"/>) and handed to its sinks, so that a WAV
/// file, a sound device and a test all get the same samples. Each frame renders as much audio as
/// the frame lasted on the real clock: a headless run at a fixed frame time writes the same
/// samples every time.
/// </summary>
public sealed class MixingBackend : IAudioBackend
{
    readonly IAudioSink[] sinks;
    readonly short[] block = new short[AudioMixer.BlockFrames * 2];
    double owed; // frames due but not yet rendered (the fraction a frame time leaves)

    public MixingBackend(params IAudioSink[] sinks) => this.sinks = sinks;

    public AudioMixer mixer { get; } = new();
    /// <summary>Stereo frames rendered so far.</summary>
    public long framesRendered { get; private set; }

    public bool hasDevice => true;
    public int Play(AudioClip clip, float volume, bool loop) => mixer.Play(clip, volume, loop);
    public void SetVolume(int voice, float volume) => mixer.SetVolume(voice, volume);
    public void SetPan(int voice, float pan) => mixer.SetPan(voice, pan);
    public void SetPitch(int voice, float pitch) => mixer.SetPitch(voice, pitch);
    public void Stop(int voice) => mixer.Stop(voice);
    public void Update() { }

    /// <summary>Renders <paramref name="seconds"/> of sound (at most one second at a time: a long stall is not made up).</summary>
    public void Mix(float seconds)
    {
        owed += Math.Clamp(seconds, 0, 1) * AudioMixer.Rate;
        long n = (long)owed;
        owed -= n;
        while (n > 0)
        {
            int k = (int)Math.Min(n, AudioMixer.BlockFrames);
            var span = block.AsSpan(0, k * 2);
            mixer.Render(span);
            foreach (var s in sinks) s.Write(span);
            framesRendered += k;
            n -= k;
        }
    }

    public void Dispose()
    {
        mixer.StopAll();
        foreach (var s in sinks) s.Dispose();
    }
}

/// <summary>
/// Writes the mix to a 16-bit stereo WAV file as it is made. The header's lengths are brought up
/// to date every few seconds and when the file is closed, so a run that is killed leaves a file
/// that plays up to about then.
/// </summary>
public sealed class WavFileSink : IAudioSink
{
    const int HeaderBytes = 44;
    readonly FileStream file;
    readonly byte[] header = new byte[HeaderBytes];
    long dataBytes, sinceHeader;

    public WavFileSink(string path)
    {
        this.path = path;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        WriteHeader();
    }

    public string path { get; }

    public void Write(ReadOnlySpan<short> frames)
    {
        if (BitConverter.IsLittleEndian) file.Write(MemoryMarshal.AsBytes(frames));
        else foreach (var s in frames) { file.WriteByte((byte)s); file.WriteByte((byte)(s >> 8)); }
        dataBytes += frames.Length * 2L;
        sinceHeader += frames.Length * 2L;
        if (sinceHeader >= AudioMixer.Rate * 4L * 5) { sinceHeader = 0; WriteHeader(); } // every five seconds of sound
    }

    void WriteHeader()
    {
        var s = header.AsSpan();
        int data = (int)Math.Min(dataBytes, int.MaxValue - HeaderBytes);
        "RIFF"u8.CopyTo(s); BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        "WAVE"u8.CopyTo(s[8..]); "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 2);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], AudioMixer.Rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], AudioMixer.Rate * 4);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 4);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]); BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        long at = file.Position;
        file.Position = 0;
        file.Write(header);
        file.Position = at == 0 ? HeaderBytes : at;
        file.Flush();
    }

    public void Dispose()
    {
        WriteHeader();
        file.Dispose();
    }
}

/// <summary>Keeps the mix in memory (tests and tools): interleaved stereo, left first.</summary>
public sealed class AudioCapture : IAudioSink
{
    short[] data = new short[AudioMixer.Rate * 2];
    int count;

    public int frames => count / 2;
    public ReadOnlySpan<short> samples => data.AsSpan(0, count);

    public void Write(ReadOnlySpan<short> frames)
    {
        if (count + frames.Length > data.Length) Array.Resize(ref data, Math.Max(data.Length * 2, count + frames.Length));
        frames.CopyTo(data.AsSpan(count));
        count += frames.Length;
    }

    /// <summary>Forgets what was captured (the buffer is kept).</summary>
    public void Clear() => count = 0;

    /// <summary>The root mean square of one channel (0 left, 1 right) over frames [from, to), as a share of full scale.</summary>
    public double Rms(int channel, int from = 0, int to = -1)
    {
        if (to < 0) to = frames;
        if (to <= from) return 0;
        double sum = 0;
        for (int f = from; f < to; f++) { double x = data[f * 2 + channel] / 32768.0; sum += x * x; }
        return Math.Sqrt(sum / (to - from));
    }

    /// <summary>The largest magnitude of any sample in frames [from, to).</summary>
    public int Peak(int from = 0, int to = -1)
    {
        if (to < 0) to = frames;
        int p = 0;
        for (int i = from * 2; i < to * 2; i++) p = Math.Max(p, Math.Abs((int)data[i]));
        return p;
    }

    public void Dispose() { }
}
