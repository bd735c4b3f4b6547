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
internal readonly record struct PhysicsEvent(PhysicsEventKind Kind, ColliderPair Pair, Vector3 Point, Vector3 Normal, bool ToA, bool ToB);
