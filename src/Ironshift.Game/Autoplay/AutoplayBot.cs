using Ironshift.Engine;
using Ironshift.Engine.UI;

namespace Ironshift.Game.Autoplay;

/// <summary>How the bot fights a mission (the menus it walks the same way in both).</summary>
public enum AutoplayStyle
{
    /// <summary>Quick and exact: it knows where every enemy is, turns and fires at once, and rams with the car.</summary>
    Bot,
    /// <summary>
    /// Plays as a person new to the game does: it reacts a quarter of a second or more late, its aim
    /// wanders and settles, it knows only the enemies it has seen (or found on the city map), and it
    /// takes the car to travel, not to fight.
    /// </summary>
    Human,
}

/// <summary>How the bot plays.</summary>
public sealed record AutoplayOptions
{
    /// <summary>How it fights the missions.</summary>
    public AutoplayStyle Style { get; init; } = AutoplayStyle.Bot;
    /// <summary>Play this level once and stop back on the menu; null: play on, the highest unlocked level each time.</summary>
    public int? Level { get; init; }
    /// <summary>Stop back on the menu after this many missions; null: no limit (attract mode, soak).</summary>
    public int? Missions { get; init; }
    /// <summary>Seed of the bot's own choices (which way it strafes, when it takes the car).</summary>
    public int Seed { get; init; } = 1;
    /// <summary>Buy every robot the coins allow on each visit to the showroom.</summary>
    public bool Shop { get; init; } = true;
    /// <summary>After most wins press Next (the next level at once); false: always back to the menu.</summary>
    public bool NextAfterWins { get; init; } = true;
}

/// <summary>One mission the bot played; <paramref name="Armour"/> is the robot's health left at the end, 0 to 1.</summary>
public sealed record MissionRecord(int Level, bool Won, bool TimedOut, double Seconds, int Kills, int Enemies, bool UsedCar, int Robot,
    float Armour = 1f, AutoplayStyle Style = AutoplayStyle.Bot);

/// <summary>
/// A player made of code. Before every frame it looks at the screen and the scene and answers
/// through the same input a player has (keys, mouse motion, clicks on the controls it sees): it
/// answers the consent question, walks the menu, buys what it can afford, picks a level, fights the
/// mission on foot and in the car, and presses the buttons of the dialogs that follow. It reads
/// the scene but never calls the game's rules. <see cref="Stop"/> hands the controls back.
/// </summary>
public sealed class AutoplayBot
{
    readonly Runtime rt;
    readonly BotHands hands;
    readonly BotEyes eyes;
    readonly MenuPilot menu;
    readonly MissionPilot mission;
    readonly List<MissionRecord> missions = new();
    Scene? scene;

    public AutoplayBot(Runtime rt, AutoplayOptions? options = null)
    {
        this.rt = rt;
        Options = options ?? new AutoplayOptions();
        hands = new BotHands(rt);
        eyes = new BotEyes(rt);
        var random = new Random(Options.Seed * 7919 + 1);
        menu = new MenuPilot(rt, hands, eyes, this);
        mission = new MissionPilot(rt, hands, eyes, this, random);
    }

    public AutoplayOptions Options { get; }
    public bool Active { get; private set; } = true;
    /// <summary>The missions asked for are played and the bot is back on the menu (or the game has no more to give).</summary>
    public bool Finished { get; internal set; }
    public IReadOnlyList<MissionRecord> Missions => missions;
    /// <summary>What the bot is doing, for the log and the attract mode's caption.</summary>
    public string Doing { get; internal set; } = "";
    public event Action<MissionRecord>? MissionEnded;
    /// <summary>The bot has come to a screen ("consent", "menu", "showroom", "levels", "objective", "mission", "won", "lost") and looks at it before acting.</summary>
    public event Action<string>? ScreenReached;
    /// <summary>Seconds of real time the bot looks at a new screen before it acts (panels settle, a screenshot shows them whole).</summary>
    public double Dwell { get; init; } = 0.5;

    string lastScreen = "";
    double screenSince;

    /// <summary>True once the screen has been looked at for <see cref="Dwell"/>; announces a new one.</summary>
    internal bool Looked(string screen)
    {
        double now = rt.Time.unscaledTimeAsDouble;
        if (screen != lastScreen)
        {
            lastScreen = screen;
            screenSince = now;
            ScreenReached?.Invoke(screen);
        }
        return now - screenSince >= Dwell;
    }

    /// <summary>Missions still to play before the bot stops.</summary>
    internal bool WantsMore => !Finished && (Options.Level != null ? missions.Count == 0 : Options.Missions == null || missions.Count < Options.Missions);

    internal void Record(MissionRecord m)
    {
        missions.Add(m);
        string outcome = m.Won ? "won" : m.TimedOut ? "lost (time up)" : m.Armour <= 0f ? "lost (destroyed)" : "lost";
        rt.Log.Info(FormattableString.Invariant(
            $"autoplay: level {m.Level} {outcome} in {m.Seconds:F1} s, {m.Kills}/{m.Enemies} kills, armour {m.Armour * 100:F0}%{(m.UsedCar ? ", by robot and car" : "")}, robot {m.Robot}, style {m.Style.ToString().ToLowerInvariant()}"));
        MissionEnded?.Invoke(m);
    }

    /// <summary>Takes the controls (again).</summary>
    public void Start()
    {
        if (Active) return;
        Active = true;
        scene = null;
    }

    /// <summary>Lets go of everything it holds: the player has the controls.</summary>
    public void Stop()
    {
        if (!Active) return;
        hands.ReleaseAll();
        Active = false;
    }

    /// <summary>Looks and acts; call before each frame's step.</summary>
    public void BeforeFrame()
    {
        if (!Active) return;
        hands.BeginFrame();
        eyes.Refresh();
        var active = rt.Scenes.ActiveScene;
        var now = active.name;
        if (active != scene) // a new scene, or the same one loaded again (Restart, Next)
        {
            hands.ReleaseMovement();
            if (scene?.name == "GamePlay") mission.Leave();
            scene = active;
            menu.Reset();
            if (now == "GamePlay") mission.Enter();
        }
        if (HandleAd()) return;
        switch (now)
        {
            case "Splash": Consent(); break;
            case "GamePlay": mission.Frame(); break;
            default: menu.Frame(); break;
        }
    }

    /// <summary>A full-screen ad: wait for its close button, then press it.</summary>
    bool HandleAd()
    {
        if (!eyes.Shown("AdOverlay/Blocker")) return false;
        hands.ReleaseMovement();
        Doing = "waiting for the ad to close";
        if (eyes.Control<Button>("AdOverlay/Close") is { } close) hands.Click(close);
        return true;
    }

    void Consent()
    {
        if (eyes.Find("Agree") is not { } agree) return;
        Doing = "answering the consent question";
        if (Looked("consent")) hands.Click(agree);
    }
}
