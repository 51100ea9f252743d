using Ironshift.Engine;
using Ironshift.Game.Scenes.GamePlay;
using Ironshift.Game.State;

namespace Ironshift.Game.Tests.Mission;

/// <summary>The gameplay scene on plain ground with stand-in looks, stepped at 1/60 s.</summary>
public sealed class MissionWorld : IDisposable
{
    public Runtime Rt { get; }

    public MissionWorld(int level, int robot, int seed = 1, GamePlayParts? parts = null)
    {
        Constants.ResetToInitial();
        Constants.level = level;
        Constants.selectedRobots = robot;
        GameRules.Install();
        Rt = new Runtime(new RuntimeOptions { Seed = seed });
        var p = parts ?? GamePlayParts.Plain;
        Rt.Scenes.AddExtra(GamePlayScene.Name, s => GamePlayScene.Build(s, p));
        Rt.Scenes.LoadImmediately(GamePlayScene.Name);
    }

    public SceneObject Find(string path) => Rt.Scenes.Find(path) ?? throw new InvalidOperationException($"no active '{path}'");
    public T Get<T>(string path) where T : class => Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}");

    public void Step(int frames = 1) { for (int i = 0; i < frames; i++) Rt.Step(1f / 60f); }
    public void StepSeconds(float s) => Step((int)MathF.Round(s * 60f));
    public void Dispose() { Rt.Dispose(); Constants.ResetToInitial(); }
}
