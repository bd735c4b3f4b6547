using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace CubeAscent.Engine;

/// <summary>
/// Keeps Jitter2's bodies and shapes in step with the scene: bodies and colliders joining and leaving,
/// shapes rebuilt, poses moved by code pushed in before a step, poses written back after it, masses and
/// collected forces applied.
/// </summary>
internal sealed class BodySync
{
    readonly World _world;
    readonly PhysicsWorld _physics;
    readonly ShapeIndex _shapes;
    readonly ContactTracker _contacts;
    readonly TriggerTracker _triggers;
    readonly List<WorldBody> _bodies = new();
    readonly List<Collider> _statics = new();
    readonly List<Collider> _pending = new();
    readonly BurstFilter _bursts = new();
    /// <summary>The bodies that joined since the last step.</summary>
    Burst _joining = new();
    int _nextId;

    public BodySync(World world, PhysicsWorld physics, ShapeIndex shapes, ContactTracker contacts, TriggerTracker triggers)
    {
        _world = world;
        _physics = physics;
        _shapes = shapes;
        _contacts = contacts;
        _triggers = triggers;
    }

    public int BodyCount => _bodies.Count;

    /// <summary>Before a step: the bodies that joined since the last one, and the bursts that come of age.</summary>
    public void SortBursts(int step)
    {
        if (_joining.Bodies.Count > 0)
        {
            _bursts.Joined(_joining, step);
            _joining = new Burst();
        }
        _bursts.Age(_world.DynamicTree, step);
    }

    public int StaticCount => _statics.Count;

    // ---- bodies and colliders coming and going

    public void AddBody(RigidBody rb)
    {
        if (rb.entry is not null) return;
        var jb = _world.CreateRigidBody();
        jb.Tag = rb;
        jb.Damping = (0f, 0.005f);
        jb.Friction = rb.Friction;
        jb.Restitution = rb.Restitution;
        jb.Position = JitterMath.P(rb.Transform.Position);
        jb.Orientation = JitterMath.J(rb.Transform.Rotation);
        jb.AffectedByGravity = rb.UseGravity;
        jb.SetMassInertia(rb.Mass);
        if (rb.IsKinematic)
        {
            jb.MotionType = MotionType.Kinematic;
        }
        else
        {
            jb.Velocity = JitterMath.P(rb.Velocity);
            jb.AngularVelocity = JitterMath.J(rb.AngularVelocity);
        }
        var body = new WorldBody(rb, jb, _bodies.Count, _joining);
        _joining.Bodies.Add(body);
        rb.entry = body;
        _bodies.Add(body);
        // colliders below that were static (or on an ancestor's body) now move with this body
        foreach (var c in rb.GameObject.GetComponentsInChildren<Collider>())
            if (c.inWorld) Queue(c);
    }

    public void RemoveBody(RigidBody rb)
    {
        if (rb.entry is not { } body) return;
        var jb = body.Body;
        // keep what the body was doing, so a later activation carries on
        var kinematic = rb.IsKinematic;
        var v = kinematic ? rb.Velocity : JitterMath.FromP(jb.Velocity);
        var w = kinematic ? rb.AngularVelocity : JitterMath.V(jb.AngularVelocity);
        rb.entry = null;
        rb.Velocity = v;
        rb.AngularVelocity = w;
        foreach (var c in body.Colliders)
        {
            if (c.entry is { } shape) Forget(c, shape);
            c.entry = null;
            if (c.inWorld) Queue(c);
        }
        body.Colliders.Clear();
        WakeTouching(jb);
        _world.Remove(jb);
        var last = _bodies.Count - 1;
        var moved = _bodies[last];
        _bodies[body.Slot] = moved;
        moved.Slot = body.Slot;
        _bodies.RemoveAt(last);
    }

    public void AddCollider(Collider c)
    {
        if (c.inWorld) return;
        if (c.id == 0) c.id = ++_nextId;
        c.inWorld = true;
        Queue(c);
    }

    /// <summary>Takes the collider out; false when it was not in the world.</summary>
    public bool RemoveCollider(Collider c)
    {
        if (!c.inWorld) return false;
        c.inWorld = false;
        Detach(c);
        return true;
    }

    public void MarkDirty(Collider c)
    {
        c.dirty = true;
        Queue(c);
    }

    void Queue(Collider c)
    {
        if (c.pending) return;
        c.pending = true;
        _pending.Add(c);
    }

    /// <summary>Brings the Jitter2 world up to date with the scene: new and changed colliders, moved objects.</summary>
    public void Sync()
    {
        BuildPending();
        PushMovedObjects();
    }

    void BuildPending()
    {
        if (_pending.Count == 0) return;
        for (var i = 0; i < _pending.Count; i++)
        {
            var c = _pending[i];
            c.pending = false;
            if (!c.inWorld || c.IsDestroyed) continue;
            var owner = FindOwner(c);
            if (c.entry is { } shape && owner == shape.Owner && !c.dirty) continue;
            Detach(c);
            Attach(c, owner);
        }
        _pending.Clear();
    }

    static WorldBody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<RigidBody>();
            if (rb?.entry is { } body) return body;
        }
        return null;
    }

    void Attach(Collider c, WorldBody? owner)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        c.dirty = false;
        RigidBodyShape shape = c.CreateShape(scale);
        JBody jb;
        Vector3 localPos;
        Quaternion localRot;
        if (owner is null)
        {
            jb = _world.CreateRigidBody();
            jb.Tag = c;
            jb.Position = JitterMath.P(t.Position);
            jb.Orientation = JitterMath.J(t.Rotation);
            localPos = scale * c.LocalCenter;
            localRot = Quaternion.Identity;
        }
        else
        {
            jb = owner.Body;
            var bodyRot = owner.Transform.Rotation;
            var inv = Quaternion.Inverse(bodyRot);
            localPos = Vector3.Transform(t.TransformPoint(c.LocalCenter) - owner.Transform.Position, inv);
            localRot = Quaternion.Normalize(inv * t.Rotation);
        }
        var rotated = !IsIdentity(localRot);
        if (rotated || localPos != Vector3.Zero)
            shape = rotated
                ? new TransformedShape(shape, JitterMath.P(localPos), Collider.Matrix(localRot))
                : new TransformedShape(shape, JitterMath.P(localPos));
        jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
        var entry = new WorldShape(shape, jb, owner, localPos, localRot, scale, c.IsTrigger, t.version);
        c.entry = entry;
        _shapes.Add(c, entry);
        _contacts.Refresh(c);
        if (owner is null)
        {
            jb.MotionType = MotionType.Static;
            _statics.Add(c);
        }
        else
        {
            owner.Colliders.Add(c);
            owner.MassDirty = true;
            jb.SetActivationState(true);
        }
    }

    void Detach(Collider c)
    {
        if (c.entry is not { } shape) return;
        Forget(c, shape);
        var jb = shape.Body;
        if (shape.Owner is not { } owner)
        {
            WakeTouching(jb);
            _world.Remove(jb);
            _statics.Remove(c);
        }
        else
        {
            jb.RemoveShape(shape.Shape, MassInertiaUpdateMode.Preserve);
            owner.Colliders.Remove(c);
            owner.MassDirty = true;
            jb.SetActivationState(true);
        }
        c.entry = null;
    }

    void Forget(Collider c, WorldShape shape)
    {
        _shapes.Remove(shape);
        _contacts.StopListening(c);
        _contacts.ContactsDropped(c);
    }

    static void WakeTouching(JBody jb)
    {
        foreach (var other in jb.Connections) other.SetActivationState(true);
    }

    static bool IsIdentity(Quaternion q) => MathF.Abs(MathF.Abs(q.W) - 1f) < 1e-6f;

    /// <summary>Objects that code moved since the last step take their bodies (or static shapes) along.</summary>
    void PushMovedObjects()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            var t = body.Transform;
            if (t.version == body.SeenVersion) continue;
            body.SeenVersion = t.version;
            var jb = body.Body;
            jb.Position = JitterMath.P(t.Position);
            jb.Orientation = JitterMath.J(t.Rotation);
            jb.SetActivationState(true);
            foreach (var c in body.Colliders)
                if (c.Transform == t && c.entry is { } shape && t.LossyScale != shape.BuiltScale) MarkDirty(c);
        }
        for (var i = 0; i < _statics.Count; i++)
        {
            var c = _statics[i];
            if (c.entry is not { } shape) continue;
            var t = c.Transform;
            if (t.version == shape.SeenVersion) continue;
            shape.SeenVersion = t.version;
            if (t.LossyScale != shape.BuiltScale)
            {
                MarkDirty(c);
                continue;
            }
            shape.Body.Position = JitterMath.P(t.Position);
            shape.Body.Orientation = JitterMath.J(t.Rotation);
            _triggers.WakePartners(c);
        }
        if (_pending.Count > 0) Sync();
    }

    /// <summary>
    /// Masses changed since the last step (or by a collider coming or going) take effect, and forces and
    /// accelerations collected since then change the velocity for this step.
    /// </summary>
    public void PrepareBodies(float dt)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            var rb = body.Component;
            if (body.MassDirty)
            {
                body.MassDirty = false;
                if (!rb.IsKinematic) body.Body.SetMassInertia(rb.Mass);
            }
            var a = body.PendingAcceleration * JitterMath.Scale;
            if (a == Vector3.Zero) continue;
            body.PendingAcceleration = Vector3.Zero;
            if (rb.IsKinematic) continue;
            var jb = body.Body;
            var v = jb.Velocity;
            jb.Velocity = new JVector(v.X + a.X * dt, v.Y + a.Y * dt, v.Z + a.Z * dt);
            jb.SetActivationState(true);
        }
    }

    /// <summary>Every body wakes and feels the new gravity from the coming step.</summary>
    public void GravityChanged()
    {
        // sleeping bodies would otherwise ignore a new gravity, and awake ones feel it a step late
        foreach (var body in _bodies)
        {
            body.Body.SetActivationState(true);
            SeedGravity(body.Component);
        }
    }

    /// <summary>
    /// Jitter2 turns gravity into a velocity change at the end of a step and applies it in the next.
    /// When gravity changes (its vector, a body's flag, kinematic to dynamic) we set that change right
    /// away, so the body feels the new gravity in the coming step and not a step late. A new body keeps
    /// Jitter2's own start: its first step has no gravity.
    /// </summary>
    public void SeedGravity(RigidBody rb)
    {
        if (rb.entry is not { } body || rb.IsKinematic) return;
        body.Body.Data.DeltaVelocity = rb.UseGravity ? JitterMath.P(_physics.Gravity * _physics.Runtime.Time.PhysicsStep) : JVector.Zero;
    }

    /// <summary>Awake bodies write their pose back into their transforms.</summary>
    public void WriteBack()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (body.Component.IsKinematic) continue;
            ref var data = ref body.Handle.Data;
            if (!data.IsActive) continue;
            var t = body.Transform;
            t.SetPoseFromPhysics(JitterMath.FromP(data.Position), JitterMath.Q(data.Orientation));
            body.SeenVersion = t.version;
        }
    }
}
