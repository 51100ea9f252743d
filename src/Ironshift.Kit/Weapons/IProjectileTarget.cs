using Ironshift.Engine;

namespace Ironshift.Kit.Weapons;

/// <summary>
/// Something that wants to know when a round or a blast strikes it, whatever way the round moved (a
/// swept ray, not a collider): found on the struck object or its parents.
/// </summary>
public interface IProjectileTarget
{
    /// <summary><paramref name="projectile"/> is the round (its tag tells its kind: "Bullet", "Rocket").</summary>
    void OnProjectileStrike(SceneObject projectile);
}
