/*
 * Checks the table that ties actions to keys and gamepad buttons: its defaults, its refusals, the
 * controls page that edits it and what is read back from stored settings. A key may serve two
 * actions only if they are never active in the same form, robot or car, and the same rule is
 * applied to a live Rebind and to a stored binding. A refused Rebind changes nothing and returns
 * the reason, whereas a refused stored value falls back to the default and leaves a log line. Most
 * tests reach the table through Bindings, which asks the world's runtime for its service.
 */
using Ironshift.Engine.Input;
using Ironshift.Engine.UI;
using Ironshift.Game.Options;

namespace Ironshift.Game.Tests.Options;

public class BindingsTests
{
    static InputBindings Bindings(OptionsWorld w) => w.Rt.Service<InputBindings>();

    /// <summary>
    /// The first four cases collide with another action's key or button; the last two are keys kept
    /// for the game itself, refused although the message names no action.
    /// </summary>
    [Theory]
    [InlineData(Controls.Jump, Key.T, "T is already bound to Transform")]        // Transform works in both forms
    [InlineData(Controls.Jump, Key.F, "F is already bound to Punch")]            // both robot actions
    [InlineData(Controls.Fire, Key.W, "W is already bound to Forward / accelerate")]
    [InlineData(Controls.Melee, Key.GamepadSouth, "Pad A is already bound to Jump")]
    [InlineData(Controls.Transform, Key.Escape, "Esc is kept for going back")]
    [InlineData(Controls.Transform, Key.F11, "F11 is kept for full screen")]
    public void A_key_another_action_of_the_same_form_uses_is_refused_naming_that_action(string action, Key key, string refusal)
    {
        using var w = new OptionsWorld();
        // Key and pad button are kept as a pair, so a refusal that disturbed the other one would
        // show as well.
        var before = (Bindings(w).KeyOf(action), Bindings(w).PadOf(action));
        Assert.Equal(refusal, Bindings(w).Rebind(action, key));
        Assert.Equal(before, (Bindings(w).KeyOf(action), Bindings(w).PadOf(action)));
    }

    [Fact]
    public void A_kit_controller_on_its_own_and_the_game_table_agree_on_every_default()
    {
        // The car's handbrake and the gamepad's fire once had different buttons in the kit's fallback
        // than on the controls page: a player saw one button listed and another one worked.
        using var kitOnly = new Ironshift.Engine.Runtime(new Ironshift.Engine.RuntimeOptions { Seed = 1 });
        // No game is set up on this runtime, so its bindings can come only from what the kit
        // defines.
        var alone = kitOnly.Service<InputBindings>();
        using var w = new OptionsWorld();
        foreach (var a in Ironshift.Kit.KitActions.Table)
        {
            // The answer is thrown away. The call has to come before KeyOf and PadOf, which would
            // otherwise ask about an action not yet defined here.
            Ironshift.Kit.KitActions.Held(alone, a.Name);               // defines it as a controller does
            Assert.Equal((Bindings(w).KeyOf(a.Name), Bindings(w).PadOf(a.Name)), (alone.KeyOf(a.Name), alone.PadOf(a.Name)));
        }
        Assert.Equal(Key.GamepadEast, alone.PadOf(Controls.Handbrake));
        Assert.Equal(Key.GamepadRightBumper, alone.PadOf(Controls.Fire));
    }

    [Fact]
    public void Asking_for_a_bound_action_every_frame_allocates_nothing()
    {
        // The car, its guns and the pointer lock ask on every frame: a string or a delegate per question is garbage per frame.
        using var w = new OptionsWorld();
        var b = Bindings(w);
        Assert.Null(b.Rebind(Controls.Fire, Key.K)); // a stored binding as well as defaults
        bool any = false;
        // Ten unmeasured rounds let one-time costs of the first calls fall outside the count. The
        // single | asks all three questions each round, where || would stop at the first true one.
        for (int i = 0; i < 10; i++) any |= b.GetKey(Controls.Fire) | b.GetKeyDown(Controls.Jump) | b.GetKeyUp(Controls.Transform);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) any |= b.GetKey(Controls.Fire) | b.GetKeyDown(Controls.Jump) | b.GetKeyUp(Controls.Transform);
        // The counter covers this thread alone, so allocations on other threads cannot fail the
        // test.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // No key was pressed, so each answer must have been false.
        Assert.False(any);
    }

    [Fact]
    public void Forms_that_are_never_active_together_may_share_a_key()
    {
        using var w = new OptionsWorld();
        Assert.Null(Bindings(w).Rebind(Controls.Handbrake, Key.LeftShift)); // the robot's run key, in the car
        Assert.Equal(Key.LeftShift, Bindings(w).KeyOf(Controls.Handbrake));
        // Sharing must leave the earlier owner its key, not move it.
        Assert.Equal(Key.LeftShift, Bindings(w).KeyOf(Controls.Run));
    }

    [Fact]
    public void The_controls_page_listens_for_the_next_key_binds_it_at_once_refuses_a_conflict_and_resets()
    {
        using var first = new OptionsWorld();
        first.Click("ControlsTab");
        // A click on the field starts listening, and the next press is offered as the new key. A
        // refusal shows its reason in the message and leaves the old key, here Space.
        first.Click("Jump/Key");
        first.Press(Key.T);                                            // Transform's
        var message = first.Get<Text>("Controls/Message");
        Assert.Contains("already bound to Transform", message.text);
        Assert.Equal(Key.Space, Bindings(first).KeyOf(Controls.Jump));

        first.Click("Jump/Key");
        first.Press(Key.J);
        Assert.Equal(Key.J, Bindings(first).KeyOf(Controls.Jump));
        // Asks the input rule itself and not just the table, to show that the new key already
        // works.
        first.Rt.Input.SetKey(Key.J, true);
        first.Step();
        Assert.True(Bindings(first).GetKey(Controls.Jump));            // at once
        first.Rt.Input.SetKey(Key.J, false);
        first.Step();

        // Shows that a pad field ignores keyboard keys, then offers two taken buttons in turn.
        // Fire is active in both forms, so it collides with the robot's Run as well as with the
        // car's Handbrake.
        first.Click("Fire/Pad");
        first.Press(Key.W);                                            // not a gamepad button: still listening
        first.Press(Key.GamepadLeftBumper);                            // the run button: refused
        first.Click("Fire/Pad");
        first.Press(Key.GamepadEast);                                  // the handbrake's, but fire works in both forms
        Assert.Contains("already bound to Handbrake", message.text);
        first.Click("Melee/Pad");
        first.Press(Key.Escape);                                       // stops listening, keeps the screen open
        Assert.True(first.Menu.IsOpen);
        // GamepadWest is the default for Melee, so the cancelled listening changed nothing.
        Assert.Equal(Key.GamepadWest, Bindings(first).PadOf(Controls.Melee));

        // The restarted world must find J again, which it can only do if the binding was stored.
        using var next = first.Restart();
        Assert.Equal(Key.J, Bindings(next).KeyOf(Controls.Jump));
        next.Click("ControlsTab");
        Assert.Equal("J", next.Get<Text>("Jump/Key/Label").text);
        next.Click("OptionsReset");
        Assert.Equal(Key.Space, Bindings(next).KeyOf(Controls.Jump));
        Assert.Equal("Space", next.Get<Text>("Jump/Key/Label").text);
    }

    [Fact]
    public void A_stored_binding_that_is_not_a_key_of_its_kind_reads_the_default_and_says_so_once()
    {
        // Hyperspace names no key at all, and W is a key but not a gamepad button, so each is
        // wrong for its own table.
        using var w = new OptionsWorld(settingsJson: "{\"format\":1,\"string\":{\"bind.Jump\":\"Hyperspace\",\"bindPad.Fire\":\"W\"}}");
        Assert.Equal(Key.Space, Bindings(w).KeyOf(Controls.Jump));
        // Asked a second time on purpose: a warning per question would make two lines and fail
        // Single below.
        Assert.Equal(Key.Space, Bindings(w).KeyOf(Controls.Jump));
        Assert.Equal(Key.GamepadRightBumper, Bindings(w).PadOf(Controls.Fire));
        Assert.Single(w.Rt.Log.Lines, l => l.Text.Contains("\"bind.Jump\""));
        Assert.Single(w.Rt.Log.Lines, l => l.Text.Contains("\"bindPad.Fire\""));
    }

    /// <summary>
    /// In the first case Forward is stored as Space, which Jump holds by default, so Forward goes
    /// back to W and Jump keeps Space. In the third, Jump and Melee both ask for T, which is
    /// Transform's, and both return to their defaults, Space and F.
    /// </summary>
    [Theory]
    [InlineData("{\"string\":{\"bind.Forward\":\"Space\"}}", Controls.Forward, Key.W, "\"bind.Forward\" = Space is already bound to Jump")]
    [InlineData("{\"string\":{\"bind.Fire\":\"W\"}}", Controls.Fire, Key.MouseLeft, "\"bind.Fire\" = W is already bound to Forward")]
    [InlineData("{\"string\":{\"bind.Jump\":\"T\",\"bind.Melee\":\"T\"}}", Controls.Melee, Key.F, "\"bind.Melee\" = T is already bound to")]
    [InlineData("{\"string\":{\"bindPad.Melee\":\"GamepadSouth\"}}", Controls.Melee, Key.GamepadWest, "\"bindPad.Melee\" = Pad A is already bound to Jump")]
    public void A_stored_binding_that_the_options_would_refuse_reads_its_default_at_load_with_a_log_line(string stored, string action, Key expected, string logged)
    {
        using var w = new OptionsWorld(settingsJson: stored);
        var b = Bindings(w);
        // The stored text tells which table the case is about, and so which lookup to compare.
        var pad = stored.Contains("bindPad");
        Assert.Equal(expected, pad ? b.PadOf(action) : b.KeyOf(action));
        // The keys the other actions had stay theirs: Space still jumps, W still walks.
        Assert.Equal(Key.Space, b.KeyOf(Controls.Jump));
        Assert.Equal(Key.W, b.KeyOf(Controls.Forward));
        // Exactly one line may carry this text, so a conflict must not be reported again on later
        // lookups.
        Assert.Single(w.Rt.Log.Lines, l => l.Text.Contains(logged));
        // Every key in use belongs to one action of a form.
        foreach (var a in b.Actions)
            foreach (var o in b.Actions)
                if (a != o && a.Meets(o) && b.KeyOf(a.Name) != Key.None) Assert.NotEqual(b.KeyOf(a.Name), b.KeyOf(o.Name));
    }
}
