using Ironshift.Engine;

namespace Ironshift.Game.Traffic;

/// <summary>
/// Sends waypoint riders along the route it sits on: one as the scene starts, and then, whenever fewer
/// than <see cref="max"/> are on their way (a rider removes itself at the last waypoint), another from
/// the first waypoint every <see cref="interval"/> seconds of game time.
/// </summary>
public sealed class RiderLauncher : Behaviour
{
    public Template? rider;
    public int max = 1;
    public float interval = 15f;

    readonly List<SceneObject> flying = new();
    float next;

    /// <summary>Riders sent so far.</summary>
    public int launched { get; private set; }

    protected override void Update()
    {
        if (rider == null || Time.time < next || transform.childCount == 0) return;
        next = Time.time + interval;
        flying.RemoveAll(static o => o.IsDestroyed);
        if (flying.Count >= max) return;
        var first = transform.GetChild(0).position;
        var heading = transform.childCount > 1 ? transform.GetChild(1).position - first : -System.Numerics.Vector3.UnitZ;
        flying.Add(Instantiate(rider, first, MathUtil.LookRotation(heading, System.Numerics.Vector3.UnitY)));
        launched++;
    }
}
