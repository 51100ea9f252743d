using Ironshift.Engine.Input;
using Ironshift.Engine.UI;
using Ironshift.Engine.Tests.UI;
using static Ironshift.Engine.Tests.UI.UiFixture;

namespace Ironshift.Engine.Tests.Input;

public class InputLatchTests
{
    sealed class Watcher : Behaviour
    {
        public readonly List<string> seen = new();
        protected override void Update()
        {
            var i = runtime.Input;
            seen.Add($"{(i.GetKeyDown(Key.MouseLeft) ? "down " : "")}{(i.GetKey(Key.MouseLeft) ? "held" : "")}{(i.GetKeyUp(Key.MouseLeft) ? "up" : "")}".Trim());
        }
    }

    [Fact]
    public void A_press_and_release_between_two_frames_is_held_for_one_frame_and_clicks_once()
    {
        int clicks = 0;
        Watcher w = null!;
        using var f = new UiFixture(s =>
        {
            var c = Canvas("C");
            Button(c, "Switch", 100, 100, 200, 100, () => clicks++);
            s.Add(c);
            var o = new SceneObject("Watcher");
            w = o.Add<Watcher>();
            s.Add(o);
        });
        f.Step();
        w.seen.Clear();
        f.Rt.Input.pointerPosition = new(150, 150);
        f.Rt.Input.SetKey(Key.MouseLeft, true);
        f.Rt.Input.SetKey(Key.MouseLeft, false); // both before the frame
        f.Step(3);
        Assert.Equal(new[] { "down held", "up", "" }, w.seen);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_withheld_key_never_reaches_the_game()
    {
        using var f = new UiFixture(_ => { });
        var input = f.Rt.Input;
        input.SetKey(Key.T, true);
        input.Withhold(Key.T);
        Assert.False(input.GetKeyDown(Key.T) || input.GetKey(Key.T) || input.GetKeyUp(Key.T));
        f.Step();
        input.SetKey(Key.W, true);
        f.Step();
        input.Withhold(Key.W); // held by earlier frames: released
        Assert.True(input.GetKeyUp(Key.W));
        Assert.False(input.GetKey(Key.W));
    }

    [Fact]
    public void A_key_withheld_while_the_device_holds_it_is_not_pressed_again_until_let_go()
    {
        // A device reports every frame what it holds: the Esc that closed a screen is still down on the
        // next frame, and must not act a second time (open the exit question, resume a pause).
        using var f = new UiFixture(_ => { });
        var input = f.Rt.Input;
        var seen = new List<bool>();
        void Frame(bool devHolds) { input.SetKey(Key.Escape, devHolds); seen.Add(input.GetKeyDown(Key.Escape) || input.GetKey(Key.Escape)); f.Step(); }
        Frame(true);                 // pressed: the screen on top takes it
        input.Withhold(Key.Escape);
        Frame(true); Frame(true);    // still held by the hand: nothing
        Frame(false);                // let go
        Frame(true);                 // a new press counts
        Assert.Equal(new[] { true, false, false, false, true }, seen);
    }
}
