using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Ironshift.Engine;

/// <summary>
/// Counts what each part of the frame costs on the main thread: the bytes it allocates and the time it
/// takes, by behaviour type and phase (update, fixed update, late update, GUI, start), by engine system
/// hook, by timed sequence and delayed call, and the rest of the step. Set <see cref="Runtime.Probe"/>
/// to one and step: it answers "which system allocates per frame" and "which one costs more here than
/// there" without a profiler. Off (null) it costs nothing.
/// </summary>
public sealed class StepProbe
{
    sealed class Tally { public long bytes, allocatingCalls, ticks, calls; }

    readonly Dictionary<(Type type, string phase), Tally> tallies = new();
    /// <summary>What the probe's own tables took, left out of <see cref="TotalBytes"/>.</summary>
    long own;
    long stepTicks;

    /// <summary>Frames measured since the last <see cref="Reset"/>.</summary>
    public int Frames { get; private set; }
    /// <summary>Everything the measured steps allocated on the main thread, attributed or not.</summary>
    public long TotalBytes { get; private set; }
    /// <summary>Wall time of the measured steps, in milliseconds.</summary>
    public double TotalMs => stepTicks * 1000.0 / Stopwatch.Frequency;

    internal void Add(Type type, string phase, long allocated, long ticks)
    {
        long mark = GC.GetAllocatedBytesForCurrentThread();
        var key = (type, phase);
        if (!tallies.TryGetValue(key, out var t)) tallies[key] = t = new Tally();
        t.calls++;
        t.ticks += ticks;
        if (allocated != 0) { t.bytes += allocated; t.allocatingCalls++; }
        own += GC.GetAllocatedBytesForCurrentThread() - mark;
    }

    internal void EndFrame(long stepBytes, long ticks)
    {
        Frames++;
        TotalBytes += stepBytes - own;
        stepTicks += ticks;
        own = 0;
    }

    /// <summary>Who allocated, most bytes first: type, phase, bytes, and how many calls allocated.</summary>
    public IReadOnlyList<(string who, string phase, long bytes, long calls)> Sources() =>
        tallies.Where(kv => kv.Value.bytes != 0).OrderByDescending(kv => kv.Value.bytes)
            .Select(kv => (Name(kv.Key.type), kv.Key.phase, kv.Value.bytes, kv.Value.allocatingCalls)).ToList();

    /// <summary>Where the time went, most first: type, phase, milliseconds per frame.</summary>
    public IReadOnlyList<(string who, string phase, double msPerFrame)> Costs() =>
        tallies.OrderByDescending(kv => kv.Value.ticks)
            .Select(kv => (Name(kv.Key.type), kv.Key.phase, Frames > 0 ? kv.Value.ticks * 1000.0 / Stopwatch.Frequency / Frames : 0)).ToList();

    static string Name(Type t) => t.FullName ?? t.Name;

    /// <summary>One line per allocating source, for a test's failure message or a log.</summary>
    public string Report(int top = 12)
    {
        var sb = new StringBuilder();
        var sources = Sources();
        sb.Append(CultureInfo.InvariantCulture, $"{TotalBytes} B in {Frames} frames");
        foreach (var (who, phase, b, n) in sources.Take(top))
            sb.Append(CultureInfo.InvariantCulture, $"\n  {b,8} B in {n,5} calls  {phase,-8} {who}");
        long elsewhere = TotalBytes - sources.Sum(x => x.bytes);
        if (elsewhere != 0) sb.Append(CultureInfo.InvariantCulture, $"\n  {elsewhere,8} B elsewhere in the step (the clock, input, the lists' upkeep)");
        return sb.ToString();
    }

    /// <summary>The costliest parts of the step per frame, for a log.</summary>
    public string TimeReport(int top = 12)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{(Frames > 0 ? TotalMs / Frames : 0):0.000} ms a step over {Frames} frames");
        foreach (var (who, phase, ms) in Costs().Take(top))
            sb.Append(CultureInfo.InvariantCulture, $"\n  {ms,7:0.000} ms  {phase,-8} {who}");
        return sb.ToString();
    }
}
