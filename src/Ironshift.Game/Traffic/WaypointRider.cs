using System.Numerics;
using Ironshift.Engine;

namespace Ironshift.Game.Traffic;

/// <summary>
/// Rides through the waypoints of the route named "Waypoints" (its children, in order) at
/// <see cref="movementSpeed"/>, one physics step at a time, turning halfway toward its heading each
/// step; within 0.1 of a waypoint it takes the next one (not moving in that step), and after the last
/// one it destroys its object. A step never carries it past the waypoint it is heading for.
/// </summary>
public sealed class WaypointRider : Behaviour
{
    public const string RouteName = "Waypoints";
    /// <summary>A waypoint nearer than this counts as reached.</summary>
    public const float ReachDistance = 0.1f;

    public int _targetWaypoint;
    public Transform? _waypoints;
    /// <summary>Units per second.</summary>
    public float movementSpeed = 3f;

    protected override void Start() => _waypoints = runtime.Scenes.Find(RouteName)?.transform;

    protected override void FixedUpdate()
    {
        var route = _waypoints;
        if (route == null || route.gameObject.IsDestroyed || _targetWaypoint >= route.childCount) return;
        var delta = route.GetChild(_targetWaypoint).position - transform.position;
        float len = delta.Length();
        var direction = len > 0 ? delta / len : Vector3.Zero;
        if (len < ReachDistance)
        {
            if (_targetWaypoint == route.childCount - 1) { Destroy(gameObject); return; }
            _targetWaypoint++;
            return;
        }
        // never past the waypoint: a fast rider would otherwise swing round it without ever coming within reach
        transform.position += direction * MathF.Min(movementSpeed * Time.fixedDeltaTime, len);
        transform.rotation = Quaternion.Slerp(transform.rotation, MathUtil.LookRotation(direction, Vector3.UnitY), 0.5f);
    }
}
