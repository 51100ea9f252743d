/*
 * Builds the whole mission interface in code and hands it back as one object of typed references.
 * Build creates two canvases, the HUD and the city map, and fills them through small helpers for
 * dialogs, round buttons, icon buttons, hints and the radar. It attaches no click handlers, so the
 * caller wires behaviour to the buttons through the returned properties. The start state is robot
 * form: the car controls, the dialogs and the map are built and then switched off. Key captions
 * and shortcuts get default values first and are then registered with one BoundKeys component,
 * which ties them to the player's bindings.
 */
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Input;
using Ironshift.Engine.Rendering;
using Ironshift.Engine.UI;
using Ironshift.Game.Mission;
using Ironshift.Game.Options;
using Ironshift.Kit.Character;
using Ironshift.Kit.Joystick;
using Ironshift.Kit.Minimap;
using Ironshift.Game.Art;

namespace Ironshift.Game.Scenes.GamePlay;

/// <summary>
/// The mission's canvases: health, kill counter and timer, the pause / map / sound buttons, the round
/// minimap, the robot's and the car's controls with their hints and the speedometer, the switch
/// button, the flash, the dialogs (objective, pause, failed, time up, complete, rate us) and the
/// full-screen map. Names of controls are what scripts click ("ObjectiveDialogue/OK", "PauseButton"…).
/// </summary>
public sealed class GamePlayHud
{
    /// <summary>
    /// The properties are required and init-only, so a new control must also be assigned in the
    /// initializer at the end of Build or the code does not compile. Once built, the references
    /// cannot be swapped; only the objects behind them change.
    /// </summary>
    public required SceneObject Canvas { get; init; }
    public required SceneObject PlayerControls { get; init; }
    public required SceneObject CarControls { get; init; }
    public required SceneObject SwitchButton { get; init; }
    public required SceneObject CarShootButton { get; init; }
    public required CharacterHud Health { get; init; }
    public required HoldButton Fire { get; init; }
    public required Button Punch { get; init; }
    public required Button Jump { get; init; }
    public required Button HeadShot { get; init; }
    public required HoldButton CarFire { get; init; }
    public required HoldButton Rocket { get; init; }
    public required LookPad Look { get; init; }

    public required Text Counter { get; init; }
    public required Text Timer { get; init; }
    public required Button Pause { get; init; }
    /// <summary>
    /// A second Button beside Pause, because one Button holds a single shortcut key. A listener
    /// added to Pause alone does not hear Escape, so both need the same handler; MapClose and
    /// MapCloseEscape form the same kind of pair.
    /// </summary>
    public required Button PauseEscape { get; init; }
    public required Button Map { get; init; }
    public required Button Sound { get; init; }
    public required Image SoundIcon { get; init; }
    public required RadarView Radar { get; init; }
    public required Text Speed { get; init; }
    public required Image SpeedBar { get; init; }

    /// <summary>
    /// For each dialog the SceneObject is the root with its backdrop, panel and buttons, so
    /// switching it on or off shows or hides the lot, and its buttons' shortcuts go with it.
    /// </summary>
    public required SceneObject Objective { get; init; }
    public required Text ObjectiveText { get; init; }
    public required Text ObjectiveTitle { get; init; }
    public required Button ObjectiveOk { get; init; }
    public required SceneObject Paused { get; init; }
    public required Button Resume { get; init; }
    public required Button PausedHome { get; init; }
    public required Button PausedRestart { get; init; }
    public required Button PausedOptions { get; init; }
    public required Slider Sensitivity { get; init; }
    public required Text SensitivityValue { get; init; }
    public required SceneObject Failed { get; init; }
    public required Button FailedHome { get; init; }
    public required Button FailedRestart { get; init; }
    public required SceneObject TimeUp { get; init; }
    public required Button TimeUpHome { get; init; }
    public required Button TimeUpRestart { get; init; }
    public required SceneObject Completed { get; init; }
    public required Text Coins { get; init; }
    public required Button CompletedHome { get; init; }
    public required Button CompletedRestart { get; init; }
    public required Button CompletedNext { get; init; }
    public required SceneObject RateUs { get; init; }
    public required Button Rate { get; init; }
    public required Button RateCancel { get; init; }

    public required SceneObject MapCanvas { get; init; }
    /// <summary>
    /// The empty stretched layer for map markers. It is created before the header and the close
    /// button, so the markers lie beneath them.
    /// </summary>
    public required SceneObject MapMarkersLayer { get; init; }
    public required Button MapClose { get; init; }
    public required Button MapCloseEscape { get; init; }

    /// <summary>
    /// Sprite names. The sound button is built with the "on" icon and nothing in this class changes
    /// it afterwards, so whoever knows the sound setting has to set SoundIcon's sprite.
    /// </summary>
    public const string SoundOnIcon = "icon_sound_on", SoundOffIcon = "icon_sound_off", MapIcon = "icon_map", StarIcon = "icon_star";

    /// <summary>
    /// The canvas size (reference units) the HUD's roomy arrangement needs: the armour and mission
    /// panels across the top, the minimap over the switch and action buttons in the right-hand
    /// column. On less (a larger interface size) the compact one holds.
    /// </summary>
    public static readonly Vector2 Roomy = new(1060, 660);
    /// <summary>The armour panel's width in the compact arrangement: it ends short of the mission panel on the narrowest canvas (853 at 150%).</summary>
    const float CompactHealthWidth = 232;

    /// <summary>
    /// Translucent background of the HUD's own boxes. The dialogs use UiKit.Panel instead, a
    /// different colour with the same short name, so check the prefix when changing either.
    /// </summary>
    static readonly Color Panel = new(0.07f, 0.09f, 0.13f, 0.78f);
    static readonly Color FireRed = new(0.86f, 0.24f, 0.22f);
    /// <summary>
    /// Dims the game behind a dialog; at 0.62 alpha the frozen or running scene still shows
    /// through.
    /// </summary>
    static readonly Color Backdrop = new(0.02f, 0.03f, 0.05f, 0.62f);
    static readonly Color Win = new(0.36f, 0.88f, 0.5f);
    static readonly Color Loss = new(0.98f, 0.42f, 0.36f);
    static readonly Color Gold = new(1f, 0.8f, 0.3f);

    /// <summary>
    /// Build puts this text in the label first, and BoundKeys is then given RobotHintTemplate for
    /// the same label. A change of wording has to be made in both strings, and likewise in CarHint
    /// and CarHintTemplate.
    /// </summary>
    public const string RobotHint = "W A S D  move   ·   Shift  run   ·   Space  jump   ·   F  punch   ·   T  car   ·   Alt  frees the mouse";
    public const string CarHint = "W / S  drive and brake   ·   A / D  steer   ·   Space  handbrake   ·   T  robot   ·   Alt  frees the mouse";
    // The same hints with the keys the player has bound (with the default bindings they read as above).
    public const string RobotHintTemplate = "{Forward} {Left} {Backward} {Right}  move   ·   {Run}  run   ·   {Jump}  jump   ·   {Melee}  punch   ·   {Transform}  car   ·   {FreeMouse}  frees the mouse";
    /// <summary>
    /// The names in braces stand for bound controls and must be ones BoundKeys can resolve; the
    /// text outside them is printed as it is.
    /// </summary>
    public const string CarHintTemplate = "{Forward} / {Backward}  drive and brake   ·   {Left} / {Right}  steer   ·   {Handbrake}  handbrake   ·   {Transform}  robot   ·   {FreeMouse}  frees the mouse";

    /// <summary>
    /// Creation order matters here: later siblings lie above earlier ones, so the look area comes
    /// first and the dialogs last. In positions, y grows downwards, and a negative offset from a
    /// right or bottom anchor moves inwards. carIcon goes on the switch button because the mission
    /// starts as a robot, and the button shows the form it leads to.
    /// </summary>
    public static GamePlayHud Build(string carIcon)
    {
        // The second argument is the canvas's sorting order. The map canvas takes 10, which puts
        // it over this one, dialogs included.
        var canvas = UiKit.Canvas("HUD", 0);
        canvas.Add<Ironshift.Game.Mission.ContrastBoost>();

        // Dragging across the street turns the camera while the cursor is free; a tap gives the mouse back to the game.
        var lookArea = UiKit.Node(canvas, "LookArea", 0, 0, Vector2.Zero, Vector2.Zero);
        // Stretching matters because the node is made with zero size; without it the pad would
        // have no area to drag on.
        lookArea.GetComponent<RectTransform>()!.Stretch();
        // The image is invisible but keeps its raycast target on, which gives the pad something
        // for the pointer to hit. Decorations elsewhere turn theirs off so that presses pass
        // through to the control or pad underneath.
        lookArea.Add<Image>(i => i.color = Color.Clear);
        var look = lookArea.Add<LookPad>();

        // Health, top left.
        var panel = UiKit.Compact(UiKit.Node(canvas, "HealthPanel", 0, 0, new(24, 20), new(330, 66)), Roomy, 0, 0, new(16, 16), new(CompactHealthWidth, 66));
        panel.Add<Image>(i => { i.color = Panel; i.cornerRadius = 14; });
        UiKit.Label(panel, "Caption", "ARMOUR", 0, 0, new(18, 10), new(150, 22), 15, bold: true, color: UiKit.Muted);
        var value = UiKit.Label(panel, "Value", "", 1, 0, new(-18, 10), new(150, 22), 15, bold: true, align: TextAnchor.UpperRight);
        var track = UiKit.Node(panel, "Track", 0, 0, new(0, 38), new(-36, 14));
        var trackRect = track.GetComponent<RectTransform>()!;
        // With the anchors spread from left to right, the width of -36 means "the panel's width
        // less 36": 294 in the roomy panel and 196 in the compact one. Left on a single anchor
        // point, -36 would be a negative width.
        trackRect.anchorMax = new Vector2(1, 0); trackRect.pivot = new Vector2(0.5f, 0); // across the panel, 18 in from each side
        track.Add<Image>(i => { i.color = new Color(0.16f, 0.19f, 0.25f); i.cornerRadius = 7; i.raycastTarget = false; });
        var fill = UiKit.Node(track, "Fill", 0, 0, Vector2.Zero, Vector2.Zero);
        fill.GetComponent<RectTransform>()!.Stretch();
        // The bar is stretched over the whole track and drawn as a Filled image, so health is
        // shown by changing its fill amount and the track's size never has to be known.
        var bar = fill.Add<Image>(i => { i.color = new Color(0.32f, 0.86f, 0.46f); i.cornerRadius = 7; i.type = ImageType.Filled; i.raycastTarget = false; });
        // Hands the bar and the number to CharacterHud, which is how health reaches the screen.
        // The number label is built empty and stays so until something writes to it.
        var health = canvas.Add<CharacterHud>(h => { h.healthBar = bar; h.healthText = value; });

        // Kill counter and timer, top centre.
        var mission = UiKit.Compact(UiKit.Node(canvas, "MissionPanel", 0.5f, 0, new(0, 20), new(320, 66)), Roomy, 0.5f, 0, new(0, 16), new(320, 66));
        mission.Add<Image>(i => { i.color = Panel; i.cornerRadius = 14; });
        UiKit.Label(mission, "EnemiesCaption", "ENEMIES", 0, 0, new(22, 9), new(130, 18), 13, bold: true, color: UiKit.Muted);
        // "0/0" here and "00 : 00" below are only starting texts; the mission writes through
        // Counter and Timer.
        var counter = UiKit.Label(mission, "TotalTargetText", "0/0", 0, 0, new(22, 26), new(130, 34), 28, bold: true);
        var divider = UiKit.Node(mission, "Divider", 0.5f, 0.5f, Vector2.Zero, new(2, 42));
        divider.Add<Image>(i => { i.color = new Color(1, 1, 1, 0.12f); i.raycastTarget = false; });
        UiKit.Label(mission, "TimeCaption", "TIME LEFT", 1, 0, new(-22, 9), new(130, 18), 13, bold: true, color: UiKit.Muted, align: TextAnchor.UpperRight);
        var timer = UiKit.Label(mission, "TimerText", "00 : 00", 1, 0, new(-22, 26), new(140, 34), 28, bold: true, align: TextAnchor.UpperRight);

        // Pause, map and sound, top right.
        var pause = IconButton(canvas, "PauseButton", new(-24, 20), new(-16, 16), "P / Esc", Key.P, null, out _);
        var pauseIcon = pause.gameObject;
        foreach (float x in new[] { -7f, 7f })
        {
            // Each bar is 8 wide and centred 7 from the middle, so they cover -11 to -3 and 3 to
            // 11 and leave a gap of 6.
            var barNode = UiKit.Node(pauseIcon, x < 0 ? "BarLeft" : "BarRight", 0.5f, 0.5f, new(x, 0), new(8, 24));
            barNode.Add<Image>(i => { i.color = UiKit.Ink; i.cornerRadius = 2.5f; i.raycastTarget = false; });
        }
        // Escape pauses as P does, and is stopped by the same dialogs.
        var escape = UiKit.Node(pauseIcon, "EscapeKey", 0.5f, 0.5f, Vector2.Zero, Vector2.Zero).Add<Button>(b => b.shortcut = Key.Escape);
        var map = IconButton(canvas, "MapButton", new(-100, 20), new(-90, 16), "M", Key.M, MapIcon, out _);
        var sound = IconButton(canvas, "SoundButton", new(-176, 20), new(-164, 16), "V", Key.V, SoundOnIcon, out var soundIcon);

        // The round minimap, under the buttons.
        var radar = BuildRadar(canvas);

        // The switch button, bottom right above the action buttons.
        // On a small canvas the action buttons line up along the bottom and the switch button sits
        // above their left end, clear of the minimap.
        var sw = UiKit.Compact(UiKit.Node(canvas, "SwitchButton", 1, 1, new(-28, -236), new(112, 112)), Roomy, 1, 1, new(-212, -132), new(112, 112));
        sw.Add<Image>(i => { i.color = new Color(0.18f, 0.52f, 0.98f); i.cornerRadius = 56; i.sprite = carIcon; i.outlineWidth = 3; i.outlineColor = new Color(1, 1, 1, 0.35f); });
        var swButton = sw.Add<Button>(b => b.shortcut = Key.T);
        KeyCap(sw, "T");

        // Robot form: fire / punch / jump / head shot and the robot's keys (the crosshair is added with the weapons).
        var robot = UiKit.Node(canvas, "PlayerControls", 0, 0, Vector2.Zero, Vector2.Zero);
        robot.GetComponent<RectTransform>()!.Stretch();
        // In the compact row the buttons sit 12 apart, measured from the right edge: FIRE 16 to
        // 120, PUNCH 132 to 216, JUMP 228 to 304, HEAD 316 to 390. The bottom offsets differ only
        // because the sizes do; each centre is 68 above the bottom, for example 16 + 52 and 26 +
        // 42. Changing one size means moving its neighbours and the hint's clearance of 402.
        var fire = Hold(robot, "Fire", "FIRE", "LMB", Key.MouseLeft, new(-28, -28), new(-16, -16), 104, FireRed);
        var punch = Round(robot, "Punch", "PUNCH", "F", new(-148, -36), new(-132, -26), 84, new Color(0.95f, 0.62f, 0.18f));
        var jump = Round(robot, "Jump", "JUMP", "Space", new(-36, -148), new(-228, -30), 76, new Color(0.3f, 0.7f, 0.45f));
        var headShot = Round(robot, "HeadShot", "HEAD", "Q", new(-150, -142), new(-316, -31), 74, new Color(0.62f, 0.36f, 0.9f));
        headShot.shortcut = Key.Q;
        Hint(robot, "RobotHint", RobotHint, 402);

        // Car form: the mounted gun, the rockets, the speedometer and the driving keys.
        var carControls = UiKit.Node(canvas, "CarControls", 0, 0, Vector2.Zero, Vector2.Zero);
        carControls.GetComponent<RectTransform>()!.Stretch();
        // Uses the same mouse button as the robot's FIRE. The two do not compete as long as only
        // one of PlayerControls and CarControls is active, which is how Build leaves them.
        var carFire = Hold(carControls, "CarShootButton", "FIRE", "LMB", Key.MouseLeft, new(-28, -28), new(-16, -16), 104, FireRed);
        var rocket = Hold(carControls, "RocketButton", "ROCKET", "RMB", Key.MouseRight, new(-148, -36), new(-132, -24), 88, new Color(0.95f, 0.5f, 0.16f));
        Hint(carControls, "DriveHint", CarHint, 434);
        // When compact it joins the button row: the rocket button ends 220 from the right, this
        // panel covers 232 to 422, and the drive hint stops at 434. Its centre is 68 above the
        // bottom, as for the buttons.
        var speedo = UiKit.Compact(UiKit.Node(carControls, "Speedometer", 0.5f, 1, new(200, -24), new(190, 82)), Roomy, 1, 1, new(-232, -27), new(190, 82));
        speedo.Add<Image>(i => { i.color = Panel; i.cornerRadius = 14; i.raycastTarget = false; });
        var speed = UiKit.Label(speedo, "SpeedText", "0", 0, 0, new(18, 8), new(100, 46), 40, bold: true, align: TextAnchor.UpperRight);
        UiKit.Label(speedo, "Unit", "KM/H", 0, 0, new(126, 28), new(60, 20), 14, bold: true, color: UiKit.Muted);
        var speedBar = UiKit.Bar(speedo, "SpeedBar", new(18, 60), new(154, 8), MinimapMarker.PlayerColor);
        speedBar.fillAmount = 0;
        // Done after the children are built. PlayerControls stays active, so the HUD opens in
        // robot form without further calls.
        carControls.SetActive(false);

        // ---------------------------------------------------------------- dialogs, above everything else
        var dialogs = UiKit.Node(canvas, "Dialogs", 0, 0, Vector2.Zero, Vector2.Zero);
        dialogs.GetComponent<RectTransform>()!.Stretch();

        // The buttons are children of the dialog root, not of the panel, so script paths read
        // "ObjectiveDialogue/OK" and their offsets count from the dialog's centre. Resizing a
        // panel does not move them: here the panel's lower half is 160 high and OK ends at 104 +
        // 27 = 131.
        var objective = Dialog(dialogs, "ObjectiveDialogue", new(600, 320), out var objPanel);
        var objTitle = Title(objPanel, "MISSION OBJECTIVE", UiKit.Ink);
        var objText = UiKit.Label(objPanel, "ObjectiveText", "", 0, 0, new(36, 84), new(528, 140), 20, color: UiKit.Ink, wrap: true);
        var ok = UiKit.Button(objective, "OK", "OK", 0.5f, 0.5f, new(0, 104), new(240, 54), UiKit.Accent, Key.Enter);

        var paused = Dialog(dialogs, "GamePausedDialogue", new(500, 430), out var pausePanel);
        Title(pausePanel, "PAUSED", UiKit.Ink);
        UiKit.Label(pausePanel, "SensitivityCaption", "CAMERA SENSITIVITY", 0, 0, new(50, 86), new(300, 22), 14, bold: true, color: UiKit.Muted);
        var sensValue = UiKit.Label(pausePanel, "SensitivityValue", "", 1, 0, new(-50, 86), new(120, 22), 14, bold: true, align: TextAnchor.UpperRight);
        var slider = UiKit.Slider(paused, "Sensitivity", Vector2.Zero, new(400, 36));
        // UiKit.Slider takes no anchor, so the slider is created at zero and then moved to the
        // centre anchor the neighbouring buttons use.
        slider.rectTransform!.At(0.5f, 0.5f, new(0, -64), new(400, 36));
        // The lower limit is above zero, so the player cannot drag the camera sensitivity down to
        // nothing. The starting value is not set here; it comes through the Sensitivity property.
        slider.minValue = 0.02f;
        slider.maxValue = 0.5f;
        // Escape also opens this dialog through PauseEscape, so the key works as a toggle. That
        // relies on the dialog's BlockingPanel holding back the HUD's button while it is open.
        var resume = UiKit.Button(paused, "Resume", "RESUME", 0.5f, 0.5f, new(0, 16), new(400, 54), UiKit.Accent, Key.Escape);
        // Two buttons of 194 centred 103 to each side cover -200 to -6 and 6 to 200, which lines
        // their outer edges up with the 400 wide buttons above and below. R and H are reused in
        // the end dialogs, which works because a closed dialog is inactive.
        var pRestart = UiKit.Button(paused, "Restart", "RESTART", 0.5f, 0.5f, new(-103, 84), new(194, 50), UiKit.Secondary, Key.R);
        var pHome = UiKit.Button(paused, "Home", "MENU", 0.5f, 0.5f, new(103, 84), new(194, 50), UiKit.Secondary, Key.H);
        var pOptions = UiKit.Button(paused, "Options", "OPTIONS", 0.5f, 0.5f, new(0, 146), new(400, 50), UiKit.Secondary, Key.O);

        var failed = Dialog(dialogs, "GameFailedDialogue", new(500, 290), out var failPanel);
        Title(failPanel, "MISSION FAILED", Loss);
        Body(failPanel, "Your robot was destroyed. Try again?");
        var fRestart = UiKit.Button(failed, "Restart", "TRY AGAIN", 0.5f, 0.5f, new(-103, 74), new(194, 52), UiKit.Accent, Key.R);
        var fHome = UiKit.Button(failed, "Home", "MENU", 0.5f, 0.5f, new(103, 74), new(194, 52), UiKit.Secondary, Key.H);

        var timeUp = Dialog(dialogs, "TimeUpDialogue", new(500, 290), out var timePanel);
        Title(timePanel, "TIME UP", Loss);
        Body(timePanel, "The clock ran out before the last enemy fell.");
        var tRestart = UiKit.Button(timeUp, "Restart", "TRY AGAIN", 0.5f, 0.5f, new(-103, 74), new(194, 52), UiKit.Accent, Key.R);
        var tHome = UiKit.Button(timeUp, "Home", "MENU", 0.5f, 0.5f, new(103, 74), new(194, 52), UiKit.Secondary, Key.H);

        var completed = Dialog(dialogs, "GameCompletedDialogue", new(460, 350), out var winPanel);
        Title(winPanel, "MISSION COMPLETE", Win);
        UiKit.Label(winPanel, "RewardCaption", "REWARD", 0.5f, 0, new(0, 84), new(300, 20), 14, bold: true, color: UiKit.Muted, align: TextAnchor.UpperCenter);
        var coins = UiKit.Label(winPanel, "CoinsText", "", 0.5f, 0, new(0, 108), new(400, 44), 36, bold: true, color: Gold, align: TextAnchor.UpperCenter);
        var next = UiKit.Button(completed, "Next", "NEXT MISSION", 0.5f, 0.5f, new(0, 40), new(380, 54), UiKit.Accent, Key.N);
        var cRestart = UiKit.Button(completed, "Restart", "REPLAY", 0.5f, 0.5f, new(-95, 110), new(186, 48), UiKit.Secondary, Key.R);
        var cHome = UiKit.Button(completed, "Home", "MENU", 0.5f, 0.5f, new(95, 110), new(186, 48), UiKit.Secondary, Key.H);

        // Rate-us opens beside the win dialog, which moves aside for it; it has no backdrop of its own.
        var rateUs = UiKit.Node(dialogs, "RateUsDialogue", 0, 0, Vector2.Zero, Vector2.Zero);
        rateUs.GetComponent<RectTransform>()!.Stretch();
        // Placed to fit the shifted win dialog: this panel covers 90 to 390 from the centre, and
        // the 460 wide win panel moved by -160 covers -390 to 70. That leaves 20 between them and
        // centres the pair on the screen.
        var ratePanel = UiKit.Node(rateUs, "Panel", 0.5f, 0.5f, new(240, 0), new(300, 350));
        ratePanel.Add<Image>(i => { i.color = UiKit.Panel; i.cornerRadius = 18; i.outlineWidth = 1.5f; i.outlineColor = new Color(1, 1, 1, 0.12f); });
        UiKit.Label(ratePanel, "Title", "ENJOYING THE GAME?", 0.5f, 0, new(0, 30), new(280, 30), 20, bold: true, align: TextAnchor.UpperCenter);
        for (int star = 0; star < 5; star++)
        {
            // Subtracting 2 centres the five stars: their offsets run from -80 to 80 in steps of
            // 40, with 4 between neighbours.
            var st = UiKit.Node(ratePanel, "Star" + star, 0.5f, 0, new((star - 2) * 40, 78), new(36, 36));
            st.Add<Image>(i => { i.color = Gold; i.sprite = StarIcon; i.raycastTarget = false; });
        }
        UiKit.Label(ratePanel, "Body", "A rating takes a moment and helps us a lot.", 0.5f, 0, new(0, 132), new(250, 60), 16, color: UiKit.Muted, align: TextAnchor.UpperCenter, wrap: true);
        var rate = UiKit.Button(rateUs, "Rate", "RATE NOW", 0.5f, 0.5f, new(240, 56), new(240, 50), Gold with { r = 0.92f, g = 0.62f, b = 0.12f });
        var cancel = UiKit.Button(rateUs, "Cancel", "NOT NOW", 0.5f, 0.5f, new(240, 116), new(240, 44), UiKit.Secondary);
        // Sits on the win dialog and watches rateUs as its companion. The offset belongs with the
        // positions of the rate-us panel and its buttons (240), so change them together.
        completed.Add<DialogBeside>(d => { d.companion = rateUs; d.offset = new Vector2(-160, 0); });

        // Runs once the contents exist, so no dialog is showing when the HUD is handed over. The
        // references stay valid while inactive, and the owner opens a dialog by activating its
        // root.
        foreach (var d in new[] { objective, paused, failed, timeUp, completed, rateUs }) d.SetActive(false);

        // ---------------------------------------------------------------- the full-screen map
        var mapCanvas = UiKit.Canvas("MapCanvas", 10);
        // Added a second time because the map is a canvas of its own and not a child of the HUD.
        mapCanvas.Add<Ironshift.Game.Mission.ContrastBoost>();
        var markers = UiKit.Node(mapCanvas, "Markers", 0, 0, Vector2.Zero, Vector2.Zero);
        markers.GetComponent<RectTransform>()!.Stretch();
        var header = UiKit.Node(mapCanvas, "Header", 0, 0, new(24, 20), new(430, 86));
        header.Add<Image>(i => { i.color = Panel; i.cornerRadius = 14; });
        UiKit.Label(header, "Title", "CITY MAP", 0, 0, new(20, 12), new(290, 28), 22, bold: true);
        Legend(header, "You", new(20, 54), MinimapMarker.PlayerColor, GamePlayEnemies.SafePlayerColor, MarkerShape.Circle);
        Legend(header, "Robots", new(98, 54), MinimapMarker.EnemyColor, GamePlayEnemies.SafeMeleeColor, MarkerShape.Square);
        Legend(header, "Shooters", new(196, 54), GamePlayEnemies.ShooterMarkerColor, GamePlayEnemies.SafeShooterColor, MarkerShape.Ring);
        Legend(header, "Traffic", new(306, 54), GamePlayEnemies.TrafficMarkerColor, GamePlayEnemies.SafeTrafficColor, MarkerShape.Bar);
        // M both opens and closes the map: the HUD's map button and this one are tied to the same
        // control below. The map starts inactive, so at first only the opening button can respond.
        var close = UiKit.Button(mapCanvas, "Close", "CLOSE", 1, 0, new(-24, 20), new(150, 50), UiKit.Secondary, Key.M);
        var closeEsc = UiKit.Node(close.gameObject, "EscapeKey", 0.5f, 0.5f, Vector2.Zero, Vector2.Zero).Add<Button>(b => b.shortcut = Key.Escape);
        mapCanvas.SetActive(false);

        // The keys printed on the HUD, and the shortcuts of its buttons, follow the player's bindings.
        static Text? Caption(Component c, string path) => c.gameObject.FindChild(path)?.GetComponent<Text>();
        // Shortcut and Hold rebind a button's key, and Print fills a label from a template. Punch
        // and jump are only printed, since their buttons carry no key. The Escape buttons are
        // absent, so Escape stays fixed whatever the player binds, which is why the pause caption
        // has it as plain text.
        canvas.Add<BoundKeys>(k => k
            .Shortcut(Controls.Pause, pause).Print(Caption(pause, "Key/Text"), "{Pause} / Esc", caps: true)
            .Shortcut(Controls.Map, map).Print(Caption(map, "Key/Text"), "{Map}", caps: true)
            .Shortcut(Controls.Map, close).Print(Caption(close, "Key/Text"), "{Map}", caps: true)
            .Shortcut(Controls.Sound, sound).Print(Caption(sound, "Key/Text"), "{Sound}", caps: true)
            .Shortcut(Controls.Transform, swButton).Print(Caption(swButton, "Key/Text"), "{Transform}", caps: true)
            .Hold(Controls.Fire, fire).Print(Caption(fire, "Key"), "{Fire}", caps: true)
            .Print(Caption(punch, "Key"), "{Melee}", caps: true)
            .Print(Caption(jump, "Key"), "{Jump}", caps: true)
            .Shortcut(Controls.HeadShot, headShot).Print(Caption(headShot, "Key"), "{HeadShot}", caps: true)
            .Hold(Controls.Fire, carFire).Print(Caption(carFire, "Key"), "{Fire}", caps: true)
            .Hold(Controls.Rockets, rocket).Print(Caption(rocket, "Key"), "{Rockets}", caps: true)
            .Print(robot.FindChild("RobotHint/Text")?.GetComponent<Text>(), RobotHintTemplate)
            .Print(carControls.FindChild("DriveHint/Text")?.GetComponent<Text>(), CarHintTemplate));

        // soundIcon is declared nullable because IconButton returns null when no sprite is given;
        // the sound button passes one, so the "!" holds.
        return new GamePlayHud
        {
            Canvas = canvas, PlayerControls = robot, CarControls = carControls, SwitchButton = sw, CarShootButton = carFire.gameObject,
            Health = health, Fire = fire, Punch = punch, Jump = jump, HeadShot = headShot, CarFire = carFire, Rocket = rocket, Look = look,
            Counter = counter, Timer = timer, Pause = pause, PauseEscape = escape, Map = map, Sound = sound, SoundIcon = soundIcon!,
            Radar = radar, Speed = speed, SpeedBar = speedBar,
            Objective = objective, ObjectiveText = objText, ObjectiveTitle = objTitle, ObjectiveOk = ok,
            Paused = paused, Resume = resume, PausedHome = pHome, PausedRestart = pRestart, PausedOptions = pOptions, Sensitivity = slider, SensitivityValue = sensValue,
            Failed = failed, FailedHome = fHome, FailedRestart = fRestart,
            TimeUp = timeUp, TimeUpHome = tHome, TimeUpRestart = tRestart,
            Completed = completed, Coins = coins, CompletedHome = cHome, CompletedRestart = cRestart, CompletedNext = next,
            RateUs = rateUs, Rate = rate, RateCancel = cancel,
            MapCanvas = mapCanvas, MapMarkersLayer = markers, MapClose = close, MapCloseEscape = closeEsc,
        };
    }

    // ---------------------------------------------------------------- pieces

    /// <summary>A dialog: a full-screen dimmed backdrop that blocks what lies beneath, and a rounded panel in the middle.</summary>
    static SceneObject Dialog(SceneObject parent, string name, Vector2 size, out SceneObject panel)
    {
        // The root is stretched and holds the backdrop first and the panel second, so the panel
        // lies on top. It is returned active; Build switches the dialogs off after filling them.
        var root = UiKit.Node(parent, name, 0, 0, Vector2.Zero, Vector2.Zero);
        root.GetComponent<RectTransform>()!.Stretch();
        root.Add<BlockingPanel>();
        // Wider than the screen, so the dialog can move aside (for rate-us) without uncovering an edge.
        var back = UiKit.Node(root, "Backdrop", 0, 0, Vector2.Zero, Vector2.Zero);
        var br = back.GetComponent<RectTransform>()!.Stretch();
        // On a stretched rectangle the size is added to the parent's, so this makes the backdrop
        // 800 wider than the screen. A larger DialogBeside offset has to stay within that margin.
        br.sizeDelta = new Vector2(800, 0);
        back.Add<Image>(i => i.color = Backdrop);
        panel = UiKit.Node(root, "Panel", 0.5f, 0.5f, Vector2.Zero, size);
        panel.Add<Image>(i => { i.color = UiKit.Panel; i.cornerRadius = 18; i.outlineWidth = 1.5f; i.outlineColor = new Color(1, 1, 1, 0.12f); });
        return root;
    }

    /// <summary>
    /// Occupies 30 to 70 from the panel's top, which is why the dialogs start their content at 84
    /// or lower.
    /// </summary>
    static Text Title(SceneObject panel, string text, Color color) =>
        UiKit.Label(panel, "Title", text, 0.5f, 0, new(0, 30), new(440, 40), 30, bold: true, color: color, align: TextAnchor.UpperCenter);

    static void Body(SceneObject panel, string text) =>
        UiKit.Label(panel, "Body", text, 0.5f, 0, new(0, 90), new(420, 56), 19, color: UiKit.Muted, align: TextAnchor.UpperCenter, wrap: true);

    /// <summary>A key to the map: the marker's shape in its colour (the palette the options choose), and what it stands for.</summary>
    static void Legend(SceneObject parent, string label, Vector2 at, Color color, Color safe, MarkerShape shape)
    {
        // The swatch is 16 high and moved down by 3 to sit about level with the 20 high label. The
        // label box is 80 wide whatever the word, so the caller's spacing has to suit the text: a
        // longer name could run into the next entry.
        var d = UiKit.Node(parent, label + "Dot", 0, 0, at + new Vector2(0, 3), new(16, 16));
        d.Add<Ironshift.Game.Mission.MarkerSwatch>(s => { s.normal = color; s.safe = safe; s.shape = shape; });
        UiKit.Label(parent, label + "Label", label, 0, 0, at + new Vector2(22, 0), new(80, 20), 15, color: UiKit.Ink);
    }

    /// <summary>A square button at the top right with an icon (a texture, or shapes added by the caller) and its key below.</summary>
    static Button IconButton(SceneObject canvas, string name, Vector2 at, Vector2 compactAt, string key, Key shortcut, string? sprite, out Image? icon)
    {
        var o = UiKit.Compact(UiKit.Node(canvas, name, 1, 0, at, new(64, 64)), Roomy, 1, 0, compactAt, new(64, 64));
        o.Add<Image>(i => { i.color = Panel with { a = 0.85f }; i.cornerRadius = 14; i.outlineWidth = 1.5f; i.outlineColor = new Color(1, 1, 1, 0.18f); });
        var b = o.Add<Button>(x => x.shortcut = shortcut);
        icon = null;
        if (sprite != null)
        {
            var ic = UiKit.Node(o, "Icon", 0.5f, 0.5f, Vector2.Zero, new(40, 40));
            icon = ic.Add<Image>(i => { i.sprite = sprite; i.color = UiKit.Ink; i.raycastTarget = false; });
        }
        // The cap is as wide as its text at 9 units a character plus 14, but at least 28: "P /
        // Esc" gives 77, while "M" would give 23 and gets 28. It hangs below the button and ends
        // 22 under it, at 106 from the top (102 compact), just above the minimap at 112 (108
        // compact).
        var cap = UiKit.Node(o, "Key", 0.5f, 1, new(0, 22), new(MathF.Max(28, key.Length * 9 + 14), 20));
        cap.Add<Image>(i => { i.color = new Color(0, 0, 0, 0.55f); i.cornerRadius = 6; i.raycastTarget = false; });
        UiKit.Label(cap, "Text", key, 0, 0, Vector2.Zero, Vector2.Zero, 12, bold: true, align: TextAnchor.MiddleCenter).GetComponent<RectTransform>()!.Stretch();
        return b;
    }

    static RadarView BuildRadar(SceneObject canvas)
    {
        const float size = 176;
        var o = UiKit.Compact(UiKit.Node(canvas, "Minimap", 1, 0, new(-24, 112), new(size, size)), Roomy, 1, 0, new(-16, 108), new(size, size));
        // A corner radius of half the size turns the square into a disc; the rings below do the
        // same with their own size. Raycasts are off throughout the radar, so a drag that starts
        // on it still reaches the look area.
        o.Add<Image>(i => { i.color = new Color(0.06f, 0.1f, 0.14f, 0.78f); i.cornerRadius = size / 2; i.outlineWidth = 2.5f; i.outlineColor = new Color(1, 1, 1, 0.3f); i.raycastTarget = false; });
        foreach (float f in new[] { 0.66f, 0.33f })
        {
            var ring = UiKit.Node(o, "Ring", 0.5f, 0.5f, Vector2.Zero, new(size * f, size * f));
            ring.Add<Image>(i => { i.color = Color.Clear; i.cornerRadius = size * f / 2; i.outlineWidth = 1; i.outlineColor = new Color(1, 1, 1, 0.14f); i.raycastTarget = false; });
        }
        var cross = UiKit.Node(o, "Vertical", 0.5f, 0.5f, Vector2.Zero, new(1, size - 16));
        cross.Add<Image>(i => { i.color = new Color(1, 1, 1, 0.08f); i.raycastTarget = false; });
        var across = UiKit.Node(o, "Horizontal", 0.5f, 0.5f, Vector2.Zero, new(size - 16, 1));
        across.Add<Image>(i => { i.color = new Color(1, 1, 1, 0.08f); i.raycastTarget = false; });
        // Comes after the rings and lines and before the player's dot, so markers cover the grid
        // but never hide the player.
        var layer = UiKit.Node(o, "Markers", 0, 0, Vector2.Zero, Vector2.Zero);
        layer.GetComponent<RectTransform>()!.Stretch();
        // The player: a dot with a short nose pointing the way the view looks.
        var nose = UiKit.Node(o, "Heading", 0.5f, 0.5f, new(0, -9), new(4, 10));
        nose.Add<Image>(i => { i.color = MinimapMarker.PlayerColor; i.cornerRadius = 2; i.raycastTarget = false; });
        var me = UiKit.Node(o, "Player", 0.5f, 0.5f, Vector2.Zero, new(14, 14));
        me.Add<Image>(i => { i.color = MinimapMarker.PlayerColor; i.cornerRadius = 7; i.outlineWidth = 2; i.outlineColor = Color.White; i.raycastTarget = false; });
        var n = UiKit.Node(o, "North", 0.5f, 0, Vector2.Zero, new(22, 22));
        // The pivot moves to the disc's middle so that its position means its centre. At the top
        // anchor with no offset the letter then straddles the rim, half inside and half outside.
        n.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0.5f);
        n.Add<Image>(i => { i.color = new Color(0.9f, 0.3f, 0.25f, 0.95f); i.cornerRadius = 11; i.raycastTarget = false; });
        UiKit.Label(n, "Text", "N", 0, 0, Vector2.Zero, Vector2.Zero, 13, bold: true, align: TextAnchor.MiddleCenter).GetComponent<RectTransform>()!.Stretch();
        // RadarView receives the marker layer and the north mark. The nose is not passed, so it
        // keeps pointing up.
        return o.Add<RadarView>(r => { r.layer = layer; r.north = n.GetComponent<RectTransform>(); });
    }

    /// <summary>
    /// The keys along the bottom left; on a small canvas it runs from the left edge to
    /// <paramref name="clearRight"/> short of the right one (clear of the buttons there) and wraps onto more lines.
    /// </summary>
    static void Hint(SceneObject parent, string name, string text, float clearRight)
    {
        var hint = UiKit.Node(parent, name, 0, 1, new(24, -24), new(640, 36));
        // The anchors span the bottom edge, so the width is the canvas less 16 + clearRight. For
        // the robot at 853 that is 853 - 418 = 435, running from 16 to 451, exactly 402 short of
        // the right edge. The height grows from 36 to 62 to hold the wrapped lines.
        UiKit.Compact(hint, Roomy, new CompactPlacement.Placement(new(0, 1), new(1, 1), new(0, 1), new(16, -16), new(-(16 + clearRight), 62)));
        hint.Add<Image>(i => { i.color = Panel; i.cornerRadius = 10; i.raycastTarget = false; });
        var label = UiKit.Label(hint, "Text", text, 0, 0, Vector2.Zero, Vector2.Zero, 14, color: UiKit.Ink, align: TextAnchor.MiddleCenter, wrap: true);
        label.GetComponent<RectTransform>()!.Stretch();
        // Set after Stretch, because it takes 20 off the stretched width and so keeps the text
        // away from the panel's rounded ends.
        label.GetComponent<RectTransform>()!.sizeDelta = new Vector2(-20, 0);
    }

    static SceneObject RoundFace(SceneObject parent, string name, string label, string key, Vector2 at, Vector2 compactAt, float size, Color color)
    {
        var o = UiKit.Compact(UiKit.Node(parent, name, 1, 1, at, new(size, size)), Roomy, 1, 1, compactAt, new(size, size));
        o.Add<Image>(i => { i.color = color with { a = 0.9f }; i.cornerRadius = size / 2; i.outlineWidth = 2; i.outlineColor = new Color(1, 1, 1, 0.3f); });
        // Only the 104 wide FIRE buttons pass the limit of 90 and get the larger type; the others,
        // from 74 to 88, use 15 so that words such as ROCKET fit.
        UiKit.Label(o, "Label", label, 0.5f, 0.5f, new(0, -6), new(size, 24), size > 90 ? 19 : 15, bold: true, align: TextAnchor.MiddleCenter);
        UiKit.Label(o, "Key", key, 0.5f, 0.5f, new(0, 16), new(size, 18), 12, color: new Color(1, 1, 1, 0.75f), align: TextAnchor.MiddleCenter);
        return o;
    }

    static Button Round(SceneObject parent, string name, string label, string key, Vector2 at, Vector2 compactAt, float size, Color color)
    {
        var o = RoundFace(parent, name, label, key, at, compactAt, size, color);
        // The keys shown on these (F, Space) reach the character directly, so the buttons take no shortcut of their own.
        return o.Add<Button>();
    }

    static HoldButton Hold(SceneObject parent, string name, string label, string key, Key holdKey, Vector2 at, Vector2 compactAt, float size, Color color)
    {
        var o = RoundFace(parent, name, label, key, at, compactAt, size, color);
        // Unlike Round, this gives the button its own key, because firing needs to know how long
        // the key or the finger stays down. The key passed here is the default until BoundKeys
        // applies the player's.
        return o.Add<HoldButton>(b => b.holdKey = holdKey);
    }

    static void KeyCap(SceneObject o, string key)
    {
        // Names its nodes "Key" and "Text" as IconButton does, which lets Build find the caption
        // by the same path.
        var cap = UiKit.Node(o, "Key", 0.5f, 1, new(0, -4), new(30, 22));
        cap.Add<Image>(i => { i.color = new Color(0, 0, 0, 0.45f); i.cornerRadius = 6; i.raycastTarget = false; });
        UiKit.Label(cap, "Text", key, 0, 0, Vector2.Zero, Vector2.Zero, 13, bold: true, align: TextAnchor.MiddleCenter).GetComponent<RectTransform>()!.Stretch();
    }
}
