using System.Numerics;
using Jitter2.Collision.Shapes;

namespace CubeAscent.Engine;

/// <summary>A box of <see cref="Size"/> (before the object's scale) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            if (_size == value) return;
            _size = value;
            Changed();
        }
    }

    /// <summary>Half the box's edges in world units.</summary>
    internal Vector3 HalfExtents => Vector3.Max(Abs(_size * BuiltScale), new Vector3(MinEdge)) * 0.5f;

    const float MinEdge = 1e-4f;

    // Jitter2's box takes full edge lengths
    internal override RigidBodyShape CreateShape(Vector3 scale) =>
        new BoxShape(JitterMath.P(Vector3.Max(Abs(_size * scale), new Vector3(MinEdge))));

    internal override bool TouchesSphere(Vector3 centre, float radius)
    {
        var local = Vector3.Transform(centre - WorldCenter, Quaternion.Inverse(WorldRotation));
        var half = HalfExtents;
        var closest = Vector3.Clamp(local, -half, half);
        return Vector3.DistanceSquared(closest, local) <= radius * radius;
    }
}
