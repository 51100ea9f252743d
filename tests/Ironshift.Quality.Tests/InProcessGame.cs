using Ironshift.Engine;
using Ironshift.Engine.Platform;
using Ironshift.Game.Autoplay;
using Ironshift.Game.Scenes;
using Ironshift.Game.State;
using Ironshift.Kit.AdNetworks;

namespace Ironshift.Quality.Tests;

/// <summary>Tests that run the whole game inside the test process share its static state: one at a time.</summary>
[CollectionDefinition("in-process game", DisableParallelization = true)]
public sealed class InProcessGameCollection { }

/// <summary>
/// The whole game in this process, headless at a fixed 1/60 s, from its first scene and a fresh data
/// folder, with the bot at the controls.
/// </summary>
public sealed class InProcessGame : IDisposable
{
    public const float Frame = 1f / 60f;
    readonly string data = Path.Combine(Path.GetTempPath(), "ironshift-quality-" + Guid.NewGuid().ToString("N")[..12]);

    public InProcessGame(int seed = 1, AutoplayOptions? bot = null, Action<Runtime>? beforeScenes = null, Action<Runtime>? afterScenes = null)
    {
        Constants.ResetToInitial();
        AdNetworkSettings.Offline = false;
        Rt = new Runtime(new RuntimeOptions { DataDir = data, Seed = seed, Platform = Platform });
        beforeScenes?.Invoke(Rt);
        GameScenes.Register(Rt);
        afterScenes?.Invoke(Rt);
        Rt.Scenes.LoadImmediately(GameScenes.StartScene(Rt));
        Bot = new AutoplayBot(Rt, (bot ?? new AutoplayOptions()) with { Seed = seed });
    }

    public Runtime Rt { get; }
    public HeadlessPlatform Platform { get; } = new();
    public AutoplayBot Bot { get; }
    public string DataDir => data;
    public string Scene => Rt.Scenes.ActiveScene.name;
    /// <summary>Runs before every frame, after the bot (a test's own pump of ad callbacks, say).</summary>
    public Action? BeforeEachFrame { get; set; }

    public void Step()
    {
        Bot.BeforeFrame();
        BeforeEachFrame?.Invoke();
        Rt.Step(Frame);
    }

    /// <summary>Plays until <paramref name="done"/> or the frame budget runs out; true when done.</summary>
    public bool PlayUntil(Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Step();
        }
        return done();
    }

    /// <summary>As <see cref="PlayUntil"/>, with the attract mode deciding whether the bot plays.</summary>
    public bool PlayUntilWith(AttractMode attract, Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            attract.BeforeFrame(false);
            BeforeEachFrame?.Invoke();
            Rt.Step(Frame);
        }
        return done();
    }

    public void Dispose()
    {
        Rt.Dispose();
        Constants.ResetToInitial();
        AdNetworkSettings.Offline = false;
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
