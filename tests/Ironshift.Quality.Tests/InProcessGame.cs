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
/// The harness on the whole game in this process, from its first scene and a fresh data folder,
/// with the bot at the controls before every frame.
/// </summary>
public sealed class InProcessGame : Harness
{
    Action drive;

    public InProcessGame(int seed = DefaultSeed, AutoplayOptions? bot = null, Action<Runtime>? beforeScenes = null, Action<Runtime>? afterScenes = null)
        : this(Path.Combine(Path.GetTempPath(), "ironshift-quality-" + Guid.NewGuid().ToString("N")[..12]), seed, bot, beforeScenes, afterScenes) { }

    InProcessGame(string data, int seed, AutoplayOptions? bot, Action<Runtime>? beforeScenes, Action<Runtime>? afterScenes)
        : base(new RuntimeOptions { DataDir = data, Seed = seed, Platform = new HeadlessPlatform() })
    {
        DataDir = data;
        Constants.ResetToInitial();
        AdNetworkSettings.Offline = false;
        OnDispose(() =>
        {
            Constants.ResetToInitial();
            AdNetworkSettings.Offline = false;
            try { Directory.Delete(data, true); } catch (IOException) { }
        });
        beforeScenes?.Invoke(Rt);
        GameScenes.Register(Rt);
        afterScenes?.Invoke(Rt);
        Rt.Scenes.LoadImmediately(GameScenes.StartScene(Rt));
        Bot = new AutoplayBot(Rt, (bot ?? new AutoplayOptions()) with { Seed = seed });
        drive = Bot.BeforeFrame;
    }

    public HeadlessPlatform Platform => Headless!;
    public AutoplayBot Bot { get; }
    public string DataDir { get; }
    public string Scene => SceneName;

    protected override void BeforeStep() => drive();

    /// <summary>Plays until <paramref name="done"/> or the frame budget runs out; true when done.</summary>
    public bool PlayUntil(Func<bool> done, int maxFrames) => TryStepUntil(done, maxFrames);

    /// <summary>As <see cref="PlayUntil"/>, with the attract mode deciding whether the bot plays.</summary>
    public bool PlayUntilWith(AttractMode attract, Func<bool> done, int maxFrames) =>
        With(() => attract.BeforeFrame(false), () => TryStepUntil(done, maxFrames));

    /// <summary>One frame with the attract mode deciding, told whether the player acted in it.</summary>
    public void StepWith(AttractMode attract, bool playerActed) => With(() => attract.BeforeFrame(playerActed), () => { Step(); return true; });

    T With<T>(Action driver, Func<T> run)
    {
        var bot = drive;
        drive = driver;
        try { return run(); }
        finally { drive = bot; }
    }
}
