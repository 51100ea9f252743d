/*
 * Runs the menu in a real window on a virtual display and judges two screenshots by the colours at
 * fixed points. A script takes the pictures and quits the game, so both files exist once Run
 * returns.
 */
namespace Ironshift.Desktop.Tests.Frontend;

/// <summary>
/// Tests in one xunit collection do not run side by side, so the display is not shared at the same
/// moment.
/// </summary>
[Collection("display")]
public class MenuWindowTests(VirtualDisplay display)
{
    [SkippableFact]
    public void The_menu_draws_its_panel_over_the_lit_district_and_the_showroom_slides_in()
    {
        Skip.If(display.Display == null, display.WhyNone);
        using var dir = new TempDir();
        // The waits let the panels settle; a picture taken during the slide would have other
        // colours at the tested points.
        File.WriteAllText(dir.File("s.txt"), string.Join('\n',
            "wait 1.4", $"screenshot {dir.File("main.png")}",
            "click MainMenu/Play", "wait 0.9", $"screenshot {dir.File("showroom.png")}", "quit"));
        var r = GameProcess.Run(new[] { "--scene", "Menu", "--script", dir.File("s.txt"), "--data-dir", dir.Path, "--ads", "offline" },
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display });
        GameProcess.ExpectExit(0, r);

        var main = Png.Read(dir.File("main.png"));
        // A blank or flat picture has few colours, so this fails first and more clearly than the
        // point checks.
        Assert.True(main.DistinctColours() > 80, $"main: only {main.DistinctColours()} colours");
        // the Play button is the accent blue, the side column darker than the street beside it
        var play = main.At(260, 275);
        Assert.True(play.b > 180 && play.b > play.r + 60, $"Play at {play}");
        Assert.True(Brightness(main.At(480, 650)) < Brightness(main.At(900, 650)), "the side column is not darker than the street");

        var showroom = Png.Read(dir.File("showroom.png"));
        Assert.True(showroom.DistinctColours() > 80, $"showroom: only {showroom.DistinctColours()} colours");
        Assert.NotEqual(main.At(260, 275), showroom.At(260, 275)); // the main panel has gone
        var showPlay = showroom.At(640, 656);
        Assert.True(showPlay.b > 180 && showPlay.b > showPlay.r + 60, $"the showroom's Play at {showPlay}");
    }

    static int Brightness((byte r, byte g, byte b) c) => c.r + c.g + c.b;
}
