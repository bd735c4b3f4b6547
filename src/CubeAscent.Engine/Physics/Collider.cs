using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace CubeAscent.Engine;

/// <summary>A collision shape on an object: solid, or a trigger volume that only reports overlaps.</summary>
/// <remarks>
/// A collider belongs to the body on its object or its nearest ancestor; without one it is static.
/// Its size follows the object's scale; a change of size, centre, trigger flag or scale rebuilds the shape.
/// </remarks>
public abstract class Collider : Component
{
    bool _isTrigger;
    Vector3 _center;

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            Changed();
        }
    }

    /// <summary>The shape's centre in the object's local space (before its scale).</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (_center == value) return;
            _center = value;
            Changed();
        }
    }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public RigidBody? AttachedRigidBody => entry?.Owner?.Component;

    /// <summary>Creation number in the world (from 1): pairs and events are ordered by it.</summary>
    internal int id;
    // where the collider stands in the world's lists; these outlive its shape (a rebuild, a leave)
    internal bool inWorld;
    internal bool pending;
    internal bool dirty;
    internal bool purge;
    /// <summary>A behaviour on this object or on its body's object hears of its contacts.</summary>
    internal bool heard;
    /// <summary>Jitter2 dropped this collider's contacts without an end since the last step (its shape or body went).</summary>
    internal bool contactsDropped;
    /// <summary>The collider's shape in Jitter2, while it has one.</summary>
    internal WorldShape? entry;

    /// <summary>The shape in the collider's own frame, sized by the given world scale, without the centre offset.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>The collider's centre in its object's local space.</summary>
    internal Vector3 LocalCenter => _center;

    /// <summary>True when the sphere touches this collider as it stands now.</summary>
    internal abstract bool TouchesSphere(Vector3 centre, float radius);

    internal Vector3 WorldCenter =>
        entry is { } e
            ? JitterMath.FromP(e.Body.Position) + Vector3.Transform(e.LocalPosition, JitterMath.Q(e.Body.Orientation))
            : Transform.TransformPoint(LocalCenter);

    internal Quaternion WorldRotation =>
        entry is { } e ? JitterMath.Q(e.Body.Orientation) * e.LocalRotation : Transform.Rotation;

    /// <summary>The world scale the shape was built with (the object's own while it has none).</summary>
    internal Vector3 BuiltScale => entry?.BuiltScale ?? Transform.LossyScale;

    /// <summary>Jitter2 tests this collider's pairs: its body is dynamic and awake.</summary>
    internal bool Tested => entry?.Body is { MotionType: Jitter2.Dynamics.MotionType.Dynamic, IsActive: true };

    internal void WakeBody() => entry?.Body.SetActivationState(true);

    protected void Changed()
    {
        if (inWorld) Runtime.Physics.MarkDirty(this);
    }

    internal static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    internal override void HierarchyActivated() => Runtime.Physics.AddCollider(this);
    internal override void HierarchyDeactivated() => Runtime.Physics.RemoveCollider(this);
    internal override void Destroying() => Runtime.Physics.RemoveCollider(this);

    internal static JMatrix Matrix(Quaternion q) => JMatrix.CreateFromQuaternion(JitterMath.J(q));
}
