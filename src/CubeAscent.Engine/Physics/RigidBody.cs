using System.Numerics;
using Jitter2.Dynamics;

namespace CubeAscent.Engine;

/// <summary>A dynamic (or kinematic) body moved by the physics; its pose and the object's transform stay in step.</summary>
/// <remarks>
/// Code that writes the transform (or <see cref="Position"/>) moves the body before the next step; after
/// each step the body's pose is written back. Forces and accelerations collect until the next step and
/// act over that one step only; impulses and velocity changes act at once. A kinematic body ignores
/// gravity, forces and impulses and stays where code puts it.
/// </remarks>
public sealed class RigidBody : Component
{
    float _mass = 1f;
    Vector3 _velocity;
    Vector3 _angularVelocity;
    bool _isKinematic;
    bool _useGravity = true;

    internal Jitter2.Dynamics.RigidBody? jbody;
    /// <summary>The body's data in Jitter2's memory, and the object's transform: kept at hand for the write-back after each step.</summary>
    internal Jitter2.Unmanaged.JHandle<RigidBodyData> handle;
    internal Transform transform = null!;
    internal readonly List<Collider> colliders = new();
    internal int slot = -1;
    internal uint seenVersion;
    internal bool massDirty;
    /// <summary>Velocity change per second collected from forces and accelerations for the next step.</summary>
    internal Vector3 pendingAcceleration;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), $"mass must be a positive number, not {value}");
            _mass = value;
            if (jbody is not null) massDirty = true;
        }
    }

    public Vector3 Velocity
    {
        get => jbody is not null && !_isKinematic ? JitterMath.V(jbody.Velocity) : _velocity;
        set
        {
            _velocity = value;
            if (jbody is null || _isKinematic) return;
            jbody.Velocity = JitterMath.J(value);
            jbody.SetActivationState(true);
        }
    }

    public Vector3 AngularVelocity
    {
        get => jbody is not null && !_isKinematic ? JitterMath.V(jbody.AngularVelocity) : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (jbody is null || _isKinematic) return;
            jbody.AngularVelocity = JitterMath.J(value);
            jbody.SetActivationState(true);
        }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            if (value)
            {
                _velocity = Velocity;
                _angularVelocity = AngularVelocity;
            }
            _isKinematic = value;
            if (jbody is null) return;
            pendingAcceleration = Vector3.Zero;
            if (value)
            {
                jbody.MotionType = MotionType.Kinematic;
                jbody.Velocity = default;
                jbody.AngularVelocity = default;
            }
            else
            {
                jbody.MotionType = MotionType.Dynamic;
                jbody.Velocity = JitterMath.J(_velocity);
                jbody.AngularVelocity = JitterMath.J(_angularVelocity);
                massDirty = true;
                Runtime.Physics.SeedGravity(this);
            }
            Runtime.Physics.MotionChanged(this);
            jbody.SetActivationState(true);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            if (_useGravity == value) return;
            _useGravity = value;
            if (jbody is null) return;
            jbody.AffectedByGravity = value;
            jbody.SetActivationState(true);
            Runtime.Physics.SeedGravity(this);
        }
    }

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
    public Quaternion Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }

    /// <summary>Sleeping bodies are not simulated until something wakes them.</summary>
    public bool IsSleeping => jbody is not null && !jbody.IsActive;

    public void WakeUp() => jbody?.SetActivationState(true);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force:
                pendingAcceleration += force / _mass;
                break;
            case ForceMode.Acceleration:
                pendingAcceleration += force;
                break;
            case ForceMode.Impulse:
                Velocity += force / _mass;
                return;
            case ForceMode.VelocityChange:
                Velocity += force;
                return;
        }
        jbody?.SetActivationState(true);
    }

    /// <summary>Push away from a centre, strongest there and falling linearly to 0 at the radius, as a force for one step.</summary>
    public void AddExplosionForce(float strength, Vector3 centre, float radius)
    {
        if (!(radius > 0)) return;
        var offset = Position - centre;
        var distance = offset.Length();
        if (distance >= radius) return;
        // a piece sitting exactly on the centre has no "away": push it up
        var direction = distance > 1e-6f ? offset / distance : Vector3.UnitY;
        AddForce(direction * (strength * (1f - distance / radius)), ForceMode.Force);
    }

    internal override void HierarchyActivated() => Runtime.Physics.AddBody(this);
    internal override void HierarchyDeactivated() => Runtime.Physics.RemoveBody(this);
    internal override void Destroying() => Runtime.Physics.RemoveBody(this);

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
