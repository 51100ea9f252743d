using System.Collections;
using System.Globalization;
using Ironshift.Engine;
using Ironshift.Engine.Audio;
using Ironshift.Game.State;

namespace Ironshift.Game.Frontend;

/// <summary>
/// The level selection: one button per level, the lock hidden on every unlocked level, the highest
/// unlocked level preselected, a choice by button, and the start of the mission. The chosen level
/// is <see cref="Constants.level"/>. When all ten levels are won the stored count is 11: every
/// button is then unlocked and level 10, the last there is, is preselected.
/// </summary>
public sealed class LevelSelection : Behaviour
{
    public const string LockName = "Lock";
    /// <summary>A child of each level button shown once that mission has been won (every level below the highest unlocked).</summary>
    public const string WonName = "Won";
    public const string ModeSelectionScene = "ModeSelection";

    public SceneObject? loading;
    public AudioClip? buttonSound;
    public AudioSource? aud;
    /// <summary>The unlock count read at start.</summary>
    public int lastunlock;
    /// <summary>One button per level, each with a child "Lock" and a first child shown on every button but the chosen one.</summary>
    public SceneObject[] levels = [];
    /// <summary>One highlight per level, shown on the chosen level only.</summary>
    public SceneObject[] hover = [];

    protected override void Start()
    {
        Time.timeScale = 1;
        loading?.SetActive(false);
        aud = GetComponent<AudioSource>();
        foreach (var h in hover) h.SetActive(false);
        var store = runtime.Settings;
        if (!store.HasKey(Constants.LastLevelUnLock)) store.SetInt(Constants.LastLevelUnLock, 1);
        lastunlock = Progress.LastUnlocked(store);
        int unlocked = Math.Min(lastunlock, levels.Length);
        for (int i = 0; i < unlocked; i++) levels[i].FindChild(LockName)?.SetActive(false);
        // Unlocking takes a win of the level before: every level below the highest unlocked is won.
        for (int i = 0; i < levels.Length; i++) levels[i].FindChild(WonName)?.SetActive(i + 1 < lastunlock);
        // Past the last level (all won) the last level is the one preselected.
        Constants.level = Math.Clamp(lastunlock, 1, Math.Max(1, Math.Min(levels.Length, hover.Length)));
        if (Constants.level - 1 < hover.Length) hover[Constants.level - 1].SetActive(true);
        Log.Info(Constants.level.ToString(CultureInfo.InvariantCulture));
        revealChosen = true;
    }

    bool revealChosen;
    float viewHeight;

    /// <summary>
    /// Where the levels scroll (a compact screen), the chosen one is scrolled into view when it is
    /// chosen and when the view changes size (the interface size or the window changed).
    /// </summary>
    protected override void Update()
    {
        int i = Constants.level - 1;
        var list = i >= 0 && i < levels.Length ? levels[i].GetComponentInParent<Ironshift.Engine.UI.ScrollView>() : null;
        if (list == null) return;
        if (list.viewport.height != viewHeight) { viewHeight = list.viewport.height; revealChosen = true; }
        if (revealChosen && list.Reveal(levels[i])) revealChosen = false;
    }

    /// <summary>Chooses level <paramref name="lvl"/> (1-based); the button's lock keeps a locked level from calling this.</summary>
    public void LevelSelected(int lvl)
    {
        Click();
        Log.Info(hover.Length.ToString(CultureInfo.InvariantCulture));
        foreach (var h in hover) h.SetActive(false);
        for (int i = 0; i < hover.Length; i++) FirstChild(levels[i])?.SetActive(true);
        FirstChild(levels[lvl - 1])?.SetActive(false);
        hover[lvl - 1].SetActive(true);
        Constants.level = lvl;
        Log.Info(Constants.level.ToString(CultureInfo.InvariantCulture));
        revealChosen = true;
    }

    /// <summary>Shows the loading screen and loads the mission 2.5 s later (the menu's own Play runs the loading bar instead).</summary>
    public void Play()
    {
        Click();
        loading?.SetActive(true);
        StartSequence(waitToLoadGamePlay(), nameof(waitToLoadGamePlay));
    }

    /// <summary>Loads "ModeSelection", a scene the game does not have: the loader logs it and the menu stays.</summary>
    public void Back()
    {
        Click();
        runtime.Scenes.Load(ModeSelectionScene);
    }

    public IEnumerator waitToLoadGamePlay()
    {
        yield return new WaitSeconds(2.5f);
        runtime.Scenes.LoadAsync(MenuUIManager.GamePlayScene);
    }

    void Click()
    {
        if (aud != null && buttonSound != null) aud.PlayOneShot(buttonSound);
    }

    static SceneObject? FirstChild(SceneObject button) =>
        button.transform.childCount > 0 ? button.transform.GetChild(0).gameObject : null;
}
