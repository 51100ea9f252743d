using System.Globalization;
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Audio;
using Ironshift.Engine.Rendering;
using Ironshift.Game.Content;
using Ironshift.Game.Mission;
using Ironshift.Game.State;
using Ironshift.Kit.Character;
using Ironshift.Kit.Vehicle;
using Ironshift.Game.Languages;

namespace Ironshift.Game.Scenes.GamePlay;

/// <summary>
/// Joins the HUD's canvases to the mission's rules: the HUD controller with its dialogs, the timer,
/// the map camera and its markers, and the buttons to what they do.
/// </summary>
public static class MissionHud
{
    public static readonly Color PlayerColor = Kit.Minimap.MinimapMarker.PlayerColor;
    /// <summary>Height of the map camera over the middle of the district, in metres.</summary>
    public const float MapHeight = 320f;

    /// <summary>The root object "GameUI" holding <see cref="GameUIController"/> and <see cref="TimeManager"/>; add it to the scene.</summary>
    public static SceneObject Build(Scene scene, IReadOnlyList<LevelEntry> levels, GamePlayHud hud, PlayerCharacter character,
        PlayerCombat combat, VehicleWeapons carGuns, ShooterWeapon? rockets, ArcadeCar car)
    {
        // The camera of the full-screen map, looking straight down with north up.
        var mapCam = new SceneObject("BigMapCam");
        mapCam.transform.position = new Vector3(0, MapHeight, 0);
        mapCam.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        var camera = mapCam.Add<Camera>(c => { c.fieldOfView = 58f; c.depth = 10; c.nearClip = 1f; c.farClip = 420f; });
        mapCam.Add<MapCamera>();
        mapCam.SetActive(false);
        scene.Add(mapCam);
        hud.MapCanvas.Add<MapMarkers>(m => { m.mapCamera = camera; m.layer = hud.MapMarkersLayer; });

        var root = new SceneObject("GameUI");
        var click = root.Add<AudioSource>(a => { a.playOnAwake = false; a.volume = 0.8f; });
        var ui = root.Add<GameUIController>(u =>
        {
            u.GamePausedDialogue = hud.Paused;
            u.GameFailedDialogue = hud.Failed;
            u.GameCompletedDialogue = hud.Completed;
            u.totalTargetText = hud.Counter;
            u.objectiveDialogue = hud.Objective;
            u.objectives = levels.Select(l => l.objective).ToArray();
            u.objectiveText = hud.ObjectiveText;
            u.timeUpDialogue = hud.TimeUp;
            u.audioSource = click;
            u.sensitivtySlider = hud.Sensitivity;
            u.rateUsDialgue = hud.RateUs;
            u.bigMapCam = mapCam;
            u.ui = hud.Canvas.GetComponent<Engine.UI.Canvas>()!;
            u.mapCanvas = hud.MapCanvas;
            u.soundIcon = hud.SoundIcon;
            u.soundOnSprite = GamePlayHud.SoundOnIcon;
            u.soundOffSprite = GamePlayHud.SoundOffIcon;
        });
        ui.buttonSound = scene.runtime.Service<AudioSystem>().Clip("click");
        root.Add<TimeManager>(t =>
        {
            t.levelTime = levels.Select(l => l.missionTime!.Value).ToArray();
            t.timerText = hud.Timer;
        });
        int level = LevelContent.Clamp(Constants.level);
        hud.ObjectiveTitle.SetLocalized("MISSION {0}", level);
        ui.onReward = coins => hud.Coins.SetLocalized("+{0} COINS", coins);

        // The player's death ends the mission through the health check.
        character.onHealthDepleted = () => GameUIController.instance?.GameFailed();

        // Buttons.
        hud.ObjectiveOk.onClick.AddListener(ui.OK);
        hud.Pause.onClick.AddListener(ui.GamePaused);
        hud.PauseEscape.onClick.AddListener(ui.GamePaused);
        hud.Resume.onClick.AddListener(ui.Resume);
        hud.PausedHome.onClick.AddListener(ui.Home);
        hud.PausedRestart.onClick.AddListener(ui.Restart);
        hud.Sensitivity.onValueChanged.AddListener(_ => ui.ChangeSensitivity(hud.Sensitivity));
        hud.Map.onClick.AddListener(ui.MapOn);
        hud.MapClose.onClick.AddListener(ui.MapOff);
        hud.MapCloseEscape.onClick.AddListener(ui.MapOff);
        hud.Sound.onClick.AddListener(ui.SoundButton);
        hud.FailedHome.onClick.AddListener(ui.Home);
        hud.FailedRestart.onClick.AddListener(ui.Restart);
        hud.TimeUpHome.onClick.AddListener(ui.Home);
        hud.TimeUpRestart.onClick.AddListener(ui.Restart);
        hud.CompletedHome.onClick.AddListener(ui.Home);
        hud.CompletedRestart.onClick.AddListener(ui.Restart);
        hud.CompletedNext.onClick.AddListener(ui.Next);
        hud.Rate.onClick.AddListener(ui.RateUsDialogue);
        hud.RateCancel.onClick.AddListener(ui.CancelRateUsDialogue);

        // Fire buttons: the flags, and the weapons they hold.
        // With fire set to toggle in the options, a press switches firing on and the next one off.
        bool Toggles() => Options.GameOptions.FireMode.Read(scene.runtime.Settings) == Options.GameOptions.Toggle;
        bool robotFiring = false, carFiring = false;
        hud.Fire.onPress.AddListener(() => { robotFiring = !(Toggles() && robotFiring); ui.FireMachineGun(robotFiring); combat.SetFireHeld(robotFiring); });
        hud.Fire.onRelease.AddListener(() => { if (Toggles()) return; robotFiring = false; ui.FireMachineGun(false); combat.SetFireHeld(false); });
        hud.CarFire.onPress.AddListener(() => { carFiring = !(Toggles() && carFiring); ui.FireMachineGun(carFiring); carGuns.SetFireHeld(carFiring); });
        hud.CarFire.onRelease.AddListener(() => { if (Toggles()) return; carFiring = false; ui.FireMachineGun(false); carGuns.SetFireHeld(false); });
        hud.Rocket.onPress.AddListener(() => ui.FireRocketGun(true));
        hud.Rocket.onRelease.AddListener(() => ui.FireRocketGun(false));
        if (rockets != null) hud.Rocket.whileHeld.AddListener(() => rockets.TryFire());
        hud.HeadShot.onClick.AddListener(() => { combat.Fire(); ui.HeadShotFire(); });

        hud.CarControls.Add<Speedometer>(s => { s.car = car; s.speedText = hud.Speed; s.bar = hud.SpeedBar; });
        hud.Paused.Add<SliderReadout>(r => { r.slider = hud.Sensitivity; r.text = hud.SensitivityValue; });

        // Options over the pause dialog; back from them, its slider shows the sensitivity they may have changed.
        var options = Options.OptionsScreen.AddTo(scene);
        hud.PausedOptions.onClick.AddListener(options.Open);
        options.closed = () => hud.Sensitivity.SetValueWithoutNotify(Options.GameOptions.Sensitivity.Read(scene.runtime.Settings));
        return root;
    }
}
