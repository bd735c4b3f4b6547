using System.Numerics;
using CubeAscent.Engine;

namespace CubeAscent.Game.Feel;

/// <summary>Ray queries that look past an object's own colliders and every trigger, for what a player sees as solid.</summary>
public static class SurfaceProbe
{
    const int MaxSteps = 40;
    const float Step = 0.02f;

    /// <summary>The first solid collider along the ray within <paramref name="reach"/>, not belonging to <paramref name="self"/>.</summary>
    public static bool FirstSolid(PhysicsWorld physics, Vector3 from, Vector3 direction, float reach, GameObject self, out RayHit hit)
    {
        hit = default;
        var length = direction.Length();
        if (!(length > 0) || !(reach > 0)) return false;
        var dir = direction / length;
        var origin = from;
        var travelled = 0f;
        for (var i = 0; i < MaxSteps && travelled < reach; i++)
        {
            if (!physics.Raycast(new Ray(origin, dir), out var found, reach - travelled)) return false;
            if (!found.Collider.IsTrigger && !Belongs(found.Collider.GameObject, self))
            {
                hit = new RayHit(found.Collider, found.Point, found.Normal, travelled + found.Distance);
                return true;
            }
            // step past what does not count (the object itself from inside, an energy orb, a trap volume)
            var advance = found.Distance + Step;
            travelled += advance;
            origin += dir * advance;
        }
        return false;
    }

    static bool Belongs(GameObject obj, GameObject self)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t.GameObject, self)) return true;
        return false;
    }
}
