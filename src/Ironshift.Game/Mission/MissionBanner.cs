using Ironshift.Engine;
using Ironshift.Game.Ads;

namespace Ironshift.Game.Mission;

/// <summary>
/// Takes the banner down when a mission starts, so it never covers the mission's own controls. A mission
/// opened directly (no splash, so no ad manager yet) has no banner and creates no manager.
/// </summary>
public sealed class MissionBanner : Behaviour
{
    protected override void Start()
    {
        var ads = AdsManager.Instance;
        if (ads != null && !ads.IsDestroyed) ads.HideBanner();
    }
}
