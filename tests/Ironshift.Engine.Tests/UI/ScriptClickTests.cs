/*
 * Runs small text scripts against UiFixture scenes and checks that scripted clicks obey the same
 * rules as the pointer. Build makes a menu with buttons, a slider, a toggle and a closed dialog;
 * BuildHud makes two open dialogs with buttons of the same name, for path lookup. Run parses a
 * script and alternates the runner's BeforeFrame with a fixture Step, and a command that cannot be
 * carried out leaves it as a ScriptFailedException. Listeners record clicks in a Menu or Hud
 * object that the test creates first and reads afterwards. One test reads the UI text back through
 * StateDump instead.
 */
using Ironshift.Engine;
using Ironshift.Engine.Automation;
using Ironshift.Engine.UI;
using static Ironshift.Engine.Tests.UI.UiFixture;

namespace Ironshift.Engine.Tests.UI;

public class ScriptClickTests
{
    /// <summary>
    /// Carries references out of the scene callback. Build fills the control fields while the
    /// fixture is being constructed, so they can be used once it returns.
    /// </summary>
    sealed class Menu
    {
        /// <summary>
        /// The frame number is taken inside the listener, which lets a scripted click and a pointer
        /// click be compared for timing as well as order.
        /// </summary>
        public readonly List<(string what, long frame)> clicks = new();
        public SceneObject dialog = null!;
        public Button play = null!, locked = null!;
        public Slider slider = null!;
        public Toggle toggle = null!;
    }

    static UiFixture Build(Menu m) => new(s =>
    {
        var c = Canvas("Menu");
        var panel = Box(c, "Panel", 100, 100, 600, 500);
        m.play = Button(panel, "Play", 20, 20, 200, 80, () => m.clicks.Add(("play", s.runtime.Time.frameCount)));
        Button(panel, "Options", 20, 120, 200, 80, () => m.clicks.Add(("options", s.runtime.Time.frameCount)));
        m.locked = Button(panel, "Locked", 20, 220, 200, 80, () => m.clicks.Add(("locked", s.runtime.Time.frameCount)));
        m.locked.interactable = false;
        var so = Box(panel, "Volume", 20, 320, 400, 40);
        so.Add<Image>();
        m.slider = so.Add<Slider>();
        var to = Box(panel, "Sound", 20, 400, 40, 40);
        to.Add<Image>();
        m.toggle = to.Add<Toggle>();
        // Covers the whole 1280 by 720 window as a later sibling of Panel. It starts switched off,
        // so tests that need a blocked menu switch it on themselves.
        m.dialog = Box(c, "Exit", 0, 0, 1280, 720);
        m.dialog.Add<BlockingPanel>();
        m.dialog.Add<Image>();
        Button(m.dialog, "Yes", 540, 320, 200, 80, () => m.clicks.Add(("yes", s.runtime.Time.frameCount)));
        m.dialog.SetActive(false);
        s.Add(c);
    });

    /// <summary>
    /// The frames argument is only an upper limit: a script still running when it is reached is
    /// left there without an error, so callers must assert on the result.
    /// </summary>
    static void Run(UiFixture f, string script, int frames = 12)
    {
        var runner = new ScriptRunner(ScriptParser.Parse(script), f.Rt, null, null);
        // As the hosts run a script: commands before each frame, and no frame once it is finished.
        for (int i = 0; i < frames; i++)
        {
            runner.BeforeFrame();
            // Tested between BeforeFrame and Step, so a script that ends in BeforeFrame gets no
            // extra frame. The exact frame counts expected further down depend on this order.
            if (runner.Finished) break;
            f.Step();
        }
    }

    [Fact]
    public void A_scripted_click_reaches_a_button_on_the_same_frame_a_pointer_click_would()
    {
        var byScript = new Menu();
        // One command gives a path and the other a bare name. The fixture is disposed before the
        // second is built, and both runs start from a fresh scene after one frame, which makes
        // their frame numbers comparable.
        using (var f = Build(byScript)) Run(f, "click Menu/Panel/Play\nclick Options\n");

        var byPointer = new Menu();
        using (var f = Build(byPointer))
        {
            // Panel origin plus button offset plus half the button's size: 100 + 20 + 100 = 220
            // and 100 + 20 + 40 = 160, the middle of Play.
            f.Click(100 + 20 + 100, 100 + 20 + 40);
            f.Click(100 + 20 + 100, 100 + 120 + 40);
        }
        // The script presses the next control in the frame it lets go of the last one, which one
        // pointer sample a frame cannot do, so only the first click's frame is compared.
        Assert.Equal(new[] { "play", "options" }, byScript.clicks.Select(c => c.what));
        Assert.Equal(byPointer.clicks.Select(c => c.what), byScript.clicks.Select(c => c.what));
        Assert.Equal(byPointer.clicks[0], byScript.clicks[0]);
    }

    [Fact]
    public void A_scripted_click_moves_sliders_and_flips_toggles_as_the_pointer_does()
    {
        var m = new Menu();
        using var f = Build(m);
        // Starts as null so that an event that never fires fails the test when the value is read,
        // rather than passing for a real number.
        float? got = null;
        m.slider.onValueChanged.AddListener(v => got = v);
        Run(f, "click Volume\nclick Sound\n");
        Assert.Equal(0.5f, got!.Value, 3);   // pressed at its centre
        Assert.True(m.toggle.isOn);
    }

    [Theory]
    [InlineData("click Locked", "is not interactable")]
    [InlineData("click Play", "covered by the dialog 'Menu/Exit'")]
    public void A_scripted_click_that_the_pointer_could_not_make_fails_with_the_reason(string line, string reason)
    {
        var m = new Menu();
        using var f = Build(m);
        // The dialog is opened for Play only. With it closed, Locked can fail for no reason but
        // its own interactable flag.
        m.dialog.SetActive(line == "click Play");
        var e = Assert.Throws<ScriptFailedException>(() => Run(f, line));
        Assert.Contains(reason, e.Message);
        Assert.Empty(m.clicks);
    }

    [Fact]
    public void A_control_on_a_switched_off_canvas_cannot_be_clicked()
    {
        var m = new Menu();
        using var f = Build(m);
        // Only the Canvas component is disabled and the objects stay active. The script therefore
        // still finds Play by name and must fail because it is not shown, not because it is
        // missing.
        m.play.transform.root.gameObject.GetComponent<Canvas>()!.enabled = false;
        var e = Assert.Throws<ScriptFailedException>(() => Run(f, "click Play"));
        Assert.Contains("not on a canvas that is shown", e.Message);
    }

    [Fact]
    public void The_dialog_button_answers_the_script_while_time_is_frozen()
    {
        var m = new Menu();
        using var f = Build(m);
        m.dialog.SetActive(true);
        f.Rt.Time.timeScale = 0;
        // Yes belongs to the open dialog, so that dialog's BlockingPanel must not count as
        // covering it.
        Run(f, "click Yes");
        Assert.Equal("yes", Assert.Single(m.clicks).what);
    }

    sealed class Hud
    {
        public readonly List<string> clicks = new();
    }

    /// <summary>Two dialogs that both have an OK button, deep inside one canvas.</summary>
    static UiFixture BuildHud(Hud h) => new(s =>
    {
        var c = Canvas("HUD");
        var dialogs = Box(c, "Dialogs", 0, 0, 1280, 720);
        // The dialogs sit side by side, x 100 to 600 and 700 to 1200, and have no BlockingPanel,
        // so both can be clicked at once.
        var objective = Box(dialogs, "ObjectiveDialogue", 100, 100, 500, 300);
        Button(objective, "OK", 20, 200, 200, 60, () => h.clicks.Add("objective"));
        var pause = Box(dialogs, "GamePausedDialogue", 700, 100, 500, 300);
        Button(pause, "OK", 20, 200, 200, 60, () => h.clicks.Add("pause"));
        Button(pause, "Resume", 240, 200, 200, 60, () => h.clicks.Add("resume"));
        s.Add(c);
    });

    [Theory]
    [InlineData("click ObjectiveDialogue/OK", "objective")]
    [InlineData("click Dialogs/GamePausedDialogue/OK", "pause")]
    [InlineData("click HUD/Dialogs/ObjectiveDialogue/OK", "objective")]
    [InlineData("click Resume", "resume")]
    [InlineData("hold GamePausedDialogue/Resume 0.2", "resume")]
    public void A_script_names_a_control_by_any_unique_tail_of_its_path(string line, string clicked)
    {
        var h = new Hud();
        using var f = BuildHud(h);
        // The hold of 0.2 seconds takes 12 frames at 60 a second, which alone would use up the
        // default limit of 12, so the limit is raised to leave room for the release.
        Run(f, line, 30);
        Assert.Equal(clicked, Assert.Single(h.clicks));
    }

    [Theory]
    [InlineData("click OK", "ambiguous", "HUD/Dialogs/ObjectiveDialogue/OK")]
    [InlineData("hold OK 1", "ambiguous", "HUD/Dialogs/GamePausedDialogue/OK")]
    [InlineData("click MapCanvas/Close", "not found", "MapCanvas/Close")]
    [InlineData("click logueDialogue/OK", "not found", "logueDialogue/OK")] // a tail is whole names, not letters
    [InlineData("click ObjectiveDialogue", "not a control", "HUD/Dialogs/ObjectiveDialogue")]
    public void An_ambiguous_or_missing_tail_is_a_script_failure_that_says_which(string line, string why, string named)
    {
        var h = new Hud();
        using var f = BuildHud(h);
        var e = Assert.Throws<ScriptFailedException>(() => Run(f, line, 30));
        Assert.Contains(why, e.Message);
        // The two OK rows expect different full paths, so an ambiguity message has to list both
        // candidates and not just the first.
        Assert.Contains(named, e.Message);
        Assert.Contains("line 1", e.Message);
        Assert.Empty(h.clicks);
    }

    [Fact]
    public void The_state_dump_gives_the_text_of_every_active_text_widget()
    {
        var h = new Hud();
        using var f = BuildHud(h);
        // The quotes check escaping: the dump must still parse as JSON and give back the same
        // text.
        f.Rt.Scenes.Find("HUD/Dialogs/GamePausedDialogue/Resume/Label")!.GetComponent<Text>()!.text = "Resume \"now\"";
        // Switches off the parent only. The label below it is inactive through its parent and has
        // to be missing from the dump.
        f.Rt.Scenes.Find("HUD/Dialogs/ObjectiveDialogue")!.SetActive(false);
        using var doc = System.Text.Json.JsonDocument.Parse(StateDump.Write(f.Rt, null));
        // Objects without a text property are left out. ToDictionary throws on a repeated path, so
        // a widget dumped twice would fail here too.
        var texts = doc.RootElement.GetProperty("objects").EnumerateArray()
            .Where(o => o.TryGetProperty("text", out _))
            .ToDictionary(o => o.GetProperty("path").GetString()!, o => o.GetProperty("text").GetString());
        Assert.Equal(new Dictionary<string, string?>
        {
            ["HUD/Dialogs/GamePausedDialogue/OK/Label"] = "OK",
            ["HUD/Dialogs/GamePausedDialogue/Resume/Label"] = "Resume \"now\"",
        }, texts);
    }

    [Theory]
    [InlineData("frames 100\n", 100)]
    [InlineData("wait 2\n", 120)]
    [InlineData("frames 3\nclick Resume\n", 5)]
    [InlineData("key press W\n", 2)]
    public void A_script_is_finished_only_when_its_last_command_has_finished(string script, long framesRun)
    {
        var h = new Hud();
        using var f = BuildHud(h);
        // Read after construction, so the frame the fixture runs itself is not counted.
        long start = f.Rt.Time.frameCount;
        // The limit of 1000 lies far above the longest row, so the loop ends because the script
        // finished.
        Run(f, script, 1000);
        Assert.Equal(framesRun, f.Rt.Time.frameCount - start);
        Assert.Equal(script.Contains("click") ? 1 : 0, h.clicks.Count);
    }
}
