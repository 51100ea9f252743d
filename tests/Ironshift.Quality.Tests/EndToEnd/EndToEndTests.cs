using System.Text.Json;
using Ironshift.Testing;
using Ironshift.Faults;
using Xunit.Abstractions;

namespace Ironshift.Quality.Tests.EndToEnd;

/// <summary>
/// The whole game as a new player meets it, the bot at the controls: from a fresh data folder
/// through the consent question, the menu, the showroom and the level selection into mission 1,
/// won, and back to the menu, with a look at every screen on the way.
/// </summary>
public static class Journey
{
    /// <summary>The screens in order, each with words that must be on it.</summary>
    public static readonly (string screen, string[] words)[] Screens =
    [
        ("consent", ["Allow personalised ads?", "Agree"]),
        ("menu", ["PLAY", "Exit"]),
        ("showroom", ["PRICE", "PLAY"]),
        ("levels", ["SELECT A MISSION", "START MISSION"]),
        ("objective", ["OK"]),
        ("mission", ["ENEMIES", "TIME LEFT"]),
        ("won", ["MISSION COMPLETE", "NEXT MISSION"]),
        ("menu", ["PLAY"]),
    ];

    public static RunResult Run(GameRunner game, ScratchDir dir, bool window, string? display)
    {
        var args = new List<string> { "--autoplay", "--level", "1", "--data-dir", dir.File("data"), "--shots", dir.File("shots"), "--dump-state", dir.File("end.json") };
        if (!window) args.Insert(0, "--headless");
        var env = display == null ? null : new Dictionary<string, string?> { ["DISPLAY"] = display };
        // Only a hang takes this long: a busy machine slows the run, never by this much.
        return game.Run(args, TimeSpan.FromMinutes(window ? 15 : 10), env: env);
    }

    /// <summary>The screens the bot came to, for a message: " (screens reached: consent, menu, …)".</summary>
    public static string Reached(ScratchDir dir)
    {
        var shots = dir.File("shots");
        var seen = Directory.Exists(shots) ? Directory.GetFiles(shots, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).OrderBy(f => f, StringComparer.Ordinal).ToList() : [];
        return $" (screens reached: {(seen.Count == 0 ? "none" : string.Join(", ", seen))})";
    }

    /// <summary>Checks the screens the bot came to against <see cref="Screens"/>; returns their files without extension, in order.</summary>
    public static List<string> CheckScreens(string shots)
    {
        var files = Directory.GetFiles(shots, "*.json").Select(f => f[..^5]).OrderBy(f => f, StringComparer.Ordinal).ToList();
        var seen = files.Select(f => Path.GetFileName(f)[3..]).ToList();
        // In order; the mission may be announced more than once (before and after the objective).
        var wanted = Screens.Select(s => s.screen).ToList();
        var matched = new List<string>();
        int at = 0;
        for (int i = 0; i < seen.Count && at < wanted.Count; i++)
            if (seen[i] == wanted[at]) { matched.Add(files[i]); at++; }
        Assert.True(at == wanted.Count, $"screens reached: {string.Join(", ", seen)}; wanted in order: {string.Join(", ", wanted)}");
        for (int i = 0; i < matched.Count; i++)
        {
            var texts = Texts(matched[i] + ".json");
            foreach (var w in Screens[i].words)
                Assert.True(texts.Any(t => t.Contains(w, StringComparison.Ordinal)), $"{Path.GetFileName(matched[i])}: no text '{w}' among {string.Join(" | ", texts.Take(30))}");
        }
        return matched;
    }

    static List<string> Texts(string dump)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(dump));
        return doc.RootElement.GetProperty("objects").EnumerateArray()
            .Where(o => o.TryGetProperty("text", out _)).Select(o => o.GetProperty("text").GetString() ?? "").ToList();
    }

    public static void CheckWonAndStored(ScratchDir dir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(dir.File("end.json")));
        Assert.Equal("Menu", doc.RootElement.GetProperty("scene").GetString());
        var settings = doc.RootElement.GetProperty("settings");
        Assert.Equal(2, settings.GetProperty("LastLevelUnLock").GetInt32());
        Assert.Equal(1, settings.GetProperty("Level1").GetInt32());
    }
}

public class EndToEndHeadlessTests
{
    [Fact]
    public void A_new_player_reaches_a_won_mission_and_the_menu_again_headless()
    {
        using var dir = new ScratchDir();
        var r = Journey.Run(GameRunner.Beside(), dir, window: false, display: null);
        Expect.Exit(0, r, dir.File("data"), "a new player's headless journey to a won mission and the menu" + Journey.Reached(dir));
        Journey.CheckScreens(dir.File("shots"));
        Journey.CheckWonAndStored(dir);
    }
}

[Collection("display")]
public class EndToEndWindowTests(VirtualDisplay display, ITestOutputHelper output)
{
    [SkippableFact]
    public void A_new_player_reaches_a_won_mission_and_the_menu_again_in_the_window_and_every_screen_shows_something()
    {
        Skip.If(display.Display == null, display.WhyNone);
        using var dir = new ScratchDir();
        var r = Journey.Run(GameRunner.Beside(), dir, window: true, display: display.Display);
        Expect.Exit(0, r, dir.File("data"), "a new player's journey in the window to a won mission and the menu" + Journey.Reached(dir));
        var screens = Journey.CheckScreens(dir.File("shots"));
        foreach (var s in screens)
        {
            var png = Png.Read(s + ".png");
            var (colours, spread, edges) = Look(png);
            output.WriteLine($"{Path.GetFileName(s)}: {png.Width}x{png.Height}, {colours} colours, brightness spread {spread:F0}, {edges:P2} sharp edges");
            Assert.True(png.Width >= 640 && png.Height >= 360, $"{s}.png is {png.Width}x{png.Height}");
            Assert.True(colours > 200 && spread > 12, $"{Path.GetFileName(s)}.png is nearly one flat colour ({colours} colours, spread {spread:F0})");
            // Type on the screen: many sharp light-to-dark steps along the rows.
            Assert.True(edges > 0.0005, $"{Path.GetFileName(s)}.png shows no text ({edges:P2} sharp edges)");
        }
        Journey.CheckWonAndStored(dir);
    }

    /// <summary>Distinct colours (in steps of 4), the spread of brightness, and the share of pixels at a sharp step of brightness.</summary>
    static (int colours, double spread, double edges) Look(Png png)
    {
        var seen = new HashSet<int>();
        double sum = 0, sum2 = 0;
        long sharp = 0, n = (long)png.Width * png.Height;
        var px = png.Pixels;
        for (int y = 0; y < png.Height; y++)
        {
            int prev = -1;
            for (int x = 0; x < png.Width; x++)
            {
                int i = (y * png.Width + x) * 4;
                int r = px[i], g = px[i + 1], b = px[i + 2];
                seen.Add((r >> 2) << 12 | (g >> 2) << 6 | (b >> 2));
                int l = (r * 299 + g * 587 + b * 114) / 1000;
                sum += l; sum2 += l * l;
                if (prev >= 0 && Math.Abs(l - prev) > 70) sharp++;
                prev = l;
            }
        }
        double mean = sum / n;
        return (seen.Count, Math.Sqrt(Math.Max(0, sum2 / n - mean * mean)), (double)sharp / n);
    }
}
