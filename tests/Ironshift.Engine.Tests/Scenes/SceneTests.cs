using Ironshift.Engine;

namespace Ironshift.Engine.Tests.Scenes;

public class SceneTests
{
    sealed class Counter : Behaviour
    {
        public int Destroyed;
        protected override void OnDestroy() => Destroyed++;
    }

    static Runtime TwoScenes(out List<string> built)
    {
        var log = new List<string>();
        built = log;
        var rt = new Runtime();
        rt.Scenes.AddToBuild("First", s => { log.Add("First"); s.Add(new SceneObject("FirstThing", new Counter())); });
        rt.Scenes.AddToBuild("Second", s => { log.Add("Second"); s.Add(new SceneObject("SecondThing")); });
        rt.Scenes.LoadImmediately("First");
        return rt;
    }

    [Fact]
    public void A_load_switches_at_the_end_of_the_frame_keeping_only_the_objects_kept_across_loads()
    {
        using var rt = TwoScenes(out var built);
        var keeper = rt.Scenes.ActiveScene.Add(new SceneObject("Keeper", new Counter()));
        rt.KeepAcrossLoads(keeper);
        var dropped = rt.Scenes.Find("FirstThing")!;

        Assert.True(rt.Scenes.Load("Second"));
        Assert.Equal("First", rt.Scenes.ActiveScene.name); // not yet
        rt.Step(1 / 60f);
        Assert.Equal("Second", rt.Scenes.ActiveScene.name);
        Assert.Equal(1, rt.Scenes.ActiveScene.buildIndex);
        Assert.True(dropped.IsDestroyed);
        Assert.Equal(1, ((Counter)dropped.Components[0]).Destroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.Same(keeper, rt.Scenes.Find("Keeper"));
        Assert.NotNull(rt.Scenes.Find("SecondThing"));

        Assert.True(rt.Scenes.Load(0));
        rt.Step(1 / 60f);
        Assert.Equal("First", rt.Scenes.ActiveScene.name);
        Assert.Equal(new[] { "First", "Second", "First" }, built);
    }

    [Fact]
    public void Loading_an_unknown_scene_logs_its_name_and_keeps_the_current_one()
    {
        using var rt = TwoScenes(out _);
        Assert.False(rt.Scenes.Load("Nowhere"));
        Assert.False(rt.Scenes.Load(7));
        Assert.Null(rt.Scenes.LoadAsync("Nowhere"));
        rt.Step(1 / 60f);
        Assert.Equal("First", rt.Scenes.ActiveScene.name);
        Assert.False(rt.Scenes.Find("FirstThing")!.IsDestroyed);
        var errors = rt.Log.Lines.Where(l => l.Level == LogLevel.Error).ToList();
        Assert.Contains(errors, l => l.Text.Contains("'Nowhere'"));
        Assert.Contains(errors, l => l.Text.Contains("7"));
    }

    [Fact]
    public void An_asynchronous_load_completes_on_a_later_frame()
    {
        using var rt = TwoScenes(out _);
        var op = rt.Scenes.LoadAsync("Second")!;
        rt.Step(1 / 60f);
        Assert.False(op.isDone);
        Assert.Equal("First", rt.Scenes.ActiveScene.name);
        Assert.InRange(op.progress, 0.01f, 0.9f);
        for (int i = 0; i < SceneManager.AsyncFrames && !op.isDone; i++) rt.Step(1 / 60f);
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal("Second", rt.Scenes.ActiveScene.name);
    }
}
