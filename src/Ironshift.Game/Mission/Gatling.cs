using Ironshift.Engine;
using Ironshift.Engine.Animation;

namespace Ironshift.Game.Mission;

/// <summary>Spins a gatling barrel: its object's animation plays while the gun fires.</summary>
public sealed class Gatling : Behaviour
{
    public void PlayAnim() => GetComponent<Animation>()?.Play();
    public void StomAnim() => GetComponent<Animation>()?.Stop();
}
