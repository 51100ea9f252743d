using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Ironshift.Engine;

/// <summary>What a path is on disk, as the operating system tells it (links followed).</summary>
public enum FileKind { Missing, Regular, Directory, Pipe, CharDevice, BlockDevice, Socket, Unknown }

/// <summary>
/// The few system calls the managed file API lacks on Linux: opening a file without waiting on a
/// pipe's writer, and asking what kind of file a path or an open file is. Elsewhere every call
/// answers "unknown" and the callers fall back on what the managed API can tell.
/// </summary>
static partial class PosixFiles
{
    const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    const uint S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFIFO = 0x1000, S_IFCHR = 0x2000, S_IFBLK = 0x6000, S_IFSOCK = 0xC000;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "stat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Stat(string path, byte[] buffer);

    [LibraryImport("libc", EntryPoint = "fstat", SetLastError = true)]
    private static partial int FStat(int fd, byte[] buffer);

    /// <summary>Linux on x64 or arm64: the layouts of <c>struct stat</c> this code knows.</summary>
    static bool Supported => OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;
    static int ModeOffset => RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 24 : 16;
    static bool broken;

    /// <summary>The kind of file at <paramref name="path"/> and its device and inode (0, 0 when unknown).</summary>
    public static (FileKind kind, ulong dev, ulong ino) KindOf(string path)
    {
        if (!Supported || broken) return (FileKind.Unknown, 0, 0);
        var buf = new byte[256];
        try
        {
            if (Stat(path, buf) != 0)
                return (Marshal.GetLastPInvokeError() is 2 or 20 ? FileKind.Missing : FileKind.Unknown, 0, 0); // ENOENT, ENOTDIR
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { broken = true; return (FileKind.Unknown, 0, 0); }
        return Decode(buf);
    }

    static (FileKind, ulong, ulong) Decode(byte[] buf)
    {
        uint mode = BitConverter.ToUInt32(buf, ModeOffset) & S_IFMT;
        var kind = mode switch
        {
            S_IFREG => FileKind.Regular, S_IFDIR => FileKind.Directory, S_IFIFO => FileKind.Pipe, S_IFCHR => FileKind.CharDevice,
            S_IFBLK => FileKind.BlockDevice, S_IFSOCK => FileKind.Socket, _ => FileKind.Unknown,
        };
        return (kind, BitConverter.ToUInt64(buf, 0), BitConverter.ToUInt64(buf, 8));
    }

    /// <summary>
    /// Opens <paramref name="path"/> for reading without ever waiting (a pipe without a writer
    /// answers at once) and says what it is; null when this platform has no such call.
    /// </summary>
    public static (SafeFileHandle handle, FileKind kind)? OpenForReading(string path)
    {
        if (!Supported || broken) return null;
        int fd;
        try { fd = Open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { broken = true; return null; }
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw errno switch
            {
                2 or 20 => new FileNotFoundException("there is no such file"),
                13 or 1 => new UnauthorizedAccessException("permission denied"),
                _ => new IOException($"error {errno}"),
            };
        }
        var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        var buf = new byte[256];
        if (FStat(fd, buf) != 0) return (handle, FileKind.Unknown);
        return (handle, Decode(buf).Item1);
    }

    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Directory => "it is a folder, not a file",
        FileKind.Pipe => "it is a pipe, not a plain file",
        FileKind.CharDevice or FileKind.BlockDevice => "it is a device, not a plain file",
        FileKind.Socket => "it is a socket, not a plain file",
        FileKind.Missing => "there is no such file",
        _ => "it is not a plain file",
    };
}
