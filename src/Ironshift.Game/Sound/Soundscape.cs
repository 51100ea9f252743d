using System.Numerics;
using Ironshift.Engine;

namespace Ironshift.Game.Sound;

/// <summary>
/// What the music listens to in a scene: the enemies that still stand, each registered by its
/// <see cref="EnemyPresence"/>. One per runtime; nothing here allocates once the scene has started.
/// </summary>
public sealed class Soundscape : EngineSystem
{
    readonly List<EnemyPresence> enemies = new();

    internal void Add(EnemyPresence e) { if (!enemies.Contains(e)) enemies.Add(e); }
    internal void Remove(EnemyPresence e) => enemies.Remove(e);

    /// <summary>
    /// How hard the fight presses on <paramref name="at"/>: each standing enemy adds 1 within 15 m,
    /// falling to 0 at 45 m. 0 when none is near.
    /// </summary>
    public float Threat(Vector3 at)
    {
        float sum = 0;
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (!e.standing) continue;
            var d = e.transform.position - at;
            float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            sum += Math.Clamp((45f - flat) / 30f, 0f, 1f);
        }
        return sum;
    }
}
