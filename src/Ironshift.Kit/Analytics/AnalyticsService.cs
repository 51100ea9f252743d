using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Ironshift.Engine;

namespace Ironshift.Kit.Analytics;

/// <summary>One recorded event: when (UTC), its name and its data.</summary>
public sealed record AnalyticsEvent(DateTime Time, string Name, IReadOnlyDictionary<string, object> Data);

/// <summary>
/// The analytics service of a run: the standard level events, each appended as one JSON object per
/// line — <c>{"time":"…Z","event":"level_start","data":{"level_index":3}}</c> — to "analytics.jsonl" in
/// the data folder. Reach it with <c>rt.Service&lt;AnalyticsService&gt;()</c>.
/// <para>
/// The frame never waits for the disk: lines go to a queue that a background writer appends to the
/// file. A write that fails is logged once (as a warning, on the main thread) and the line is
/// dropped; the game carries on. A run without a data folder keeps the events in memory only.
/// </para>
/// </summary>
public sealed class AnalyticsService : EngineSystem
{
    public const string FileName = "analytics.jsonl";
    public const string LevelStartEvent = "level_start";
    public const string LevelCompleteEvent = "level_complete";

    readonly BlockingCollection<string> pending = new(new ConcurrentQueue<string>());
    readonly List<AnalyticsEvent> sent = new();
    readonly object idle = new();
    Thread? writer;
    int queued, written;
    int failureReported;
    string? path;

    /// <summary>The file the events go to; null without a data folder.</summary>
    public string? FilePath => path;
    /// <summary>Every event sent in this run, oldest first (kept in memory as well).</summary>
    public IReadOnlyList<AnalyticsEvent> Sent => sent;
    /// <summary>Lines that could not be written.</summary>
    public int FailedWrites { get; private set; }

    public override void OnAttached()
    {
        var dir = runtime.Options.DataDir;
        path = dir == null ? null : System.IO.Path.Combine(dir, FileName);
    }

    /// <summary>The standard level-start event: <paramref name="levelName"/> and its data.</summary>
    public void LevelStart(string levelName, IDictionary<string, object> data) => Send(levelName, data);

    /// <summary>The standard level-complete event.</summary>
    public void LevelComplete(string levelName, IDictionary<string, object> data) => Send(levelName, data);

    /// <summary>While set, events are neither recorded nor written (a demonstration that plays itself).</summary>
    public bool muted { get; set; }

    /// <summary>Records an event and queues its line for the file; returns at once.</summary>
    public void Send(string name, IDictionary<string, object> data)
    {
        if (muted) return;
        var copy = new Dictionary<string, object>(data, StringComparer.Ordinal);
        var e = new AnalyticsEvent(DateTime.UtcNow, name, copy);
        sent.Add(e);
        if (path == null) return;
        Interlocked.Increment(ref queued);
        pending.Add(Line(e));
        EnsureWriter();
    }

    /// <summary>The line written for <paramref name="e"/>.</summary>
    public static string Line(AnalyticsEvent e)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("time", e.Time.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("event", e.Name);
            w.WriteStartObject("data");
            foreach (var (k, v) in e.Data)
            {
                switch (v)
                {
                    case int i: w.WriteNumber(k, i); break;
                    case long l: w.WriteNumber(k, l); break;
                    case float f when float.IsFinite(f): w.WriteNumber(k, f); break;
                    case double d when double.IsFinite(d): w.WriteNumber(k, d); break;
                    case bool b: w.WriteBoolean(k, b); break;
                    case null: w.WriteNull(k); break;
                    default: w.WriteString(k, Convert.ToString(v, CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Waits (at most <paramref name="timeout"/>) until every queued line has been handled. Tests and shutdown.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (idle)
        {
            while (Volatile.Read(ref written) < Volatile.Read(ref queued))
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(idle, left);
            }
        }
        return true;
    }

    public override void OnShutdown()
    {
        pending.CompleteAdding();
        writer?.Join(TimeSpan.FromSeconds(2));
    }

    void EnsureWriter()
    {
        if (writer != null) return;
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "analytics writer" };
        writer.Start();
    }

    void WriteLoop()
    {
        foreach (var line in pending.GetConsumingEnumerable())
        {
            try
            {
                var target = path;
                if (target != null)
                {
                    using var f = new FileStream(target, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                    var bytes = Encoding.UTF8.GetBytes(line + "\n");
                    f.Write(bytes, 0, bytes.Length);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException or ArgumentException)
            {
                FailedWrites++;
                if (Interlocked.Exchange(ref failureReported, 1) == 0)
                {
                    var message = $"analytics: cannot write {path}: {e.Message} (events are kept in memory only)";
                    runtime.MainThread.Post(() => runtime.Log.Warning(message));
                }
            }
            lock (idle)
            {
                Interlocked.Increment(ref written);
                Monitor.PulseAll(idle);
            }
        }
    }
}
