using Ironshift.Engine;
using Ironshift.Engine.Platform;
using Ironshift.Game.Ads;
using Ironshift.Game.Autoplay;
using Ironshift.Game.Content;
using Ironshift.Game.Scenes;
using Ironshift.Game.State;
using Ironshift.Kit.AdNetworks;

namespace Ironshift.Faults;

/// <summary>Ways the ad networks misbehave.</summary>
public enum AdFault { NeverFill, AlwaysFail, SixtySeconds, ManyThreadsAtOnce }

/// <summary>What a run with a misbehaving network came to.</summary>
public sealed record AdFaultResult(AdFault Fault, double PlayedSeconds, double MissionSeconds, int Missions, int Won, int HandlerLines, int OffMainLines,
    int CallbackThreads, int Callbacks, int AdsShown, IReadOnlyList<string> Errors, IReadOnlyList<string> OffMainSamples, string Scene, string Doing)
{
    public bool Passed => OffMainLines == 0 && Errors.Count == 0 && MissionSeconds > 20;
    public override string ToString() =>
        $"{Fault}: {PlayedSeconds:F0} s played, {MissionSeconds:F0} s in missions, {Missions} missions ({Won} won), {AdsShown} ads shown, " +
        $"{HandlerLines} handler lines, {OffMainLines} off the main thread, {Callbacks} callbacks on {CallbackThreads} threads, {Errors.Count} errors";
}

/// <summary>
/// The whole game in this process with the bot at the controls and every ad network made to
/// misbehave one way: play must go on, and each handler of a network callback must run on the main
/// thread whatever thread the network called back on. The ad manager's debug lines are switched on:
/// every handler writes one, and the thread it was written on shows where the handler ran.
/// </summary>
public static class AdFaultRun
{
    static AdNetworkProfiles Profiles(AdFault fault)
    {
        AdNetworkProfile P() => fault switch
        {
            AdFault.NeverFill => new() { fillRate = 0, minLatency = 0.5f, maxLatency = 1f },
            AdFault.SixtySeconds => new() { fillRate = 1, minLatency = 60, maxLatency = 60 },
            _ => new() { fillRate = 1, minLatency = 0.2f, maxLatency = 0.6f, closeAfter = 1f, videoSeconds = 2f },
        };
        return new AdNetworkProfiles { admob = P(), unityAds = P(), appLovin = P(), chartboost = P(), audienceNetwork = P() };
    }

    /// <summary>Plays <paramref name="seconds"/> of real-time frames (headless, 1/60 s each) from a first launch.</summary>
    public static AdFaultResult Run(AdFault fault, double seconds, int seed = 3)
    {
        var data = Path.Combine(Path.GetTempPath(), "ironshift-adfault-" + Guid.NewGuid().ToString("N")[..12]);
        int main = Environment.CurrentManagedThreadId;
        var offMain = new List<string>();
        int handlerLines = 0;
        var burst = fault == AdFault.ManyThreadsAtOnce ? new BurstAdScheduler() : null;
        Constants.ResetToInitial();
        AdNetworkSettings.Offline = false;
        var rt = new Runtime(new RuntimeOptions { DataDir = data, Seed = seed, Platform = new HeadlessPlatform() });
        try
        {
            var ads = new AdNetworkService(Profiles(fault), burst) { Offline = fault == AdFault.AlwaysFail };
            rt.AddSystem(ads);
            rt.Log.LineWritten += line =>
            {
                if (Environment.CurrentManagedThreadId == main) { Interlocked.Increment(ref handlerLines); return; }
                lock (offMain) offMain.Add(line.Text);
            };
            GameScenes.Register(rt);
            var content = AdsContent.Load(ContentPaths.PathOf(AdsContent.FileName));
            content.debugLogEnable = true;
            AdsSetup.Register(rt, content);
            rt.Scenes.LoadImmediately(GameScenes.StartScene(rt));
            var bot = new AutoplayBot(rt, new AutoplayOptions { Seed = seed });
            int shown = 0;
            string? showing = null;
            double inMission = 0;
            int frames = (int)(seconds * 60);
            for (int f = 0; f < frames; f++)
            {
                bot.BeforeFrame();
                burst?.Pump(rt.Time.unscaledTimeAsDouble);
                double before = rt.Time.timeAsDouble;
                rt.Step(1f / 60f);
                if (rt.Scenes.ActiveScene.name == "GamePlay") inMission += rt.Time.timeAsDouble - before;
                var now = ads.Overlay.Current?.Network;
                if (now != null && now != showing) shown++;
                showing = now;
            }
            burst?.Drain();
            rt.Step(1f / 60f);
            var errors = rt.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
            errors.AddRange((burst?.Failures ?? []).Select(e => "callback failed: " + e.Message));
            lock (offMain)
                return new AdFaultResult(fault, rt.Time.unscaledTimeAsDouble, inMission, bot.Missions.Count, bot.Missions.Count(m => m.Won),
                    handlerLines, offMain.Count, burst?.Threads ?? 0, burst?.Callbacks ?? 0, shown, errors, offMain.Take(5).ToList(),
                    rt.Scenes.ActiveScene.name, bot.Doing);
        }
        finally
        {
            rt.Dispose();
            Constants.ResetToInitial();
            AdNetworkSettings.Offline = false;
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}

/// <summary>
/// Runs every callback that falls due on a thread of its own, all released at the same moment, and
/// does not wait for them: callbacks from many threads at once, racing the main thread's frame.
/// </summary>
public sealed class BurstAdScheduler : IAdScheduler
{
    readonly object gate = new();
    readonly List<(double due, Action work)> pending = new();
    readonly List<Thread> running = new();
    double now;

    public List<Exception> Failures { get; } = new();
    public int Threads { get; private set; }
    public int Callbacks { get; private set; }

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
            lock (gate) { running.Add(t); Threads++; Callbacks++; }
            t.Start();
        }
        started.Wait();
        go.Set();
        // The threads may still be running when the frame starts: that is the point.
        lock (gate) running.RemoveAll(r => !r.IsAlive);
    }

    public void Drain()
    {
        List<Thread> all;
        lock (gate) all = running.ToList();
        foreach (var t in all) t.Join(5000);
    }
}
