using System.Globalization;
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Animation;
using Ironshift.Engine.Rendering;
using Ironshift.Engine.UI;
using Ironshift.Game.State;
using Ironshift.Kit.Weapons;
using Animation = Ironshift.Engine.Animation.Animation;
using Ironshift.Game.Content;

namespace Ironshift.Game.Frontend;

/// <summary>
/// The robot showroom: one robot on show at a time, browsed with wrap-around; the coin balance and
/// the price of the robot on show; Buy while it is not owned, Play once it is; and a fire button
/// that tries the show model's weapons while the camera moves in. The robot on show is the chosen
/// robot (<see cref="Constants.selectedRobots"/>).
/// </summary>
public sealed class RobotSelection : Behaviour
{
    public const string CameraClip = "RobotViewAnim";
    /// <summary>The animator parameter that carries the robot number.</summary>
    public const string BlendParameter = "Blend";

    /// <summary>The show model's weapon controller, looked up each time the fire button goes down.</summary>
    public WeaponController? wc;
    /// <summary>The show model's body; its parent object is the model's root.</summary>
    public SkinnedMeshRenderer? robotRendere;
    /// <summary>One skin per robot; its length is the number of robots on show.</summary>
    public Texture2D[] RobotsTextures = [];
    /// <summary>The price of each robot, at least as long as <see cref="RobotsTextures"/>.</summary>
    public int[] RobotsPrices = [];
    /// <summary>The robot on show.</summary>
    public int counter = 0;
    /// <summary>The fire button is held.</summary>
    public bool fire = false;
    /// <summary>The weapon index fired last.</summary>
    public int random;
    /// <summary>The showroom camera's animation; its default clip is "RobotViewAnim".</summary>
    public Animation? cameraAnim;
    public SceneObject? playButton;
    public SceneObject? buyButton;
    public Text? totalCashText;
    public Text? priceText;
    public Animator? robotAnimator;

    Settings Store => runtime.Settings;
    int shownCoins = int.MinValue, shownPrice = int.MinValue;

    protected override void Start()
    {
        ResetModelRoot();
        SetSkin(0);
        robotAnimator?.SetFloat(BlendParameter, counter);
        Constants.selectedRobots = counter;
        if (!Store.HasKey(Constants.Robot0))
        {
            // A first showroom start, or a save that lost its robot keys: fill in only what is
            // absent, so a balance or a robot already bought is kept.
            Log.Info("pref set");
            if (!Store.HasKey(Constants.totalCoins)) Store.SetInt(Constants.totalCoins, 0);
            Store.SetInt(Constants.Robot0, 1);
            for (int i = 1; i < RobotContent.Count; i++)
                if (Constants.RobotKey(i) is var key && !Store.HasKey(key)) Store.SetInt(key, 0);
        }
    }

    protected override void Update()
    {
        robotAnimator?.SetFloat(BlendParameter, counter);
        int coins = Store.GetInt(Constants.totalCoins), price = RobotsPrices[Constants.selectedRobots];
        // the texts are rewritten only when their numbers change, so a steady showroom allocates nothing
        if (totalCashText != null && coins != shownCoins) { totalCashText.text = coins.ToString(CultureInfo.InvariantCulture); shownCoins = coins; }
        if (priceText != null && price != shownPrice) { priceText.text = price.ToString(CultureInfo.InvariantCulture); shownPrice = price; }
        if (fire && wc != null)
        {
            random = runtime.Random.Range(0, wc.weapons.Count);
            wc.Fire(random);
        }
    }

    /// <summary>The showroom is handing over to the level panel: the robot on show is the chosen one and stays.</summary>
    bool Held => GetComponent<PanelSlide>()?.held == true;

    public void NextRobot()
    {
        if (Held) return;
        ResetModelRoot();
        counter = counter < RobotsTextures.Length - 1 ? counter + 1 : 0;
        Constants.selectedRobots = counter;
        ShowPlayOrBuy();
        SetSkin(counter);
    }

    public void PrevRobot()
    {
        if (Held) return;
        ResetModelRoot();
        counter = (counter > 0 ? counter : RobotsTextures.Length) - 1;
        Constants.selectedRobots = counter;
        SetSkin(counter);
        ShowPlayOrBuy();
    }

    public void Buy()
    {
        if (Held) return;
        int price = RobotsPrices[Constants.selectedRobots];
        if (price > Store.GetInt(Constants.totalCoins)) return;
        string key = Constants.RobotKey(counter);
        Log.Info(Constants.selectedRobots.ToString(CultureInfo.InvariantCulture) + "    :    " + key);
        Store.SetInt(key, 1);
        CoinBalance.Change(Store, -price);
        playButton?.SetActive(true);
        buyButton?.SetActive(false);
    }

    /// <summary>Straight into a mission with whatever level is current (the menu's flow goes through the level selection instead).</summary>
    public void Play() => runtime.Scenes.Load(MenuUIManager.GamePlayScene);

    public void FireCheckDown()
    {
        if (Held) return;
        wc = FindWeaponController();
        if (cameraAnim != null)
        {
            cameraAnim[CameraClip].speed = 1;
            cameraAnim.Play();
        }
        fire = true;
    }

    public void FireCheckUp()
    {
        if (cameraAnim != null)
        {
            var state = cameraAnim[CameraClip];
            state.speed = -1;
            state.time = state.length;
            cameraAnim.Play();
        }
        fire = false;
    }

    // ------------------------------------------------------------------ inside

    WeaponController? FindWeaponController()
    {
        foreach (var o in runtime.Scenes.ActiveObjects())
        {
            var c = o.GetComponent<WeaponController>();
            if (c != null && c.isActiveAndEnabled) return c;
        }
        return null;
    }

    void ShowPlayOrBuy()
    {
        bool owned = Store.GetInt(Constants.RobotKey(counter)) == 1;
        playButton?.SetActive(owned);
        buyButton?.SetActive(!owned);
    }

    void SetSkin(int index)
    {
        if (robotRendere != null && index < RobotsTextures.Length) robotRendere.material.mainTexture = RobotsTextures[index];
    }

    /// <summary>The model's root back at the world origin, facing its default way.</summary>
    void ResetModelRoot()
    {
        var root = robotRendere?.transform.parent;
        if (root == null) return;
        root.position = Vector3.Zero;
        root.rotation = Quaternion.Identity;
    }
}
