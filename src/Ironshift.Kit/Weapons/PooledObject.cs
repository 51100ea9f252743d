using Ironshift.Engine;

namespace Ironshift.Kit.Weapons;

/// <summary>Marks an object handed out by the <see cref="ObjectPool"/>.</summary>
public sealed class PooledObject : Component
{
    internal Template template = null!;
    internal ObjectPool pool = null!;
    internal bool inPool;
    internal int serial;

    /// <summary>Hands the object back to its pool.</summary>
    public void Release() => pool.Return(gameObject);
}
