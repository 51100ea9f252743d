using Ironshift.Engine;
using Ironshift.Engine.Rendering;

namespace Ironshift.Game.Traffic;

/// <summary>Marks a waypoint of a route. Its marker (a renderer on the same object) is hidden when the scene starts.</summary>
public sealed class Waypoint : Behaviour
{
    protected override void Start()
    {
        var r = GetComponent<Renderer>();
        if (r != null) r.enabled = false;
    }
}
