using Ironshift.Engine;
using Ironshift.Engine.Rendering;

namespace Ironshift.Game.Mission;

/// <summary>
/// The camera of the full-screen map, high above the district looking straight down. While it is on,
/// the haze that hides the far street from the player is lifted so the whole district shows.
/// </summary>
public sealed class MapCamera : Behaviour
{
    bool? fogBefore;

    protected override void OnEnable()
    {
        var look = runtime.Service<RenderSettings>();
        fogBefore = look.fog;
        look.fog = false;
    }

    protected override void OnDisable()
    {
        if (fogBefore is bool fog && runtime.TryGetService<RenderSettings>() is { } look) look.fog = fog;
        fogBefore = null;
    }
}
