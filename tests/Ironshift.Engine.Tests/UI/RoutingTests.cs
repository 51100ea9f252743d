/*
 * Sends mouse and key input into small scenes and checks which control, if any, reacts to it. A
 * test builds its canvas in the callback given to UiFixture, whose constructor also runs one
 * frame, so the controls are live when the body starts. Input set afterwards takes effect at the
 * next Step. Click covers the usual press and release over two frames; tests that care about the
 * state in between set the pointer and key themselves and step by hand. Listeners write to
 * captured locals, which the assertions then read.
 */
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Input;
using Ironshift.Engine.UI;
using static Ironshift.Engine.Tests.UI.UiFixture;

namespace Ironshift.Engine.Tests.UI;

public class RoutingTests
{
    [Fact]
    public void A_click_goes_to_the_topmost_control_only()
    {
        var clicks = new List<string>();
        using var f = new UiFixture(s =>
        {
            var low = Canvas("High", sortOrder: 5);           // added first, but sorts above
            Button(low, "OnHighCanvas", 100, 100, 200, 100, () => clicks.Add("high"));
            var mid = Canvas("Low", sortOrder: 0);
            Button(mid, "Under", 100, 100, 200, 100, () => clicks.Add("under"));
            // The siblings span x 400 to 600 and 450 to 650, so x 500 lies in both while x 420
            // lies in this one only.
            Button(mid, "SiblingBelow", 400, 100, 200, 100, () => clicks.Add("below"));
            Button(mid, "SiblingAbove", 450, 100, 200, 100, () => clicks.Add("above"));
            s.Add(low); s.Add(mid);
        });

        f.Click(150, 150);   // both canvases: the higher sort order wins
        f.Click(500, 150);   // overlapping siblings: the later one is on top
        f.Click(420, 150);   // only the lower sibling is there
        f.Click(900, 500);   // nothing
        // The list is exact: a click that also leaked through to "under", or to the sibling below
        // at x 500, would add an entry and fail.
        Assert.Equal(new[] { "high", "above", "below" }, clicks);
    }

    [Fact]
    public void An_open_dialog_blocks_everything_beneath_it_anywhere_on_the_screen()
    {
        int under = 0, ok = 0;
        SceneObject dialog = null!;
        using var f = new UiFixture(s =>
        {
            var c = Canvas("Hud");
            Button(c, "Pause", 20, 20, 120, 60, () => under++);
            // The dialog spans x 440 to 840 and y 260 to 460, well clear of Pause at 20 to 140 by
            // 20 to 80. Only the BlockingPanel can therefore stop a click at (50, 50).
            dialog = Box(c, "Dialog", 440, 260, 400, 200);
            dialog.Add<BlockingPanel>();
            dialog.Add<Image>();
            Button(dialog, "Ok", 140, 120, 120, 60, () => ok++);
            dialog.SetActive(false);
            s.Add(c);
        });

        f.Click(50, 50);
        Assert.Equal(1, under);

        dialog.SetActive(true);
        f.Click(50, 50);            // outside the dialog's own rectangle, still blocked
        Assert.Equal(1, under);
        // No hovered control at all is acceptable here; a hovered one must not be Pause.
        Assert.False(f.Ui.hovered == null ? false : f.Ui.hovered.name == "Pause");
        // Ok starts at 440 + 140 = 580 and 260 + 120 = 380 in window pixels, so (640, 410) falls
        // on its centre.
        f.Click(440 + 200, 260 + 150); // the dialog's own button works
        Assert.Equal(1, ok);

        dialog.SetActive(false);
        f.Click(50, 50);
        Assert.Equal(2, under);
    }

    [Fact]
    public void A_panel_background_takes_the_press_and_nothing_beneath_it_is_clicked()
    {
        int clicks = 0;
        using var f = new UiFixture(s =>
        {
            var c = Canvas("C");
            Button(c, "Under", 100, 100, 200, 100, () => clicks++);
            // The panel comes after Under in the same canvas and covers it. Its Image has no
            // button, so the press is absorbed: the click count stays 0 although pointerOverUi is
            // true.
            Box(c, "Panel", 50, 50, 400, 400).Add<Image>();
            Box(c, "Glass", 600, 50, 400, 400).Add<Image>(i => i.raycastTarget = false);
            Button(c, "UnderGlass", 650, 100, 200, 100, () => clicks += 10);
            // Glass lies below the button and Glass2 above it, since later siblings are on top.
            // Both images opt out of raycasts, so the press must pass through Glass2 to the
            // button.
            Box(c, "Glass2", 600, 50, 400, 400).Add<Image>(i => i.raycastTarget = false);
            s.Add(c);
        });
        f.Click(150, 150);
        Assert.Equal(0, clicks);
        Assert.True(f.Ui.pointerOverUi);
        f.Click(700, 150);
        // The two buttons add 1 and 10, so exactly 10 means UnderGlass was clicked once and Under
        // not at all.
        Assert.Equal(10, clicks);
    }

    /// <summary>
    /// A name here needs a matching case in the switch below. Without one no input would be sent,
    /// and the check for zero clicks would pass without testing anything.
    /// </summary>
    public static TheoryData<string> IgnoredPresses => new() { "not interactable", "group not interactable", "released elsewhere", "canvas disabled", "mouse captured" };

    [Theory, MemberData(nameof(IgnoredPresses))]
    public void Presses_that_must_not_click(string how)
    {
        int clicks = 0;
        Button b = null!;
        SceneObject root = null!;
        using var f = new UiFixture(s =>
        {
            root = Canvas("C");
            b = Button(root, "B", 100, 100, 200, 100, () => clicks++);
            s.Add(root);
        });
        switch (how)
        {
            case "not interactable": b.interactable = false; f.Click(150, 150); break;
            case "group not interactable": root.Add<CanvasGroup>(g => g.interactable = false); f.Click(150, 150); break;
            case "mouse captured": f.Rt.Input.pointerCaptured = true; f.Click(150, 150); break;
            case "canvas disabled": root.GetComponent<Canvas>()!.enabled = false; f.Click(150, 150); break;
            // Done by hand because Click presses and releases at one point. The press lands on the
            // button, the pointer moves away while the key is held, and the release then happens
            // over empty space, which must not count as a click.
            case "released elsewhere":
                f.Rt.Input.pointerPosition = new Vector2(150, 150);
                f.Rt.Input.SetKey(Key.MouseLeft, true);
                f.Step();
                Assert.Equal(SelectionState.Pressed, b.state);
                f.Rt.Input.pointerPosition = new Vector2(900, 600);
                f.Step();
                Assert.Equal(SelectionState.Highlighted, b.state); // still held, pointer off it
                f.Rt.Input.SetKey(Key.MouseLeft, false);
                f.Step();
                break;
        }
        Assert.Equal(0, clicks);
        // The other cases leave the button's own interactable flag alone, so the Disabled state is
        // asserted for this one only.
        if (how == "not interactable") Assert.Equal(SelectionState.Disabled, b.state);
    }

    [Fact]
    public void Button_looks_follow_the_pointer()
    {
        Button b = null!;
        using var f = new UiFixture(s => { var c = Canvas("C"); b = Button(c, "B", 100, 100, 200, 100); s.Add(c); });
        var img = b.GetComponent<Image>()!;
        Assert.Equal(SelectionState.Normal, b.state);
        f.Rt.Input.pointerPosition = new Vector2(150, 150);
        f.Step();
        Assert.Equal(SelectionState.Highlighted, b.state);
        // The state alone would not prove that anything changes on screen, so the tint on the
        // button's image is compared as well.
        Assert.Equal(b.colors.highlightedColor, img.stateTint);
        f.Rt.Input.SetKey(Key.MouseLeft, true);
        f.Step();
        Assert.Equal(SelectionState.Pressed, b.state);
        Assert.Equal(b.colors.pressedColor, img.stateTint);
    }

    [Fact]
    public void Clicks_arrive_before_behaviours_update_and_while_time_is_frozen()
    {
        var seen = new List<long>();
        Watcher w = null!;
        using var f = new UiFixture(s =>
        {
            var c = Canvas("C");
            var b = Button(c, "B", 100, 100, 200, 100);
            w = c.Add<Watcher>();
            b.onClick.AddListener(() => w.clicked = true);
            s.Add(c);
        });
        f.Rt.Time.timeScale = 0;
        f.Click(150, 150);
        // Click ends with the release frame. Had the listener run after Update in that frame, the
        // flag would still be waiting and the count would be 0. A time scale of 0 must hold back
        // neither the click nor Update.
        Assert.Equal(1, w.sawInUpdate);
    }

    sealed class Watcher : Behaviour
    {
        public bool clicked;
        public int sawInUpdate;
        /// <summary>
        /// Clearing the flag makes one click count once, however many frames follow.
        /// </summary>
        protected override void Update() { if (clicked) { sawInUpdate++; clicked = false; } }
    }

    [Fact]
    public void A_shortcut_key_clicks_unless_a_dialog_covers_the_control()
    {
        int clicks = 0, dialogClicks = 0;
        SceneObject dialog = null!;
        using var f = new UiFixture(s =>
        {
            var c = Canvas("C");
            // The lambda captures the dialog variable before it is assigned; this works because it
            // runs only on a press, after the scene is built.
            Button(c, "Open", 100, 100, 200, 100, () => { clicks++; dialog.SetActive(true); }).shortcut = Key.D;
            dialog = Box(c, "Dialog", 0, 0, 1280, 720);
            dialog.Add<BlockingPanel>();
            Button(dialog, "Close", 500, 300, 200, 100, () => { dialogClicks++; dialog.SetActive(false); }).shortcut = Key.Escape;
            dialog.SetActive(false);
            s.Add(c);
        });
        // The second Step lets the released key be seen, so pressing the same key again counts as
        // a new press.
        void Press(Key k) { f.Rt.Input.SetKey(k, true); f.Step(); f.Rt.Input.SetKey(k, false); f.Step(); }
        Press(Key.D);
        Assert.Equal(1, clicks);
        Assert.True(dialog.activeSelf);
        Press(Key.D);                 // covered by the dialog
        Assert.Equal(1, clicks);
        // Close sits inside the dialog, so the BlockingPanel that stops D from reaching Open does
        // not stop Escape here.
        Press(Key.Escape);
        Assert.Equal(1, dialogClicks);
        Assert.False(dialog.activeSelf);
    }

    [Fact]
    public void A_control_destroyed_while_pressed_lets_go_quietly()
    {
        int clicks = 0;
        Button b = null!;
        using var f = new UiFixture(s => { var c = Canvas("C"); b = Button(c, "B", 100, 100, 200, 100, () => clicks++); s.Add(c); });
        f.Rt.Input.pointerPosition = new Vector2(150, 150);
        f.Rt.Input.SetKey(Key.MouseLeft, true);
        f.Step();
        // The button's Label covers it completely and is a raycast target too, yet the pressed
        // control is the Button itself.
        Assert.Same(b, f.Ui.pressed);
        f.Rt.Destroy(b.gameObject);
        // This frame runs with the mouse key still down, so the destroyed control has to be
        // dropped before any release arrives.
        f.Step();
        Assert.Null(f.Ui.pressed);
        f.Rt.Input.SetKey(Key.MouseLeft, false);
        f.Step();
        Assert.Equal(0, clicks);
    }
}
