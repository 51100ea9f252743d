using Ironshift.Engine.Input;
using Ironshift.Game.Autoplay;

namespace Ironshift.Quality.Tests.Autoplay;

[Collection("in-process game")]
public class AttractModeTests
{
    /// <summary>
    /// A minute on the menu without input starts the bot; the player's first key takes the controls
    /// back, finds no key held, and finds the save as it was: the bot played on a copy in memory.
    /// </summary>
    [Fact]
    public void A_minute_idle_on_the_menu_starts_the_bot_and_a_key_takes_over()
    {
        using var game = new InProcessGame(seed: 2);
        game.Rt.Settings.SetInt("GDPRPolicy", 1);
        game.Rt.Settings.SetInt("totalCoins", 5000);
        var attract = new AttractMode(game.Rt, game.Bot, playNow: false);
        void Frame(bool input) => game.StepWith(attract, input);

        for (int i = 0; i < 60 * 10 && game.Scene != "Menu"; i++) Frame(false);
        Assert.Equal("Menu", game.Scene);
        Assert.False(attract.Driving);
        // Input now and then keeps it away.
        for (int i = 0; i < 60 * 90; i++) Frame(i % (60 * 50) == 0);
        Assert.False(attract.Driving);
        Assert.Equal("Menu", game.Scene);
        var saved = game.Rt.Settings.All().ToList();
        var file = Path.Combine(game.DataDir, Ironshift.Engine.Settings.FileName);
        var onDisk = File.ReadAllText(file);
        // A full minute of nothing: the bot plays, into a mission (buying a robot with the 5000 on the way).
        for (int i = 0; i < 60 * 61; i++) Frame(false);
        Assert.True(attract.Driving);
        Assert.True(game.PlayUntilWith(attract, () => game.Scene == "GamePlay", 60 * 60), $"the bot did not start a mission: {game.Bot.Doing}");
        for (int i = 0; i < 60 * 6; i++) Frame(false);
        Assert.NotEqual(saved, game.Rt.Settings.All().ToList());                // it plays as a player would…
        Assert.Equal(onDisk, File.ReadAllText(file));                            // …on a copy: nothing is stored
        // The player presses a key: the bot lets go of everything at once.
        Frame(true);
        Assert.False(attract.Driving);
        foreach (var k in new[] { Key.W, Key.A, Key.S, Key.D, Key.LeftShift, Key.MouseLeft, Key.F })
            Assert.False(game.Rt.Input.GetKey(k), $"{k} is still held after the player took over");
        // The key that took over has done its one thing: held on by the hand, it opens nothing.
        for (int i = 0; i < 5; i++) { game.Rt.Input.SetKey(Key.Escape, true); Frame(false); }
        game.Rt.Input.SetKey(Key.Escape, false);
        Frame(false);
        Assert.Null(game.Rt.Scenes.Find("MenuCanvas/ExitPanel"));
        // The save is as the player left it, and the player is back on the menu.
        Assert.Equal("Menu", game.Scene);
        Assert.Equal(saved, game.Rt.Settings.All().ToList());
        Assert.Equal(onDisk, File.ReadAllText(file));
        Assert.Equal(1f, game.Rt.Time.timeScale);
    }
}
