using System.Collections;
using Ironshift.Engine;
using Ironshift.Game.State;
using Ironshift.Kit.Analytics;

namespace Ironshift.Game.Mission;

// The mission's end: both outcomes let play go on for 2 seconds of game time, then show their
// dialog, may show an interstitial and freeze the game. Nothing stops a second outcome from being
// reported during the first one's wait: its own sequence starts, but the frozen clock that the first
// one leaves behind holds it, so only the first outcome's dialog, reward and ad happen; and the
// level-complete event goes only for a win that stands, one reported before any failure. During an
// outcome's wait the mission can be neither paused nor left: the win (its coins and unlock) or the
// failure always reaches its dialog.
public sealed partial class GameUIController
{
    /// <summary>The first outcome this mission reported: null while it is in play.</summary>
    string? firstOutcome;
    bool outcomeShown;

    /// <summary>An outcome was reported and its dialog has not opened yet: pausing and leaving are refused.</summary>
    public bool outcomeWaiting => firstOutcome != null && !outcomeShown;

    /// <summary>Seconds of play between an outcome and its dialog.</summary>
    public const float OutcomeDelay = 2f;
    /// <summary>Coins a win pays: from the first up to the second, both included.</summary>
    public const int MinWinCoins = 500, MaxWinCoins = 999;
    public const string MenuScene = "Menu";
    /// <summary>The level after which <see cref="Next"/> returns to the menu.</summary>
    public const int LastLevel = 10;

    /// <summary>The mission is lost (timer or the player's death): the failure or time-up dialog follows after 2 s.</summary>
    public void GameFailed()
    {
        Constants.GameFailed = true;
        firstOutcome ??= nameof(GameFailed);
        if (!CanRunSequences()) return;
        StartSequence(WaitForGameFailed(), nameof(WaitForGameFailed));
    }

    /// <summary>The mission is won: the level-complete event goes at once, the win dialog after 2 s.</summary>
    public void GameCompleted()
    {
        Constants.GameCompleted = true;
        firstOutcome ??= nameof(GameCompleted);
        if (!CanRunSequences()) return;
        StartSequence(WaitForGameCompleted(), nameof(WaitForGameCompleted));
    }

    /// <summary>An outcome reported to a HUD whose scene has gone is dropped with a log line, never thrown.</summary>
    bool CanRunSequences()
    {
        if (!IsDestroyed && gameObject.IsLive) return true;
        runtime.Log.Warning("mission outcome reported to a HUD that is no longer in play: ignored");
        return false;
    }

    IEnumerator WaitForGameFailed()
    {
        yield return new WaitSeconds(OutcomeDelay);
        outcomeShown = true;
        (Constants.timeUp ? timeUpDialogue : GameFailedDialogue).SetActive(true);
        if (AdsAllowed) AdManager()?.ShowUnityAd();
        Time.timeScale = 0f;
    }

    IEnumerator WaitForGameCompleted()
    {
        // A win after the mission was lost never stands: its event is not sent.
        if (firstOutcome == nameof(GameCompleted))
            runtime.Service<AnalyticsService>().LevelComplete(AnalyticsService.LevelCompleteEvent, LevelData());
        yield return new WaitSeconds(OutcomeDelay);
        outcomeShown = true;
        GameCompletedDialogue.SetActive(true);

        int coins = runtime.Random.Range(MinWinCoins, MaxWinCoins + 1);
        CoinBalance.Change(Store, coins);
        lastReward = coins;
        onReward?.Invoke(coins);

        int level = Constants.level;
        if (level == Progress.LastUnlocked(Store))
        {
            Store.SetInt(Constants.LastLevelUnLock, level + 1);
            Store.SetInt(Constants.LevelKey(level), 1);
        }
        Constants.gamePlayTurns += 1;
        if (level % 2 == 1) rateUsDialgue.SetActive(true);
        if (AdsAllowed) AdManager()?.ShowUnityAd();
        Time.timeScale = 0f;
    }

    /// <summary>Coins the last win of this scene paid (0 before a win).</summary>
    public int lastReward { get; private set; }
    /// <summary>Told the coins of a win when its dialog opens (the dialog shows them).</summary>
    public Action<int>? onReward;

    // ---------------------------------------------------------------- leaving the mission

    public void Home()
    {
        if (outcomeWaiting) return;
        Time.timeScale = 1f;
        Click();
        runtime.Scenes.Load(MenuScene);
    }

    public void Restart()
    {
        if (outcomeWaiting) return;
        Click();
        Time.timeScale = 1f;
        runtime.Scenes.Load(runtime.Scenes.ActiveScene.name);
    }

    /// <summary>The next level; after the last one, the menu. The time scale is left to the next scene's start.</summary>
    public void Next()
    {
        if (outcomeWaiting) return;
        Click();
        Constants.level += 1;
        if (Constants.level > LastLevel) runtime.Scenes.Load(MenuScene);
        else runtime.Scenes.Load(runtime.Scenes.ActiveScene.name);
    }

    // ---------------------------------------------------------------- rate us

    /// <summary>The rate button of the rate-us dialog: opens the rating page, remembers it, closes the dialog.</summary>
    public void RateUsDialogue()
    {
        AdManager()?.RateUs();
        Store.SetInt(Constants.rateUs, 1);
        rateUsDialgue.SetActive(false);
    }

    public void CancelRateUsDialogue() => rateUsDialgue.SetActive(false);

    /// <summary>The HUD's plain rate button: opens the store's rating page.</summary>
    public void RateUs()
    {
        Click();
        AdManager()?.RateUs();
    }
}
