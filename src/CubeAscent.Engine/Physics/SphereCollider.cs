/*
 * Derives one scaled radius for both the Jitter2 shape and the overlap test, the latter from the
 * built scale.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace CubeAscent.Engine;

/// <summary>A sphere of <see cref="Radius"/> (scaled by the object's largest scale axis).</summary>
public sealed class SphereCollider : Collider
{
    float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (_radius == value) return;
            _radius = value;
            Changed();
        }
    }

    internal float WorldRadius => ScaledRadius(BuiltScale);

    float ScaledRadius(Vector3 scale)
    {
        // The largest absolute axis counts: radius 0.5 at scale (1, -3, 2) gives 1.5, and a zero
        // radius or scale still gives 1e-4.
        var s = Abs(scale);
        return MathF.Max(MathF.Abs(_radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), 1e-4f);
    }

    internal override RigidBodyShape CreateShape(Vector3 scale) => new SphereShape(JitterMath.Length(ScaledRadius(scale)));

    internal override bool TouchesSphere(Vector3 centre, float radius)
    {
        // Comparing squares spares a square root; spheres that only just touch count.
        var reach = radius + WorldRadius;
        return Vector3.DistanceSquared(centre, WorldCenter) <= reach * reach;
    }
}
