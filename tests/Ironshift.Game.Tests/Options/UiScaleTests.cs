/*
 * Lays out the game's screens without a real window and measures the rectangles that the interface
 * system is about to draw. Each test builds a World for one window size, interface size and scene,
 * brings up a state, and collects messages so that one failure lists everything found. Problems
 * looks for blocks that overlap or leave the window, while the last test compares drawing scales
 * instead. World changes static game settings and puts them back when disposed, so one world has
 * to be closed before the next is opened.
 */
using System.Globalization;
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.UI;
using Ironshift.Game.Options;
using Ironshift.Game.Scenes;
using Ironshift.Game.Scenes.GamePlay;
using Ironshift.Game.State;
using Ironshift.Kit.AdNetworks;

namespace Ironshift.Game.Tests.Options;

/// <summary>
/// Every screen at every interface size in the two common window sizes: no panel, button or bar
/// runs into another or off the window. A "block" is a drawn image with no drawn image around it
/// (a panel, a lone button, a bar); full-window backdrops do not count, and one block lying
/// wholly on another (a button on its panel) is as designed.
/// </summary>
public class UiScaleTests
{
    /// <summary>
    /// Pairs both window sizes with each choice the option offers, so a size added to
    /// GameOptions.UiScale is tested without a change here.
    /// </summary>
    public static TheoryData<int, int, int> Sizes()
    {
        var d = new TheoryData<int, int, int>();
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
            foreach (var p in GameOptions.UiScale.Choices) d.Add(w, h, p);
        return d;
    }

    sealed class World : Harness
    {
        public World(int w, int h, int percent, string scene, int level = 1) : base(platform: new Ironshift.Engine.Platform.HeadlessPlatform { ScreenSize = new Vector2(w, h) })
        {
            // The reset comes before the level is assigned, so that the scene loads with the level
            // asked for.
            Constants.ResetToInitial();
            Constants.level = level;
            AdNetworkSettings.Offline = true;
            MenuScene.Using = MenuScene.Parts.Plain;
            GamePlayScene.Parts = GamePlayParts.Plain;
            // These switches are static and outlive the world. Left as set above, they would carry
            // the plain parts and offline ads into whatever test runs next.
            OnDispose(() =>
            {
                MenuScene.Using = MenuScene.Parts.Game;
                GamePlayScene.Parts = GamePlayParts.Game;
                AdNetworkSettings.Offline = false;
                Constants.ResetToInitial();
            });
            // The size is stored before the scene loads, so the screen is built and first laid out
            // with it.
            GameOptions.UiScale.Write(Rt.Settings, percent);
            GameScenes.Register(Rt);
            Rt.Scenes.LoadImmediately(scene);
            Step(3);
        }
        /// <summary>
        /// Looks among active objects only and returns null when there is no match. The slash makes
        /// the tail match whole names: "Strip" finds "Canvas/Strip" but not "Canvas/FilmStrip".
        /// </summary>
        public SceneObject? Find(string tail) => Rt.Scenes.ActiveObjects().FirstOrDefault(o => o.Path.EndsWith("/" + tail, StringComparison.Ordinal) || o.name == tail);
    }

    /// <summary>The blocks drawn now (under <paramref name="within"/> only, when given) and what is wrong with them.</summary>
    static List<string> Problems(World w, string state, SceneObject? within = null)
    {
        var ui = w.Rt.Service<UiSystem>();
        // Callers may have just switched a dialog on without running a frame, so the nodes are
        // laid out afresh before they are read.
        ui.Layout();
        var drawn = new Dictionary<SceneObject, (Rect rect, Rect canvas)>();
        foreach (var n in ui.Nodes)
        {
            // a drawn image, or a control whatever its own look (a slider's track and handle are one thing)
            var o = n.graphic?.gameObject;
            // Plain text is left out, and so is an image with an alpha below 0.2, unless the
            // object is a Selectable, which counts however faint it is.
            if (o == null || (o.GetComponent<Selectable>() == null && (n.graphic is not Image || n.DrawColor.a < 0.2f))) continue;
            var rt = o.GetComponent<RectTransform>();
            if (rt?.canvas == null) continue;
            var canvas = rt.canvas.RectFor(w.Rt.Platform.ScreenSize);
            // Both sides must reach 95%. On a 1280×720 canvas that is 1216 by 684, so a bar across
            // the full width but 60 high is still checked. A skipped backdrop is not entered in
            // drawn, which lets the panels on it count as blocks of their own.
            if (n.rect.width >= 0.95f * canvas.width && n.rect.height >= 0.95f * canvas.height) continue; // a backdrop
            drawn[o] = (n.rect, canvas);
        }
        // Walks up from the object itself, so the root counts as lying under itself.
        bool Under(SceneObject o, SceneObject root) { for (var t = o.transform; t != null; t = t.parent) if (t.gameObject == root) return true; return false; }
        // Keeps an object only if no ancestor of it was drawn. The ancestor search is not limited
        // to the given root: an object inside the root whose drawn ancestor lies outside it is no
        // block.
        var blocks = drawn.Where(kv =>
        {
            for (var t = kv.Key.transform.parent; t != null; t = t.parent) if (drawn.ContainsKey(t.gameObject)) return false;
            return within == null || Under(kv.Key, within);
        }).ToList();
        var problems = new List<string>();
        static string R(Rect r) => string.Create(CultureInfo.InvariantCulture, $"({r.x:0},{r.y:0} {r.width:0}×{r.height:0})");
        // Half a unit of tolerance on each side keeps rounding in the layout from being reported
        // as leaving the window.
        foreach (var (o, (r, c)) in blocks)
            if (r.x < c.x - 0.5f || r.y < c.y - 0.5f || r.xMax > c.xMax + 0.5f || r.yMax > c.yMax + 0.5f)
                problems.Add($"{state}: {o.Path} {R(r)} leaves the window {R(c)}");
        // Starting j after i compares each pair once and never a block with itself.
        for (int i = 0; i < blocks.Count; i++)
            for (int j = i + 1; j < blocks.Count; j++)
            {
                // a dialog is meant to cover what lies beneath it
                if (Dialog(blocks[i].Key) != Dialog(blocks[j].Key)) continue;
                var a = blocks[i].Value.rect; var b = blocks[j].Value.rect;
                // The overlap on each axis is the smaller end minus the larger start. Spans 0 to
                // 100 and 90 to 150 give 100 - 90 = 10; spans that just touch give 0, and separate
                // ones go negative. Blocks collide only when both axes exceed 1.
                float ox = MathF.Min(a.xMax, b.xMax) - MathF.Max(a.x, b.x), oy = MathF.Min(a.yMax, b.yMax) - MathF.Max(a.y, b.y);
                static bool Holds(Rect outer, Rect inner) => inner.x >= outer.x - 0.5f && inner.y >= outer.y - 0.5f && inner.xMax <= outer.xMax + 0.5f && inner.yMax <= outer.yMax + 0.5f;
                if (Holds(a, b) || Holds(b, a)) continue; // a button on its panel
                if (ox > 1f && oy > 1f) problems.Add($"{state}: {blocks[i].Key.Path} {R(a)} overlaps {blocks[j].Key.Path} {R(b)}");
            }
        return problems;
    }

    /// <summary>
    /// Finds the nearest BlockingPanel at or above the object, or null when it belongs to no
    /// dialog. Two blocks that both give null are compared with each other like two on the same
    /// dialog.
    /// </summary>
    static SceneObject? Dialog(SceneObject o)
    {
        for (var t = o.transform; t != null; t = t.parent) if (t.gameObject.GetComponent<BlockingPanel>() != null) return t.gameObject;
        return null;
    }

    /// <summary>
    /// Takes the complete list so that the failure text shows each clash at this size, not just the
    /// first.
    /// </summary>
    static void Check(List<string> problems, int w, int h, int p) =>
        Assert.True(problems.Count == 0, $"{w}×{h} at {p}%:\n" + string.Join("\n", problems));

    [Theory, MemberData(nameof(Sizes))]
    public void The_mission_hud_its_dialogs_and_the_map_keep_apart(int width, int height, int percent)
    {
        using var w = new World(width, height, percent, "GamePlay", level: 3);
        // the notice that progress cannot be saved, shown over the HUD, keeps clear of it too
        w.Rt.Scenes.Persistent.AllObjects().First(o => o.name == "Strip").SetActive(true);
        var problems = Problems(w, "robot");
        w.Find("PlayerController")!.GetComponent<Ironshift.Game.Mission.PlayerController>()!.ControlSwitch();
        // The frames let the switch from robot to car finish before the second measurement.
        w.Step(120);
        problems.AddRange(Problems(w, "car"));
        foreach (var dialog in new[] { "ObjectiveDialogue", "GamePausedDialogue", "GameFailedDialogue", "TimeUpDialogue", "GameCompletedDialogue", "RateUsDialogue" })
        {
            var d = w.Rt.Scenes.ActiveScene.AllObjects().First(o => o.name == dialog);
            // Dialogs are shown one at a time and switched off again, so each is measured without
            // the one before it. Passing the dialog as the root leaves the HUD beneath it out of
            // the result.
            d.SetActive(true);
            problems.AddRange(Problems(w, dialog, d));
            d.SetActive(false);
        }
        var map = w.Rt.Scenes.ActiveScene.AllObjects().First(o => o.name == "MapCanvas");
        map.SetActive(true);
        problems.AddRange(Problems(w, "map", map));
        Check(problems, width, height, percent);
    }

    [Theory, MemberData(nameof(Sizes))]
    public void The_menus_keep_apart(int width, int height, int percent)
    {
        using var w = new World(width, height, percent, "Menu");
        var menu = w.Find("MenuUIManager")!.GetComponent<Ironshift.Game.Frontend.MenuUIManager>()!;
        w.Step(240); // the splash card gives way to the main menu
        SceneObject Panel(string name) => w.Rt.Scenes.ActiveScene.AllObjects().First(o => o.name == name);
        var problems = Problems(w, "main menu", Panel("MainMenu")); // the other panels wait off the screen
        // Each menu call is followed by enough frames for the change of panel to settle; a panel
        // measured on its way in could be reported as leaving the window.
        menu.PlayMainMenu(); w.Step(90);
        problems.AddRange(Problems(w, "showroom", Panel("RobotSelection")));
        problems.AddRange(Problems(w, "coins", Panel("Coins")));
        menu.PlayRobotSelection(); w.Step(90);
        problems.AddRange(Problems(w, "levels", Panel("LevelSelection")));
        // A hundred rows is meant to overshoot the list, so that the view stops at its end and the
        // last rows are measured.
        Panel("LevelSelection").GetComponent<ScrollView>()!.ScrollRows(100); w.Step();
        problems.AddRange(Problems(w, "levels scrolled to the end", Panel("LevelSelection")));
        // Goes back by the same two steps that led here, so the exit question is asked from the
        // main menu.
        menu.BackLevelSelection(); w.Step(90);
        menu.BackRobotSelection(); w.Step(90);
        menu.ExitPressed(); w.Step(30);
        var exit = w.Rt.Scenes.ActiveScene.AllObjects().First(o => o.name == "ExitPanel");
        problems.AddRange(Problems(w, "exit", exit));
        Check(problems, width, height, percent);
    }

    [Theory, MemberData(nameof(Sizes))]
    public void The_options_the_consent_question_and_the_ad_test_panel_keep_apart(int width, int height, int percent)
    {
        // Each world sits in its own block and is disposed before the next starts. If they
        // overlapped, closing one would restore the static settings while another still relied on
        // them.
        using (var w = new World(width, height, percent, OptionsScene.Name))
        {
            var menu = w.Rt.Scenes.Find(OptionsScreen.CanvasName)!.GetComponent<OptionsMenu>()!;
            menu.Open();
            w.Step();
            var problems = Problems(w, "general", menu.dialog);
            menu.ShowControls(); w.Step();
            problems.AddRange(Problems(w, "controls", menu.dialog));
            menu.ShowAccess(); w.Step();
            problems.AddRange(Problems(w, "access", menu.dialog));
            // the pages' last rows, where a page scrolls
            foreach (var (name, show, page) in new (string, Action, SceneObject?)[] { ("general", menu.ShowGeneral, menu.generalPage), ("controls", menu.ShowControls, menu.controlsPage), ("access", menu.ShowAccess, menu.accessPage) })
            {
                // The page is shown again before it is scrolled, because the pass above left the
                // access page open.
                show();
                page!.GetComponent<ScrollView>()!.ScrollRows(100);
                w.Step();
                problems.AddRange(Problems(w, name + " scrolled to its end", menu.dialog));
            }
            Check(problems, width, height, percent);
        }
        using (var w = new World(width, height, percent, "Splash"))
            Check(Problems(w, "consent"), width, height, percent);
        using (var w = new World(width, height, percent, "AdTest"))
        {
            var problems = Problems(w, "ad test");
            w.Rt.Scenes.Find("AdTestCanvas")!.GetComponent<ScrollView>()!.ScrollRows(100);
            w.Step();
            problems.AddRange(Problems(w, "ad test scrolled to its end"));
            Check(problems, width, height, percent);
        }
    }

    /// <summary>
    /// The chosen size is the size drawn, on every screen: every canvas shown scales by the window's fit times the interface size, and every text and control drawn now
    /// is drawn at that scale (no part is shrunk to make room).
    /// </summary>
    [Theory, MemberData(nameof(Sizes))]
    public void Every_screen_is_drawn_at_the_chosen_size(int width, int height, int percent)
    {
        // The fit is the tighter of the two window ratios against 1280×720. For 1920×1080 at 100%
        // it is min(1.5, 1.5) × 1 = 1.5, and at 1280×720 the result is simply the percentage
        // divided by 100.
        float expected = MathF.Min(width / 1280f, height / 720f) * percent / 100f;
        var screen = new Vector2(width, height);
        var problems = new List<string>();
        foreach (var (scene, open) in new (string, Action<World>)[]
        {
            ("Splash", _ => { }),
            ("AdTest", _ => { }),
            ("Menu", w => w.Step(240)),
            ("GamePlay", w => w.Step(150)), // with the objective open
            ("GamePlay", w => w.Rt.Scenes.ActiveScene.AllObjects().First(o => o.name == "MapCanvas").SetActive(true)),
            (OptionsScene.Name, w => { w.Rt.Scenes.Find(OptionsScreen.CanvasName)!.GetComponent<OptionsMenu>()!.Open(); w.Step(); }),
        })
        {
            // A fresh world for each entry keeps one state out of the next; GamePlay is listed
            // twice, once with the objective open and once with the map.
            using var w = new World(width, height, percent, scene, level: 3);
            open(w);
            var ui = w.Rt.Service<UiSystem>();
            ui.Layout();
            // AllObjects includes inactive objects and GetComponent gives null where there is no
            // canvas, so OfType drops the nulls and the last filter drops canvases that are not
            // shown.
            foreach (var c in w.Rt.Scenes.ActiveScene.AllObjects().Select(o => o.GetComponent<Canvas>()).OfType<Canvas>().Where(c => c.isActiveAndEnabled))
                if (MathF.Abs(c.ScaleFor(screen) - expected) > 0.001f) problems.Add($"{scene}: canvas {c.gameObject.Path} at {c.ScaleFor(screen):0.###}");
            int drawn = 0;
            foreach (var n in ui.Nodes)
            {
                // Text always counts. An image counts only in a node owned by its own object, so a
                // node that some other component draws with that image is passed over.
                if (n.graphic is not (Text or Image) || (n.graphic is not Text && n.owner?.gameObject != n.graphic.gameObject)) continue;
                drawn++;
                // The node's own scale is multiplied in, so a part shrunk to fit shows up even
                // when its canvas has the right scale. The tolerance is 1% of the expected value,
                // or 0.015 at a scale of 1.5.
                float size = n.pixelsPerUnit * n.scale;
                if (MathF.Abs(size - expected) > 0.01f * expected) problems.Add($"{scene}: {n.graphic.gameObject.Path} drawn at {size:0.###}");
            }
            // Guards against an empty pass: a screen that drew nothing would have no wrong sizes
            // to report.
            Assert.True(drawn > 5, $"{scene}: nothing drawn");
        }
        // One object can have several nodes giving the same message, so repeats are removed.
        Assert.True(problems.Count == 0, $"{width}×{height} at {percent}% should draw at {expected:0.###}:\n" + string.Join("\n", problems.Distinct()));
    }
}
