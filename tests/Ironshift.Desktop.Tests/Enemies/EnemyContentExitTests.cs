/*
 * Gives a private copy of the game a level with too few melee spawn points and expects it to stop
 * with exit 2 and a message that leads to the mistake. The copy is needed because the test
 * rewrites levels.json, which other tests read from the build folder.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ironshift.Desktop.Tests.Enemies;

public class EnemyContentExitTests
{
    [Fact]
    public void A_level_with_one_melee_spawn_point_stops_the_game_with_exit_2_naming_the_file_the_level_and_the_field()
    {
        using var dir = new TempDir();
        var game = Path.Combine(dir.Path, "game");
        CopyTree(AppContext.BaseDirectory, game);
        var path = Path.Combine(game, "content", "levels.json");
        var levels = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        // Index 3 is level 4, as the array counts from 0. One point of four numbers replaces the
        // whole list.
        levels["levels"]![3]!["meleeSpawns"] = new JsonArray(new JsonArray(81f, 0.2f, 15f, 0f));
        File.WriteAllText(path, levels.ToJsonString());

        var r = GameProcess.Run(new[] { "--headless", "--data-dir", dir.File("data"), "--scene", "GamePlay", "--level", "4", "--frames", "5" },
            dll: Path.Combine(game, "Ironshift.dll"));
        Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}: {r.Stdout}{r.Stderr}");
        foreach (var named in new[] { "levels.json", "level 4", "meleeSpawns" }) Assert.Contains(named, r.Stderr);
    }

    static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
