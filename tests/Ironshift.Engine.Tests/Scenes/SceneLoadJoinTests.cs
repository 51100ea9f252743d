/*
 * Checks that a second LoadAsync for a scene still loading returns the operation already under way
 * and builds the scene once, while a request for another scene gets its own operation.
 */
using Ironshift.Engine;

namespace Ironshift.Engine.Tests.Scenes;

public class SceneLoadJoinTests
{
    [Fact]
    public void Asking_again_for_a_scene_that_is_loading_joins_that_load()
    {
        using var h = new Harness();
        var rt = h.Rt;
        int builds = 0;
        rt.Scenes.AddToBuild("First", _ => { });
        rt.Scenes.AddToBuild("Second", _ => builds++);
        rt.Scenes.AddToBuild("Third", _ => { });
        rt.Scenes.LoadImmediately("First");

        var first = rt.Scenes.LoadAsync("Second");
        h.Step();
        var again = rt.Scenes.LoadAsync("Second");
        Assert.Same(first, again);
        // One step ran before the second request, so counting from 1 gives AsyncFrames steps since
        // the first.
        for (int i = 1; i < SceneManager.AsyncFrames; i++) h.Step();
        Assert.Equal("Second", rt.Scenes.ActiveScene.name); // on the first request's schedule, not restarted
        Assert.True(first!.isDone);
        h.Step();
        Assert.Equal(1, builds);

        // another scene is a new load
        var other = rt.Scenes.LoadAsync("Third");
        Assert.NotSame(first, other);
    }
}
