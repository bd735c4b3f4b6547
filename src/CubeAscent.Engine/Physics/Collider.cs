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
    public RigidBody? AttachedRigidBody => owner;

    internal int id;
    internal bool inWorld;
    internal bool pending;
    internal bool dirty;
    internal bool purge;
    /// <summary>The trigger flag the current shape was built with (the filter reads this, not the property).</summary>
    internal bool builtTrigger;
    /// <summary>A behaviour on this object or on its body's object hears of its contacts.</summary>
    internal bool heard;
    /// <summary>The Jitter body whose contact events we follow for this collider, while it is heard.</summary>
    internal Jitter2.Dynamics.RigidBody? listenedBody;
    /// <summary>The last contact step that read all this collider's contacts.</summary>
    internal int scannedStep;
    /// <summary>Jitter2 dropped this collider's contacts without an end since the last step (its shape or body went).</summary>
    internal bool contactsDropped;
    internal RigidBody? owner;
    internal Jitter2.Dynamics.RigidBody? jbody;
    internal RigidBodyShape? shape;
    internal uint seenVersion;
    internal Vector3 builtScale;
    /// <summary>Pose of the shape in its Jitter body's frame.</summary>
    internal Vector3 localPosition;
    internal Quaternion localRotation = Quaternion.Identity;

    /// <summary>The shape in the collider's own frame, sized by the given world scale, without the centre offset.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>The collider's centre in its object's local space.</summary>
    internal Vector3 LocalCenter => _center;

    /// <summary>True when the sphere touches this collider as it stands now.</summary>
    internal abstract bool TouchesSphere(Vector3 centre, float radius);

    internal Vector3 WorldCenter
    {
        get
        {
            if (jbody is null) return Transform.TransformPoint(LocalCenter);
            return JitterMath.V(jbody.Position) + Vector3.Transform(localPosition, JitterMath.Q(jbody.Orientation));
        }
    }

    internal Quaternion WorldRotation =>
        jbody is null ? Transform.Rotation : JitterMath.Q(jbody.Orientation) * localRotation;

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
