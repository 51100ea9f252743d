using System.Globalization;
using Ironshift.Engine;
using Ironshift.Engine.Audio;
using Ironshift.Engine.Rendering;
using Ironshift.Engine.UI;
using Ironshift.Game.Ads;
using Ironshift.Game.State;
using Ironshift.Kit.Analytics;
using Ironshift.Game.Languages;

namespace Ironshift.Game.Mission;

/// <summary>
/// The mission HUD: it opens the mission (objective, kill counter, level-start event), serves the
/// mission's buttons (fire, head shot, pause, map, sound, camera sensitivity) and ends the mission
/// (GameUIController.Outcome.cs). Other subsystems reach it through <see cref="instance"/>; the kill
/// report ends the mission through <see cref="GameCompleted"/>, the timer and the player's death
/// through <see cref="GameFailed"/>.
/// </summary>
public sealed partial class GameUIController : Behaviour
{
    /// <summary>The HUD of the running gameplay scene; set when the scene starts.</summary>
    public static GameUIController? instance;

    /// <summary>Every audio source of the scene, collected by the sound buttons.</summary>
    AudioSource[] allAudioSources = Array.Empty<AudioSource>();

    // ---------------------------------------------------------------- set in the scene
    public SceneObject GamePausedDialogue = null!;
    public SceneObject GameFailedDialogue = null!;
    public SceneObject GameCompletedDialogue = null!;
    public Text totalTargetText = null!;
    public SceneObject objectiveDialogue = null!;
    /// <summary>Objective text per level, indexed by level − 1.</summary>
    public string?[] objectives = Array.Empty<string?>();
    public Text objectiveText = null!;
    public SceneObject timeUpDialogue = null!;
    public AudioClip? buttonSound;
    public AudioSource audioSource = null!;
    public Slider sensitivtySlider = null!;
    public SceneObject rateUsDialgue = null!;
    public SceneObject bigMapCam = null!;
    public Canvas ui = null!;
    public SceneObject mapCanvas = null!;

    // ---------------------------------------------------------------- the game's own additions
    /// <summary>The speaker of the sound button: shows whether the scene is muted.</summary>
    public Image? soundIcon;
    public string soundOnSprite = "icon_sound_on", soundOffSprite = "icon_sound_off";

    /// <summary>Seconds of game time between the scene start and the objective.</summary>
    public const float ObjectiveDelay = 2f;

    /// <summary>True between <see cref="allSoundOff"/> and <see cref="allSoundOn"/>.</summary>
    public bool soundOff { get; private set; }

    /// <summary>Listeners this HUD switched off, switched on again by <see cref="allSoundOn"/>.</summary>
    readonly List<AudioListener> silencedListeners = new();
    int shownKills = int.MinValue, shownTotal = int.MinValue;

    Settings Store => runtime.Settings;

    /// <summary>The level as an index into the per-level arrays: a level past the last counts as the last.</summary>
    static int LevelIndex(int length) => Math.Clamp(Constants.level, 1, Math.Max(1, length)) - 1;

    // ---------------------------------------------------------------- lifecycle

    protected override void OnEnable()
    {
        if (!Store.HasKey(Constants.sensitvity)) Store.SetFloat(Constants.sensitvity, SettingsKeys.DefaultSensitivity);
        if (!Store.HasKey(Constants.rateUs)) Store.SetInt(Constants.rateUs, 0);
    }

    protected override void Start()
    {
        // 1.
        Store.SetInt(Constants.adShow, 1);
        // 2.
        Constants.GamePaused = false;
        Constants.firePressed = false;
        Constants.RocketFirePressed = false;
        Constants.attackonBomb = false;
        // 3.
        instance = this;
        // 4.
        objectiveText.SetLocalized(objectives.Length == 0 ? "" : objectives[LevelIndex(objectives.Length)] ?? "");
        // 5.
        sensitivtySlider.SetValueWithoutNotify(StoredSensitivity());
        // 6. A mission opened directly (no splash, so no ad manager yet) has no banner to take down.
        var ads = AdsManager.Instance;
        if (ads != null && !ads.IsDestroyed) ads.HideBanner();
        // 7.
        CallLater(nameof(ShowObjective), ObjectiveDelay);
        // 8.
        Constants.killCounter = 0;
        // 9.
        Time.timeScale = 1f;
        // 10.
        runtime.Service<AnalyticsService>().LevelStart(AnalyticsService.LevelStartEvent, LevelData());
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        int kills = Constants.killCounter, total = Constants.totalEnemies;
        if (kills == shownKills && total == shownTotal) return;
        shownKills = kills;
        shownTotal = total;
        totalTargetText.text = kills.ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture);
    }

    static Dictionary<string, object> LevelData() => new() { ["level_index"] = Constants.level };

    /// <summary>
    /// The stored sensitivity as the slider can show it: the options' own reading, so a value the game
    /// cannot use shows the default and is reported once (the stored value is left as it is).
    /// </summary>
    float StoredSensitivity() => Options.GameOptions.Sensitivity.Read(Store);

    /// <summary>Plays the button sound once.</summary>
    void Click() => audioSource.PlayOneShot(buttonSound);

    /// <summary>
    /// The ad manager for an ad call: the live one, or (through its accessor) a new one when this run
    /// registered the ad manager's template. Null in a run without ads.
    /// </summary>
    AdsManager? AdManager()
    {
        var m = AdsManager.Instance;
        if (m != null && !m.IsDestroyed) return m;
        return AdsManager.AccessorRuntime == runtime ? AdsManager.instance : null;
    }

    bool AdsAllowed => Store.GetInt(Constants.adShow) == 1;

    // ---------------------------------------------------------------- the objective

    /// <summary>Shows the level's objective and holds the mission until <see cref="OK"/>.</summary>
    public void ShowObjective()
    {
        objectiveDialogue.SetActive(true);
        Time.timeScale = 0f;
    }

    public void OK()
    {
        Click();
        objectiveDialogue.SetActive(false);
        Time.timeScale = 1f;
    }

    // ---------------------------------------------------------------- fire buttons

    public void FireMachineGun(bool t) => Constants.firePressed = t;
    public void FireRocketGun(bool t) => Constants.RocketFirePressed = t;

    /// <summary>
    /// A head shot rumbles the device. A desktop has no motor: the camera gives a short shake
    /// instead, and the log says so (a gamepad that can rumble is asked to as well).
    /// </summary>
    public void HeadShotFire()
    {
        runtime.Platform.Vibrate();
        foreach (var o in runtime.Scenes.FindAll(static o => o.GetComponent<CameraShake>() != null))
            o.GetComponent<CameraShake>()!.Shake();
        Log.Info("head shot: vibration shown as a camera shake");
    }

    // Two HUD operations that do nothing.
    public void MissedHeadShot() { }
    public void AlertMessgaeShow() { }

    // ---------------------------------------------------------------- pause and map

    /// <summary>The player's own pause: the pause dialog with the pause's interstitial; refused while an outcome's dialog is on its way.</summary>
    public void GamePaused() => Pause(askedByPlayer: true);

    /// <summary>
    /// A pause the player did not ask for (the window lost the focus): the same dialog and frozen
    /// clock, but no interstitial; refused while an outcome's dialog is on its way.
    /// </summary>
    public void PauseWithoutAd() => Pause(askedByPlayer: false);

    void Pause(bool askedByPlayer)
    {
        if (outcomeWaiting) return;
        GamePausedDialogue.SetActive(true);
        Constants.GamePaused = true;
        if (askedByPlayer) Click();
        if (askedByPlayer && AdsAllowed) AdManager()?.ShowChartBoost();
        Time.timeScale = 0f;
    }

    public void Resume()
    {
        GamePausedDialogue.SetActive(false);
        Click();
        Time.timeScale = 1f;
    }

    public void MapOn()
    {
        bigMapCam.SetActive(true);
        ui.enabled = false;
        mapCanvas.SetActive(true);
        Time.timeScale = 0f;
    }

    public void MapOff()
    {
        bigMapCam.SetActive(false);
        ui.enabled = true;
        mapCanvas.SetActive(false);
        Time.timeScale = 1f;
    }

    // ---------------------------------------------------------------- sound

    /// <summary>
    /// Mutes every audio source of the scene and silences its listeners. The listener is looked up on
    /// "Main Camera" first; in car form that camera is inactive, so every listener of the scene is
    /// switched off as well (active or not, so that a form switch cannot bring sound back).
    /// </summary>
    public void allSoundOff()
    {
        allAudioSources = SceneComponents<AudioSource>().ToArray();
        var main = runtime.Scenes.Find(Camera.MainCameraName)?.GetComponent<AudioListener>();
        if (main != null && main.enabled) { main.enabled = false; silencedListeners.Add(main); }
        foreach (var l in SceneComponents<AudioListener>())
            if (l.enabled) { l.enabled = false; silencedListeners.Add(l); }
        foreach (var s in allAudioSources) s.mute = true;
        soundOff = true;
        ShowSoundState();
    }

    /// <summary>Unmutes every audio source of the scene and switches its listeners back on.</summary>
    public void allSoundOn()
    {
        allAudioSources = SceneComponents<AudioSource>().ToArray();
        var main = runtime.Scenes.Find(Camera.MainCameraName)?.GetComponent<AudioListener>();
        if (main != null) main.enabled = true;
        foreach (var l in silencedListeners) if (!l.IsDestroyed) l.enabled = true;
        silencedListeners.Clear();
        foreach (var s in allAudioSources) s.mute = false;
        soundOff = false;
        ShowSoundState();
    }

    /// <summary>The sound button: mutes when the scene plays, unmutes when it is muted.</summary>
    public void SoundButton()
    {
        if (soundOff) allSoundOn(); else allSoundOff();
        Click();
    }

    void ShowSoundState()
    {
        if (soundIcon != null) soundIcon.sprite = soundOff ? soundOffSprite : soundOnSprite;
    }

    /// <summary>Components of type <typeparamref name="T"/> on every object of the scene, active or not.</summary>
    IEnumerable<T> SceneComponents<T>() where T : Component
    {
        foreach (var o in gameObject.scene!.AllObjects())
            foreach (var c in o.Components)
                if (c is T t && !t.IsDestroyed) yield return t;
    }

    // ---------------------------------------------------------------- sensitivity

    /// <summary>Stores the slider's value as the camera sensitivity; the camera turns by it from its next step.</summary>
    public void ChangeSensitivity(Slider s)
    {
        Store.SetFloat(Constants.sensitvity, s.value);
        sensitivtySlider.SetValueWithoutNotify(Store.GetFloat(Constants.sensitvity));
    }
}
