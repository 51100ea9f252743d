using System.Collections.Concurrent;

namespace Ironshift.Engine;

/// <summary>
/// Work posted from other threads (network callbacks, loaders) and run on the main thread at the
/// start of the next frame, in the order posted.
/// </summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> queue = new();

    public void Post(Action work) => queue.Enqueue(work);

    /// <summary>Runs what was posted before the call started; work posted meanwhile waits a frame.</summary>
    internal void Drain()
    {
        int n = queue.Count;
        while (n-- > 0 && queue.TryDequeue(out var work)) work();
    }
}
