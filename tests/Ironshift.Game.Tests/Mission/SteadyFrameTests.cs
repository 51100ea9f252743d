using Ironshift.Engine;
using Ironshift.Engine.Rendering;
using Ironshift.Game.Scenes.GamePlay;
using Ironshift.Kit.Character;

namespace Ironshift.Game.Tests.Mission;

/// <summary>
/// A mission in full swing (level 10: every enemy, thirty cars, the drone, the street) allocates
/// nothing on the main thread once it has run a while: not the simulation, not the draw lists.
/// The robot is kept alive so the fight goes on; its hits still change the HUD.
/// </summary>
public sealed class SteadyFrameTests
{
    [Theory]
    [InlineData(1 / 60f)]
    [InlineData(1 / 24f)] // a slow window's frame: several physics steps a frame
    public async Task A_busy_mission_frame_allocates_nothing_after_warm_up(float frameTime)
    {
        await Ironshift.Game.Sound.Music.WarmUp(); // the window's launch makes the music beforehand
        using var w = new MissionWorld(10, 5, parts: GamePlayParts.Game);
        var queue = new RenderQueue();
        var robot = w.Rt.Scenes.FindAll(o => o.GetComponent<PlayerCharacter>() != null).Select(o => o.GetComponent<PlayerCharacter>()!).ToList();
        void Frame()
        {
            w.Rt.Step(frameTime);
            queue.Build(w.Rt, 16f / 9f, 720);
            foreach (var c in robot) c.currentHealth = c.maxHealth;
        }
        for (int i = 0; i < (int)(25 / frameTime); i++) Frame();

        var probe = new StepProbe();
        w.Rt.Probe = probe;
        long drawLists = 0;
        for (int i = 0; i < (int)(30 / frameTime); i++)
        {
            w.Rt.Step(frameTime);
            long before = GC.GetAllocatedBytesForCurrentThread();
            queue.Build(w.Rt, 16f / 9f, 720);
            drawLists += GC.GetAllocatedBytesForCurrentThread() - before;
            foreach (var c in robot) c.currentHealth = c.maxHealth;
        }

        Assert.True(w.Hud.gameObject.activeSelf && !Ironshift.Game.State.Constants.GameFailed, "the mission should still be running");
        Assert.True(probe.TotalBytes == 0, "the simulation allocated " + probe.Report());
        Assert.Equal(0, drawLists);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)] // the compact menus: scrolling lists and second placements
    public void The_menu_screens_allocate_nothing_per_frame(float interfaceSize)
    {
        using var w = new Ironshift.Game.Tests.Frontend.MenuWorld(s => s.SetInt(Ironshift.Game.State.Constants.LastLevelUnLock, 8));
        w.Platform.ScreenSize = new System.Numerics.Vector2(1280, 720);
        var ui = w.Rt.Service<Ironshift.Engine.UI.UiSystem>();
        ui.uiScale = interfaceSize;
        void Steady(string screen)
        {
            w.StepSeconds(1f);
            var probe = new StepProbe();
            w.Rt.Probe = probe;
            long layout = 0;
            for (int i = 0; i < 120; i++)
            {
                w.Step();
                long before = GC.GetAllocatedBytesForCurrentThread();
                ui.Layout(); // the window lays the UI out again to draw it
                layout += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            w.Rt.Probe = null;
            Assert.True(probe.TotalBytes == 0, $"{screen}: the simulation allocated " + probe.Report());
            Assert.True(layout == 0, $"{screen}: laying the UI out allocated {layout} B in 120 frames");
        }
        w.StepSeconds(1.1f);
        Steady("the showroom");
        w.Click("MainMenu/Play"); w.StepSeconds(0.6f);
        w.Click("RobotSelection/Play"); w.StepSeconds(1.6f);
        Steady("the level selection");
    }
}
