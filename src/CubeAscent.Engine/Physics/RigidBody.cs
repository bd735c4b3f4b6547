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
    float _friction = DefaultFriction;
    float _restitution;

    /// <summary>Jitter2's own friction; where two bodies touch, the larger of their two frictions acts.</summary>
    public const float DefaultFriction = 0.2f;

    /// <summary>The body's place in the physics world, while it is in it.</summary>
    internal WorldBody? entry;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), $"mass must be a positive number, not {value}");
            _mass = value;
            if (entry is not null) entry.MassDirty = true;
        }
    }

    public Vector3 Velocity
    {
        get => entry is { } e && !_isKinematic ? JitterMath.FromP(e.Body.Velocity) : _velocity;
        set
        {
            _velocity = value;
            if (entry is not { } e || _isKinematic) return;
            e.Body.Velocity = JitterMath.P(value);
            e.Body.SetActivationState(true);
        }
    }

    public Vector3 AngularVelocity
    {
        get => entry is { } e && !_isKinematic ? JitterMath.V(e.Body.AngularVelocity) : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (entry is not { } e || _isKinematic) return;
            e.Body.AngularVelocity = JitterMath.J(value);
            e.Body.SetActivationState(true);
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
            if (entry is not { } e) return;
            var jbody = e.Body;
            e.PendingAcceleration = Vector3.Zero;
            if (value)
            {
                jbody.MotionType = MotionType.Kinematic;
                jbody.Velocity = default;
                jbody.AngularVelocity = default;
            }
            else
            {
                jbody.MotionType = MotionType.Dynamic;
                jbody.Velocity = JitterMath.P(_velocity);
                jbody.AngularVelocity = JitterMath.J(_angularVelocity);
                e.MassDirty = true;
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
            if (entry is not { } e) return;
            e.Body.AffectedByGravity = value;
            e.Body.SetActivationState(true);
            Runtime.Physics.SeedGravity(this);
        }
    }

    /// <summary>How strongly a contact resists sliding (0 and up); the larger of the two bodies' values acts.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            if (!(value >= 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), $"friction must be 0 or more, not {value}");
            _friction = value;
            if (entry is { } e) e.Body.Friction = value;
        }
    }

    /// <summary>How much of the speed into a contact comes back out of it, 0 (none) to 1; the larger of the two bodies' values acts.</summary>
    public float Restitution
    {
        get => _restitution;
        set
        {
            if (!(value is >= 0 and <= 1)) throw new ArgumentOutOfRangeException(nameof(value), $"restitution must be 0 to 1, not {value}");
            _restitution = value;
            if (entry is { } e) e.Body.Restitution = value;
        }
    }

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
    public Quaternion Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }

    /// <summary>Sleeping bodies are not simulated until something wakes them.</summary>
    public bool IsSleeping => entry is { } e && !e.Body.IsActive;

    public void WakeUp() => entry?.Body.SetActivationState(true);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force)) return;
        switch (mode)
        {
            // collected for the next step; a body not in the world has no step to take them into
            case ForceMode.Force:
                if (entry is not null) entry.PendingAcceleration += force / _mass;
                break;
            case ForceMode.Acceleration:
                if (entry is not null) entry.PendingAcceleration += force;
                break;
            case ForceMode.Impulse:
                Velocity += force / _mass;
                return;
            case ForceMode.VelocityChange:
                Velocity += force;
                return;
        }
        entry?.Body.SetActivationState(true);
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
