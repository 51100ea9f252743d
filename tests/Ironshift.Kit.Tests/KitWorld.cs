using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Physics;

namespace Ironshift.Kit.Tests;

/// <summary>A runtime with flat ground (and whatever the test adds), stepped at 1/60 s.</summary>
public sealed class KitWorld : IDisposable
{
    public Runtime Rt { get; } = new(new RuntimeOptions { Seed = 1 });
    public Scene Scene => Rt.Scenes.ActiveScene;

    public KitWorld(Action<Scene>? build = null)
    {
        Rt.Scenes.AddExtra("T", s =>
        {
            var ground = new SceneObject("Ground");
            ground.transform.position = new Vector3(0, -0.5f, 0);
            ground.Add<BoxCollider>(b => b.size = new Vector3(400, 1, 400));
            s.Add(ground);
            build?.Invoke(s);
        });
        Rt.Scenes.LoadImmediately("T");
    }

    public static SceneObject Wall(Vector3 centre, Vector3 size)
    {
        var w = new SceneObject("Wall");
        w.transform.position = centre;
        w.Add<BoxCollider>(b => b.size = size);
        return w;
    }

    public void Step(int frames = 1) { for (int i = 0; i < frames; i++) Rt.Step(1f / 60f); }
    public void StepSeconds(float s) => Step((int)MathF.Round(s * 60f));
    public void Dispose() => Rt.Dispose();
}
