using System.Numerics;
using CubeAscent.Engine;

namespace CubeAscent.Game.Feel;

/// <summary>Ray queries that look past an object's own colliders and every trigger, for what a player sees as solid.</summary>
public static class SurfaceProbe
{
    /// <summary>The first solid collider along the ray within <paramref name="reach"/>, not belonging to <paramref name="self"/>.</summary>
    public static bool FirstSolid(PhysicsWorld physics, Vector3 from, Vector3 direction, float reach, GameObject self, out RayHit hit)
    {
        hit = default;
        var length = direction.Length();
        if (!(length > 0) || !(reach > 0)) return false;
        return physics.RaycastSolid(new Ray(from, direction / length), out hit, reach, self);
    }
}
