using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Physics;

namespace Ironshift.Kit.Character;

/// <summary>
/// Keeps a following camera out of the room just above moving bodies: a car halted right behind the
/// player would otherwise sit under the camera and fill the bottom of the view with a slab of roof.
/// The camera comes in along its line to the player until that line passes at least <see cref="Radius"/> over them.
/// Walls and other fixed geometry are left to the cameras' own rays.
/// </summary>
public static class ViewClearance
{
    /// <summary>Metres kept between the camera's line and the top of a moving body under it.</summary>
    public const float Radius = 1.3f;
    const int Samples = 24;

    /// <summary>
    /// The point on the line from <paramref name="look"/> to <paramref name="wanted"/>, no nearer to
    /// <paramref name="look"/> than <paramref name="minDistance"/>, up to which the line keeps its distance from
    /// the tops of the moving bodies outside <paramref name="ignoreRoot"/>'s hierarchy.
    /// </summary>
    public static Vector3 Clear(PhysicsWorld world, Vector3 look, Vector3 wanted, SceneObject? ignoreRoot, float minDistance)
    {
        var dir = wanted - look;
        float len = dir.Length();
        if (len <= minDistance || len < 1e-4f) return wanted;
        dir /= len;
        float free = len;
        for (int i = 1; i <= Samples; i++)
        {
            float s = len * i / Samples;
            if (s < minDistance || !Blocked(world, look + dir * s, ignoreRoot)) continue;
            free = MathF.Max(minDistance, len * (i - 1) / Samples);
            break;
        }
        return look + dir * free;
    }

    /// <summary>A moving body's top lies less than <see cref="Radius"/> below the point (or the point is inside one).</summary>
    static bool Blocked(PhysicsWorld world, Vector3 at, SceneObject? ignoreRoot) =>
        world.Raycast(at, -Vector3.UnitY, out var hit, Radius, ignoreRoot) && hit.rigidbody != null;
}
