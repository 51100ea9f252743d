/*
 * Pending calls wait in one list that Runtime.Step runs once a frame, after the timed sequences
 * and before the fixed steps. Schedule resolves the method name to a delegate and sets a due time
 * on the scaled clock. Cancelling only marks an entry; RunPass sweeps marked ones out at its end.
 * Disabling a component leaves its calls running, destroying it cancels them.
 */
namespace Ironshift.Engine;

/// <summary>Calls of parameterless methods by name after a delay, once or repeating, in game time.</summary>
public sealed class DelayedCalls
{
    sealed class Entry
    {
        public required Component Target;
        public required string Method;
        public required Action<object, object?> Invoke;
        public double Due;
        /// <summary>
        /// Zero or less means the call runs once.
        /// </summary>
        public float Rate;
        public bool Cancelled;
    }

    readonly Runtime rt;
    readonly List<Entry> entries = new();
    int cancelled;

    internal DelayedCalls(Runtime runtime) => rt = runtime;

    internal void Schedule(Component target, string method, float delay, float rate)
    {
        var inv = MethodCache.Message(target.GetType(), method);
        if (inv == null)
        {
            rt.Log.Error($"{target.GetType().Name} on '{target.gameObject.name}': no method '{method}' to call");
            return;
        }
        entries.Add(new Entry { Target = target, Method = method, Invoke = inv, Due = rt.Time.timeAsDouble + Math.Max(0f, delay), Rate = rate });
    }

    internal void Cancel(Component target, string? method)
    {
        // Marked, not removed, because an invoked method may cancel while RunPass is indexing the
        // list.
        foreach (var e in entries)
            if (!e.Cancelled && e.Target == target && (method == null || e.Method == method)) { e.Cancelled = true; cancelled++; }
    }

    internal bool IsPending(Component target, string? method)
    {
        foreach (var e in entries)
            if (!e.Cancelled && e.Target == target && (method == null || e.Method == method)) return true;
        return false;
    }

    internal void OwnerGone(Component target) => Cancel(target, null);

    internal void RunPass()
    {
        double now = rt.Time.timeAsDouble;
        // Calls scheduled by an invoked method land past n and wait for the next pass.
        int n = entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = entries[i];
            if (e.Cancelled || now < e.Due) continue;
            // Catches calls scheduled in OnDestroy, which runs after OwnerGone.
            if (e.Target.IsDestroyed) { e.Cancelled = true; cancelled++; continue; }
            // Updated before the invoke, so a one-shot is no longer pending inside its own method.
            // Adding to Due keeps the cadence: due 1.0 at rate 0.5, run at 1.2, is next due at
            // 1.5. A late entry catches up one call per pass.
            if (e.Rate > 0) e.Due += e.Rate;
            else { e.Cancelled = true; cancelled++; }
            var mark = Runtime.MarkFor(rt.Probe);
            e.Invoke(e.Target, null);
            Runtime.Note(rt.Probe, e.Target, "call", mark);
        }
        if (cancelled > 0) { entries.RemoveAll(IsCancelled); cancelled = 0; }
    }

    // made with the type rather than when the first call of a run is done
    static readonly Predicate<Entry> IsCancelled = static e => e.Cancelled;
}
