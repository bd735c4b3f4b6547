using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace CubeAscent.Engine;

/// <summary>
/// Jitter2's narrow-phase filter: a pair with a trigger side is recorded when it overlaps, and its contact
/// cancelled; a pair told to pass through each other gets no contact either.
/// </summary>
internal sealed class TriggerFilter(ShapeIndex shapes, TriggerTracker triggers, INarrowPhaseFilter? inner) : INarrowPhaseFilter
{
    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if ((shapes.IsTrigger(shapeA) || shapes.IsTrigger(shapeB))
            && shapes.TryGet(shapeA, out var a) && shapes.TryGet(shapeB, out var b))
        {
            if (penetration >= 0) triggers.Record(a, b);
            return false;
        }
        if (shapes.Ignores(shapeA, shapeB)) return false;
        return inner?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
    }
}
