using System.Numerics;

namespace CubeAscent.Engine;

internal enum PhysicsEventKind
{
    ContactBegin,
    ContactEnd,
    TriggerEnter,
    TriggerLeave,
}

/// <summary>A contact or trigger change waiting for delivery; the normal points from the pair's A to its B.</summary>
internal readonly record struct PhysicsEvent(PhysicsEventKind Kind, ColliderPair Pair, Vector3 Point, Vector3 Normal, bool ToA, bool ToB)
{
    /// <summary>Begins before ends (enters before leaves), then by the colliders' creation order.</summary>
    public static readonly Comparison<PhysicsEvent> ByPair = (x, y) =>
    {
        // compared as numbers: an enum's CompareTo would box both sides
        var c = ((int)x.Kind).CompareTo((int)y.Kind);
        return c != 0 ? c : x.Pair.Key.CompareTo(y.Pair.Key);
    };
}
