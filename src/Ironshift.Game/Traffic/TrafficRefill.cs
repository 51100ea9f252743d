using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Rendering;

namespace Ironshift.Game.Traffic;

/// <summary>
/// Keeps a level's traffic at strength: once blown-up cars have been removed, a new car joins the routes
/// every <see cref="interval"/> seconds until there are <see cref="wanted"/> again, always somewhere out
/// of the player's sight (the builder is told where the camera is and places the car far from it). The
/// cars are the children of this object.
/// </summary>
public sealed class TrafficRefill : Behaviour
{
    public int wanted;
    /// <summary>Seconds of game time between two new cars.</summary>
    public float interval = 4f;
    /// <summary>Builds a car far from the given viewpoint, or gives null when no place on the routes is free.</summary>
    public Func<Vector3, SceneObject?>? spawn;

    float next;

    /// <summary>Cars added since the start.</summary>
    public int added { get; private set; }

    protected override void Start() => next = Time.time + interval;

    protected override void Update()
    {
        if (spawn == null || Time.time < next) return;
        next = Time.time + interval;
        if (transform.childCount >= wanted) return;
        var view = runtime.Service<RenderWorld>().mainCamera?.transform.position ?? transform.position;
        var car = spawn(view);
        if (car == null) return;
        car.transform.SetParent(transform, false);
        added++;
    }
}
