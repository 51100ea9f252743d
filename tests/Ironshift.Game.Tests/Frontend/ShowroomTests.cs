/*
 * Drives the robot showroom through its own buttons on a headless menu and checks what it stores,
 * shows and plays. Most tests start from InShowroom, which walks from the main menu to the
 * showroom, and use Owned to write a save before the menu opens. Results are read from three
 * places that must agree: the stored settings, the shared Constants and the objects on screen. The
 * order matters, since the stored values have to be in place before the menu scene is loaded.
 */
using System.Numerics;
using Ironshift.Engine.Input;
using Ironshift.Engine.UI;
using Ironshift.Game.Frontend;
using Ironshift.Game.State;

namespace Ironshift.Game.Tests.Frontend;

public class ShowroomTests
{
    /// <summary>
    /// The caller owns the returned world and must dispose it, which also resets the shared
    /// Constants. The waits let each panel arrive, because Click fails on a control that cannot be
    /// pressed yet.
    /// </summary>
    static MenuWorld InShowroom(Action<Ironshift.Engine.Settings>? stored = null)
    {
        var w = new MenuWorld(stored);
        w.StepSeconds(1.1f);
        w.Click("MainMenu/Play");
        w.StepSeconds(0.6f);
        return w;
    }

    /// <summary>
    /// Writes all six robot keys, with robot 0 always owned, so the showroom does not take the save
    /// for a first launch. Owned(s, 0, 2) stores 1, 0, 1, 0, 0, 0 and no coins.
    /// </summary>
    static void Owned(Ironshift.Engine.Settings s, int coins, params int[] robots)
    {
        for (int i = 0; i < 6; i++) s.SetInt(Constants.RobotKey(i), i == 0 || robots.Contains(i) ? 1 : 0);
        s.SetInt(Constants.totalCoins, coins);
    }

    [Fact]
    public void A_first_launch_stores_the_defaults_and_says_so()
    {
        using var w = new MenuWorld(); // no "Robot0": a first launch
        var s = w.Rt.Settings;
        Assert.Equal(0, s.GetInt(Constants.totalCoins));
        // A balance of 0 alone would not prove that anything was written, so the key itself is
        // checked, as for the robots below.
        Assert.True(s.HasKey(Constants.totalCoins));
        Assert.Equal(1, s.GetInt(Constants.Robot0));
        foreach (var k in new[] { Constants.Robot1, Constants.Robot2, Constants.Robot3, Constants.Robot4, Constants.Robot5 })
        {
            Assert.True(s.HasKey(k));
            Assert.Equal(0, s.GetInt(k));
        }
        Assert.Equal(1, s.GetInt(Constants.LastLevelUnLock));
        Assert.Equal(1, Constants.level);
        // The log line is the only sign that the defaults were written, and it must come exactly
        // once.
        Assert.Equal(1, w.Rt.Log.Lines.Count(l => l.Text == "pref set"));
        Assert.Equal("0", w.Showroom.totalCashText!.text);
        Assert.Equal("0", w.Showroom.priceText!.text);

        // With "Robot0" stored, the defaults are left alone: the balance of 2500 survives and the
        // log line stays away.
        using var again = new MenuWorld(x => Owned(x, 2500, 2));
        Assert.Equal(2500, again.Rt.Settings.GetInt(Constants.totalCoins));
        Assert.DoesNotContain(again.Rt.Log.Lines, l => l.Text == "pref set");
        Assert.Equal("2500", again.Showroom.totalCashText!.text);
    }

    [Fact]
    public void A_save_without_Robot0_keeps_its_balance_and_the_robots_it_owns()
    {
        // A mission won straight from the command line, or a repaired save: coins and a bought robot but no "Robot0".
        using var w = new MenuWorld(s => { s.SetInt(Constants.totalCoins, 5777); s.SetInt(Constants.Robot3, 1); });
        // The missing "Robot0" starts the writing of defaults, but only absent keys may be filled:
        // robots 0 and 1 get a value, while the coins and robot 3 keep theirs.
        var st = w.Rt.Settings;
        Assert.Equal(5777, st.GetInt(Constants.totalCoins));
        Assert.Equal(1, st.GetInt(Constants.Robot0));
        Assert.Equal(1, st.GetInt(Constants.Robot3));
        Assert.True(st.HasKey(Constants.Robot1) && st.GetInt(Constants.Robot1) == 0);
        Assert.Equal("5777", w.Showroom.totalCashText!.text);
    }

    [Fact]
    public void Browsing_wraps_round_both_ways_and_offers_Play_or_Buy_by_ownership()
    {
        using var w = InShowroom(s => Owned(s, 0, 2));
        var sel = w.Showroom;
        var skins = sel.RobotsTextures;
        var seen = new List<(int robot, bool play)>();
        // Seven steps over six robots: the sixth wraps back to robot 0 and the seventh shows that
        // browsing goes on normally from there.
        for (int i = 0; i < 7; i++)
        {
            w.Click("RobotSelection/Next");
            seen.Add((Constants.selectedRobots, w.Shown("RobotSelection/Play")));
            // Exactly one of the two buttons may be on screen at each stop.
            Assert.Equal(w.Shown("RobotSelection/Play"), !w.Shown("RobotSelection/Buy"));
            Assert.Same(skins[sel.counter], sel.robotRendere!.material.mainTexture);
            Assert.Equal(sel.counter, Constants.selectedRobots);
        }
        Assert.Equal(new[] { (1, false), (2, true), (3, false), (4, false), (5, false), (0, true), (1, false) }, seen);
        // The loop ended on robot 1, so its price must be on the label, written without regard to
        // the machine's culture.
        Assert.Equal(sel.RobotsPrices[1].ToString(System.Globalization.CultureInfo.InvariantCulture), sel.priceText!.text);

        // From robot 1 the first step back reaches 0 and the second wraps to 5.
        w.Click("RobotSelection/Prev");
        w.Click("RobotSelection/Prev");
        Assert.Equal(5, Constants.selectedRobots); // before the first comes the last
        Assert.True(w.Shown("RobotSelection/Buy"));
        // The animator's blend value is the robot's index, so the pose changes along with the
        // skin.
        Assert.Equal(5f, sel.robotAnimator!.GetFloat(RobotSelection.BlendParameter), 3);
        // every step puts the model back at the origin, facing its default way
        var root = sel.robotRendere!.transform.parent!;
        Assert.Equal(Vector3.Zero, root.position);
        // For unit quaternions a dot product of 1 means the same rotation. Above 0.99 leaves about
        // 16 degrees of slack for the model's motion since the last click.
        Assert.True(Quaternion.Dot(root.rotation, Quaternion.Identity) > 0.99f);
    }

    [Theory]
    [InlineData(0, 0, false)]     // one coin less than the price: nothing happens
    [InlineData(1, 0, true)]      // exactly the price: the balance is 0
    [InlineData(400, 399, true)]
    public void Buying_takes_the_price_only_when_the_balance_covers_it(int extra, int left, bool bought)
    {
        int price = Ironshift.Game.Content.RobotContent.Prices()[1];
        // At a price of 1000 the three cases start with 999, 1000 and 1399 coins, leaving 999
        // (nothing bought), 0 and 399.
        int coins = price - 1 + extra;
        using var w = InShowroom(s => Owned(s, coins));
        w.Click("RobotSelection/Next");
        Assert.True(w.Shown("RobotSelection/Buy"));
        // The click must go through even when the coins fall short: Buy stays pressable, and it is
        // the purchase behind it that does nothing.
        w.Click("RobotSelection/Buy");
        var s = w.Rt.Settings;
        Assert.Equal(bought ? 1 : 0, s.GetInt(Constants.Robot1));
        Assert.Equal(bought ? left : coins, s.GetInt(Constants.totalCoins));
        Assert.Equal(bought, w.Shown("RobotSelection/Play"));
        Assert.Equal(!bought, w.Shown("RobotSelection/Buy"));
        Assert.Equal(bought ? 1 : 0, w.Rt.Log.Lines.Count(l => l.Text == "1    :    Robot1"));
        w.Step();
        Assert.Equal(s.GetInt(Constants.totalCoins).ToString(System.Globalization.CultureInfo.InvariantCulture), w.Showroom.totalCashText!.text);
    }

    [Fact]
    public void Holding_fire_shoots_every_frame_with_the_camera_moved_in_and_letting_go_plays_the_clip_back_from_its_end()
    {
        using var w = InShowroom();
        var sel = w.Showroom;
        var cam = sel.cameraAnim!;
        var state = cam[RobotSelection.CameraClip];
        var fire = w.Get<HoldButton>("RobotSelection/Fire");
        var gun = w.Get<Ironshift.Kit.Weapons.Weapon>("Muzzle");
        int fired = 0;
        // Counts real shots through the gun's own event, because the fire flag only tells that the
        // trigger is held.
        gun.Fired += _ => fired++;

        // Null means the press was accepted. The button then stays down until ScriptRelease, over
        // all the frames between.
        Assert.Null(fire.ScriptPress());
        w.Step();
        Assert.True(sel.fire);
        Assert.NotNull(sel.wc);
        Assert.True(cam.IsPlaying(RobotSelection.CameraClip));
        Assert.Equal(1f, state.speed);
        w.StepSeconds(1f);
        // asked every frame, the gun fires at its own rate: that of the robot on show
        float rate = Ironshift.Game.Content.RobotContent.Stats()[0].FireRate;
        // The margin allows for a shot right at the start and for rounding to whole frames: a rate
        // of 9 accepts 8 to 11.
        Assert.InRange(fired, rate - 1, rate + 2);
        Assert.Equal(0, sel.random);

        fire.ScriptRelease();
        w.Step();
        Assert.False(sel.fire);
        // The same clip serves both ways: speed 1 moves the camera in and -1 moves it out.
        Assert.Equal(-1f, state.speed);
        Assert.True(cam.IsPlaying(RobotSelection.CameraClip));
        Assert.InRange(state.time, state.length - 0.05f, state.length); // from the end, though the clip had long finished
        // Counted after the release has taken effect. A second later the number must be unchanged
        // and the clip must have run back and stopped.
        int shots = fired;
        w.StepSeconds(1f);
        Assert.Equal(shots, fired);
        Assert.False(cam.isPlaying);

        // the F key holds it too
        w.Rt.Input.SetKey(Key.F, true);
        w.Step(2);
        Assert.True(sel.fire);
        w.Rt.Input.SetKey(Key.F, false);
        w.Step(2);
        Assert.False(sel.fire);
    }

    [Fact]
    public void The_name_plate_follows_the_robot_on_show()
    {
        using var w = InShowroom(s => Owned(s, 100));
        var names = Ironshift.Game.Content.RobotContent.Names();
        Assert.Equal(names[0].ToUpperInvariant(), w.Get<Text>("NamePlate/Name").text);
        Assert.Equal("OWNED", w.Get<Text>("RobotSelection/Status").text);
        // One step back from robot 0 wraps to robot 5, which is not owned and costs more than the
        // 100 coins in the save.
        w.Click("RobotSelection/Prev");
        Assert.Equal(names[5].ToUpperInvariant(), w.Get<Text>("NamePlate/Name").text);
        // Only the end is compared, since the missing amount stands in front and changes with the
        // price.
        Assert.EndsWith("MORE COINS NEEDED", w.Get<Text>("RobotSelection/Status").text);
    }
}
