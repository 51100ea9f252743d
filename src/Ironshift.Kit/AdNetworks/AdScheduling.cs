namespace Ironshift.Kit.AdNetworks;

/// <summary>
/// Where the ad-network stand-ins run their callbacks: after a latency, off the main thread, as the
/// real networks do. The game's handlers move the work onto the main thread themselves.
/// </summary>
public interface IAdScheduler
{
    /// <summary>Runs <paramref name="work"/> once <paramref name="delaySeconds"/> have passed.</summary>
    void Schedule(float delaySeconds, Action work);
}

/// <summary>
/// Latency counted on the runtime's unscaled clock; due callbacks run on a worker thread of their own
/// while the main thread waits for them, so a run with the same seed sees its callbacks in the same
/// frames every time. Driven by <see cref="AdNetworkService"/> before each frame's updates.
/// </summary>
public sealed class FrameAdScheduler : IAdScheduler, IDisposable
{
    readonly object gate = new();
    readonly List<(double due, long order, Action work)> pending = new();
    readonly AdWorkerThread worker = new();
    double now;
    long order;


    public void Schedule(float delaySeconds, Action work)
    {
        lock (gate) pending.Add((now + Math.Max(0f, delaySeconds), order++, work));
    }

    /// <summary>Advances the clock to <paramref name="time"/> and runs what fell due, in order, on the worker.</summary>
    public void Pump(double time)
    {
        List<Action>? due = null;
        lock (gate)
        {
            now = time;
            for (int i = 0; i < pending.Count; i++)
                if (pending[i].due <= now + 1e-9) (due ??= new()).Add(pending[i].work);
            if (due == null) return;
            pending.RemoveAll(p => p.due <= now + 1e-9);
        }
        worker.RunAndWait(due);
    }

    public void Dispose() => worker.Dispose();
}

/// <summary>A test's scheduler: nothing runs until the test advances it; work runs on the calling thread.</summary>
public sealed class ManualAdScheduler : IAdScheduler
{
    readonly object gate = new();
    readonly List<(double due, long order, Action work)> pending = new();
    double now;
    long order;


    public void Schedule(float delaySeconds, Action work)
    {
        lock (gate) pending.Add((now + Math.Max(0f, delaySeconds), order++, work));
    }

    /// <summary>Moves the clock on by <paramref name="seconds"/> and runs everything that is due by then, including work scheduled meanwhile.</summary>
    public void Advance(double seconds)
    {
        double target;
        lock (gate) target = now + seconds;
        while (true)
        {
            (double due, long order, Action work) next;
            lock (gate)
            {
                int best = -1;
                for (int i = 0; i < pending.Count; i++)
                    if (pending[i].due <= target + 1e-9 && (best < 0 || pending[i].due < pending[best].due || (pending[i].due == pending[best].due && pending[i].order < pending[best].order)))
                        best = i;
                if (best < 0) { now = target; return; }
                next = pending[best];
                pending.RemoveAt(best);
                if (next.due > now) now = next.due;
            }
            next.work();
        }
    }

    /// <summary>Runs whatever is due now (zero-latency callbacks).</summary>
    public void RunDue() => Advance(0);
}

/// <summary>Real time on the thread pool: callbacks arrive whenever their timer fires, as a live network's would.</summary>
public sealed class ThreadPoolAdScheduler : IAdScheduler
{
    public void Schedule(float delaySeconds, Action work)
    {
        var ms = (int)Math.Max(0, delaySeconds * 1000f);
        Task.Delay(ms).ContinueWith(_ => work(), TaskScheduler.Default);
    }
}

/// <summary>One long-lived background thread that runs batches of work while the caller waits.</summary>
sealed class AdWorkerThread : IDisposable
{
    readonly object gate = new();
    readonly Thread thread;
    List<Action>? batch;
    Exception? failure;
    bool stopping;
    readonly ManualResetEventSlim done = new(false);

    public AdWorkerThread()
    {
        thread = new Thread(Loop) { IsBackground = true, Name = "ad networks" };
        thread.Start();
    }

    public void RunAndWait(List<Action> work)
    {
        done.Reset();
        lock (gate) { batch = work; failure = null; Monitor.Pulse(gate); }
        done.Wait();
        Exception? f;
        lock (gate) f = failure;
        if (f != null) throw new InvalidOperationException("an ad-network callback failed", f);
    }

    void Loop()
    {
        while (true)
        {
            List<Action> work;
            lock (gate)
            {
                while (batch == null && !stopping) Monitor.Wait(gate);
                if (stopping) return;
                work = batch!;
                batch = null;
            }
            try { foreach (var w in work) w(); }
            catch (Exception e) { lock (gate) failure = e; }
            done.Set();
        }
    }

    public void Dispose()
    {
        lock (gate) { stopping = true; Monitor.Pulse(gate); }
        thread.Join(1000);
        done.Dispose();
    }
}
