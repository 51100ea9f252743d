using Ironshift.Engine;
using Ironshift.Engine.Automation;
using Ironshift.Engine.UI;
using static Ironshift.Engine.Tests.UI.UiFixture;

namespace Ironshift.Engine.Tests.UI;

public class ScriptClickTests
{
    sealed class Menu
    {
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
        m.dialog = Box(c, "Exit", 0, 0, 1280, 720);
        m.dialog.Add<BlockingPanel>();
        m.dialog.Add<Image>();
        Button(m.dialog, "Yes", 540, 320, 200, 80, () => m.clicks.Add(("yes", s.runtime.Time.frameCount)));
        m.dialog.SetActive(false);
        s.Add(c);
    });

    static void Run(UiFixture f, string script, int frames = 12)
    {
        var runner = new ScriptRunner(ScriptParser.Parse(script), f.rt, null, null);
        for (int i = 0; i < frames && !(runner.Finished && i > 0); i++)
        {
            runner.BeforeFrame();
            f.Step();
        }
    }

    [Fact]
    public void A_scripted_click_reaches_a_button_on_the_same_frame_a_pointer_click_would()
    {
        var byScript = new Menu();
        using (var f = Build(byScript)) Run(f, "click Menu/Panel/Play\nclick Options\n");

        var byPointer = new Menu();
        using (var f = Build(byPointer))
        {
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
        f.rt.Time.timeScale = 0;
        Run(f, "click Yes");
        Assert.Equal("yes", Assert.Single(m.clicks).what);
    }
}
