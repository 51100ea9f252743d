namespace Ironshift.Kit.Weapons;

/// <summary>
/// What a projectile calls on an object tagged "Traffic" that it strikes: the traffic car blows up
/// (it is lifted off its path, blackened and removed later). Implemented by the game's traffic handler.
/// </summary>
public interface ITrafficTarget
{
    void Explosion();
}
