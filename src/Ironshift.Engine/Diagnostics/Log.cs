using System.Text;

namespace Ironshift.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The game's log: plain lines at normal, warning or error level, to "ironshift.log" in the data
/// folder (the previous run's log is kept as "ironshift.previous.log") and, when asked, to the
/// console from a chosen level up (warnings and errors unless every line is asked for).
/// Safe to call from any thread.
/// </summary>
public sealed class Log : IDisposable
{
    public const string FileName = "ironshift.log";
    readonly object gate = new();
    StreamWriter? file;
    readonly List<LogLine> recent = new();
    readonly bool console;
    readonly LogLevel consoleFrom;

    public Log(string? dataDir, bool toConsole, LogLevel consoleFrom = LogLevel.Warning)
    {
        console = toConsole;
        this.consoleFrom = consoleFrom;
        if (dataDir == null) return;
        FileStream? fs = null;
        try
        {
            Directory.CreateDirectory(dataDir);
            var path = System.IO.Path.Combine(dataDir, FileName);
            if (File.Exists(path)) File.Move(path, System.IO.Path.Combine(dataDir, "ironshift.previous.log"), true);
            fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            file = new StreamWriter(fs, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            fs?.Dispose();
            FileFailed($"log file unavailable in {dataDir}: {e.Message}");
        }
    }

    /// <summary>A log that writes to <paramref name="file"/> (tests hand it a device that fails).</summary>
    internal Log(Stream file)
    {
        this.file = new StreamWriter(file, new UTF8Encoding(false)) { AutoFlush = true };
    }

    /// <summary>Why the log file stopped taking lines (a full or read-only disk), or null while it takes them.</summary>
    public string? FileProblem { get; private set; }

    /// <summary>The log never stops the game: a file that fails is dropped with one line on the console, and the log goes on in memory.</summary>
    void FileFailed(string why)
    {
        if (FileProblem != null) return;
        FileProblem = why;
        try { Console.Error.WriteLine(why); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { }
    }

    /// <summary>How many recent lines are kept in memory for tests and the dump.</summary>
    public int Keep { get; set; } = 2000;
    public event Action<LogLine>? LineWritten;

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        lock (gate)
        {
            recent.Add(line);
            if (recent.Count > Keep) recent.RemoveRange(0, recent.Count - Keep);
            var prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
            if (file != null)
            {
                try { file.WriteLine(prefix + text); }
                catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException)
                {
                    var dead = file;
                    file = null;
                    try { dead.Dispose(); } catch (Exception e2) when (e2 is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException) { }
                    FileFailed($"log file stopped taking lines ({e.Message}): the game plays on and logs to the console only");
                }
            }
            if (console && level >= consoleFrom)
            {
                try { (level == LogLevel.Info ? Console.Out : Console.Error).WriteLine(prefix + text); }
                catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { }
            }
        }
        LineWritten?.Invoke(line);
    }

    /// <summary>A copy of the kept lines, oldest first.</summary>
    public List<LogLine> Lines { get { lock (gate) return new List<LogLine>(recent); } }
    public bool ContainsPart(string part) { lock (gate) return recent.Exists(l => l.Text.Contains(part, StringComparison.Ordinal)); }
    public void Clear() { lock (gate) recent.Clear(); }

    public void Dispose()
    {
        lock (gate)
        {
            try { file?.Dispose(); }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException) { }
            file = null;
        }
    }
}
