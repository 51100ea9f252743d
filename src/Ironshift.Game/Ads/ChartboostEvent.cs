/*
 * Publishes the component that woke last through a static field, and on its destruction falls back
 * to one on the ad manager's object.
 */
using Ironshift.Engine;

namespace Ironshift.Game.Ads;

/// <summary>Makes itself known; no Chartboost event is handled.</summary>
public sealed class ChartboostEvent : Behaviour
{
    public static ChartboostEvent? instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = AdsManager.Instance is { IsDestroyed: false } m ? m.GetComponent<ChartboostEvent>() : null;
    }
}
