/*
 * Plays the game from first launch to first purchase in one run, using the real scene list. The
 * nested Game harness sets the shared switches, registers the scenes and loads the start scene;
 * the test then clicks its way through consent, menu, showroom, level selection and a mission, and
 * back to the menu. Each stage relies on what the earlier ones stored, so the steps cannot be
 * reordered. The coins won in the mission, for instance, are what pays for the robot at the end.
 */
using Ironshift.Engine;
using Ironshift.Engine.UI;
using Ironshift.Game.Mission;
using Ironshift.Game.Scenes;
using Ironshift.Game.Scenes.GamePlay;
using Ironshift.Game.State;
using Ironshift.Kit.AdNetworks;
using Ironshift.Kit.Character;
using Ironshift.Kit.Weapons;

namespace Ironshift.Game.Tests.Frontend;

/// <summary>The game as a player meets it, from a first launch: every scene of the build list in turn.</summary>
public class WholeGameTests
{
    sealed class Game : Harness
    {
        /// <summary>
        /// The switches are static and are set before the scenes are registered and loaded, so that
        /// the first scene already sees them. The fixed seed keeps the run repeatable.
        /// </summary>
        public Game() : base(seed: 3)
        {
            Constants.ResetToInitial();
            AdNetworkSettings.Offline = true; // no ad covers the screens this run walks through
            MenuScene.Using = MenuScene.Parts.Plain;
            GamePlayScene.Parts = GamePlayParts.Plain;
            // Puts the static switches back when the harness is disposed, which happens even if an
            // assertion fails, so later tests get the full scenes again.
            OnDispose(() =>
            {
                MenuScene.Using = MenuScene.Parts.Game;
                GamePlayScene.Parts = GamePlayParts.Game;
                AdNetworkSettings.Offline = false;
                Constants.ResetToInitial();
            });
            GameScenes.Register(Rt);
            Rt.Scenes.LoadImmediately(GameScenes.StartScene(Rt));
            Step();
        }

        public string Scene => SceneName;

        public SceneObject? TryFind(string tail) =>
            Rt.Scenes.ActiveObjects().FirstOrDefault(o => o.Path.EndsWith("/" + tail, StringComparison.Ordinal) || o.name == tail);

        /// <summary>
        /// Names the current scene in the error, since in a run this long a missing button often
        /// means that the game is on another screen.
        /// </summary>
        public void Click(string tail) =>
            Click((TryFind(tail) ?? throw new InvalidOperationException($"no active '{tail}' in {Scene}")).GetComponent<Selectable>()!, tail);

        /// <summary>
        /// Turns seconds into a limit of frames at 60 a second, so the default of 10 allows 600
        /// frames before it fails.
        /// </summary>
        public void Until(string scene, float seconds = 10f)
        {
            StepUntil(() => Scene == scene, (int)MathF.Ceiling(seconds * 60), $"scene '{scene}'");
            Step(2); // its components have started
        }

        /// <summary>The mission's robots fall one by one to heavy blows, each through its own kill report, until the last one wins.</summary>
        public void DestroyEveryEnemy()
        {
            // Each round lasts one simulated second, so the guard ends the fight after 40 seconds
            // if the kill counter stops rising.
            for (int guard = 0; guard < 40 && Constants.killCounter < Constants.totalEnemies; guard++)
            {
                // Melee robots come first. Dead ones can still stand among the scene's roots, so
                // isDead is checked as well as the object being active.
                var melee = Rt.Scenes.ActiveScene.Roots.FirstOrDefault(r => !r.IsDestroyed && r.activeSelf && r.GetComponent<MeleeAI>() is { isDead: false });
                if (melee != null)
                {
                    var ai = melee.GetComponent<MeleeAI>()!;
                    // One point more than the health left, so a single blow is enough: 80 health
                    // takes 81.
                    ai.TakeDamage(new DamageInfo(ai.currentHealth + 1f));
                }
                else
                {
                    var shooter = Rt.Scenes.ActiveScene.Roots.FirstOrDefault(r => !r.IsDestroyed && r.activeSelf && r.GetComponent<DamageReceiver>() is { } d && d.hitPoints > 0);
                    // Sent by method name to whatever components on the object handle it, with far
                    // more damage than is needed for one hit.
                    shooter?.SendMessage("ApplyDamage", 100000);
                    // nothing standing: the next robot waits out of view, so look round for it
                    if (shooter == null && Rt.Scenes.Find("Main Camera")?.GetComponent<Ironshift.Kit.Character.ThirdPersonCamera>() is { } cam) cam.horizontalAngle += 90f;
                }
                // Gives the kill time to be reported and counted before the loop looks at the
                // counter again.
                StepSeconds(1f);
            }
            // Tells a finished mission from a loop that merely ran out of rounds.
            Assert.Equal(Constants.totalEnemies, Constants.killCounter);
        }

    }

    [Fact]
    public void Launch_consent_menu_showroom_levels_a_won_mission_and_back_to_buy_a_robot()
    {
        using var g = new Game();
        var store = g.Rt.Settings;
        Assert.Equal("Splash", g.Scene);
        g.Click("ConsentDialog/Box/Agree");
        g.Until("Menu");
        Assert.Equal(1, store.GetInt(SettingsKeys.GDPRPolicy));
        Assert.Equal(0, store.GetInt(Constants.totalCoins));

        g.StepSeconds(1.1f);
        g.Click("MainMenu/Play");
        g.StepSeconds(0.6f);
        Assert.Equal(0, Constants.selectedRobots);
        g.Click("RobotSelection/Play");
        g.StepSeconds(1.6f);
        Assert.Equal(1, Constants.level);
        // TryFind sees only active objects, so finding the lock means that level 2 is still
        // closed.
        Assert.NotNull(g.TryFind("LevelSelection/Level2/Lock"));
        g.Click("LevelSelection/Play");
        g.Until("GamePlay");

        g.StepSeconds(2.2f);
        g.Click("ObjectiveDialogue/OK");
        g.StepSeconds(1f);
        g.DestroyEveryEnemy();
        g.StepSeconds(2.5f);
        Assert.NotNull(g.TryFind("GameCompletedDialogue"));
        int coins = store.GetInt(Constants.totalCoins);
        // The balance was 0 before the mission, so this is exactly its pay: 500 a kill plus a
        // reward of 500 to 999. Four enemies would give 2500 to 2999.
        Assert.InRange(coins, 500 * Constants.totalEnemies + 500, 500 * Constants.totalEnemies + 999);
        Assert.Equal(2, store.GetInt(Constants.LastLevelUnLock));

        g.Click("GameCompletedDialogue/Home");
        g.Until("Menu");
        // Time must run at normal speed again after the mission, or the timed waits for the menu
        // below would no longer fit.
        Assert.Equal(1f, g.Rt.Time.timeScale);
        Assert.Equal(2, Constants.level); // the newly unlocked level is preselected

        g.StepSeconds(1.1f);
        g.Click("MainMenu/Play");
        g.StepSeconds(0.6f);
        int price = Ironshift.Game.Content.RobotContent.Prices()[1];
        g.Click("RobotSelection/Next");
        // Checked before the purchase, so that a price set too high is reported as such and not as
        // a failed click on Play.
        Assert.True(coins >= price, $"one won mission paid {coins} coins, the first robot costs {price}");
        g.Click("RobotSelection/Buy");
        Assert.Equal(1, store.GetInt(Constants.Robot1));
        Assert.Equal(coins - price, store.GetInt(Constants.totalCoins));
        Assert.NotNull(g.TryFind("RobotSelection/Play"));
        g.Click("RobotSelection/Play");
        g.StepSeconds(1.6f);
        // Winning level 1 opened level 2 and nothing beyond it.
        Assert.Null(g.TryFind("LevelSelection/Level2/Lock"));
        Assert.NotNull(g.TryFind("LevelSelection/Level3/Lock"));
        Assert.Equal(1, Constants.selectedRobots); // the bought robot goes into the next mission
    }
}
