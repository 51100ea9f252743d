using Ironshift.Engine;
using Ironshift.Engine.Platform;
using Ironshift.Engine.UI;
using Ironshift.Game.Ads;
using Ironshift.Game.Frontend;
using Ironshift.Game.Scenes;
using Ironshift.Game.State;
using Ironshift.Game.Tests.Ads;
using Ironshift.Kit.AdNetworks;
using Animation = Ironshift.Engine.Animation.Animation;

namespace Ironshift.Game.Tests.Frontend;

/// <summary>
/// The menu scene with a bare robot and no district, the ad manager's stand-ins behind it, and a
/// "GamePlay" that only counts how often it is built; stepped at 1/60 s.
/// </summary>
public sealed class MenuWorld : IDisposable
{
    public Runtime Rt { get; }
    public HeadlessPlatform Platform { get; } = new();
    public int GamePlayBuilds { get; private set; }

    /// <param name="stored">Stored settings as they are before the menu opens (consent is always answered).</param>
    /// <param name="adsFill">Networks that have ads to show; by default none, so no ad covers the menu.</param>
    public MenuWorld(Action<Ironshift.Engine.Settings>? stored = null, bool resetState = true, string[]? adsFill = null)
    {
        if (resetState) Constants.ResetToInitial();
        Rt = new Runtime(new RuntimeOptions { Seed = 1, Platform = Platform });
        Rt.Settings.SetInt("GDPRPolicy", 1);
        stored?.Invoke(Rt.Settings);
        var profiles = AdsFixture.Profiles(adsFill ?? Array.Empty<string>(), 0.5f);
        Rt.AddSystem(new AdNetworkService(profiles));
        AdsSetup.Register(Rt, AdsFixture.TestContent, profiles);
        Rt.Scenes.AddToBuild("Splash", _ => { });
        Rt.Scenes.AddToBuild(MenuScene.Name, s => MenuScene.Build(s, MenuScene.Parts.Plain));
        Rt.Scenes.AddToBuild("GamePlay", _ => GamePlayBuilds++);
        Rt.Scenes.LoadImmediately(MenuScene.Name);
        Step();
    }

    public string Scene => Rt.Scenes.ActiveScene.name;
    public MenuUIManager Menu => Get<MenuUIManager>("MenuUIManager");
    public RobotSelection Showroom => Get<RobotSelection>("RobotSelection");
    public LevelSelection Levels => Get<LevelSelection>("LevelSelection");

    /// <summary>The active object whose path ends with <paramref name="tail"/> ("MainMenu/Play").</summary>
    public SceneObject? TryFind(string tail) =>
        Rt.Scenes.ActiveObjects().FirstOrDefault(o => o.name == tail || o.Path.EndsWith("/" + tail, StringComparison.Ordinal));

    public SceneObject Find(string tail) => TryFind(tail) ?? throw new InvalidOperationException($"no active '{tail}'");
    public T Get<T>(string tail) where T : class => Find(tail).GetComponent<T>() ?? throw new InvalidOperationException($"'{tail}' has no {typeof(T).Name}");
    public bool Shown(string tail) => TryFind(tail) != null;

    /// <summary>Clicks a control as the pointer would (press, a frame, release, a frame); fails when it cannot be pressed.</summary>
    public void Click(string tail)
    {
        var s = Get<Selectable>(tail);
        var why = s.ScriptPress();
        if (why != null) throw new InvalidOperationException($"'{tail}' cannot be clicked: {why}");
        Step();
        s.ScriptRelease();
        Step();
    }

    /// <summary>Why the control cannot be pressed, or null when it can.</summary>
    public string? Refusal(string tail)
    {
        var s = Get<Selectable>(tail);
        var why = s.ScriptPress();
        if (why == null) { Step(); s.ScriptRelease(); Step(); }
        return why;
    }

    public void Key(Ironshift.Engine.Input.Key k)
    {
        Rt.Input.SetKey(k, true);
        Step();
        Rt.Input.SetKey(k, false);
        Step();
    }

    /// <summary>True when the panel is fully in view (the last slide into view has ended).</summary>
    public bool InView(string panel)
    {
        var o = Find(panel);
        return o.GetComponent<CanvasGroup>()!.alpha >= 0.999f && !o.GetComponent<Animation>()!.isPlaying;
    }

    public bool OutOfView(string panel) => Find(panel).GetComponent<CanvasGroup>()!.alpha <= 0.001f;

    /// <summary>How often the ad manager was asked for an interstitial through the chain that starts at <paramref name="entry"/>.</summary>
    public int AdRequests(string entry) => Rt.Log.Lines.Count(l => l.Text == entry + " At Adsmanager" || l.Text == entry + " Interstitial At Adsmanager");

    public void Step(int frames = 1) { for (int i = 0; i < frames; i++) Rt.Step(1f / 60f); }
    public void StepSeconds(float s) => Step((int)MathF.Round(s * 60f));

    public void Dispose()
    {
        Rt.Dispose();
        Constants.ResetToInitial();
        AdNetworkSettings.Offline = false;
    }
}
