using System.Numerics;

namespace CubeAscent.Engine;

/// <summary>
/// What a behaviour learns when one of its solid colliders starts or stops touching another. A value, so
/// the landings and take-offs of a long run make no garbage.
/// </summary>
public readonly struct Contact
{
    public Contact(GameObject other, Collider otherCollider, Collider ownCollider, Vector3 point, Vector3 normal)
    {
        Other = other;
        OtherCollider = otherCollider;
        OwnCollider = ownCollider;
        Point = point;
        Normal = normal;
    }

    public GameObject Other { get; }
    public Collider OtherCollider { get; }
    public Collider OwnCollider { get; }
    public Vector3 Point { get; }
    /// <summary>Points from the other object towards this one.</summary>
    public Vector3 Normal { get; }
}
