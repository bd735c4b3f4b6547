using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Jitter2.Unmanaged;
using JBody = Jitter2.Dynamics.RigidBody;

namespace CubeAscent.Engine;

/// <summary>The rigid-body world of one runtime.</summary>
/// <remarks>
/// Jitter2 does the simulation. We keep the game's view on top of it: which colliders touch (solid
/// contacts, followed through the begin and end events of the heard colliders' Jitter bodies) and which overlap a trigger
/// (recorded by a narrow-phase filter that also cancels the contact), each compared with the step before
/// to find begins and ends. Pairs whose bodies are all asleep or static are not tested by Jitter2, so they
/// carry over instead of ending. Removing a collider raises the ends of its pairs on the other side.
/// Only pairs with a side that someone hears of (a behaviour with contact callbacks on the collider's
/// object or its body's object) are kept: debris against debris costs no bookkeeping. A behaviour added
/// to an object that already touches something hears the begin after the next step that tests the pair.
/// A step with many awake bodies (a few bursts of debris) runs on Jitter2's worker threads; the filters
/// then run there too, so they only read collider data that changes between steps and record trigger
/// pairs under a lock; the workers wait busy between such steps. Every game callback runs on the main
/// thread after the step, in the order of the colliders' creation, whichever threads did the step.
/// </remarks>
public sealed class PhysicsWorld
{
    /// <summary>
    /// From this many awake bodies a step is shared among worker threads. Below it the threads cost more
    /// than they save (one burst of 343 pieces steps as fast on one thread as on many).
    /// </summary>
    public const int ParallelBodies = 400;

    /// <summary>Real seconds without a shared step after which Jitter2's workers are let to sleep (a paused game).</summary>
    public const double WorkersRestAfter = 0.1;

    readonly World _world;
    readonly List<RigidBody> _bodies = new();
    readonly List<Collider> _statics = new();
    readonly List<Collider> _pending = new();
    readonly List<Collider> _purge = new();
    readonly Dictionary<ulong, Collider> _byShape = new();
    /// <summary>The shapes of trigger colliders: the filters ask this small set first, for every pair Jitter2 tests.</summary>
    readonly HashSet<ulong> _triggerShapes = new();
    /// <summary>Heard colliders whose contacts are read whole after the next step (see <see cref="Rescan"/>).</summary>
    readonly HashSet<Collider> _rescan = new();
    readonly List<Collider> _scanning = new();
    /// <summary>Colliders whose contacts Jitter2 dropped without an end since the last step.</summary>
    readonly List<Collider> _dropped = new();
    /// <summary>Contact pairs (shape ids) that Jitter2 began or ended on a heard collider's body during the step.</summary>
    readonly List<(ulong, ulong)> _changedArbiters = new();
    readonly HashSet<long> _settled = new();
    readonly object _contactLock = new();
    readonly Action<Arbiter> _arbiterChanged;
    /// <summary>Touching pairs by key, each with the step it was last seen touching.</summary>
    readonly Dictionary<long, Touching> _contacts = new();
    readonly List<ColliderPair> _purged = new();
    int _contactStep;
    HashSet<ColliderPair> _triggers = new();
    HashSet<ColliderPair> _triggersNext = new();
    List<PhysicsEvent> _events = new();
    readonly List<PhysicsEvent> _found = new();
    readonly object _triggerLock = new();
    List<PhysicsEvent> _dispatching = new();
    readonly List<IDynamicTreeProxy> _proxyHits = new();
    readonly DynamicTree.RayCastFilterPre _rayFilter;
    readonly List<Behaviour> _receivers = new();
    int _nextId;
    /// <summary>Steps shared among worker threads so far (tests read it).</summary>
    internal int parallelSteps;
    /// <summary>Jitter2's worker threads wait busy between steps (see <see cref="WorkersBetweenSteps"/>).</summary>
    internal bool workersKept;
    double _lastSharedStep;
    bool _dispatchingNow;
    Vector3 _gravity = new(0, -9.81f, 0);

    internal PhysicsWorld(Runtime runtime)
    {
        Runtime = runtime;
        _world = new World { Gravity = JitterMath.J(_gravity) };
        _world.NarrowPhaseFilter = new TriggerFilter(this, _world.NarrowPhaseFilter);
        _world.BroadPhaseFilter = new SphereTriggerFilter(this, _world.BroadPhaseFilter);
        _rayFilter = proxy => proxy is RigidBodyShape s && _byShape.ContainsKey(s.ShapeId);
        _arbiterChanged = ArbiterChanged;
    }

    internal Runtime Runtime { get; }

    /// <summary>One gravity vector shared by every body.</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (_gravity == value) return;
            _gravity = value;
            _world.Gravity = JitterMath.J(value);
            // sleeping bodies would otherwise ignore a new gravity, and awake ones feel it a step late
            foreach (var b in _bodies)
            {
                b.jbody?.SetActivationState(true);
                SeedGravity(b);
            }
        }
    }

    public int BodyCount => _bodies.Count;

    /// <summary>Time spent inside Jitter2's own step so far, for measuring what the runtime adds around it.</summary>
    public TimeSpan JitterStepTime { get; private set; }

    /// <summary>First collider hit by the ray (triggers included); no length limit unless given.</summary>
    public bool Raycast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var length = ray.Direction.Length();
        if (!(length > 0) || !float.IsFinite(length) || !(maxDistance >= 0) || _world.IsDisposed) return false;
        Sync();
        var direction = JitterMath.J(ray.Direction / length);
        var origin = JitterMath.J(ray.Origin);
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        if (float.IsPositiveInfinity(maxDistance))
            found = _world.DynamicTree.RayCast(origin, direction, _rayFilter, null, out proxy, out normal, out lambda);
        else
            found = _world.DynamicTree.RayCast(origin, direction, maxDistance, _rayFilter, null, out proxy, out normal, out lambda);
        if (!found || proxy is not RigidBodyShape s || !_byShape.TryGetValue(s.ShapeId, out var collider)) return false;
        var d = ray.Direction / length;
        hit = new RayHit(collider, ray.Origin + d * lambda, JitterMath.V(normal), lambda);
        return true;
    }

    /// <summary>Every collider touching the sphere.</summary>
    public List<Collider> OverlapSphere(Vector3 centre, float radius)
    {
        var result = new List<Collider>();
        OverlapSphere(centre, radius, result);
        return result;
    }

    /// <summary>Every collider touching the sphere, into a list the caller keeps (cleared first), so a per-step query allocates nothing.</summary>
    public void OverlapSphere(Vector3 centre, float radius, List<Collider> result)
    {
        result.Clear();
        if (!(radius >= 0) || !float.IsFinite(radius) || _world.IsDisposed) return;
        Sync();
        var r = new Vector3(radius);
        var box = new JBoundingBox(JitterMath.J(centre - r), JitterMath.J(centre + r));
        _proxyHits.Clear();
        _world.DynamicTree.Query(_proxyHits, box);
        foreach (var proxy in _proxyHits)
        {
            if (proxy is not RigidBodyShape s || !_byShape.TryGetValue(s.ShapeId, out var c)) continue;
            if (c.TouchesSphere(centre, radius)) result.Add(c);
        }
        _proxyHits.Clear();
    }

    /// <summary>Frees Jitter2's native body memory at the program's end.</summary>
    internal void Dispose()
    {
        if (_world.IsDisposed) return;
        RestWorkers();
        _world.Dispose();
    }

    internal void Step(float dt)
    {
        if (_world.IsDisposed) return;
        Sync();
        PrepareBodies(dt);
        _triggersNext.Clear();
        // Jitter2 keeps static bodies in its active list: only the others count
        var parallel = StepsInParallel(_world.RawData.ActiveRigidBodies.Length - _statics.Count);
        if (parallel)
        {
            parallelSteps++;
            KeepWorkers();
        }
        else
        {
            RestWorkers();
        }
        var started = Stopwatch.GetTimestamp();
        _world.Step(dt, multiThread: parallel);
        JitterStepTime += Stopwatch.GetElapsedTime(started);
        WriteBack();
        FindContacts();
        FindTriggerChanges();
    }

    /// <summary>Whether a step with this many awake moving bodies shares its work among threads; the benchmark steps bare Jitter2 by the same rule.</summary>
    public static bool StepsInParallel(int awakeBodies) => awakeBodies >= ParallelBodies;

    /// <summary>
    /// How Jitter2's worker threads wait between steps: busy while steps are shared among them, asleep
    /// otherwise. A worker woken from sleep at every step costs more than its part of the step saves
    /// (measured: a 0.2 ms pause between shared steps made each step about 10% slower). The benchmark
    /// gives bare Jitter2 the same rule.
    /// </summary>
    public static World.ThreadModelType WorkersBetweenSteps(bool parallel) =>
        parallel ? World.ThreadModelType.Persistent : World.ThreadModelType.Regular;

    void KeepWorkers()
    {
        _lastSharedStep = Runtime.Time.realTime;
        if (workersKept) return;
        workersKept = true;
        _world.ThreadModel = WorkersBetweenSteps(true);
    }

    /// <summary>Busy workers burn whole cores: they sleep once the steps are not shared, stop, or the world ends.</summary>
    void RestWorkers()
    {
        if (!workersKept) return;
        workersKept = false;
        LetWorkersRest(_world);
    }

    /// <summary>Puts the world back to sleeping workers and sends the busy ones to sleep now (the benchmark's bare world too).</summary>
    public static void LetWorkersRest(World world)
    {
        world.ThreadModel = WorkersBetweenSteps(false);
        Jitter2.Parallelization.ThreadPool.Instance.PauseWorkers();
    }

    /// <summary>Called every frame after its physics steps: a game paused (or slowed to a stop) lets the workers sleep.</summary>
    internal void AfterPhysicsPass()
    {
        if (workersKept && Runtime.Time.realTime - _lastSharedStep > WorkersRestAfter) RestWorkers();
    }

    internal void DispatchEvents()
    {
        if (_dispatchingNow || _events.Count == 0) return;
        _dispatchingNow = true;
        try
        {
            while (_events.Count > 0)
            {
                (_events, _dispatching) = (_dispatching, _events);
                for (var i = 0; i < _dispatching.Count; i++) Deliver(_dispatching[i]);
                _dispatching.Clear();
            }
        }
        finally
        {
            _dispatchingNow = false;
        }
    }

    /// <summary>Raises the ends of the pairs of colliders that left the world since the last step.</summary>
    internal void FlushRemovals()
    {
        if (_purge.Count == 0) return;
        if (_contacts.Count > 0)
        {
            // removing entries while enumerating a dictionary is allowed; adding is not
            foreach (var (key, touching) in _contacts)
                if (touching.Pair.A.purge || touching.Pair.B.purge)
                {
                    _contacts.Remove(key);
                    _purged.Add(touching.Pair);
                }
            RaisePurged(PhysicsEventKind.ContactEnd);
        }
        if (_triggers.Count > 0)
        {
            foreach (var p in _triggers)
                if (p.A.purge || p.B.purge) _purged.Add(p);
            foreach (var p in _purged) _triggers.Remove(p);
            RaisePurged(PhysicsEventKind.TriggerLeave);
        }
        foreach (var c in _purge) c.purge = false;
        _purge.Clear();
        DispatchEvents();
    }

    void RaisePurged(PhysicsEventKind kind)
    {
        foreach (var p in _purged)
        {
            var sideA = !p.A.purge && p.A.inWorld;
            var sideB = !p.B.purge && p.B.inWorld;
            if (sideA || sideB) _events.Add(new PhysicsEvent(kind, p, default, default, sideA, sideB));
            // whatever rested on the removed collider has to notice it is gone
            p.A.jbody?.SetActivationState(true);
            p.B.jbody?.SetActivationState(true);
        }
        _purged.Clear();
    }

    // ---- bodies and colliders coming and going

    internal void AddBody(RigidBody rb)
    {
        if (rb.jbody is not null) return;
        var jb = _world.CreateRigidBody();
        jb.Tag = rb;
        jb.Damping = (0f, 0.005f);
        jb.Position = JitterMath.J(rb.Transform.Position);
        jb.Orientation = JitterMath.J(rb.Transform.Rotation);
        rb.jbody = jb;
        rb.handle = jb.Handle;
        rb.transform = rb.Transform;
        rb.seenVersion = rb.Transform.version;
        rb.pendingAcceleration = Vector3.Zero;
        jb.AffectedByGravity = rb.UseGravity;
        jb.SetMassInertia(rb.Mass);
        if (rb.IsKinematic)
        {
            jb.MotionType = MotionType.Kinematic;
        }
        else
        {
            jb.Velocity = JitterMath.J(rb.Velocity);
            jb.AngularVelocity = JitterMath.J(rb.AngularVelocity);
        }
        rb.slot = _bodies.Count;
        _bodies.Add(rb);
        // colliders below that were static (or on an ancestor's body) now move with this body
        foreach (var c in rb.GameObject.GetComponentsInChildren<Collider>())
            if (c.inWorld) Queue(c);
    }

    internal void RemoveBody(RigidBody rb)
    {
        var jb = rb.jbody;
        if (jb is null) return;
        // keep what the body was doing, so a later activation carries on
        var kinematic = rb.IsKinematic;
        var v = kinematic ? rb.Velocity : JitterMath.V(jb.Velocity);
        var w = kinematic ? rb.AngularVelocity : JitterMath.V(jb.AngularVelocity);
        rb.jbody = null;
        rb.handle = JHandle<RigidBodyData>.Zero;
        rb.Velocity = v;
        rb.AngularVelocity = w;
        foreach (var c in rb.colliders)
        {
            if (c.shape is not null) Forget(c);
            c.shape = null;
            c.jbody = null;
            c.owner = null;
            if (c.inWorld) Queue(c);
        }
        rb.colliders.Clear();
        WakeTouching(jb);
        _world.Remove(jb);
        var last = _bodies.Count - 1;
        var moved = _bodies[last];
        _bodies[rb.slot] = moved;
        moved.slot = rb.slot;
        _bodies.RemoveAt(last);
        rb.slot = -1;
    }

    internal void AddCollider(Collider c)
    {
        if (c.inWorld) return;
        if (c.id == 0) c.id = ++_nextId;
        c.inWorld = true;
        Queue(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.inWorld) return;
        c.inWorld = false;
        Detach(c);
        if (!c.purge)
        {
            c.purge = true;
            _purge.Add(c);
        }
        if (holdRemovals == 0) FlushRemovals();
    }

    /// <summary>While above zero, removals collect and their ends are raised together by <see cref="FlushRemovals"/>.</summary>
    internal int holdRemovals;

    internal void MarkDirty(Collider c)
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
    void Sync()
    {
        FlushRemovals();
        if (_pending.Count > 0)
        {
            for (var i = 0; i < _pending.Count; i++)
            {
                var c = _pending[i];
                c.pending = false;
                if (!c.inWorld || c.IsDestroyed) continue;
                var owner = FindOwner(c);
                if (c.shape is not null && owner == c.owner && !c.dirty) continue;
                Detach(c);
                Attach(c, owner);
            }
            _pending.Clear();
        }
        PushMovedObjects();
    }

    static RigidBody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<RigidBody>();
            if (rb?.jbody is not null) return rb;
        }
        return null;
    }

    void Attach(Collider c, RigidBody? owner)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        c.builtScale = scale;
        c.builtTrigger = c.IsTrigger;
        c.dirty = false;
        c.seenVersion = t.version;
        RigidBodyShape shape = c.CreateShape(scale);
        JBody jb;
        Vector3 localPos;
        Quaternion localRot;
        if (owner is null)
        {
            jb = _world.CreateRigidBody();
            jb.Tag = c;
            jb.Position = JitterMath.J(t.Position);
            jb.Orientation = JitterMath.J(t.Rotation);
            localPos = scale * c.LocalCenter;
            localRot = Quaternion.Identity;
        }
        else
        {
            jb = owner.jbody!;
            var bodyRot = owner.Transform.Rotation;
            var inv = Quaternion.Inverse(bodyRot);
            localPos = Vector3.Transform(t.TransformPoint(c.LocalCenter) - owner.Transform.Position, inv);
            localRot = Quaternion.Normalize(inv * t.Rotation);
        }
        var rotated = !IsIdentity(localRot);
        if (rotated || localPos != Vector3.Zero)
            shape = rotated
                ? new TransformedShape(shape, JitterMath.J(localPos), Collider.Matrix(localRot))
                : new TransformedShape(shape, JitterMath.J(localPos));
        jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.shape = shape;
        c.jbody = jb;
        c.owner = owner;
        c.localPosition = localPos;
        c.localRotation = localRot;
        _byShape[shape.ShapeId] = c;
        if (c.builtTrigger) _triggerShapes.Add(shape.ShapeId);
        Refresh(c);
        if (owner is null)
        {
            jb.MotionType = MotionType.Static;
            _statics.Add(c);
        }
        else
        {
            owner.colliders.Add(c);
            owner.massDirty = true;
            jb.SetActivationState(true);
        }
    }

    void Detach(Collider c)
    {
        var jb = c.jbody;
        if (jb is null || c.shape is null) return;
        Forget(c);
        if (c.owner is null)
        {
            WakeTouching(jb);
            _world.Remove(jb);
            _statics.Remove(c);
        }
        else
        {
            jb.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
            c.owner.colliders.Remove(c);
            c.owner.massDirty = true;
            jb.SetActivationState(true);
        }
        c.shape = null;
        c.jbody = null;
        c.owner = null;
    }

    void Forget(Collider c)
    {
        _byShape.Remove(c.shape!.ShapeId);
        _triggerShapes.Remove(c.shape.ShapeId);
        StopListening(c);
        ContactsDropped(c);
    }

    internal bool IsTriggerShape(RigidBodyShape shape) => _triggerShapes.Contains(shape.ShapeId);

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
            var rb = _bodies[i];
            var t = rb.transform;
            if (t.version == rb.seenVersion) continue;
            rb.seenVersion = t.version;
            var jb = rb.jbody!;
            jb.Position = JitterMath.J(t.Position);
            jb.Orientation = JitterMath.J(t.Rotation);
            jb.SetActivationState(true);
            foreach (var c in rb.colliders)
                if (c.Transform == t && c.Transform.LossyScale != c.builtScale) MarkDirty(c);
        }
        for (var i = 0; i < _statics.Count; i++)
        {
            var c = _statics[i];
            var t = c.Transform;
            if (t.version == c.seenVersion) continue;
            c.seenVersion = t.version;
            if (t.LossyScale != c.builtScale)
            {
                MarkDirty(c);
                continue;
            }
            c.jbody!.Position = JitterMath.J(t.Position);
            c.jbody.Orientation = JitterMath.J(t.Rotation);
            WakeTriggerPartners(c);
        }
        if (_pending.Count > 0) Sync();
    }

    /// <summary>
    /// A trigger pair makes no contact, so Jitter2 does not wake a body sleeping in a trigger that code
    /// moved away; without this the pair would carry over and the leave never come.
    /// </summary>
    void WakeTriggerPartners(Collider moved)
    {
        if (_triggers.Count == 0) return;
        foreach (var p in _triggers)
        {
            if (ReferenceEquals(p.A, moved)) p.B.jbody?.SetActivationState(true);
            else if (ReferenceEquals(p.B, moved)) p.A.jbody?.SetActivationState(true);
        }
    }

    /// <summary>
    /// Masses changed since the last step (or by a collider coming or going) take effect, and forces and
    /// accelerations collected since then change the velocity for this step.
    /// </summary>
    void PrepareBodies(float dt)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.massDirty)
            {
                rb.massDirty = false;
                if (!rb.IsKinematic) rb.jbody!.SetMassInertia(rb.Mass);
            }
            var a = rb.pendingAcceleration;
            if (a == Vector3.Zero) continue;
            rb.pendingAcceleration = Vector3.Zero;
            if (rb.IsKinematic) continue;
            var jb = rb.jbody!;
            var v = jb.Velocity;
            jb.Velocity = new JVector(v.X + a.X * dt, v.Y + a.Y * dt, v.Z + a.Z * dt);
            jb.SetActivationState(true);
        }
    }

    /// <summary>
    /// Jitter2 turns gravity into a velocity change at the end of a step and applies it in the next.
    /// When gravity changes (its vector, a body's flag, kinematic to dynamic) we set that change right
    /// away, so the body feels the new gravity in the coming step and not a step late. A new body keeps
    /// Jitter2's own start: its first step has no gravity.
    /// </summary>
    internal void SeedGravity(RigidBody rb)
    {
        var jb = rb.jbody;
        if (jb is null || rb.IsKinematic) return;
        jb.Data.DeltaVelocity = rb.UseGravity ? JitterMath.J(_gravity * Runtime.Time.PhysicsStep) : JVector.Zero;
    }

    void WriteBack()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.IsKinematic) continue;
            ref var data = ref rb.handle.Data;
            if (!data.IsActive) continue;
            var t = rb.transform;
            t.SetPoseFromPhysics(JitterMath.V(data.Position), JitterMath.Q(data.Orientation));
            rb.seenVersion = t.version;
        }
    }

    // ---- contacts and triggers

    static bool Tested(Collider c) => c.jbody is { MotionType: MotionType.Dynamic, IsActive: true };

    void FindContacts()
    {
        var step = ++_contactStep;
        _found.Clear();
        SettleChangedPairs(step);
        if (_dropped.Count > 0) LookAgainAfterDrops();
        if (_rescan.Count > 0) Rescan(step);
        Raise(_found);
    }

    /// <summary>Called by the Jitter bodies of heard colliders when one of their contact pairs begins or ends.</summary>
    void ArbiterChanged(Arbiter arbiter)
    {
        var key = arbiter.Handle.Data.Key;
        lock (_contactLock) _changedArbiters.Add((key.Key1, key.Key2));
    }

    /// <summary>
    /// Each heard pair whose Jitter contact began or ended in the step is compared with what we knew:
    /// its contact is looked up as it stands after the step, so a pair that broke off and touched again
    /// within one step raises nothing.
    /// </summary>
    void SettleChangedPairs(int step)
    {
        if (_changedArbiters.Count == 0) return;
        foreach (var (key1, key2) in _changedArbiters)
        {
            if (!_byShape.TryGetValue(key1, out var a) || !_byShape.TryGetValue(key2, out var b)) continue;
            if (!a.heard && !b.heard) continue;
            var pair = new ColliderPair(a, b);
            if (!_settled.Add(pair.Key)) continue;
            var touching = _world.GetArbiter(key1, key2, out var arbiter) && arbiter.Handle.Data.UsageMask != 0;
            var tested = Tested(a) || Tested(b);
            ref var known = ref CollectionsMarshal.GetValueRefOrNullRef(_contacts, pair.Key);
            var wasTouching = !Unsafe.IsNullRef(ref known);
            if (touching && tested)
            {
                if (wasTouching)
                {
                    known = new Touching(pair, step);
                    continue;
                }
                _contacts.Add(pair.Key, new Touching(pair, step));
                ContactPoint(ref arbiter!.Handle.Data, pair.A, out var point, out var normal);
                _found.Add(new PhysicsEvent(PhysicsEventKind.ContactBegin, pair, point, normal, true, true));
            }
            else if (!touching && wasTouching && tested)
            {
                _contacts.Remove(pair.Key);
                _found.Add(new PhysicsEvent(PhysicsEventKind.ContactEnd, pair, default, default, true, true));
            }
            else if (touching || wasTouching)
            {
                // not tested (all asleep, or no point yet): the pair is decided by looking once it is
                RescanHeardSides(pair);
            }
        }
        _changedArbiters.Clear();
        _settled.Clear();
    }

    void RescanHeardSides(ColliderPair pair)
    {
        if (pair.A.listenedBody is not null) _rescan.Add(pair.A);
        if (pair.B.listenedBody is not null) _rescan.Add(pair.B);
    }

    /// <summary>
    /// Reads all the contacts of the colliders that events alone cannot follow: one that has just become
    /// heard (its pairs began before anyone listened), one whose partner's shape was taken out of Jitter2
    /// (that raises no end), one with a pair that was not tested yet. A collider stays on the list until
    /// a look finds every one of its pairs tested.
    /// </summary>
    void Rescan(int step)
    {
        _scanning.AddRange(_rescan);
        _rescan.Clear();
        foreach (var c in _scanning)
        {
            c.scannedStep = step;
            var id = c.shape!.ShapeId;
            foreach (var arbiter in c.jbody!.Contacts)
            {
                ref var data = ref arbiter.Handle.Data;
                // a body with several colliders has contacts of its other shapes too
                var first = data.Key.Key1 == id;
                if (!first && data.Key.Key2 != id) continue;
                if (!_byShape.TryGetValue(first ? data.Key.Key2 : data.Key.Key1, out var other)) continue;
                // a pair is tested when one of its bodies is dynamic and awake
                if (data.UsageMask == 0 || !Tested(ref data.Body1.Data) && !Tested(ref data.Body2.Data))
                {
                    _rescan.Add(c);
                    continue;
                }
                var pair = new ColliderPair(c, other);
                ref var touching = ref CollectionsMarshal.GetValueRefOrAddDefault(_contacts, pair.Key, out var known);
                touching = new Touching(pair, step);
                if (known) continue;
                ContactPoint(ref data, pair.A, out var point, out var normal);
                _found.Add(new PhysicsEvent(PhysicsEventKind.ContactBegin, pair, point, normal, true, true));
            }
        }
        _scanning.Clear();
        // a pair a look did not find has ended, unless all its bodies sleep (or are static): it carries over
        foreach (var (key, touching) in _contacts)
        {
            var p = touching.Pair;
            if (touching.Seen == step || p.A.scannedStep != step && p.B.scannedStep != step) continue;
            if (!Tested(p.A) && !Tested(p.B))
            {
                RescanHeardSides(p);
                continue;
            }
            _contacts.Remove(key);
            _found.Add(new PhysicsEvent(PhysicsEventKind.ContactEnd, p, default, default, true, true));
        }
    }

    /// <summary>
    /// Jitter2 drops a shape's contacts without an end when the shape or its body leaves its world: the
    /// heard partners of its pairs look again after the next step.
    /// </summary>
    void ContactsDropped(Collider c)
    {
        if (c.contactsDropped) return;
        c.contactsDropped = true;
        _dropped.Add(c);
    }

    /// <summary>One pass over the known pairs for all the colliders whose contacts Jitter2 dropped since the last step.</summary>
    void LookAgainAfterDrops()
    {
        foreach (var touching in _contacts.Values)
            if (touching.Pair.A.contactsDropped || touching.Pair.B.contactsDropped) RescanHeardSides(touching.Pair);
        foreach (var c in _dropped) c.contactsDropped = false;
        _dropped.Clear();
    }

    /// <summary>A body turned kinematic or dynamic: its heard colliders and their partners look again.</summary>
    internal void MotionChanged(RigidBody rb)
    {
        foreach (var c in rb.colliders)
        {
            if (c.listenedBody is not null) _rescan.Add(c);
            ContactsDropped(c);
        }
    }

    readonly record struct Touching(ColliderPair Pair, int Seen);

    internal void ContactListenerAdded(GameObject obj)
    {
        obj.contactListeners++;
        if (obj.contactListeners == 1) RefreshHeard(obj);
    }

    internal void ContactListenerRemoved(GameObject obj)
    {
        obj.contactListeners--;
        if (obj.contactListeners == 0) RefreshHeard(obj);
    }

    static bool IsHeard(Collider c) => c.GameObject.contactListeners > 0 || c.owner is { } rb && rb.GameObject.contactListeners > 0;

    /// <summary>The colliders of the object and those moving with its body start or stop being heard.</summary>
    void RefreshHeard(GameObject obj)
    {
        var silenced = false;
        foreach (var component in obj.components)
        {
            if (component is Collider c) silenced |= Refresh(c);
            else if (component is RigidBody rb)
                foreach (var moving in rb.colliders) silenced |= Refresh(moving);
        }
        if (!silenced) return;
        // a pair nobody hears any more is forgotten without an end: a listener added later while the
        // two still touch hears a begin first, never an end it had no begin for
        foreach (var (key, touching) in _contacts)
            if (!touching.Pair.A.heard && !touching.Pair.B.heard) _contacts.Remove(key);
    }

    /// <summary>True when the collider was heard and is not any more.</summary>
    bool Refresh(Collider c)
    {
        var was = c.heard;
        c.heard = IsHeard(c);
        if (c.shape is not null)
        {
            if (c.heard) Listen(c);
            else StopListening(c);
        }
        return was && !c.heard;
    }

    /// <summary>The collider's Jitter body tells us of its contact pairs; what it touches already is read after the next step.</summary>
    void Listen(Collider c)
    {
        if (c.listenedBody is not null) return;
        var jb = c.jbody!;
        jb.BeginCollide += _arbiterChanged;
        jb.EndCollide += _arbiterChanged;
        c.listenedBody = jb;
        _rescan.Add(c);
    }

    void StopListening(Collider c)
    {
        if (c.listenedBody is not { } jb) return;
        jb.BeginCollide -= _arbiterChanged;
        jb.EndCollide -= _arbiterChanged;
        c.listenedBody = null;
        _rescan.Remove(c);
    }

    static bool Tested(ref RigidBodyData body) => body.MotionType == MotionType.Dynamic && body.IsActive;

    /// <summary>
    /// Adds a step's events in the order of the colliders' creation, so that callbacks come in the same
    /// order however Jitter2 stored its contacts or split the step among threads.
    /// </summary>
    void Raise(List<PhysicsEvent> found)
    {
        if (found.Count > 1) found.Sort(PhysicsEvent.ByPair);
        _events.AddRange(found);
        found.Clear();
    }

    static void ContactPoint(ref ContactData data, Collider a, out Vector3 point, out Vector3 normalAtoB)
    {
        var used = data.UsageMask;
        ref var c = ref data.Contact0;
        if ((used & ContactData.MaskContact0) == 0)
        {
            if ((used & ContactData.MaskContact1) != 0) c = ref data.Contact1;
            else if ((used & ContactData.MaskContact2) != 0) c = ref data.Contact2;
            else c = ref data.Contact3;
        }
        point = JitterMath.V(data.Body1.Data.Position) + JitterMath.V(c.RelativePosition1);
        normalAtoB = JitterMath.V(c.Normal);
        // Jitter2 keeps the normal from the contact's first body to its second
        if (a.jbody is null || data.Body1 != a.jbody.Handle) normalAtoB = -normalAtoB;
    }

    void FindTriggerChanges()
    {
        var next = _triggersNext;
        _found.Clear();
        foreach (var p in next)
            if (!_triggers.Contains(p)) _found.Add(new PhysicsEvent(PhysicsEventKind.TriggerEnter, p, default, default, true, true));
        foreach (var p in _triggers)
        {
            if (next.Contains(p)) continue;
            if (!Tested(p.A) && !Tested(p.B) && p.A.inWorld && p.B.inWorld) next.Add(p);
            else _found.Add(new PhysicsEvent(PhysicsEventKind.TriggerLeave, p, default, default, true, true));
        }
        (_triggers, _triggersNext) = (next, _triggers);
        _triggersNext.Clear();
        Raise(_found);
    }

    /// <summary>Called by the filters, on worker threads during a parallel step.</summary>
    internal void RecordTrigger(Collider a, Collider b)
    {
        lock (_triggerLock) _triggersNext.Add(new ColliderPair(a, b));
    }

    internal bool TryGetCollider(RigidBodyShape shape, out Collider collider) => _byShape.TryGetValue(shape.ShapeId, out collider!);

    void Deliver(in PhysicsEvent e)
    {
        var a = e.Pair.A;
        var b = e.Pair.B;
        // a side whose collider left the world since hears nothing more of it
        if (e.ToA && a.inWorld) DeliverTo(e.Kind, a, b, e.Point, -e.Normal);
        if (e.ToB && b.inWorld) DeliverTo(e.Kind, b, a, e.Point, e.Normal);
    }

    void DeliverTo(PhysicsEventKind kind, Collider own, Collider other, Vector3 point, Vector3 normalTowardsOwn)
    {
        _receivers.Clear();
        Collect(own.GameObject);
        var bodyObject = own.owner?.GameObject;
        if (bodyObject is not null && bodyObject != own.GameObject) Collect(bodyObject);
        if (_receivers.Count == 0) return;
        Contact? contact = kind is PhysicsEventKind.ContactBegin or PhysicsEventKind.ContactEnd
            ? new Contact(other.GameObject, other, own, point, normalTowardsOwn)
            : null;
        for (var i = 0; i < _receivers.Count; i++)
        {
            var r = _receivers[i];
            if (!r.live || r.IsDestroyed) continue;
            try
            {
                switch (kind)
                {
                    case PhysicsEventKind.ContactBegin: r.OnContactBegin(contact!); break;
                    case PhysicsEventKind.ContactEnd: r.OnContactEnd(contact!); break;
                    case PhysicsEventKind.TriggerEnter: r.OnTriggerEnter(other); break;
                    case PhysicsEventKind.TriggerLeave: r.OnTriggerLeave(other); break;
                }
            }
            catch (Exception ex)
            {
                Runtime.LogException(r, ex);
            }
        }
        _receivers.Clear();
    }

    void Collect(GameObject obj)
    {
        var list = obj.components;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is Behaviour { live: true } b) _receivers.Add(b);
    }

    sealed class TriggerFilter(PhysicsWorld owner, INarrowPhaseFilter? inner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if ((owner.IsTriggerShape(shapeA) || owner.IsTriggerShape(shapeB))
                && owner.TryGetCollider(shapeA, out var a) && owner.TryGetCollider(shapeB, out var b))
            {
                if (penetration >= 0) owner.RecordTrigger(a, b);
                return false;
            }
            return inner?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
        }
    }

    /// <summary>
    /// A trigger pair with a sphere in it is decided here, before Jitter2's narrow phase: a body held deep
    /// inside a sphere trigger (the cube at the black hole's centre) would otherwise cost a full
    /// penetration search every step only for the contact to be thrown away.
    /// </summary>
    sealed class SphereTriggerFilter(PhysicsWorld owner, IBroadPhaseFilter? inner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            // most pairs (debris against debris) are boxes: a type test lets them pass untouched
            if ((proxyA is SphereShape || proxyB is SphereShape)
                && proxyA is RigidBodyShape shapeA && proxyB is RigidBodyShape shapeB
                && (owner.IsTriggerShape(shapeA) || owner.IsTriggerShape(shapeB))
                && owner.TryGetCollider(shapeA, out var a) && owner.TryGetCollider(shapeB, out var b)
                && (a is SphereCollider || b is SphereCollider))
            {
                // as in the narrow phase, only a pair with an awake dynamic body is tested (sleepers carry over)
                if (!Tested(a) && !Tested(b)) return false;
                var sphere = a as SphereCollider ?? (SphereCollider)b;
                var other = ReferenceEquals(sphere, a) ? b : a;
                if (other.TouchesSphere(sphere.WorldCenter, sphere.WorldRadius)) owner.RecordTrigger(a, b);
                return false;
            }
            return inner?.Filter(proxyA, proxyB) ?? true;
        }
    }
}
