/*
 * Holds decoded 16-bit sound in memory and converts it from and to WAV bytes. The path overload of
 * FromWav loads the file and hands its bytes to the span overload, which walks the chunks,
 * remembers the format fields and builds the clip at the first data chunk. Both ways of making a
 * clip end in the constructor, which checks rate and channel count. ToWav writes the samples back
 * under a fixed 44-byte header.
 */
using System.Buffers.Binary;

namespace Ironshift.Engine.Audio;

/// <summary>Sound as 16-bit samples (interleaved when stereo), read from a WAV file or made in code.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int sampleRate, int channels = 1)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), $"clip '{name}': sample rate {sampleRate}");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), $"clip '{name}': {channels} channels (1 or 2 are supported)");
        // The array is kept, not copied, so later writes to it by the caller change the clip.
        this.name = name; this.samples = samples; this.sampleRate = sampleRate; this.channels = channels;
    }

    public string name { get; }
    public short[] samples { get; }
    public int sampleRate { get; }
    public int channels { get; }
    /// <summary>
    /// Integer division drops an incomplete last frame: 7 stereo samples give 3 frames.
    /// </summary>
    public int frameCount => samples.Length / channels;
    /// <summary>Seconds.</summary>
    public float length => frameCount / (float)sampleRate;

    /// <summary>Reads an uncompressed PCM WAV (8 or 16 bit, mono or stereo).</summary>
    public static AudioClip FromWav(string path) => FromWav(Path.GetFileNameWithoutExtension(path), SmallFile.ReadBytes(path, SmallFile.MaxImageBytes), path);

    public static AudioClip FromWav(string name, ReadOnlySpan<byte> data, string? source = null)
    {
        string where = source ?? name;
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{where}: not a WAV file");
        int pos = 12, rate = 0, ch = 0, bits = 0, format = 0;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(pos + 4, 4));
            // A negative size, or one past the end, is cut to the bytes left: a chunk claiming
            // 1000 with 600 remaining is read as 600.
            if (size < 0 || pos + 8 + size > data.Length) size = data.Length - pos - 8;
            var body = data.Slice(pos + 8, size);
            if (id.SequenceEqual("fmt "u8) && body.Length >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                ch = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Format is still 0 if no usable format chunk came earlier, so a data chunk placed
                // first is refused here.
                if (format != 1) throw new InvalidDataException($"{where}: only uncompressed PCM is supported (format {format})");
                if (ch is < 1 or > 2 || rate <= 0) throw new InvalidDataException($"{where}: {ch} channels at {rate} Hz is not supported");
                short[] s;
                if (bits == 16)
                {
                    // An odd last byte is dropped.
                    s = new short[body.Length / 2];
                    for (int i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]);
                }
                else if (bits == 8)
                {
                    s = new short[body.Length];
                    // 8-bit samples are unsigned around 128, so 0 becomes -32768, 128 becomes 0
                    // and 255 becomes 32512.
                    for (int i = 0; i < s.Length; i++) s[i] = (short)((body[i] - 128) << 8);
                }
                else throw new InvalidDataException($"{where}: {bits}-bit samples are not supported (8 or 16)");
                return new AudioClip(name, s, rate, ch);
            }
            // Chunks start on even offsets, so an odd size is followed by a pad byte: size 5
            // advances 8 + 5 + 1 = 14.
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{where}: no sample data");
    }

    /// <summary>The clip as a 16-bit PCM WAV file.</summary>
    public byte[] ToWav()
    {
        int dataBytes = samples.Length * 2;
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s); BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]); "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        // Bytes per second, two per sample: 44100 Hz stereo gives 176400.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]); BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], samples[i]);
        return b;
    }

    public override string ToString() => $"AudioClip({name}, {length:0.###} s)";
}
