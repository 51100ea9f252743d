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
/// "GamePlay" that only counts how often it is built, on the harness.
/// </summary>
public sealed class MenuWorld : Harness
{
    public HeadlessPlatform Platform => Headless!;
    public int GamePlayBuilds { get; private set; }

    /// <param name="stored">Stored settings as they are before the menu opens (consent is always answered).</param>
    /// <param name="adsFill">Networks that have ads to show; by default none, so no ad covers the menu.</param>
    public MenuWorld(Action<Ironshift.Engine.Settings>? stored = null, bool resetState = true, string[]? adsFill = null)
        : base(platform: new HeadlessPlatform())
    {
        if (resetState) Constants.ResetToInitial();
        OnDispose(() => { Constants.ResetToInitial(); AdNetworkSettings.Offline = false; });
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

    public string Scene => SceneName;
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
    public void Click(string tail) => Click(Get<Selectable>(tail), tail);

    /// <summary>Why the control cannot be pressed, or null when it can (and then it was).</summary>
    public string? Refusal(string tail) => TryClick(Get<Selectable>(tail));

    /// <summary>True when the panel is fully in view (the last slide into view has ended).</summary>
    public bool InView(string panel)
    {
        var o = Find(panel);
        return o.GetComponent<CanvasGroup>()!.alpha >= 0.999f && !o.GetComponent<Animation>()!.isPlaying;
    }

    public bool OutOfView(string panel) => Find(panel).GetComponent<CanvasGroup>()!.alpha <= 0.001f;

    /// <summary>How often the ad manager was asked for an interstitial through the chain that starts at <paramref name="entry"/>.</summary>
    public int AdRequests(string entry) => Rt.Log.Lines.Count(l => l.Text == entry + " At Adsmanager" || l.Text == entry + " Interstitial At Adsmanager");
}
