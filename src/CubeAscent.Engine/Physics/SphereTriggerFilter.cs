using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace CubeAscent.Engine;

/// <summary>
/// A trigger pair with a sphere in it is decided here, before Jitter2's narrow phase: a body held deep
/// inside a sphere trigger (the cube at the black hole's centre) would otherwise cost a full
/// penetration search every step only for the contact to be thrown away.
/// </summary>
internal sealed class SphereTriggerFilter(ShapeIndex shapes, TriggerTracker triggers, IBroadPhaseFilter? inner) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        // most pairs (debris against debris) are boxes: a type test lets them pass untouched
        if ((proxyA is SphereShape || proxyB is SphereShape)
            && proxyA is RigidBodyShape shapeA && proxyB is RigidBodyShape shapeB
            && (shapes.IsTrigger(shapeA) || shapes.IsTrigger(shapeB))
            && shapes.TryGet(shapeA, out var a) && shapes.TryGet(shapeB, out var b)
            && (a is SphereCollider || b is SphereCollider))
        {
            // as in the narrow phase, only a pair with an awake dynamic body is tested (sleepers carry over)
            if (!a.Tested && !b.Tested) return false;
            var sphere = a as SphereCollider ?? (SphereCollider)b;
            var other = ReferenceEquals(sphere, a) ? b : a;
            if (other.TouchesSphere(sphere.WorldCenter, sphere.WorldRadius)) triggers.Record(a, b);
            return false;
        }
        return inner?.Filter(proxyA, proxyB) ?? true;
    }
}
