/*
 * Exercises scene switching on a harness stepped by hand: requests by name or by build index, the
 * moment of the switch, what survives it, and how unknown scenes are refused. The tests start from
 * TwoScenes, which registers two scenes, loads the first at once and records each build in a list.
 * A load takes effect only through Step, so the checks before and after a step tell a pending load
 * from a finished one.
 */
using Ironshift.Engine;

namespace Ironshift.Engine.Tests.Scenes;

public class SceneTests
{
    /// <summary>
    /// Counts the calls, so a test can tell an object destroyed once from one destroyed twice.
    /// </summary>
    sealed class Counter : Behaviour
    {
        public int Destroyed;
        protected override void OnDestroy() => Destroyed++;
    }

    /// <summary>
    /// The caller must dispose the harness. The list already holds "First" on return and grows with
    /// each later build.
    /// </summary>
    static Harness TwoScenes(out List<string> built)
    {
        // Lambdas cannot capture an out parameter, so they write to this local, which is the same
        // list.
        var log = new List<string>();
        built = log;
        var h = new Harness();
        var rt = h.Rt;
        rt.Scenes.AddToBuild("First", s => { log.Add("First"); s.Add(new SceneObject("FirstThing", new Counter())); });
        rt.Scenes.AddToBuild("Second", s => { log.Add("Second"); s.Add(new SceneObject("SecondThing")); });
        rt.Scenes.LoadImmediately("First");
        return h;
    }

    [Fact]
    public void A_load_switches_at_the_end_of_the_frame_keeping_only_the_objects_kept_across_loads()
    {
        using var h = TwoScenes(out var built);
        var keeper = h.Rt.Scenes.ActiveScene.Add(new SceneObject("Keeper", new Counter()));
        h.Rt.KeepAcrossLoads(keeper);
        var dropped = h.Rt.Scenes.Find("FirstThing")!;

        Assert.True(h.Rt.Scenes.Load("Second"));
        Assert.Equal("First", h.Rt.Scenes.ActiveScene.name); // not yet
        h.Step();
        Assert.Equal("Second", h.Rt.Scenes.ActiveScene.name);
        Assert.Equal(1, h.Rt.Scenes.ActiveScene.buildIndex);
        Assert.True(dropped.IsDestroyed);
        Assert.Equal(1, ((Counter)dropped.Components[0]).Destroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.Same(keeper, h.Rt.Scenes.Find("Keeper"));
        Assert.NotNull(h.Rt.Scenes.Find("SecondThing"));

        // Index 0 is "First". Going back builds it anew, hence its second entry in the log.
        Assert.True(h.Rt.Scenes.Load(0));
        h.Step();
        Assert.Equal("First", h.Rt.Scenes.ActiveScene.name);
        Assert.Equal(new[] { "First", "Second", "First" }, built);
    }

    [Fact]
    public void Loading_an_unknown_scene_logs_its_name_and_keeps_the_current_one()
    {
        using var h = TwoScenes(out _);
        Assert.False(h.Rt.Scenes.Load("Nowhere"));
        // Only indices 0 and 1 are registered.
        Assert.False(h.Rt.Scenes.Load(7));
        Assert.Null(h.Rt.Scenes.LoadAsync("Nowhere"));
        h.Step();
        Assert.Equal("First", h.Rt.Scenes.ActiveScene.name);
        Assert.False(h.Rt.Scenes.Find("FirstThing")!.IsDestroyed);
        var errors = h.Rt.Log.Lines.Where(l => l.Level == LogLevel.Error).ToList();
        Assert.Contains(errors, l => l.Text.Contains("'Nowhere'"));
        Assert.Contains(errors, l => l.Text.Contains("7"));
    }

    [Fact]
    public void An_asynchronous_load_completes_on_a_later_frame()
    {
        using var h = TwoScenes(out _);
        var op = h.Rt.Scenes.LoadAsync("Second")!;
        h.Step();
        Assert.False(op.isDone);
        Assert.Equal("First", h.Rt.Scenes.ActiveScene.name);
        Assert.InRange(op.progress, 0.01f, 0.9f);
        for (int i = 0; i < SceneManager.AsyncFrames && !op.isDone; i++) h.Step();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal("Second", h.Rt.Scenes.ActiveScene.name);
    }
}
