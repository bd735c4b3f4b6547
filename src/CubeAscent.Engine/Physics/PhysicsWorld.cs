using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace CubeAscent.Engine;

/// <summary>The rigid-body world of one runtime: gravity, queries, and the order of a step.</summary>
/// <remarks>
/// Jitter2 does the simulation. Around it: <see cref="BodySync"/> keeps its bodies and shapes in step with
/// the scene, <see cref="ContactTracker"/> and <see cref="TriggerTracker"/> find which heard pairs began or
/// stopped touching and which overlap a trigger, <see cref="EventDelivery"/> hands the changes to the
/// behaviours on the main thread, and <see cref="WorkerPolicy"/> decides when a step is shared among
/// worker threads. Removing a collider raises the ends of its pairs on the other side.
/// </remarks>
public sealed class PhysicsWorld
{
    /// <summary>
    /// Jitter2 simulates at this many times our lengths (gravity, velocities and impulses scaled alike, so
    /// the motion is ours). At 4 a debris burst steps about twice as fast (Jitter2's broad phase widens
    /// every box by a constant 0.1 of its own units), but landings shift by centimetres and the bot
    /// scenes, measured at 1, no longer climb: see the engine README before raising it.
    /// </summary>
    public const float JitterScale = 1f;

    readonly World _world;
    readonly ShapeIndex _shapes = new();
    readonly BodySync _sync;
    readonly ContactTracker _contacts;
    readonly TriggerTracker _triggers = new();
    readonly EventDelivery _events;
    /// <summary>Colliders that left the world since their pairs' ends were last raised.</summary>
    readonly List<Collider> _purge = new();
    readonly List<ColliderPair> _purged = new();
    readonly List<PhysicsEvent> _found = new();
    readonly List<IDynamicTreeProxy> _proxyHits = new();
    readonly DynamicTree.RayCastFilterPre _rayFilter;
    readonly DynamicTree.RayCastFilterPre _solidFilter;
    Vector3 _gravity = new(0, -9.81f, 0);
    int _steps;

    internal PhysicsWorld(Runtime runtime)
    {
        Runtime = runtime;
        _world = new World { Gravity = JitterMath.P(_gravity), SolveMode = SolveMode.Deterministic };
        _world.NarrowPhaseFilter = new TriggerFilter(_shapes, _triggers, _world.NarrowPhaseFilter);
        _world.BroadPhaseFilter = new SphereTriggerFilter(_shapes, _triggers, _world.BroadPhaseFilter);
        _world.DynamicTree.Filter = BurstFilter.Filter;
        PairTable.Shrink(_world.DynamicTree);
        _contacts = new ContactTracker(_world, _shapes);
        _sync = new BodySync(_world, this, _shapes, _contacts, _triggers);
        _events = new EventDelivery(runtime);
        Workers = new WorkerPolicy(_world, runtime.Time);
        _rayFilter = proxy => proxy is RigidBodyShape s && _shapes.Contains(s.ShapeId);
        _solidFilter = IsSolidOutside;
    }

    internal Runtime Runtime { get; }

    /// <summary>Slots in Jitter2's table of candidate pairs, walked whole at every step.</summary>
    internal int PairSlots => PairTable.Slots(_world.DynamicTree);

    /// <summary>When steps are shared among Jitter2's worker threads.</summary>
    internal WorkerPolicy Workers { get; }

    /// <summary>One gravity vector shared by every body.</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (_gravity == value) return;
            _gravity = value;
            _world.Gravity = JitterMath.P(value);
            _sync.GravityChanged();
        }
    }

    public int BodyCount => _sync.BodyCount;

    /// <summary>
    /// Two colliders pass through each other (or, with false, meet again). Triggers still hear each other.
    /// Call it between steps (from game code, never from a filter).
    /// </summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true) => _shapes.Ignore(a, b, ignore);

    /// <summary>
    /// Steps come out the same in every process, however they are shared among threads (Jitter2's
    /// deterministic solver). On by default, so headless runs, tests and the level solver repeat; the
    /// window turns it off for live play, where Jitter2's regular solver is faster.
    /// </summary>
    public bool Repeatable
    {
        get => _world.SolveMode == SolveMode.Deterministic;
        set => _world.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    /// <summary>Time spent inside Jitter2's own step so far, for measuring what the runtime adds around it.</summary>
    public TimeSpan JitterStepTime { get; private set; }

    /// <summary>First collider hit by the ray (triggers included); no length limit unless given.</summary>
    public bool Raycast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity) => Cast(ray, out hit, maxDistance, _rayFilter);

    /// <summary>
    /// First solid collider hit by the ray within the distance: triggers and the colliders of
    /// <paramref name="except"/> and everything under it are passed through, in one query.
    /// </summary>
    public bool RaycastSolid(Ray ray, out RayHit hit, float maxDistance, GameObject? except)
    {
        _solidExcept = except;
        try
        {
            return Cast(ray, out hit, maxDistance, _solidFilter);
        }
        finally
        {
            _solidExcept = null;
        }
    }

    GameObject? _solidExcept;

    bool IsSolidOutside(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || !_shapes.TryGet(s, out var c) || c.IsTrigger) return false;
        if (_solidExcept is null) return true;
        for (var t = c.GameObject.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t.GameObject, _solidExcept)) return false;
        return true;
    }

    bool Cast(Ray ray, out RayHit hit, float maxDistance, DynamicTree.RayCastFilterPre filter)
    {
        hit = default;
        var length = ray.Direction.Length();
        if (!(length > 0) || !float.IsFinite(length) || !(maxDistance >= 0) || _world.IsDisposed) return false;
        Sync();
        var direction = JitterMath.J(ray.Direction / length);
        var origin = JitterMath.P(ray.Origin);
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        if (float.IsPositiveInfinity(maxDistance))
            found = _world.DynamicTree.RayCast(origin, direction, filter, null, out proxy, out normal, out lambda);
        else
            found = _world.DynamicTree.RayCast(origin, direction, JitterMath.Length(maxDistance), filter, null, out proxy, out normal, out lambda);
        if (!found || proxy is not RigidBodyShape s || !_shapes.TryGet(s, out var collider)) return false;
        var d = ray.Direction / length;
        var distance = JitterMath.FromLength(lambda);
        hit = new RayHit(collider, ray.Origin + d * distance, JitterMath.V(normal), distance);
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
        var box = new JBoundingBox(JitterMath.P(centre - r), JitterMath.P(centre + r));
        _proxyHits.Clear();
        _world.DynamicTree.Query(_proxyHits, box);
        foreach (var proxy in _proxyHits)
        {
            if (proxy is not RigidBodyShape s || !_shapes.TryGet(s, out var c)) continue;
            if (c.TouchesSphere(centre, radius)) result.Add(c);
        }
        _proxyHits.Clear();
    }

    /// <summary>Frees Jitter2's native body memory at the program's end.</summary>
    internal void Dispose()
    {
        if (_world.IsDisposed) return;
        Workers.Rest();
        _world.Dispose();
    }

    /// <summary>
    /// One step: the scene's changes go in, Jitter2 steps (shared among threads with enough awake
    /// bodies), poses come back out, then the contact and trigger changes are raised for delivery.
    /// </summary>
    internal void Step(float dt)
    {
        if (_world.IsDisposed) return;
        Sync();
        _sync.SortBursts(++_steps);
        _sync.PrepareBodies(dt);
        _triggers.BeginStep();
        // Jitter2 keeps static bodies in its active list: only the others count
        var parallel = Workers.BeforeStep(_world.RawData.ActiveRigidBodies.Length - _sync.StaticCount);
        var started = Stopwatch.GetTimestamp();
        if (parallel)
            lock (WorkerPolicy.SharedStepGate) _world.Step(dt, multiThread: true);
        else
            _world.Step(dt, multiThread: false);
        JitterStepTime += Stopwatch.GetElapsedTime(started);
        _sync.WriteBack();
        // contact events sort before trigger events, so one sort keeps each kind in creation order
        _contacts.FindChanges(_found);
        _triggers.FindChanges(_found);
        _events.Raise(_found);
    }

    /// <summary>Called every frame after its physics steps.</summary>
    internal void AfterPhysicsPass() => Workers.AfterPhysicsPass();

    internal void DispatchEvents() => _events.Dispatch();

    /// <summary>Brings the Jitter2 world up to date with the scene before a step or a query.</summary>
    void Sync()
    {
        FlushRemovals();
        _sync.Sync();
    }

    // ---- bodies and colliders coming and going

    internal void AddBody(RigidBody rb) => _sync.AddBody(rb);

    internal void RemoveBody(RigidBody rb) => _sync.RemoveBody(rb);

    internal void AddCollider(Collider c) => _sync.AddCollider(c);

    internal void RemoveCollider(Collider c)
    {
        if (!_sync.RemoveCollider(c)) return;
        if (!c.purge)
        {
            c.purge = true;
            _purge.Add(c);
        }
        if (holdRemovals == 0) FlushRemovals();
    }

    /// <summary>While above zero, removals collect and their ends are raised together by <see cref="FlushRemovals"/>.</summary>
    internal int holdRemovals;

    internal void MarkDirty(Collider c) => _sync.MarkDirty(c);

    internal void SeedGravity(RigidBody rb) => _sync.SeedGravity(rb);

    /// <summary>A body turned kinematic or dynamic: its heard colliders and their partners look again.</summary>
    internal void MotionChanged(RigidBody rb)
    {
        if (rb.entry is { } body) _contacts.MotionChanged(body);
    }

    internal void ContactListenerAdded(GameObject obj) => _contacts.ListenerAdded(obj);

    internal void ContactListenerRemoved(GameObject obj) => _contacts.ListenerRemoved(obj);

    /// <summary>Raises the ends of the pairs of colliders that left the world since the last step.</summary>
    internal void FlushRemovals()
    {
        if (_purge.Count == 0) return;
        _contacts.TakePurged(_purged);
        RaisePurged(PhysicsEventKind.ContactEnd);
        _triggers.TakePurged(_purged);
        RaisePurged(PhysicsEventKind.TriggerLeave);
        foreach (var c in _purge) c.purge = false;
        _purge.Clear();
        _events.Dispatch();
    }

    void RaisePurged(PhysicsEventKind kind)
    {
        // in the colliders' creation order, not the order the pairs were found in: the ends come, and the
        // bodies wake, the same way in every run
        if (_purged.Count > 1) _purged.Sort(ColliderPair.ByKey);
        foreach (var p in _purged)
        {
            var sideA = !p.A.purge && p.A.inWorld;
            var sideB = !p.B.purge && p.B.inWorld;
            if (sideA || sideB) _events.Add(new PhysicsEvent(kind, p, default, default, sideA, sideB));
            // whatever rested on the removed collider has to notice it is gone
            p.A.WakeBody();
            p.B.WakeBody();
        }
        _purged.Clear();
    }
}
