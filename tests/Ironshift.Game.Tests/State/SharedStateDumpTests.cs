using System.Text.Json;
using Ironshift.Engine.Automation;
using Ironshift.Engine.Input;
using Ironshift.Game.Mission;
using Ironshift.Game.Scenes.GamePlay;
using Ironshift.Game.State;
using Ironshift.Game.Tests.Mission;
using Ironshift.Kit.Character;

namespace Ironshift.Game.Tests.State;

/// <summary>
/// The shared game state as a state dump shows it, in a real mission: every field, always in the
/// same order, with the value the game has given it at that frame. Dumps are compared byte for byte
/// (a replay against its recording, a campaign before and after a change), so the order is part of
/// the dump's format: a field moved or slipped in between shows here.
/// </summary>
public class SharedStateDumpTests
{
    /// <summary>The dump's "constants", in the order readers of dumps get them.</summary>
    static readonly string[] Order =
    {
        "GamePaused", "GameFailed", "GameCompleted", "timeUp", "rateUs", "gamePlayTurns", "sensitvity", "level", "attackonBomb",
        "showSplash", "adShow", "totalCoins", "LastLevelUnLock", "selectedRobots", "firePressed", "RocketFirePressed", "killCounter",
        "totalEnemies", "regenerateEnemy", "regenerateEnemyShooter", "totalShooterEnemies",
        "Robot1", "Robot2", "Robot3", "Robot4", "Robot5", "Robot0",
    };

    /// <summary>The names stored settings go by, as the dump gives them: each holds its own name.</summary>
    static readonly string[] KeyNames = { "rateUs", "sensitvity", "adShow", "totalCoins", "LastLevelUnLock", "Robot1", "Robot2", "Robot3", "Robot4", "Robot5", "Robot0" };

    sealed record Dump(List<(string name, JsonElement value)> Constants, JsonElement Settings, float TimeScale)
    {
        public JsonElement this[string name] => Constants.First(c => c.name == name).value;
    }

    static Dump Take(MissionWorld w)
    {
        var root = JsonDocument.Parse(StateDump.Write(w.Rt, typeof(Constants))).RootElement;
        var constants = root.GetProperty("constants").EnumerateObject().Select(p => (p.Name, p.Value.Clone())).ToList();
        return new Dump(constants, root.GetProperty("settings").Clone(), root.GetProperty("timeScale").GetSingle());
    }

    [Fact]
    public void A_first_launch_dumps_the_state_every_part_starts_from()
    {
        Constants.ResetToInitial(); // as a new process has it
        using var h = new Harness();
        h.OnDispose(Constants.ResetToInitial);
        Ironshift.Game.Scenes.GameScenes.Register(h.Rt);
        h.Rt.Scenes.LoadImmediately(Ironshift.Game.Scenes.GameScenes.StartScene(h.Rt));
        h.Step();
        var root = JsonDocument.Parse(StateDump.Write(h.Rt, typeof(Constants))).RootElement;
        Assert.Equal("Splash", root.GetProperty("scene").GetString());
        var constants = root.GetProperty("constants").EnumerateObject().ToList();
        Assert.Equal(Order, constants.Select(c => c.Name));
        // a mission started before any level was chosen plays level 2; one enemy until the spawner counts them
        var numbers = new Dictionary<string, int> { ["gamePlayTurns"] = 0, ["level"] = 2, ["selectedRobots"] = 0, ["killCounter"] = 0, ["totalEnemies"] = 1, ["totalShooterEnemies"] = 0 };
        foreach (var c in constants)
        {
            if (KeyNames.Contains(c.Name)) Assert.Equal(c.Name, c.Value.GetString());
            else if (numbers.TryGetValue(c.Name, out int n)) Assert.Equal(n, c.Value.GetInt32());
            else Assert.False(c.Value.GetBoolean(), c.Name);
        }
    }

    [Fact]
    public void A_mission_dump_lists_the_shared_state_in_its_order_and_follows_what_the_game_sets()
    {
        using var w = new MissionWorld(level: 2, robot: 3, parts: GamePlayParts.Game);
        w.Step(2);
        var start = Take(w);
        Assert.Equal(Order, start.Constants.Select(c => c.name));
        // what the mission's start set
        Assert.Equal(2, start["level"].GetInt32());
        Assert.Equal(3, start["selectedRobots"].GetInt32());
        Assert.Equal(0, start["killCounter"].GetInt32());
        int total = start["totalEnemies"].GetInt32(), shooters = start["totalShooterEnemies"].GetInt32();
        Assert.True(shooters > 0, "level 2 places shooter robots");
        Assert.True(total > shooters, "and melee robots besides");
        Assert.Equal($"0/{total}", w.TextAt("HUD/MissionPanel/TotalTargetText"));
        foreach (var flag in new[] { "GamePaused", "GameFailed", "GameCompleted", "timeUp", "attackonBomb", "firePressed", "regenerateEnemy" })
            Assert.False(start[flag].GetBoolean(), flag);
        foreach (var key in KeyNames) Assert.Equal(key, start[key].GetString());
        Assert.Equal(1, start.Settings.GetProperty("adShow").GetInt32()); // stored under the name the dump gives

        // a melee robot falls, then the player pauses
        var melee = w.Rt.Scenes.FindAll(o => o.GetComponent<MeleeAI>() is { isDead: false })[0].GetComponent<MeleeAI>()!;
        melee.TakeDamage(new DamageInfo(melee.currentHealth + 1f));
        w.StepUntil(() => Constants.killCounter == 1, 600, "the fallen robot's kill report");
        w.Press(Key.Escape);
        var later = Take(w);
        Assert.Equal(Order, later.Constants.Select(c => c.name));
        Assert.Equal(1, later["killCounter"].GetInt32());
        Assert.True(later["GamePaused"].GetBoolean());
        Assert.Equal(0f, later.TimeScale);
        // and what nothing changed stays as it was
        foreach (var name in new[] { "level", "selectedRobots", "totalEnemies", "totalShooterEnemies", "GameCompleted", "GameFailed" })
            Assert.Equal(start[name].GetRawText(), later[name].GetRawText());
    }

    [Fact]
    public void A_won_mission_shows_in_the_dump_under_the_key_names_it_lists()
    {
        using var w = new MissionWorld(level: 4, robot: 1);
        w.Rt.Settings.SetInt(Constants.LastLevelUnLock, 4);
        w.Rt.Settings.SetInt(Constants.totalCoins, 1000);
        var before = Take(w);
        w.Hud.GameCompleted();
        w.StepUntil(() => w.Rt.Scenes.Find("HUD/Dialogs/GameCompletedDialogue") != null, 300, "the win dialog");
        var after = Take(w);
        Assert.Equal(Order, after.Constants.Select(c => c.name));
        Assert.True(after["GameCompleted"].GetBoolean());
        Assert.Equal(before["gamePlayTurns"].GetInt32() + 1, after["gamePlayTurns"].GetInt32());
        // the progress is stored under the names the dump's key fields hold, and the level's own key has no separator
        Assert.Equal(5, after.Settings.GetProperty(after["LastLevelUnLock"].GetString()!).GetInt32());
        Assert.InRange(after.Settings.GetProperty(after["totalCoins"].GetString()!).GetInt32(), 1000 + GameUIController.MinWinCoins, 1000 + GameUIController.MaxWinCoins);
        Assert.Equal(1, after.Settings.GetProperty("Level4").GetInt32());
        Assert.False(before.Settings.TryGetProperty("Level4", out _));
    }
}
