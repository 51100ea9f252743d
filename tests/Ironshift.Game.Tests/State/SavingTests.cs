/*
 * Checks that the coin balance stops at the limits of an int, and that a failing save is reported
 * to the player until one succeeds. The first test works on a Settings object alone. The second
 * runs the options scene with a data folder that cannot be created, then clears the way and
 * changes a setting to trigger another save.
 */
using Ironshift.Engine;
using Ironshift.Engine.UI;
using Ironshift.Game.Frontend;
using Ironshift.Game.Scenes;
using Ironshift.Game.State;

namespace Ironshift.Game.Tests.State;

public class SavingTests
{
    /// <summary>
    /// The first sum would be 2,147,483,999, which is 352 above int.MaxValue, and the last
    /// −2,147,488,000, which is 4,352 below int.MinValue. The third stays in range and must come
    /// out exact.
    /// </summary>
    [Theory]
    [InlineData(2_147_483_000, 999, int.MaxValue)]   // a win near the top once stored −2,147,482,175
    [InlineData(int.MaxValue, 500, int.MaxValue)]
    [InlineData(3_500, -1_200, 2_300)]               // a robot bought
    [InlineData(-2_147_483_000, -5_000, int.MinValue)]
    public void The_coin_balance_saturates_instead_of_wrapping_round(int balance, int change, int expected)
    {
        var s = new Settings(null, new Log(null, false));
        s.SetInt(Constants.totalCoins, balance);
        CoinBalance.Change(s, change);
        Assert.Equal(expected, s.GetInt(Constants.totalCoins));
    }

    [Fact]
    public void While_saving_fails_the_player_reads_why_on_screen_and_the_notice_goes_once_a_save_succeeds()
    {
        var root = Directory.CreateTempSubdirectory("ironshift-saving-");
        try
        {
            // The data folder's place is taken by a file: the settings cannot be written.
            var data = Path.Combine(root.FullName, "data");
            File.WriteAllText(data, "in the way");
            Constants.ResetToInitial();
            // Declared inside the try, so the harness is disposed before the finally block deletes
            // the folder it writes to.
            using var h = new Harness(new RuntimeOptions { DataDir = data });
            var rt = h.Rt;
            GameScenes.Register(rt);
            rt.Scenes.LoadImmediately(Ironshift.Game.Options.OptionsScene.Name);
            Text Notice() => rt.Scenes.Find(SaveNotice.ObjectName)!.FindChild("SaveNoticeCanvas/Strip/Text")!.GetComponent<Text>()!;
            // Looks among active objects only, so a strip that still exists but is switched off
            // counts as not shown.
            bool Shown() => rt.Scenes.ActiveObjects().Any(o => o.Path.EndsWith("SaveNotice/SaveNoticeCanvas/Strip", StringComparison.Ordinal));

            rt.Settings.SetInt(Constants.totalCoins, 500);
            h.Step();
            h.Step();
            Assert.True(Shown());
            Assert.Equal(SaveNoticeText.For(SaveFailure.Other), Notice().text);
            Assert.StartsWith("Progress cannot be saved", Notice().text);

            File.Delete(data);
            Directory.CreateDirectory(data);
            rt.Settings.SetInt(Constants.totalCoins, 1000); // the next change tries again
            h.Step();
            h.Step();
            Assert.False(Shown());
            // A second Settings object reads the file afresh, which proves that the value reached
            // the disk and not just the running game's memory.
            Assert.Equal(1000, new Settings(Path.Combine(data, Settings.FileName), new Log(null, false)).GetInt(Constants.totalCoins));
        }
        finally { root.Delete(true); }
    }
}
