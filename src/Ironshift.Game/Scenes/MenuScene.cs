/*
 * Builds the main menu: a 3D stage with a turning robot and its camera, and over it a canvas with
 * sliding panels, dialogs and a loading screen. Build first makes the 3D set, then the
 * MenuUIManager, because the panels' buttons are bound to its methods as they are created. The
 * panel builders return the objects that others need, and Build hands these to the manager, the
 * RobotSelection and the LevelSelection. Canvas and manager enter the scene last, when those
 * references are filled in. Children added later to the canvas lie over earlier ones, so the order
 * of the builder calls is also the drawing order. Most controls are given two placements, one
 * roomy and one compact.
 */
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Game.Sound;
using Ironshift.Engine.Animation;
using Ironshift.Engine.Audio;
using Ironshift.Engine.Input;
using Ironshift.Engine.Rendering;
using Ironshift.Engine.UI;
using Ironshift.Game.Content;
using Ironshift.Game.Art;
using Ironshift.Game.Frontend;
using Ironshift.Game.Languages;
using Ironshift.Game.State;
using Ironshift.Kit.Weapons;
using Animation = Ironshift.Engine.Animation.Animation;
using Ironshift.Game.Art.Player;
using Ironshift.Game.World;

namespace Ironshift.Game.Scenes;

/// <summary>
/// The main menu, "Menu": the showroom stage in the middle of a crossing of the district under its
/// turning sky, and over it the three panels that slide in and out (the main panel, the robot
/// showroom, the level selection), the exit dialog, the loading screen and the splash overlay of
/// the first second. Arrows and Enter work the menu as well as the pointer.
/// </summary>
public static class MenuScene
{
    public const string Name = "Menu";

    /// <summary>Seconds a panel takes to slide in or out.</summary>
    public const float SlideTime = 0.45f;

    /// <summary>What the scene is made of, for tests: the district behind the stage and the robot on show.</summary>
    public sealed class Parts
    {
        /// <summary>
        /// Adds whatever it makes to the given scene itself, as nothing is returned to the caller.
        /// </summary>
        public required Action<Scene> BuildBackdrop { get; init; }
        /// <summary>
        /// Gives the robot's root and, separately, the renderer of its body, which RobotSelection
        /// receives along with the skins.
        /// </summary>
        public required Func<(SceneObject robot, SkinnedMeshRenderer body)> BuildRobot { get; init; }
        /// <summary>
        /// One texture for each robot, in the order of RobotContent, since the selection works with
        /// an index into parallel arrays.
        /// </summary>
        public required Func<Texture2D[]> RobotSkins { get; init; }

        /// <summary>
        /// Makes a new object at each read, so two reads give equal parts but not the same
        /// instance.
        /// </summary>
        public static Parts Game => new()
        {
            BuildBackdrop = Backdrop,
            BuildRobot = () => { var r = Art.Player.PlayerLooks.BuildRobot(out var body); return (r, body); },
            RobotSkins = Art.Player.PlayerLooks.RobotSkins,
        };

        /// <summary>No district and a bare robot: quick to build.</summary>
        public static Parts Plain => new()
        {
            BuildBackdrop = _ => { },
            BuildRobot = () =>
            {
                // The bare robot still has what the menu looks for: a body renderer with a
                // material, an Animator, and a gun with a muzzle.
                var robot = new SceneObject("Robot");
                var body = robot.Add<SkinnedMeshRenderer>();
                body.sharedMaterial = new Material(Color.White, "RobotBody");
                robot.Add<Animator>();
                // Stage looks for a child named "Muzzle" under the gun and puts the Weapon there,
                // so the nesting matters.
                robot.AddChild("MachineGun", new Vector3(0.5f, 1.2f, -0.4f)).AddChild("Muzzle");
                return (robot, body);
            },
            RobotSkins = () => Enumerable.Range(0, RobotContent.Count).Select(i => new Texture2D(4, 4, "Skin" + i)).ToArray(),
        };
    }

    /// <summary>The parts the game uses; tests swap in <see cref="Parts.Plain"/>.</summary>
    public static Parts Using { get; set; } = Parts.Game;

    /// <summary>
    /// Reads Using when called and not when the scene is registered, so parts swapped in before a
    /// load are the ones used.
    /// </summary>
    public static void Build(Scene scene) => Build(scene, Using);

    public static void Build(Scene scene, Parts parts)
    {
        // Names, taglines and prices are split into arrays that share the robot's index. Keep them
        // in the same order as the skins and stats. A missing price throws at once.
        var robots = RobotContent.Load();
        string[] names = robots.Select(r => r.name!).ToArray();
        int[] prices = robots.Select(r => r.price!.Value).ToArray();

        parts.BuildBackdrop(scene);
        var stage = Stage(scene, parts, out var body, out var animator);
        var camera = ShowroomCamera(scene);
        // The rig sits on the mount that ShowroomCamera puts above the camera. Without that parent
        // the lookup finds nothing, and setting its main panel further down fails.
        var rig = camera.GetComponentInParent<CameraRig>()!;
        var burst = ShowroomStage.PlayBurst(scene);

        // One clip, shared by the menu manager and the level selection.
        var click = AudioSynth.Click();
        var canvas = UiKit.Canvas("MenuCanvas", 0);
        // Made before the panels because their buttons bind to the methods of its MenuUIManager.
        // The manager's own references to the panels are filled in once those exist.
        var manager = new SceneObject("MenuUIManager");
        manager.Add<AudioSource>(a => a.playOnAwake = false);
        var menu = manager.Add<MenuUIManager>(m => { m.buttonSound = click; m.particles = burst; });

        var options = Options.OptionsScreen.AddTo(scene);
        // From here the calls set the layering: the three panels, then the loading screen, the
        // exit dialog, the splash and finally the focus ring.
        var main = MainPanel(canvas, menu, options.Open);
        var (showroom, selection, fire) = ShowroomPanel(canvas, menu, names, robots.Select(r => r.tagline!).ToArray(), prices);
        var (levelPanel, levelSel) = LevelPanel(canvas, menu);
        var (loading, fill) = LoadingScreen(canvas, names);
        var (exit, no) = ExitDialog(canvas, menu);
        var splash = SplashOverlay(canvas);

        // Added last so that it is drawn over whatever control has the focus. Its zero size is
        // only a start value: KeyboardFocus gets its RectTransform below.
        var ringObj = UiKit.Node(canvas, "FocusRing", 0, 0, Vector2.Zero, Vector2.Zero);
        // Not a raycast target: the ring lies over the focused control and would otherwise take
        // the clicks meant for it.
        ringObj.Add<Image>(i => { i.color = Hairline; i.outlineWidth = 3; i.outlineColor = new Color(1f, 0.86f, 0.3f, 0.95f); i.cornerRadius = 14; i.raycastTarget = false; });
        ringObj.SetActive(false);

        // Completes the manager made above. A panel that gets a new role in the menu must be
        // returned by its builder and assigned here.
        menu.mainMenuBg = main;
        menu.robotSelectionBg = showroom;
        menu.robotSelectionBgFireButton = fire;
        menu.levelSelectionBg = levelPanel;
        menu.loading = loading;
        menu.exitPanel = exit;
        menu.loadingFillImage = fill;
        menu.splash = splash;

        // the menu's theme, quieter under the exit question and the loading screen
        var music = new SceneObject("Music");
        // The director is given both dialogs, so this has to come after they are built.
        MusicDirector.Build(music, [Sound.Music.MenuTheme], [1f], mission: false).dialogs = [exit, loading];
        scene.Add(music);

        selection.robotRendere = body;
        selection.RobotsTextures = parts.RobotSkins();
        selection.RobotsPrices = prices;
        selection.cameraAnim = camera;
        selection.robotAnimator = animator;
        // Stage has already put the Turntable on the model. The selection did not exist at that
        // time, so the link is made here.
        stage.GetComponent<Turntable>()!.selection = selection;
        rig.mainPanel = main.GetComponent<PanelSlide>();
        levelSel.loading = loading;
        levelSel.buttonSound = click;

        canvas.Add<KeyboardFocus>(f =>
        {
            f.root = canvas;
            f.ring = ringObj.GetComponent<RectTransform>();
            // The exit dialog's "No" goes in first, ahead of the panels' main buttons, so the
            // harmless answer leads the list.
            f.preferred.Add(no);
            // These paths repeat the node names used in the panel builders. Renaming a panel or
            // one of these buttons there makes the lookup fail here, while the scene is being
            // built.
            foreach (var path in new[] { "MainMenu/Play", "RobotSelection/Play", "RobotSelection/Buy", "LevelSelection/Play" })
                f.preferred.Add(canvas.FindChild(path)!.GetComponent<Selectable>()!);
        });

        scene.Add(canvas);
        scene.Add(manager);
    }

    // ================================================================== the 3D set

    /// <summary>The district, moved so that a road crossing lies at the origin, where the stage stands.</summary>
    static void Backdrop(Scene scene)
    {
        var street = World.StreetBuilder.Build(scene);
        // Shifts the returned root, so places computed from StreetLayout no longer match world
        // positions in this scene: each lies half a period further along x and z.
        street.transform.position = new Vector3(World.StreetLayout.Period / 2f, 0, World.StreetLayout.Period / 2f);
    }

    /// <summary>The stage, and on it the model that turns: the robot on show with its own gun, firing the player's rounds down the street.</summary>
    static SceneObject Stage(Scene scene, Parts parts, out SkinnedMeshRenderer body, out Animator? animator)
    {
        ShowroomStage.Build(scene);

        // the model: its root at the origin turns; the robot stands on the stage inside it
        var model = new SceneObject("ShowModel");
        // The builder may give any model; the code below asks it only for an optional Animator and
        // for guns found by name.
        var (robot, b) = parts.BuildRobot();
        body = b;
        robot.transform.SetParent(model.transform, false);
        // Lifted by the stage's height inside the model, so the robot's feet meet the stage while
        // the pivot of the turn stays at the origin.
        robot.transform.localPosition = new Vector3(0, ShowroomStage.Height, 0);
        // May be null, as the out parameter's type says, so users of the animator have to allow
        // for that.
        animator = robot.GetComponent<Animator>();
        // the robot's own gun, firing the player's tracer rounds down the street
        var controller = model.Add<WeaponController>();
        // ToList finishes the search before the loop starts adding components, so the walk over
        // the tree does not run while the robot is being changed.
        foreach (var gun in Named(robot, Art.Player.PlayerLooks.GunName).ToList())
        {
            // A gun without a muzzle fires from its own origin.
            var muzzle = gun.FindChild("Muzzle") ?? gun;
            controller.weapons.Add(muzzle.Add<Weapon>(w =>
            {
                w.projectile = CombatEffects.PlayerTracer;
                // The shots are only for show, so they do no damage.
                w.damage = 0f;
                w.projectileSpeed = 48f;
                w.fireRate = 10f;
                w.spread = 1.2f;
                w.muzzleFlash = CombatEffects.MuzzleFlash;
                w.fireSound = CombatEffects.ShotSound;
                w.fireVolume = 0.5f;
            }));
        }
        // Gets the weapons collected in the loop along with the stats of all the robots, so it can
        // match the guns to the robot on show.
        model.Add<ShowroomGuns>(g => { g.stats = RobotContent.Stats(); g.weapons = controller.weapons; });
        model.Add<Turntable>();
        scene.Add(model);
        return model;
    }

    /// <summary>
    /// Walks the tree depth first and yields matches one by one as the caller asks. It goes on
    /// below a match, so a gun nested in another gun is found as well, and a model with two guns
    /// gets two weapons.
    /// </summary>
    static IEnumerable<SceneObject> Named(SceneObject root, string name)
    {
        if (root.name == name) yield return root;
        for (int i = 0; i < root.transform.childCount; i++)
            foreach (var o in Named(root.transform.GetChild(i).gameObject, name)) yield return o;
    }

    /// <summary>The camera looks at the robot's face across the stage; its clip "RobotViewAnim" swings it round to the robot's side to watch the shots fly.</summary>
    static Animation ShowroomCamera(Scene scene)
    {
        var cam = new SceneObject(Camera.MainCameraName);
        cam.Add<Camera>(c => { c.fieldOfView = 42f; c.farClip = 400f; });
        cam.Add<AudioListener>();
        // The resting pose and, next, the side pose. Each is given as a position and a point to
        // look at, and comes back with the rotation in Euler degrees, the form the clip's rotation
        // keys take.
        var (p0, r0) = Pose(new Vector3(-0.2f, 1.75f, -6.4f), new Vector3(-0.2f, 1.25f, 0));
        // The clip blends these angles one axis at a time, which ignores the wrap at 180: from 170
        // to -170, the 0.55 blend gives -17 and not an angle near 180. After moving a pose, check
        // that the swing still turns the short way.
        var (p1, r1) = Pose(new Vector3(4.8f, 1.9f, -0.2f), new Vector3(0.3f, 1.2f, -2.0f));
        // The middle key comes at 0.25 of 0.6 seconds, about 42% of the time, but at 55% of the
        // way, so the swing starts fast and slows towards its end. The camera's x goes from -0.2
        // to 2.55 and then to 4.8.
        var clip = new AnimationClip(RobotSelection.CameraClip) { wrapMode = WrapMode.Once }
            .Position("", (0f, p0), (0.25f, Vector3.Lerp(p0, p1, 0.55f)), (0.6f, p1))
            .Rotation("", (0f, r0), (0.25f, Vector3.Lerp(r0, r1, 0.55f)), (0.6f, r1));
        // The clip does not play by itself, so the camera is put into the clip's first pose by
        // hand.
        cam.transform.localPosition = p0;
        cam.transform.localRotation = MathUtil.FromEulerDegrees(r0);
        var anim = cam.Add<Animation>(a => { a.playAutomatically = false; a.clip = clip; });
        // the mount shifts the view so the robot clears the main panel's buttons
        var mount = new SceneObject("CameraMount");
        // Offset and clip work on different objects: the rig has the mount, the clip the camera
        // inside it. The view can thus be shifted without altering the clip's keys.
        mount.Add<CameraRig>(r => { r.mainOffset = new Vector3(1.25f, 0, 0); r.centreOffset = Vector3.Zero; });
        cam.transform.SetParent(mount.transform, false);
        scene.Add(mount);
        return anim;
    }

    /// <summary>
    /// The up vector keeps the horizon level. It gives no usable rotation for a camera placed
    /// straight above or below its target.
    /// </summary>
    static (Vector3 position, Vector3 euler) Pose(Vector3 at, Vector3 lookAt) =>
        (at, MathUtil.ToEulerDegrees(MathUtil.LookRotation(lookAt - at, Vector3.UnitY)));

    // ================================================================== the panels

    static readonly Color Danger = new(0.78f, 0.22f, 0.24f);

    /// <summary>
    /// The canvas size (reference units) the panels' roomy arrangement needs: the main menu's column
    /// of buttons, the showroom's top and bottom rows, the two rows of levels. On less (a larger
    /// interface size) each panel takes its compact arrangement.
    /// </summary>
    public static readonly Vector2 Roomy = new(1200, 700);
    /// <summary>The main menu's side panel in the compact arrangement: its column of buttons and a margin.</summary>
    const float CompactSide = 472;

    /// <summary>
    /// Returns the component it was given, so calls can be nested: in the panel builders the inner
    /// call holds the roomy placement and the arguments after it the compact one. Both need
    /// changing when a control is moved.
    /// </summary>
    static T Compact<T>(T c, float ax, float ay, Vector2 at, Vector2 size) where T : Component { UiKit.Compact(c.gameObject, Roomy, ax, ay, at, size); return c; }
    static SceneObject Compact(SceneObject o, float ax, float ay, Vector2 at, Vector2 size) => UiKit.Compact(o, Roomy, ax, ay, at, size);
    /// <summary>An all but clear fill, for shapes drawn by their outline alone.</summary>
    static readonly Color Hairline = new(1f, 1f, 1f, 0.01f);

    /// <summary>
    /// A panel over the whole canvas whose default clip slides it in from <paramref name="from"/>
    /// (canvas units) while it fades in; it starts out of view unless <paramref name="inView"/>.
    /// </summary>
    static SceneObject Panel(SceneObject canvas, string name, Vector2 from, bool inView)
    {
        var p = UiKit.Node(canvas, name, 0, 0, Vector2.Zero, Vector2.Zero);
        // Stretching makes the node fill its parent, so the zero size given above does not count.
        p.GetComponent<RectTransform>()!.Stretch();
        var group = p.Add<CanvasGroup>();
        var off = new Vector3(from, 0);
        // Most of the way is covered early. For the main menu, which comes from x = -720, the keys
        // are -273.6 at 0.135 s, -72 at 0.27 s and 0 at 0.45 s. The fade ends sooner, at about
        // 0.25 s, so the panel is solid while it settles.
        var clip = new AnimationClip(name + "In") { wrapMode = WrapMode.Once }
            .Position("", (0f, off), (SlideTime * 0.3f, off * 0.38f), (SlideTime * 0.6f, off * 0.1f), (SlideTime, Vector3.Zero))
            .Alpha("", (0f, 0f), (SlideTime * 0.55f, 1f), (SlideTime, 1f));
        p.Add<Animation>(a => { a.playAutomatically = false; a.clip = clip; });
        // Position and alpha must agree with one end of the clip: the last key for a panel in
        // view, the first for one waiting outside. Otherwise the panel jumps when its first slide
        // begins.
        p.transform.localPosition = inView ? Vector3.Zero : off;
        group.alpha = inView ? 1f : 0f;
        p.Add<PanelSlide>();
        return p;
    }

    /// <summary>
    /// Hands the button back, so that it can be made, wired and placed in a single expression.
    /// </summary>
    static Button Wire(Button b, Action onClick) { b.onClick.AddListener(onClick); return b; }

    /// <summary>
    /// Goes through UiKit.Label and adds a shadow, for letters that stand over the moving 3D scene.
    /// Text on solid tiles and dialogs calls UiKit.Label directly.
    /// </summary>
    static Text Text(SceneObject parent, string name, string text, float ax, float ay, Vector2 at, Vector2 size, float fontSize,
        bool bold = false, Color? color = null, TextAnchor align = TextAnchor.UpperLeft)
    {
        var t = UiKit.Label(parent, name, text, ax, ay, at, size, fontSize, bold, color, align);
        t.shadow = true;
        return t;
    }

    /// <summary>
    /// For decoration only: it does not take the pointer, so controls under it stay clickable.
    /// </summary>
    static Image Box(SceneObject parent, string name, float ax, float ay, Vector2 at, Vector2 size, Color color, float radius = 18, bool outline = true)
    {
        var o = UiKit.Node(parent, name, ax, ay, at, size);
        return o.Add<Image>(i =>
        {
            i.color = color; i.cornerRadius = radius; i.raycastTarget = false;
            if (outline) { i.outlineWidth = 1; i.outlineColor = new Color(1, 1, 1, 0.1f); }
        });
    }

    static SceneObject MainPanel(SceneObject canvas, MenuUIManager menu, Action openOptions)
    {
        // The one panel that starts in view. Its offset still matters, as the clip brings it back
        // from the left.
        var p = Panel(canvas, "MainMenu", new Vector2(-720, 0), inView: true);
        var side = UiKit.Node(p, "Side", 0, 0, Vector2.Zero, Vector2.Zero);
        var sr = side.GetComponent<RectTransform>()!;
        // Anchored to the whole left edge, so a height of 0 here means exactly the canvas height
        // and only the width of 520 is fixed.
        sr.anchorMin = Vector2.Zero; sr.anchorMax = new Vector2(0, 1); sr.pivot = Vector2.Zero; sr.sizeDelta = new Vector2(520, 0);
        UiKit.Compact(side, Roomy, new CompactPlacement.Placement(Vector2.Zero, new(0, 1), Vector2.Zero, Vector2.Zero, new(CompactSide, 0)));
        // Added to a node separate from the buttons: they are children of the panel and not of
        // this strip, so their offsets count from the panel's corner.
        side.Add<Image>(i => { i.color = new Color(0.03f, 0.05f, 0.09f, 0.72f); i.raycastTarget = false; });
        var edge = UiKit.Node(side, "Edge", 1, 0, Vector2.Zero, Vector2.Zero);
        var er = edge.GetComponent<RectTransform>()!;
        er.anchorMin = new Vector2(1, 0); er.anchorMax = Vector2.One; er.pivot = new Vector2(1, 0); er.sizeDelta = new Vector2(3, 0);
        edge.Add<Image>(i => { i.color = new Color(UiKit.Accent.r, UiKit.Accent.g, UiKit.Accent.b, 0.8f); i.raycastTarget = false; });

        // Compact: the title block closer to the top, the smaller buttons two to a row, the version in the bottom right-hand corner.
        const float cx = 40; // the compact column's left edge: the side panel is narrower, so the robot stands clear of it
        // This and the lines below follow one pattern: anchor, offset and size for the roomy
        // layout inside the inner call, then the same three for the compact layout.
        Compact(Text(p, "Title", "IRONSHIFT", 0, 0, new(64, 64), new(440, 84), 74, bold: true), 0, 0, new(cx, 16), new(440, 84));
        Compact(Box(p, "Stripe", 0, 0, new(68, 152), new(120, 6), UiKit.Accent, 3, outline: false), 0, 0, new(cx + 4, 104), new(120, 6));
        Compact(Text(p, "Tagline", "Robot. Car. City.", 0, 0, new(68, 168), new(420, 32), 22, color: UiKit.Muted), 0, 0, new(cx + 4, 114), new(420, 32));

        // The compact column keeps this width: from 40 to 432 in a side panel of 472, which leaves
        // 40 free on both sides.
        const float x = 64, w = 392;
        // Two halves and the gap of 12 fill the full width: 190 + 12 + 190 = 392.
        const float half = (w - 12) / 2;
        Compact(Wire(UiKit.Button(p, "Play", "PLAY", 0, 0, new(x, 236), new(w, 78), UiKit.Accent, fontSize: 32), menu.PlayMainMenu), 0, 0, new(cx, 158), new(w, 78));
        // Changes its width between the layouts: a full row when roomy, and half a row beside
        // "Rate us" when compact.
        Compact(Wire(UiKit.Button(p, "Options", "Options", 0, 0, new(x, 334), new(w, 56), UiKit.Secondary, fontSize: 21), openOptions), 0, 0, new(cx, 246), new(half, 56));
        Compact(Wire(UiKit.Button(p, "RateUs", "Rate us", 0, 0, new(x, 404), new(half, 56), UiKit.Secondary, fontSize: 21), menu.RateUs), 0, 0, new(cx + half + 12, 246), new(half, 56));
        // The pairs differ by layout. Roomy puts this button to the right of "Rate us"; compact
        // starts a new row with it and sets "Privacy policy" at its side.
        Compact(Wire(UiKit.Button(p, "MoreApps", "More games", 0, 0, new(x + half + 12, 404), new(half, 56), UiKit.Secondary, fontSize: 21), menu.MoreApps), 0, 0, new(cx, 312), new(half, 56));
        Compact(Wire(UiKit.Button(p, "Privacy", "Privacy policy", 0, 0, new(x, 474), new(w, 56), UiKit.Secondary, fontSize: 21), menu.Privacy), 0, 0, new(cx + half + 12, 312), new(half, 56));
        // The lowest button ends at 616 in the roomy layout and at 434 in the compact one. A
        // further row has to fit above the hint at the bottom edge.
        Compact(Wire(UiKit.Button(p, "Exit", "Exit", 0, 0, new(x, 560), new(w, 56), Danger, fontSize: 21), menu.ExitPressed), 0, 0, new(cx, 378), new(w, 56));
        Compact(Text(p, "Hint", "\u2191 \u2193  choose     Enter  select     Esc  exit", 0, 1, new(66, -40), new(440, 24), 15, color: UiKit.Muted), 0, 1, new(cx + 2, -14), new(440, 24));
        var version = Text(p, "Version", "", 0, 1, new(64, -14), new(392, 20), 13, color: UiKit.Muted, align: TextAnchor.UpperRight);
        // The number is passed as an argument, so the text to be translated stays the same from
        // one version to the next.
        version.SetLocalized("Version {0}", GameVersion.Current);
        // Also moves its anchor from the left to the right edge, away from the hint, which keeps
        // the bottom left corner.
        Compact(version, 1, 1, new(-20, -14), new(392, 20));
        return p;
    }

    static (SceneObject panel, RobotSelection selection, SceneObject fire) ShowroomPanel(SceneObject canvas, MenuUIManager menu,
        string[] names, string[] taglines, int[] prices)
    {
        var p = Panel(canvas, "RobotSelection", new Vector2(820, 0), inView: false);
        // Created before the buttons because the arrows, Buy and Fire bind to its methods. Its
        // references to those controls are filled in near the end of this method.
        var selection = p.Add<RobotSelection>();

        // top: the name plate in the middle, the balance on the right
        // below the banner strip the menu shows along the top edge
        // a compact plate that ends above the robot's head on the stage
        // Compact: the plate is a card at the top left, clear of the robot, with the tagline on two lines;
        // the strength on the right under the balance; the arrows either side of the price.
        var plate = Compact(UiKit.Node(p, "NamePlate", 0.5f, 0, new(0, 72), new(520, 100)), 0, 0, new(16, 50), new(340, 114));
        plate.Add<Image>(i => { i.color = UiKit.Glass; i.cornerRadius = 18; i.raycastTarget = false; i.outlineWidth = 1; i.outlineColor = new Color(1, 1, 1, 0.1f); });
        var name = Compact(Text(plate, "Name", "", 0.5f, 0, new(0, 6), new(500, 46), 40, bold: true, align: TextAnchor.MiddleCenter), 0.5f, 0, new(0, 6), new(320, 46));
        var line = Compact(Text(plate, "Tagline", "", 0.5f, 0, new(0, 52), new(500, 24), 17, color: UiKit.Muted, align: TextAnchor.MiddleCenter), 0.5f, 0, new(0, 50), new(320, 44));
        // The compact plate is narrower, but its tagline box is 44 high instead of 24, so a
        // wrapped tagline has room for a second line.
        line.wrap = true;
        var dots = new Image[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            // Centres the row of dots for any number of robots. With three they stand at -22, 0
            // and 22, with four at -33, -11, 11 and 33.
            float dx = (i - (names.Length - 1) / 2f) * 22f;
            var d = Compact(UiKit.Node(plate, "Dot" + i, 0.5f, 0, new(dx, 82), new(10, 10)), 0.5f, 0, new(dx, 98), new(10, 10));
            dots[i] = d.Add<Image>(x => { x.cornerRadius = 6; x.raycastTarget = false; });
        }

        // the balance stays in its corner over every panel: the showroom keeps it up to date
        var cash = CoinBadge.Balance(canvas);
        // Balance returns the text inside the badge, so the badge itself is the text's parent. It
        // belongs to the canvas and not to this panel, and therefore does not slide away with it.
        var wallet = cash.transform.parent!.gameObject;
        Compact(wallet, 1, 0, new(-12, 12), new(200, 60)); // clear of a banner along the top
        // Placed within the badge: starting at 62 and 126 wide, the figure ends 12 short of the
        // badge's compact width of 200.
        Compact(cash, 0, 0.5f, new(62, 0), new(126, 40));

        // the arrows either side of the robot
        Compact(Wire(UiKit.Button(p, "Prev", "\u2190", 0, 0.5f, new(210, 0), new(84, 84), UiKit.Secondary, fontSize: 40), selection.PrevRobot), 0.5f, 1, new(-175, -130), new(76, 76));
        // Mirrors the button above it in both layouts, so a change to one offset or size should be
        // made to the other as well.
        Compact(Wire(UiKit.Button(p, "Next", "\u2192", 1, 0.5f, new(-210, 0), new(84, 84), UiKit.Secondary, fontSize: 40), selection.NextRobot), 0.5f, 1, new(175, -130), new(76, 76));

        // bottom: price badge and status, then Buy or Play; Back on the left, Fire on the right
        var priceText = CoinBadge.Price(p);
        // As with the balance, the builder gives the text, and its parent is the badge that has to
        // be moved.
        Compact(priceText.transform.parent!.gameObject, 0.5f, 1, new(0, -132), new(250, 50));
        // the status sits on a dark pill of its own: over the stage's bright ring bare letters do not read
        var pill = Compact(UiKit.Node(p, "StatusPill", 0.5f, 1, new(0, -110), new(300, 28)), 0.5f, 1, new(0, -100), new(300, 28));
        pill.Add<Image>(i => { i.color = new Color(0.03f, 0.05f, 0.09f, 0.85f); i.cornerRadius = 14; i.raycastTarget = false; });
        // A sibling of the pill and not its child, added after it so that the letters lie on top.
        // If the pill moves, this text has to be moved separately.
        var status = Compact(Text(p, "Status", "", 0.5f, 1, new(0, -112), new(420, 24), 16, bold: true, align: TextAnchor.MiddleCenter), 0.5f, 1, new(0, -102), new(420, 24));

        // Play and Buy share one place and size in both layouts, so only one of them may show at a
        // time. Play is the one visible at first, and RobotSelection receives both objects.
        var play = Compact(Wire(UiKit.Button(p, "Play", "PLAY", 0.5f, 1, new(0, -26), new(320, 74), UiKit.Accent, fontSize: 30), menu.PlayRobotSelection), 0.5f, 1, new(0, -16), new(320, 74));
        var buy = Compact(Wire(UiKit.Button(p, "Buy", "BUY", 0.5f, 1, new(0, -26), new(320, 74), new Color(0.85f, 0.58f, 0.1f), fontSize: 30), selection.Buy), 0.5f, 1, new(0, -16), new(320, 74));
        buy.gameObject.SetActive(false);
        Compact(Wire(UiKit.Button(p, "Back", "\u2190  Back", 0, 1, new(24, -26), new(200, 60), UiKit.Secondary, fontSize: 22), menu.BackRobotSelection), 0, 1, new(16, -16), new(200, 60));

        // A plain node with a HoldButton instead of a UiKit button, because firing needs the press
        // and the release as separate events.
        var fire = Compact(UiKit.Node(p, "Fire", 1, 1, new(-24, -26), new(200, 74)), 1, 1, new(-16, -16), new(200, 74));
        // Unlike the decorative images, this one keeps its default raycast setting, as it is the
        // surface the pointer presses.
        fire.Add<Image>(i => { i.color = Danger; i.cornerRadius = 37; i.outlineWidth = 2; i.outlineColor = new Color(1, 0.8f, 0.8f, 0.5f); });
        var hold = fire.Add<HoldButton>(h => { h.holdKey = Key.F; h.mode = Options.GameOptions.ShowroomFireMode; });
        hold.onDown.AddListener(selection.FireCheckDown);
        hold.onUp.AddListener(selection.FireCheckUp);
        Text(fire, "Label", "FIRE", 0.5f, 0.5f, new(-14, -8), new(150, 36), 28, bold: true, align: TextAnchor.MiddleCenter);
        // Starts with the hold wording. The HoldButton gets this label and both wordings, since
        // the fire mode can be either hold or toggle.
        hold.hint = Text(fire, "Hint", "hold F or click", 0.5f, 0.5f, new(-14, 20), new(150, 20), 13, color: new Color(1, 0.88f, 0.88f), align: TextAnchor.MiddleCenter);
        hold.holdHint = "hold F or click";
        hold.toggleHint = "F or click: on / off";
        // Starts hidden and is returned to Build, which gives it to the menu manager.
        fire.SetActive(false);

        selection.playButton = play.gameObject;
        selection.buyButton = buy.gameObject;
        selection.totalCashText = cash;
        selection.priceText = priceText;
        p.Add<RobotNamePlate>(n =>
        {
            // The three arrays and the dots are read by the same robot index, so they must have
            // equal length and order.
            n.names = names; n.taglines = taglines; n.prices = prices;
            n.nameText = name; n.taglineText = line; n.statusText = status; n.dots = dots;
        });
        StatBars(p);
        return (p, selection, fire);
    }

    /// <summary>The robot's strength as bars, on the left above Back.</summary>
    static void StatBars(SceneObject p)
    {
        var box = Compact(UiKit.Node(p, "Stats", 0, 1, new(24, -104), new(290, 168)), 1, 0, new(-12, 84), new(290, 168));
        box.Add<Image>(i => { i.color = UiKit.Glass; i.cornerRadius = 16; i.raycastTarget = false; i.outlineWidth = 1; i.outlineColor = new Color(1, 1, 1, 0.1f); });
        Text(box, "Title", "STRENGTH", 0, 0, new(16, 10), new(200, 22), 15, bold: true, color: UiKit.Muted);
        // The order of these names fixes the order of the bars and figures handed to
        // RobotStatBars. They also serve as node names and, in capitals, as labels.
        var rows = RobotStatBars.Rows;
        var fills = new Image[rows.Length];
        var figures = new Text[rows.Length];
        // One colour for each row: there are four, so a fifth stat name would run past the end of
        // this array in the loop.
        var colours = new[] { new Color(1f, 0.55f, 0.3f), new Color(1f, 0.82f, 0.3f), new Color(0.4f, 0.85f, 1f), new Color(0.6f, 0.95f, 0.5f) };
        for (int r = 0; r < rows.Length; r++)
        {
            // The fourth row starts at 133 and ends at 159, just inside the box's height of 168.
            // Another row needs a taller box.
            float y = 40 + r * 31;
            var row = UiKit.Node(box, rows[r], 0, 0, new(0, y), new(290, 26));
            Text(row, "Label", rows[r].ToUpperInvariant(), 0, 0, new(16, 3), new(100, 20), 14, bold: true, align: TextAnchor.MiddleLeft);
            fills[r] = UiKit.Bar(row, "Bar", new(112, 7), new(110, 12), colours[r]);
            figures[r] = Text(row, "Value", "", 0, 0, new(228, 2), new(56, 20), 14, color: UiKit.Ink, align: TextAnchor.MiddleRight);
        }
        box.Add<RobotStatBars>(b => { b.stats = RobotContent.Stats(); b.fills = fills; b.figures = figures; });
    }

    const int TilesPerRow = 5;

    static (SceneObject panel, LevelSelection selection) LevelPanel(SceneObject canvas, MenuUIManager menu)
    {
        // Slides in along the vertical axis, while the other two panels come from the sides.
        var p = Panel(canvas, "LevelSelection", new Vector2(0, 760), inView: false);
        var shade = UiKit.Node(p, "Shade", 0, 0, Vector2.Zero, Vector2.Zero);
        shade.GetComponent<RectTransform>()!.Stretch();
        shade.Add<Image>(i => { i.color = new Color(0.02f, 0.03f, 0.06f, 0.62f); i.raycastTarget = false; });
        p.Add<AudioSource>(a => a.playOnAwake = false);
        // Created ahead of the tiles, whose click handlers call it. It gets the finished arrays
        // after the loop.
        var selection = p.Add<LevelSelection>();

        Compact(Text(p, "Title", "SELECT A MISSION", 0.5f, 0, new(0, 80), new(700, 60), 46, bold: true, align: TextAnchor.MiddleCenter), 0.5f, 0, new(0, 44), new(700, 56));
        Compact(Text(p, "Subtitle", "Win a mission to unlock the next one.", 0.5f, 0, new(0, 136), new(700, 28), 19, color: UiKit.Muted, align: TextAnchor.MiddleCenter), 0.5f, 0, new(0, 98), new(700, 28));

        // The tiles in rows of five; on a compact canvas the tiles are narrower and the rows scroll
        // when they do not all fit between the title and the buttons.
        int count = LevelContent.Count;
        // Division rounded up, so a part-filled last row still counts: 10 levels give 2 rows, 11
        // give 3.
        int rowCount = (count + TilesPerRow - 1) / TilesPerRow;
        const float rowPitch = 184, tileH = 160, listTop = 134, listBottom = 96;
        // The last row adds its own height but no gap after it: two rows take 184 + 160 = 344.
        float listH = (rowCount - 1) * rowPitch + tileH;
        // The offset keeps the area's top edge at -162 from the middle, whatever the number of
        // rows. That is the top of the first row of tiles, whose centre lies at -82 with a half
        // height of 80.
        var area = UiKit.Node(p, "Levels", 0.5f, 0.5f, new(0, -162 + listH / 2), new(1000, listH));
        // Stretches between top and bottom instead of having a fixed height: the negative size
        // takes off 134 for the title and 96 for the buttons, 230 in all. The width is five tiles
        // at their compact pitch, 810.
        UiKit.Compact(area, Roomy, new CompactPlacement.Placement(new(0.5f, 0), new(0.5f, 1), new(0.5f, 0), new(0, listTop), new(TilesPerRow * 162, -(listTop + listBottom))));
        var view = p.Add<ScrollView>(v => v.area = area.GetComponent<RectTransform>());
        // The track stands just outside the tiles in both layouts: at 508 beside a half width of
        // 500, and at 419 beside one of 405.
        UiKit.ScrollTrack(p, "LevelsScroll", view, new Color(0.45f, 0.85f, 1f, 0.9f), Roomy,
            CompactPlacement.Placement.At(0.5f, 0.5f, new(508, -162 + listH / 2), new(8, listH)),
            new CompactPlacement.Placement(new(0.5f, 0), new(0.5f, 1), new(0.5f, 0), new(TilesPerRow * 81 + 14, listTop), new(8, -(listTop + listBottom))));

        var levels = new SceneObject[count];
        var hover = new SceneObject[count];
        var face = new Color(0.12f, 0.16f, 0.24f, 0.96f);
        for (int i = 0; i < count; i++)
        {
            int n = i + 1;
            int column = i % TilesPerRow, row = i / TilesPerRow;
            // The index of the middle column, 2 for five tiles, so that the columns lie evenly
            // about the centre: -400 to 400 when roomy, -324 to 324 when compact.
            float middle = (TilesPerRow - 1) / 2f;
            var tile = UiKit.Node(p, "Level" + n, 0.5f, 0.5f, new((column - middle) * 200f, -82 + row * rowPitch), new(172, tileH));
            Compact(tile, 0.5f, 0, new((column - middle) * 162f, listTop + row * rowPitch), new(150, tileH));
            // The tiles are children of the panel and not of the scroll area, so each has to be
            // made known to the view to be scrolled.
            view.Scrolls(tile);
            tile.Add<Image>(x => { x.color = new Color(0.2f, 0.5f, 0.95f); x.cornerRadius = 20; });
            var button = tile.Add<Button>();
            // Declared inside the loop, so each tile's handler keeps its own number. A handler
            // that captured i would see its value after the loop. The number passed on starts at
            // one.
            int lvl = n;
            button.onClick.AddListener(() => selection.LevelSelected(lvl));

            // the first child: the plain face, shown on every button but the chosen one
            var plain = UiKit.Node(tile, "Face", 0, 0, Vector2.Zero, Vector2.Zero);
            plain.GetComponent<RectTransform>()!.Stretch();
            plain.Add<Image>(x => { x.color = face; x.cornerRadius = 20; x.raycastTarget = false; x.outlineWidth = 1; x.outlineColor = new Color(1, 1, 1, 0.12f); });
            // The invariant culture keeps the digits the same under every system language.
            UiKit.Label(tile, "Number", n.ToString(System.Globalization.CultureInfo.InvariantCulture), 0.5f, 0.5f, new(0, -12), new(160, 80), 64, bold: true, align: TextAnchor.MiddleCenter);
            UiKit.Label(tile, "Caption", "MISSION", 0.5f, 1, new(0, -16), new(160, 24), 15, bold: true, color: UiKit.Muted, align: TextAnchor.MiddleCenter);

            var glow = UiKit.Node(tile, "Highlight", 0, 0, Vector2.Zero, Vector2.Zero);
            // The negative inset makes the ring 7 larger than the tile on each side, so it
            // surrounds the face instead of covering its edge.
            glow.GetComponent<RectTransform>()!.Stretch(-7);
            glow.Add<Image>(x => { x.color = Hairline; x.cornerRadius = 26; x.outlineWidth = 4; x.outlineColor = new Color(0.45f, 0.85f, 1f); x.raycastTarget = false; });
            // A child of the highlight, so the "CHOSEN" tag shows and hides together with the
            // ring.
            var tick = UiKit.Node(glow, "Chosen", 0.5f, 0, new(0, -6), new(96, 24));
            tick.Add<Image>(x => { x.color = new Color(0.45f, 0.85f, 1f); x.cornerRadius = 12; x.raycastTarget = false; });
            UiKit.Label(tick, "Text", "CHOSEN", 0.5f, 0.5f, Vector2.Zero, new(96, 24), 13, bold: true, color: new Color(0.04f, 0.1f, 0.2f), align: TextAnchor.MiddleCenter);

            // a won mission carries a gold mark in its corner (shown by the level selection)
            var won = UiKit.Node(tile, LevelSelection.WonName, 1, 0, new(-8, 8), new(96, 24));
            won.Add<Image>(x => { x.color = UiKit.Gold; x.cornerRadius = 12; x.raycastTarget = false; });
            UiKit.Label(won, "Text", "\u2713 WON", 0.5f, 0.5f, Vector2.Zero, new(96, 24), 13, bold: true, color: new Color(0.2f, 0.12f, 0.02f), align: TextAnchor.MiddleCenter);
            // Hidden at first; it is found again through the name that LevelSelection itself
            // defines.
            won.SetActive(false);

            // opaque, so no digit of the number shows round the padlock
            var locked = UiKit.Node(tile, LevelSelection.LockName, 0, 0, Vector2.Zero, Vector2.Zero);
            locked.GetComponent<RectTransform>()!.Stretch();
            locked.Add<Image>(x => { x.color = new Color(0.03f, 0.04f, 0.07f, 1f); x.cornerRadius = 20; x.raycastTarget = false; });
            // Added before the padlock's body, which then covers the lower part of this outline
            // and leaves only the arch.
            var shackle = UiKit.Node(locked, "Shackle", 0.5f, 0.5f, new(0, -34), new(34, 36));
            shackle.Add<Image>(x => { x.color = Hairline; x.cornerRadius = 15; x.outlineWidth = 6; x.outlineColor = new Color(0.75f, 0.78f, 0.85f); x.raycastTarget = false; });
            var padlock = UiKit.Node(locked, "Padlock", 0.5f, 0.5f, new(0, -6), new(52, 40));
            padlock.Add<Image>(x => { x.color = new Color(0.75f, 0.78f, 0.85f); x.cornerRadius = 8; x.raycastTarget = false; });
            var hole = UiKit.Node(padlock, "Keyhole", 0.5f, 0.5f, new(0, 0), new(8, 16));
            hole.Add<Image>(x => { x.color = new Color(0.1f, 0.12f, 0.16f); x.cornerRadius = 4; x.raycastTarget = false; });
            var why = UiKit.Label(locked, "Why", "Locked", 0.5f, 1, new(0, -14), new(164, 24), 15, bold: true,
                color: new Color(0.85f, 0.88f, 0.95f), align: TextAnchor.MiddleCenter);
            // The first mission has none before it and keeps the plain "Locked" text. Tile 2 says
            // "Win mission 1".
            if (n > 1) why.SetLocalized("Win mission {0}", n - 1);
            tile.Add<LevelButtonLock>(x => x.lockObject = locked);

            // Both arrays use the level number less one as their index, so the tile and highlight
            // of a level share a slot.
            levels[i] = tile;
            hover[i] = glow;
        }
        selection.levels = levels;
        selection.hover = hover;

        Compact(Wire(UiKit.Button(p, "Play", "START MISSION", 1, 1, new(-28, -28), new(330, 76), UiKit.Accent, fontSize: 28), menu.PlayLevelSelection), 1, 1, new(-16, -16), new(330, 76));
        Compact(Wire(UiKit.Button(p, "Back", "\u2190  Back", 0, 1, new(28, -28), new(200, 60), UiKit.Secondary, fontSize: 22), menu.BackLevelSelection), 0, 1, new(16, -16), new(200, 60));
        return (p, selection);
    }

    static (SceneObject screen, Image fill) LoadingScreen(SceneObject canvas, string[] names)
    {
        var s = UiKit.Node(canvas, "Loading", 0, 0, Vector2.Zero, Vector2.Zero);
        s.GetComponent<RectTransform>()!.Stretch();
        // Put on the three full-screen layers, loading, exit and splash, which cover the controls
        // beneath them.
        s.Add<BlockingPanel>();
        s.Add<Image>(i => i.color = new Color(0.03f, 0.045f, 0.075f));
        var stripe = UiKit.Node(s, "Glow", 0.5f, 0.5f, new(0, -10), new(1400, 260));
        stripe.Add<Image>(i => { i.color = new Color(0.12f, 0.3f, 0.6f, 0.18f); i.cornerRadius = 130; i.raycastTarget = false; });
        UiKit.Label(s, "Title", "LOADING", 0.5f, 0.5f, new(0, -92), new(800, 70), 58, bold: true, align: TextAnchor.MiddleCenter);
        var mission = UiKit.Label(s, "Mission", "", 0.5f, 0.5f, new(0, -34), new(800, 34), 24, color: UiKit.Muted, align: TextAnchor.MiddleCenter);
        var fill = UiKit.Bar(s, "Bar", new(0, 0), new(680, 22), UiKit.Accent);
        // The bar builder returns the fill, and its parent is the whole bar. That parent is placed
        // again from the centre, because the position given to the builder does not suit this
        // screen.
        fill.gameObject.transform.parent!.gameObject.GetComponent<RectTransform>()!.At(0.5f, 0.5f, new(0, 28), new(680, 22));
        // Starts empty, to agree with the "0%" below.
        fill.fillAmount = 0;
        var percent = UiKit.Label(s, "Percent", "0%", 0.5f, 0.5f, new(0, 66), new(200, 30), 20, bold: true, align: TextAnchor.MiddleCenter);
        UiKit.Label(s, "Tip", "Tip: press T to turn into a car and back.", 0.5f, 1, new(0, -48), new(900, 28), 19, color: UiKit.Muted, align: TextAnchor.MiddleCenter);
        // Works on the same fill image that is returned to Build for the menu manager, so the
        // percentage can follow the bar.
        s.Add<LoadingInfo>(i => { i.robotNames = names; i.missionText = mission; i.percentText = percent; i.bar = fill; });
        // Built in full but switched off; the menu manager and the level selection both receive
        // the object.
        s.SetActive(false);
        return (s, fill);
    }

    static (SceneObject panel, Selectable no) ExitDialog(SceneObject canvas, MenuUIManager menu)
    {
        var d = UiKit.Node(canvas, "ExitPanel", 0, 0, Vector2.Zero, Vector2.Zero);
        d.GetComponent<RectTransform>()!.Stretch();
        d.Add<BlockingPanel>();
        d.Add<Image>(i => i.color = new Color(0.01f, 0.02f, 0.04f, 0.7f));
        var box = UiKit.Node(d, "Box", 0.5f, 0.5f, Vector2.Zero, new(560, 270));
        box.Add<Image>(i => { i.color = new Color(0.09f, 0.11f, 0.16f, 0.98f); i.cornerRadius = 22; i.outlineWidth = 1; i.outlineColor = new Color(1, 1, 1, 0.12f); i.raycastTarget = false; });
        // The texts and buttons are children of the dialog and not of the box. They are added
        // after it, so that they lie in front.
        UiKit.Label(d, "Question", "Leave Ironshift?", 0.5f, 0.5f, new(0, -76), new(500, 48), 36, bold: true, align: TextAnchor.MiddleCenter);
        UiKit.Label(d, "Detail", "Your coins, robots and missions are saved.", 0.5f, 0.5f, new(0, -26), new(500, 28), 19, color: UiKit.Muted, align: TextAnchor.MiddleCenter);
        // Returned along with the panel because Build makes it the first preferred control of the
        // keyboard focus. N and Y answer the question from the keyboard.
        var no = Wire(UiKit.Button(d, "No", "No, stay", 0.5f, 0.5f, new(-128, 66), new(232, 62), UiKit.Accent, Key.N, fontSize: 22), menu.No);
        Wire(UiKit.Button(d, "Yes", "Yes, quit", 0.5f, 0.5f, new(128, 66), new(232, 62), Danger, Key.Y, fontSize: 22), menu.Yes);
        d.SetActive(false);
        return (d, no);
    }

    /// <summary>The title card the splash scene ended on, held over the menu for its first second.</summary>
    static SceneObject SplashOverlay(SceneObject canvas)
    {
        // The one full-screen layer left active by its builder, so it covers the menu from the
        // first frame. The menu manager receives it as its splash.
        var s = UiKit.Node(canvas, "Splash", 0, 0, Vector2.Zero, Vector2.Zero);
        s.GetComponent<RectTransform>()!.Stretch();
        s.Add<BlockingPanel>();
        s.Add<Image>(i => i.color = new Color(0.05f, 0.07f, 0.11f));
        var card = UiKit.Node(s, "Card", 0.5f, 0.5f, new(0, -40), new(760, 260));
        card.Add<Image>(i => { i.color = UiKit.Panel; i.cornerRadius = 24; i.outlineWidth = 1; i.outlineColor = new Color(1, 1, 1, 0.08f); i.raycastTarget = false; });
        UiKit.Label(card, "Title", "IRONSHIFT", 0.5f, 0.5f, new(0, -40), new(700, 80), 72, bold: true, align: TextAnchor.MiddleCenter);
        UiKit.Label(card, "Tagline", "Robot. Car. City.", 0.5f, 0.5f, new(0, 40), new(700, 36), 24, color: UiKit.Muted, align: TextAnchor.MiddleCenter);
        var stripe = UiKit.Node(card, "Stripe", 0.5f, 1f, new(0, -28), new(160, 6));
        stripe.Add<Image>(i => { i.color = UiKit.Accent; i.cornerRadius = 3; i.raycastTarget = false; });
        return s;
    }
}
