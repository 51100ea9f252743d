using Ironshift.Engine;
using Ironshift.Game.Ads;
using Ironshift.Game.Content;
using Ironshift.Kit.AdNetworks;

namespace Ironshift.Quality.Tests.Faults;

/// <summary>
/// Ad networks that misbehave must not stop play, and the game's handlers of their callbacks must
/// run on the main thread whatever thread the network calls back on.
/// </summary>
[Collection("in-process game")]
public class AdFaultTests
{
    public enum Fault { NeverFill, AlwaysFail, SixtySeconds, ManyThreadsAtOnce }

    static AdNetworkProfiles Profiles(Fault fault)
    {
        AdNetworkProfile P() => fault switch
        {
            Fault.NeverFill => new() { fillRate = 0, minLatency = 0.5f, maxLatency = 1f },
            Fault.SixtySeconds => new() { fillRate = 1, minLatency = 60, maxLatency = 60 },
            _ => new() { fillRate = 1, minLatency = 0.2f, maxLatency = 0.6f, closeAfter = 1f, videoSeconds = 2f },
        };
        return new AdNetworkProfiles { admob = P(), unityAds = P(), appLovin = P(), chartboost = P(), audienceNetwork = P() };
    }

    [Theory]
    [InlineData(Fault.NeverFill)]
    [InlineData(Fault.AlwaysFail)]
    [InlineData(Fault.SixtySeconds)]
    [InlineData(Fault.ManyThreadsAtOnce)]
    public void Play_goes_on_and_every_handler_runs_on_the_main_thread(Fault fault)
    {
        var burst = fault == Fault.ManyThreadsAtOnce ? new BurstAdScheduler() : null;
        int main = Environment.CurrentManagedThreadId;
        var offMain = new List<string>();
        using var game = new InProcessGame(seed: 3, beforeScenes: rt =>
        {
            var ads = new AdNetworkService(Profiles(fault), burst) { Offline = fault == Fault.AlwaysFail };
            rt.AddSystem(ads);
            rt.Log.LineWritten += line => { if (Environment.CurrentManagedThreadId != main) lock (offMain) offMain.Add(line.Text); };
        }, afterScenes: rt =>
        {
            // The ad manager says what its handlers do: every handler writes its line, and that line shows where it ran.
            var content = AdsContent.Load(ContentPaths.PathOf(AdsContent.FileName));
            content.debugLogEnable = true;
            AdsSetup.Register(rt, content);
        });
        if (burst != null) game.BeforeEachFrame = () => burst.Pump(game.Rt.Time.unscaledTimeAsDouble);

        // From the consent question through the menu into a mission, and 70 s more of play.
        Assert.True(game.PlayUntil(() => game.Scene == "GamePlay", 60 * 60), $"the bot did not reach a mission: {game.Bot.Doing} on {game.Scene}");
        double start = game.Rt.Time.unscaledTimeAsDouble, played = game.Rt.Time.timeAsDouble;
        game.PlayUntil(() => false, 70 * 60);
        burst?.Drain();
        game.Step();

        Assert.True(game.Rt.Time.unscaledTimeAsDouble - start >= 69, "frames stopped");
        Assert.True(game.Rt.Time.timeAsDouble - played > 20, $"play stood still: {game.Bot.Doing}");
        Assert.Empty(burst?.Failures ?? []);
        lock (offMain) Assert.True(offMain.Count == 0, "written off the main thread: " + string.Join(" | ", offMain.Take(5)));
        var lines = game.Rt.Log.Lines;
        Assert.DoesNotContain(lines, l => l.Level == LogLevel.Error);
        if (fault == Fault.ManyThreadsAtOnce) Assert.True(burst!.Threads >= 5, $"only {burst.Threads} callback threads");
        // The handlers did run: their lines are in the log.
        Assert.Contains(lines, l => l.Text.Contains("Initialization of All ads", StringComparison.Ordinal));
    }
}

/// <summary>
/// Runs every callback that falls due on a thread of its own, all released at the same moment, and
/// does not wait for them: callbacks from many threads at once, racing the main thread's frame.
/// </summary>
sealed class BurstAdScheduler : IAdScheduler
{
    readonly object gate = new();
    readonly List<(double due, Action work)> pending = new();
    readonly List<Thread> running = new();
    double now;

    public List<Exception> Failures { get; } = new();
    public int Threads { get; private set; }

    public void Schedule(float delaySeconds, Action work)
    {
        lock (gate) pending.Add((now + Math.Max(0, delaySeconds), work));
    }

    public void Pump(double time)
    {
        List<Action> due;
        lock (gate)
        {
            now = time;
            due = pending.Where(p => p.due <= now).Select(p => p.work).ToList();
            pending.RemoveAll(p => p.due <= now);
        }
        if (due.Count == 0) return;
        var go = new ManualResetEventSlim(false); // not disposed: a thread may still be leaving its Wait
        var started = new CountdownEvent(due.Count);
        foreach (var work in due)
        {
            var t = new Thread(() =>
            {
                started.Signal();
                go.Wait();
                try { work(); }
                catch (Exception e) { lock (Failures) Failures.Add(e); }
            }) { IsBackground = true };
            lock (gate) { running.Add(t); Threads++; }
            t.Start();
        }
        started.Wait();
        go.Set();
        // The threads may still be running when the frame starts: that is the point.
        Thread.Sleep(0);
        lock (gate) running.RemoveAll(r => !r.IsAlive);
    }

    public void Drain()
    {
        List<Thread> all;
        lock (gate) all = running.ToList();
        foreach (var t in all) t.Join(5000);
    }
}
