using System.Text;

namespace Ironshift.Engine;

/// <summary>A file that <see cref="SmallFile"/> would not read, with the reason in words.</summary>
public sealed class UnreadableFileException(string path, string reason) : IOException($"{path}: {reason}")
{
    public string FilePath { get; } = path;
    public string Reason { get; } = reason;
}

/// <summary>
/// The one way the game reads a file, whatever it is (content, textures, stored settings, scripts,
/// recordings): only a plain file of at most a given size. A pipe, a device, a socket or a link to
/// one is refused rather than read, so no file can stall the start or fill the memory; the open
/// itself never waits. Every refusal is an <see cref="UnreadableFileException"/> with the reason.
/// </summary>
public static class SmallFile
{
    /// <summary>The limit for the game's own JSON and for scripts.</summary>
    public const int MaxBytes = 1 << 20;
    /// <summary>The limit for a texture.</summary>
    public const int MaxImageBytes = 16 << 20;
    /// <summary>The limit for an input recording (hours of play).</summary>
    public const int MaxRecordingBytes = 64 << 20;

    static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The file's bytes, without a leading byte-order mark.</summary>
    /// <exception cref="UnreadableFileException">Not a plain file, too large, or it cannot be opened.</exception>
    public static byte[] ReadBytes(string path, int maxBytes = MaxBytes)
    {
        if (string.IsNullOrEmpty(path)) throw new UnreadableFileException(path ?? "", "the file name is empty");
        FileStream fs;
        try { fs = Open(path); }
        catch (UnreadableFileException) { throw; }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { throw new UnreadableFileException(path, "there is no such file"); }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException or ArgumentException or NotSupportedException)
        { throw new UnreadableFileException(path, $"it cannot be opened ({e.Message})"); }
        using (fs)
        {
            if (!fs.CanSeek) throw new UnreadableFileException(path, "it is not a plain file (a pipe or a device)");
            long length;
            try { length = fs.Length; }
            catch (IOException e) { throw new UnreadableFileException(path, $"it cannot be read ({e.Message})"); }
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

    /// <summary>What is at <paramref name="path"/>, links followed (<see cref="FileKind.Unknown"/> where the system cannot say).</summary>
    public static FileKind KindOf(string path)
    {
        var (kind, _, _) = PosixFiles.KindOf(path);
        if (kind != FileKind.Unknown) return kind;
        if (Directory.Exists(path)) return FileKind.Directory;
        return File.Exists(path) ? FileKind.Unknown : FileKind.Missing;
    }

    /// <summary>
    /// Why the existing file at <paramref name="path"/> is no plain file that a run may write over
    /// (a device, a pipe, a system file that only looks like one), or null when it is one or is absent.
    /// </summary>
    public static string? NotPlainProblem(string path)
    {
        var kind = KindOf(path);
        if (kind == FileKind.Missing) return null;
        if (kind is not (FileKind.Regular or FileKind.Unknown)) return PosixFiles.Describe(kind);
        try
        {
            using var fs = Open(path);
            if (!fs.CanSeek) return "it is not a plain file (a pipe or a device)";
            // A system file (/proc, /sys) claims no size and yet has contents.
            if (fs.Length == 0 && fs.Read(new byte[1], 0, 1) > 0) return "it is not a plain file (a system file)";
        }
        catch (UnreadableFileException e) { return e.Reason; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>Whether two paths name one file (through links too); false when either is absent.</summary>
    public static bool SameFile(string a, string b)
    {
        try
        {
            var (ka, da, ia) = PosixFiles.KindOf(a);
            var (kb, db, ib) = PosixFiles.KindOf(b);
            if (ka != FileKind.Unknown && kb != FileKind.Unknown)
                return ka != FileKind.Missing && kb != FileKind.Missing && da == db && ia == ib;
            return string.Equals(Resolve(a), Resolve(b), OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return false; }
    }

    static string Resolve(string p)
    {
        var full = Path.GetFullPath(p);
        return File.ResolveLinkTarget(full, returnFinalTarget: true)?.FullName ?? full;
    }

    /// <summary>Opens for reading without waiting on a pipe; refuses anything but a plain file where the system can tell.</summary>
    static FileStream Open(string path)
    {
        var opened = PosixFiles.OpenForReading(path);
        if (opened is { } o)
        {
            if (o.kind is not (FileKind.Regular or FileKind.Unknown))
            {
                o.handle.Dispose();
                throw new UnreadableFileException(path, PosixFiles.Describe(o.kind));
            }
            return new FileStream(o.handle, FileAccess.Read, 1);
        }
        if (Directory.Exists(path)) throw new UnreadableFileException(path, "it is a folder, not a file");
        // Elsewhere: opened for reading and writing where allowed, which never waits for a writer on
        // a pipe as a read-only open would.
        try { return new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, 1, FileOptions.None); }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException and not FileNotFoundException and not DirectoryNotFoundException)
        { return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None); }
    }
}
