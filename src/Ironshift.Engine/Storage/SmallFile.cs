using System.Text;

namespace Ironshift.Engine;

/// <summary>A file that <see cref="SmallFile"/> would not read, with the reason in words.</summary>
public sealed class UnreadableFileException(string path, string reason) : IOException($"{path}: {reason}")
{
    public string FilePath { get; } = path;
    public string Reason { get; } = reason;
}

/// <summary>
/// Reads the small text files a user can hand the game (the stored settings, scripts): only a
/// plain file of at most <see cref="MaxBytes"/>, in UTF-8 with or without a byte-order mark.
/// A pipe, a device or a link to one is refused rather than read, so it can neither stall the
/// start nor fill the memory.
/// </summary>
public static class SmallFile
{
    public const int MaxBytes = 1 << 20;

    static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The file's bytes, without a leading byte-order mark.</summary>
    /// <exception cref="UnreadableFileException">Not a plain file, too large, or it cannot be opened.</exception>
    public static byte[] ReadBytes(string path, int maxBytes = MaxBytes)
    {
        if (Directory.Exists(path)) throw new UnreadableFileException(path, "it is a folder, not a file");
        if (!File.Exists(path)) throw new UnreadableFileException(path, "there is no such file");
        FileStream fs;
        try
        {
            // Opened for reading and writing: that never waits for a writer on a pipe, where a
            // read-only open would wait forever. A file we may not write is opened read-only.
            try { fs = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, 1, FileOptions.None); }
            catch (Exception e) when (e is UnauthorizedAccessException or IOException) { fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None); }
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException) { throw new UnreadableFileException(path, $"it cannot be opened ({e.Message})"); }
        using (fs)
        {
            if (!fs.CanSeek) throw new UnreadableFileException(path, "it is not a plain file (a pipe or a device)");
            long length = fs.Length;
            if (length > maxBytes) throw new UnreadableFileException(path, $"it is too large ({length} bytes; at most {maxBytes})");
            // Read one byte more than the file claims: a device claims 0 and never runs dry.
            var buffer = new byte[length + 1];
            int got = 0;
            try
            {
                while (got < buffer.Length)
                {
                    int n = fs.Read(buffer, got, buffer.Length - got);
                    if (n == 0) break;
                    got += n;
                }
            }
            catch (IOException e) { throw new UnreadableFileException(path, $"it cannot be read ({e.Message})"); }
            if (got != length) throw new UnreadableFileException(path, "it is not a plain file (its size and its contents disagree)");
            int skip = got >= 3 && buffer[0] == 0xEF && buffer[1] == 0xBB && buffer[2] == 0xBF ? 3 : 0;
            return buffer.AsSpan(skip, got - skip).ToArray();
        }
    }

    /// <summary>The file as text; bytes that are not UTF-8 make it unreadable.</summary>
    public static string ReadText(string path, int maxBytes = MaxBytes)
    {
        var bytes = ReadBytes(path, maxBytes);
        try { return Strict.GetString(bytes); }
        catch (DecoderFallbackException) { throw new UnreadableFileException(path, "it is not UTF-8 text"); }
    }

    /// <summary>Whether <paramref name="bytes"/> are valid UTF-8.</summary>
    public static bool IsUtf8(ReadOnlySpan<byte> bytes)
    {
        try { Strict.GetCharCount(bytes); return true; }
        catch (DecoderFallbackException) { return false; }
    }
}
