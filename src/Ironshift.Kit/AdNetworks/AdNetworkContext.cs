namespace Ironshift.Kit.AdNetworks;

/// <summary>Every call the game made to a stand-in network, in order ("AdMob.LoadAd interstitial unit npa=1"): for tests and the log.</summary>
public sealed class AdCallLog
{
    readonly object gate = new();
    readonly List<string> calls = new();

    public void Add(string call) { lock (gate) calls.Add(call); }
    public List<string> All { get { lock (gate) return new List<string>(calls); } }
    public int Count(string call) { lock (gate) return calls.Count(c => c == call); }
    public List<string> StartingWith(string prefix) { lock (gate) return calls.Where(c => c.StartsWith(prefix, StringComparison.Ordinal)).ToList(); }
}

/// <summary>What the five stand-ins share: the scheduler of their callbacks, the overlay, the dice and the off-line switch.</summary>
public sealed class AdNetworkContext
{
    readonly Random random;
    readonly object gate = new();

    public AdNetworkContext(IAdScheduler scheduler, AdOverlay overlay, int seed, Func<bool> offline, Action<string, string, string> sendMessage, Action<Action> postToMain)
    {
        Scheduler = scheduler; Overlay = overlay; Offline = offline; SendMessage = sendMessage; OnMain = postToMain;
        random = new Random(seed);
    }

    public IAdScheduler Scheduler { get; }
    public AdOverlay Overlay { get; }
    public Func<bool> Offline { get; }
    /// <summary>Delivers a named message with a text to the scene object of that name (object, method, text).</summary>
    public Action<string, string, string> SendMessage { get; }
    public AdCallLog Calls { get; } = new();
    /// <summary>Runs work on the main thread at the start of the next frame (what the overlay shows is main-thread state).</summary>
    public Action<Action> OnMain { get; }

    /// <summary>Rolls one load: whether it fills, after how long, and the error when it does not.</summary>
    internal (bool filled, float latency, string error) Roll(AdNetworkProfile p)
    {
        double fill, t;
        lock (gate) { fill = random.NextDouble(); t = random.NextDouble(); }
        float latency = p.minLatency + (float)t * (p.maxLatency - p.minLatency);
        if (Offline()) return (false, latency, "Network error: no connection");
        return fill < p.fillRate ? (true, latency, "") : (false, latency, p.noFillError);
    }

    /// <summary>Runs <paramref name="work"/> on the networks' thread after <paramref name="delay"/>.</summary>
    internal void Later(float delay, Action work) => Scheduler.Schedule(delay, work);

    /// <summary>Runs <paramref name="work"/> on the networks' thread as soon as possible (show and close events).</summary>
    internal void Soon(Action work) => Scheduler.Schedule(0f, work);
}
