using System.Globalization;

namespace Ironshift.Engine;

/// <summary>
/// Claims a data folder for one running copy of the game: an exclusive lock on "ironshift.lock"
/// in it, held until disposed (or the process ends, however it ends). Two copies on one folder
/// would each keep their own progress and the last to save would win.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "ironshift.lock";
    readonly FileStream? file;

    DataFolderLock(FileStream? file) => this.file = file;

    /// <summary>
    /// The lock on <paramref name="dataDir"/>, or null with <paramref name="holder"/> set when another
    /// copy holds it. A folder where no lock file can be made (read-only, full) gives a lock that
    /// holds nothing: that copy cannot save anyway, and says so.
    /// </summary>
    public static DataFolderLock? TryTake(string dataDir, out string? holder)
    {
        holder = null;
        var path = System.IO.Path.Combine(dataDir, FileName);
        FileStream fs;
        try
        {
            // FileShare.None takes an exclusive advisory lock on Unix and a sharing lock on Windows.
            fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
        }
        catch (IOException e) when (InUse(e))
        {
            holder = ReadHolder(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new DataFolderLock(null);
        }
        try
        {
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            if (fs.CanSeek) { fs.SetLength(0); fs.Write(pid); fs.Flush(); }
        }
        catch (IOException) { } // a full disk: the lock holds all the same
        return new DataFolderLock(fs);
    }

    static bool InUse(IOException e)
    {
        if (e is FileNotFoundException or DirectoryNotFoundException or PathTooLongException) return false;
        const int EWOULDBLOCK = 11, ERROR_SHARING_VIOLATION = 32, ERROR_LOCK_VIOLATION = 33;
        int code = e.HResult & 0xFFFF;
        return code is EWOULDBLOCK or ERROR_SHARING_VIOLATION or ERROR_LOCK_VIOLATION
            || e.Message.Contains("being used by another process", StringComparison.OrdinalIgnoreCase);
    }

    static string? ReadHolder(string path)
    {
        try
        {
            var text = SmallFile.ReadText(path, 64).Trim();
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? $"process {pid}" : null;
        }
        catch (IOException) { return null; }
    }

    public void Dispose() => file?.Dispose();
}
