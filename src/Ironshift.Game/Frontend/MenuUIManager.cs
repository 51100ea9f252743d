using System.Collections;
using System.Globalization;
using Ironshift.Engine;
using Ironshift.Engine.Audio;
using Ironshift.Engine.Input;
using Ironshift.Engine.Particles;
using Ironshift.Engine.Rendering;
using Ironshift.Engine.UI;
using Ironshift.Game.Ads;
using Ironshift.Game.State;
using Animation = Ironshift.Engine.Animation.Animation;

namespace Ironshift.Game.Frontend;

/// <summary>
/// The main menu's controller: moves between the main panel, the robot showroom and the level
/// selection, opens the exit dialog, runs the loading bar and finally loads "GamePlay". The
/// current panel is the one animated in last. One panel moves at a time: from the showroom's Play
/// until the level panel is in, the showroom takes no input (it cannot change the robot on show or
/// go back), and a panel takes clicks only at rest (see <see cref="PanelSlide"/>).
/// </summary>
public sealed class MenuUIManager : Behaviour
{
    public const string GamePlayScene = "GamePlay";

    /// <summary>The main panel (its default clip brings it into view).</summary>
    public SceneObject? mainMenuBg;
    /// <summary>The robot showroom panel.</summary>
    public SceneObject? robotSelectionBg;
    /// <summary>The showroom's fire button: shown only while the showroom is the current panel.</summary>
    public SceneObject? robotSelectionBgFireButton;
    /// <summary>The level selection panel.</summary>
    public SceneObject? levelSelectionBg;
    /// <summary>The animation the panel animation started last.</summary>
    public Animation? anim;
    public SceneObject? loading;
    public SceneObject? exitPanel;
    public AudioClip? buttonSound;
    public AudioSource? aud;
    /// <summary>The burst played when the showroom's Play is pressed.</summary>
    public SceneObject? particles;
    /// <summary>The loading value; it only grows while the scene lives.</summary>
    float l = 0;
    public Image? loadingFillImage;
    /// <summary>The overlay that covers the menu for its first second.</summary>
    public SceneObject? splash;

    /// <summary>The loading value, for the loading screen's looks and for tests.</summary>
    public float loadingValue => l;

    protected override void Start()
    {
        aud = GetComponent<AudioSource>();
        exitPanel?.SetActive(false);
        runtime.Settings.SetInt(Constants.adShow, 1);
        CallLater(nameof(ShowBanner), 1.0f);
    }

    protected override void Update()
    {
        var input = runtime.Input;
        // The back key opens the exit dialog; pressed again it leaves it open.
        if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Back)) exitPanel?.SetActive(true);
        var sky = runtime.Service<RenderSettings>().skybox;
        sky?.SetFloat(Material.Rotation, 2f * Time.time);
    }

    // ------------------------------------------------------------------ the buttons

    public void PlayMainMenu()
    {
        Click();
        playAnimation(robotSelectionBg, mainMenuBg);
        robotSelectionBgFireButton?.SetActive(true);
        if (AdsAllowed) AdsManager.instance.ShowAppLovin();
    }

    public void BackRobotSelection()
    {
        if (leavingShowroom) return;
        Click();
        playAnimation(mainMenuBg, robotSelectionBg);
        robotSelectionBgFireButton?.SetActive(false);
    }

    public void PlayRobotSelection()
    {
        if (leavingShowroom) return;
        leavingShowroom = true;
        robotSelectionBg?.GetComponent<PanelSlide>()?.Hold(true);
        particles?.GetComponent<ParticleSystem>()?.Play();
        Click();
        StartSequence(waitForRobotSelectionPlay(), nameof(waitForRobotSelectionPlay));
        robotSelectionBgFireButton?.SetActive(false);
    }

    public void BackLevelSelection()
    {
        Click();
        playAnimation(robotSelectionBg, levelSelectionBg);
        robotSelectionBgFireButton?.SetActive(true);
    }

    public void PlayLevelSelection()
    {
        Click();
        loading?.SetActive(true);
        StartSequence(nameof(waitForLoad));
    }

    public void RateUs()
    {
        Click();
        AdsManager.instance.RateUs();
    }

    public void MoreApps()
    {
        Click();
        AdsManager.instance.MoreApps();
    }

    public void Privacy() => AdsManager.instance.PrivacyPolicy();

    public void ExitPressed()
    {
        exitPanel?.SetActive(true);
        if (AdsAllowed) AdsManager.instance.ShowAppLovin();
    }

    public void Yes()
    {
        Click();
        runtime.Quit();
    }

    public void No()
    {
        Click();
        exitPanel?.SetActive(false);
    }

    // ------------------------------------------------------------------ inside

    bool AdsAllowed => runtime.Settings.GetInt(Constants.adShow) == 1;

    /// <summary>From the showroom's Play until the level panel starts in.</summary>
    bool leavingShowroom;


    void Click()
    {
        if (aud != null && buttonSound != null) aud.PlayOneShot(buttonSound);
    }

    /// <summary>Plays the forward panel's default clip into view, then the reverse panel's backward out of view.</summary>
    public void playAnimation(SceneObject? forwardObject, SceneObject? reverseObject)
    {
        if (forwardObject != null)
        {
            forwardObject.GetComponent<PanelSlide>()?.Hold(false); // a panel brought in takes input again once at rest
            anim = forwardObject.GetComponent<Animation>();
            if (anim?.clip != null)
            {
                anim[anim.clip.name].speed = 1;
                anim.Play();
            }
        }
        if (reverseObject != null)
        {
            anim = reverseObject.GetComponent<Animation>();
            if (anim?.clip != null)
            {
                var state = anim[anim.clip.name];
                state.time = state.length;
                state.speed = -1;
                anim.Play();
            }
        }
    }

    /// <summary>Hides the splash overlay (called by name a second after the menu opens).</summary>
    public void ShowBanner() => splash?.SetActive(false);

    public IEnumerator waitForRobotSelectionPlay()
    {
        yield return new WaitSeconds(1.0f);
        playAnimation(levelSelectionBg, robotSelectionBg);
        leavingShowroom = false;
        if (AdsAllowed) AdsManager.instance.ShowInterstitial_FB();
    }

    /// <summary>One step of the loading bar; each step starts the next as a fresh sequence.</summary>
    public IEnumerator waitForLoad()
    {
        l += 0.02f;
        if (loadingFillImage != null) loadingFillImage.fillAmount = l;
        yield return new WaitSeconds(0.01f);
        Log.Info(l.ToString(CultureInfo.InvariantCulture));
        if (l <= 1.0f) StartSequence(nameof(waitForLoad));
        else runtime.Scenes.LoadAsync(GamePlayScene);
    }
}
