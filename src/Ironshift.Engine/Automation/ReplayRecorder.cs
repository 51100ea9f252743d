using System.Numerics;

namespace Ironshift.Engine.Automation;

/// <summary>
/// Writes a run's input to a recording as it is played: the header when created, then one line per
/// frame just before the frame runs. Each line reaches the file at once, so a run that crashes
/// leaves a recording of every frame up to the crash.
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    readonly FileStream file;
    readonly List<ReplayEvent> pending = new();
    ReplayFrame? previous;

    public ReplayRecorder(string path, ReplayHeader header)
    {
        var full = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        file = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read);
        Path = full;
        file.Write(ReplayFile.HeaderLine(header));
        file.Flush();
    }

    public string Path { get; }
    public long Frames { get; private set; }
    /// <summary>Why the recording stopped early (the disk failed), or null.</summary>
    public string? Problem { get; private set; }

    /// <summary>Keeps an event for the frame about to be recorded (a control pressed, a setting the host wrote).</summary>
    public void Note(ReplayEvent e) => pending.Add(e);

    /// <summary>Records the frame about to run: its frame time, the input as it stands and the window size.</summary>
    public void Frame(Runtime rt, float deltaTime, Vector2 screen)
    {
        var f = new ReplayFrame(deltaTime, rt.Input.Capture(), screen, pending.ToArray());
        pending.Clear();
        if (Problem != null) return;
        try
        {
            file.Write(ReplayFile.FrameLine(f, previous));
            file.Flush();
        }
        catch (IOException e)
        {
            // A full disk ends the recording, not the run: what was written replays as a recording cut short.
            Problem = e.Message;
            rt.Log.Warning($"recording to {Path} stopped after {Frames} frames: {e.Message}");
            return;
        }
        previous = f;
        Frames++;
    }

    /// <summary>Writes the closing line (so a replay knows the recording is whole) and closes the file.</summary>
    public void Dispose()
    {
        if (closed) return;
        closed = true;
        if (Problem == null) try { file.Write(ReplayFile.EndLine(Frames)); file.Flush(); }
        catch (IOException) { } // a full disk: the replay will say the recording was cut short
        try { file.Dispose(); }
        catch (IOException) { }
    }

    bool closed;
}
