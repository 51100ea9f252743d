using Ironshift.Engine;
using Ironshift.Game.Mission;
using Ironshift.Game.Scenes.GamePlay;
using Ironshift.Game.State;

namespace Ironshift.Game.Tests.Mission;

/// <summary>The harness on the gameplay scene, on plain ground with stand-in looks unless told otherwise.</summary>
public sealed class MissionWorld : Harness
{
    /// <param name="objective">
    /// False runs the first frame and takes the objective off the schedule, so that the mission runs on
    /// without stopping after 2 s. True leaves the scene loaded but not yet started (set fields, then step).
    /// </param>
    public MissionWorld(int level, int robot, int seed = DefaultSeed, GamePlayParts? parts = null, bool objective = false, RuntimeOptions? options = null)
        : base(options ?? new RuntimeOptions { Seed = seed })
    {
        Constants.ResetToInitial();
        Constants.level = level;
        Constants.selectedRobots = robot;
        GameRules.Install();
        OnDispose(Constants.ResetToInitial);
        var p = parts ?? GamePlayParts.Plain;
        Rt.Scenes.AddExtra(GamePlayScene.Name, s => GamePlayScene.Build(s, p));
        Rt.Scenes.AddExtra(GameUIController.MenuScene, _ => { });
        Rt.Scenes.LoadImmediately(GamePlayScene.Name);
        if (!objective)
        {
            Step(); // the HUD starts and schedules the objective
            SkipObjective();
        }
    }

    public void SkipObjective() => Hud.CancelCall(nameof(GameUIController.ShowObjective));

    public GameUIController Hud => Get<GameUIController>("GameUI");
    public TimeManager Timer => Get<TimeManager>("GameUI");
    public string Scene => SceneName;

    public SceneObject Find(string path) => Rt.Scenes.Find(path) ?? throw new InvalidOperationException($"no active '{path}'");
    public T Get<T>(string path) where T : class => Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}");

    /// <summary>Clicks the control at <paramref name="path"/> as the pointer would, and lets the click arrive.</summary>
    public void Click(string path) => Click(Get<Ironshift.Engine.UI.Selectable>(path), path);

    /// <summary>The object at <paramref name="path"/> from a root of the scene, shown or not.</summary>
    public SceneObject FindAny(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var r in Rt.Scenes.ActiveScene.Roots)
        {
            if (r.name != rootName) continue;
            if (slash < 0) return r;
            var t = r.transform.Find(path[(slash + 1)..]);
            if (t != null) return t.gameObject;
        }
        throw new InvalidOperationException($"no '{path}' in the scene");
    }

    /// <summary>The text of the text widget at <paramref name="path"/>, shown or not.</summary>
    public string TextAt(string path) => FindAny(path).GetComponent<Ironshift.Engine.UI.Text>()!.text;
}
