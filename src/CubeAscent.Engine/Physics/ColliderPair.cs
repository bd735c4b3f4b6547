namespace CubeAscent.Engine;

/// <summary>Two colliders that touch or overlap, in a fixed order so each pair has one key.</summary>
/// <remarks>
/// The key holds both creation numbers, so hashing and comparing a pair never reads the colliders
/// themselves (a contact set of a few thousand debris pairs is looked up several times a step).
/// </remarks>
internal readonly struct ColliderPair : IEquatable<ColliderPair>
{
    public readonly Collider A;
    public readonly Collider B;
    public readonly long Key;

    public ColliderPair(Collider a, Collider b)
    {
        if (a.id <= b.id)
        {
            A = a;
            B = b;
        }
        else
        {
            A = b;
            B = a;
        }
        Key = ((long)A.id << 32) | (uint)B.id;
    }

    /// <summary>By the colliders' creation order.</summary>
    public static readonly Comparison<ColliderPair> ByKey = (x, y) => x.Key.CompareTo(y.Key);

    public bool Equals(ColliderPair other) => Key == other.Key && ReferenceEquals(A, other.A) && ReferenceEquals(B, other.B);
    public override bool Equals(object? obj) => obj is ColliderPair p && Equals(p);
    // a multiplicative mix: the two halves of the key are small neighbouring numbers
    public override int GetHashCode() => (int)((ulong)Key * 0x9E3779B97F4A7C15UL >> 32);
}
