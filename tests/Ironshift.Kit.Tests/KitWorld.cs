/*
 * Loads a scene with a 400 m square ground slab and then lets the caller's build action add to it.
 * Wall only makes a box with a collider; the caller adds it to a scene.
 */
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Physics;

namespace Ironshift.Kit.Tests;

/// <summary>The harness on flat ground and whatever the test adds.</summary>
public sealed class KitWorld : Harness
{
    public Scene Scene => ActiveScene;

    public KitWorld(Action<Scene>? build = null)
    {
        LoadScene("T", s =>
        {
            var ground = new SceneObject("Ground");
            // Half the 1 m thickness below zero, so the ground surface is y = 0.
            ground.transform.position = new Vector3(0, -0.5f, 0);
            ground.Add<BoxCollider>(b => b.size = new Vector3(400, 1, 400));
            s.Add(ground);
            build?.Invoke(s);
        });
    }

    public static SceneObject Wall(Vector3 centre, Vector3 size)
    {
        var w = new SceneObject("Wall");
        w.transform.position = centre;
        w.Add<BoxCollider>(b => b.size = size);
        return w;
    }
}
