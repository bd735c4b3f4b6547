using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Dynamics;

namespace CubeAscent.Engine;

/// <summary>
/// Which colliders touch, for the pairs with a heard side (a behaviour with contact callbacks on the
/// collider's object or its body's object): debris against debris costs no bookkeeping.
/// </summary>
/// <remarks>
/// The Jitter bodies of heard colliders report their contact pairs' begins and ends; only those pairs are
/// looked up after a step. Where those reports cannot tell (a collider just heard, a partner's shape taken
/// out of Jitter2, a body turned kinematic or dynamic, a pair not tested yet) the collider's contacts are
/// read whole after the next step. Pairs whose bodies all sleep (or are static) are not tested by Jitter2,
/// so they carry over instead of ending.
/// </remarks>
internal sealed class ContactTracker
{
    readonly World _world;
    readonly ShapeIndex _shapes;
    /// <summary>Touching pairs by key, each with the step it was last seen touching.</summary>
    readonly Dictionary<long, Touching> _contacts = new();
    /// <summary>Heard colliders whose contacts are read whole after the next step (see <see cref="Rescan"/>).</summary>
    // sized for a few colliders from the start: the first rescan or drop of a run allocates nothing
    readonly HashSet<Collider> _rescan = new(16);
    readonly List<Collider> _scanning = new(16);
    /// <summary>Colliders whose contacts Jitter2 dropped without an end since the last step.</summary>
    readonly List<Collider> _dropped = new(16);
    /// <summary>Contact pairs (shape ids) that Jitter2 began or ended on a heard collider's body during the step.</summary>
    readonly List<(ulong, ulong)> _changedArbiters = new();
    readonly HashSet<long> _settled = new();
    readonly object _lock = new();
    readonly Action<Arbiter> _arbiterChanged;
    int _step;

    public ContactTracker(World world, ShapeIndex shapes)
    {
        _world = world;
        _shapes = shapes;
        _arbiterChanged = ArbiterChanged;
    }

    readonly record struct Touching(ColliderPair Pair, int Seen);

    /// <summary>The begins and ends of the step just taken, into <paramref name="found"/>.</summary>
    public void FindChanges(List<PhysicsEvent> found)
    {
        var step = ++_step;
        SettleChangedPairs(step, found);
        if (_dropped.Count > 0) LookAgainAfterDrops();
        if (_rescan.Count > 0) Rescan(step, found);
    }

    /// <summary>Takes out the pairs with a collider that left the world, into <paramref name="taken"/>.</summary>
    public void TakePurged(List<ColliderPair> taken)
    {
        if (_contacts.Count == 0) return;
        // removing entries while enumerating a dictionary is allowed; adding is not
        foreach (var (key, touching) in _contacts)
            if (touching.Pair.A.purge || touching.Pair.B.purge)
            {
                _contacts.Remove(key);
                taken.Add(touching.Pair);
            }
    }

    /// <summary>Called by the Jitter bodies of heard colliders when one of their contact pairs begins or ends.</summary>
    void ArbiterChanged(Arbiter arbiter)
    {
        var key = arbiter.Handle.Data.Key;
        lock (_lock) _changedArbiters.Add((key.Key1, key.Key2));
    }

    /// <summary>
    /// Each heard pair whose Jitter contact began or ended in the step is compared with what we knew:
    /// its contact is looked up as it stands after the step, so a pair that broke off and touched again
    /// within one step raises nothing.
    /// </summary>
    void SettleChangedPairs(int step, List<PhysicsEvent> found)
    {
        if (_changedArbiters.Count == 0) return;
        foreach (var (key1, key2) in _changedArbiters)
        {
            if (!_shapes.TryGet(key1, out var a) || !_shapes.TryGet(key2, out var b)) continue;
            if (!a.heard && !b.heard) continue;
            var pair = new ColliderPair(a, b);
            if (!_settled.Add(pair.Key)) continue;
            var contact = _world.GetArbiter(key1, key2, out var arbiter) && arbiter.Handle.Data.UsageMask != 0 ? arbiter : null;
            var touching = contact is not null;
            var tested = a.Tested || b.Tested;
            ref var known = ref CollectionsMarshal.GetValueRefOrNullRef(_contacts, pair.Key);
            var wasTouching = !Unsafe.IsNullRef(ref known);
            if (contact is not null && tested)
            {
                if (wasTouching)
                {
                    known = new Touching(pair, step);
                    continue;
                }
                _contacts.Add(pair.Key, new Touching(pair, step));
                ContactPoint(ref contact.Handle.Data, pair.A, out var point, out var normal);
                found.Add(new PhysicsEvent(PhysicsEventKind.ContactBegin, pair, point, normal, true, true));
            }
            else if (!touching && wasTouching && tested)
            {
                _contacts.Remove(pair.Key);
                found.Add(new PhysicsEvent(PhysicsEventKind.ContactEnd, pair, default, default, true, true));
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
        if (pair.A.entry is { Listened: true }) _rescan.Add(pair.A);
        if (pair.B.entry is { Listened: true }) _rescan.Add(pair.B);
    }

    /// <summary>
    /// Reads all the contacts of the colliders that events alone cannot follow: one that has just become
    /// heard (its pairs began before anyone listened), one whose partner's shape was taken out of Jitter2
    /// (that raises no end), one with a pair that was not tested yet. A collider stays on the list until
    /// a look finds every one of its pairs tested.
    /// </summary>
    void Rescan(int step, List<PhysicsEvent> found)
    {
        _scanning.AddRange(_rescan);
        _rescan.Clear();
        foreach (var c in _scanning)
        {
            // only listened colliders are on the list, and they leave it when their shape is taken out
            if (c.entry is not { } shape) continue;
            shape.ScannedStep = step;
            var id = shape.Id;
            foreach (var arbiter in shape.Body.Contacts)
            {
                ref var data = ref arbiter.Handle.Data;
                // a body with several colliders has contacts of its other shapes too
                var first = data.Key.Key1 == id;
                if (!first && data.Key.Key2 != id) continue;
                if (!_shapes.TryGet(first ? data.Key.Key2 : data.Key.Key1, out var other)) continue;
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
                found.Add(new PhysicsEvent(PhysicsEventKind.ContactBegin, pair, point, normal, true, true));
            }
        }
        _scanning.Clear();
        // a pair a look did not find has ended, unless all its bodies sleep (or are static): it carries over
        foreach (var (key, touching) in _contacts)
        {
            var p = touching.Pair;
            if (touching.Seen == step || !ScannedIn(p.A, step) && !ScannedIn(p.B, step)) continue;
            if (!p.A.Tested && !p.B.Tested)
            {
                RescanHeardSides(p);
                continue;
            }
            _contacts.Remove(key);
            found.Add(new PhysicsEvent(PhysicsEventKind.ContactEnd, p, default, default, true, true));
        }
    }

    static bool ScannedIn(Collider c, int step) => c.entry is { } shape && shape.ScannedStep == step;

    /// <summary>
    /// Jitter2 drops a shape's contacts without an end when the shape or its body leaves its world: the
    /// heard partners of its pairs look again after the next step.
    /// </summary>
    public void ContactsDropped(Collider c)
    {
        if (c.contactsDropped) return;
        c.contactsDropped = true;
        _dropped.Add(c);
    }

    /// <summary>One pass over the known pairs for all the colliders whose contacts Jitter2 dropped since the last step.</summary>
    void LookAgainAfterDrops()
    {
        // through the dictionary's own enumerator: its Values collection is an object made on first use
        foreach (var (_, touching) in _contacts)
            if (touching.Pair.A.contactsDropped || touching.Pair.B.contactsDropped) RescanHeardSides(touching.Pair);
        foreach (var c in _dropped) c.contactsDropped = false;
        _dropped.Clear();
    }

    /// <summary>A body turned kinematic or dynamic: its heard colliders and their partners look again.</summary>
    public void MotionChanged(WorldBody body)
    {
        foreach (var c in body.Colliders)
        {
            if (c.entry is { Listened: true }) _rescan.Add(c);
            ContactsDropped(c);
        }
    }

    public void ListenerAdded(GameObject obj)
    {
        obj.contactListeners++;
        if (obj.contactListeners == 1) RefreshHeard(obj);
    }

    public void ListenerRemoved(GameObject obj)
    {
        obj.contactListeners--;
        if (obj.contactListeners == 0) RefreshHeard(obj);
    }

    static bool IsHeard(Collider c) => c.GameObject.contactListeners > 0 || c.AttachedRigidBody is { } rb && rb.GameObject.contactListeners > 0;

    /// <summary>The colliders of the object and those moving with its body start or stop being heard.</summary>
    void RefreshHeard(GameObject obj)
    {
        var silenced = false;
        foreach (var component in obj.components)
        {
            if (component is Collider c) silenced |= Refresh(c);
            else if (component is RigidBody { entry: { } body })
                foreach (var moving in body.Colliders) silenced |= Refresh(moving);
        }
        if (!silenced) return;
        // a pair nobody hears any more is forgotten without an end: a listener added later while the
        // two still touch hears a begin first, never an end it had no begin for
        foreach (var (key, touching) in _contacts)
            if (!touching.Pair.A.heard && !touching.Pair.B.heard) _contacts.Remove(key);
    }

    /// <summary>Decides whether the collider is heard (and follows its body's contacts if so); true when it was heard and is not any more.</summary>
    public bool Refresh(Collider c)
    {
        var was = c.heard;
        c.heard = IsHeard(c);
        if (c.entry is { } shape)
        {
            if (c.heard) Listen(c, shape);
            else StopListening(c);
        }
        return was && !c.heard;
    }

    /// <summary>The collider's Jitter body tells us of its contact pairs; what it touches already is read after the next step.</summary>
    void Listen(Collider c, WorldShape shape)
    {
        if (shape.Listened) return;
        shape.Body.BeginCollide += _arbiterChanged;
        shape.Body.EndCollide += _arbiterChanged;
        shape.Listened = true;
        _rescan.Add(c);
    }

    public void StopListening(Collider c)
    {
        if (c.entry is not { Listened: true } shape) return;
        shape.Body.BeginCollide -= _arbiterChanged;
        shape.Body.EndCollide -= _arbiterChanged;
        shape.Listened = false;
        _rescan.Remove(c);
    }

    static bool Tested(ref RigidBodyData body) => body.MotionType == MotionType.Dynamic && body.IsActive;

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
        point = JitterMath.FromP(data.Body1.Data.Position) + JitterMath.FromP(c.RelativePosition1);
        normalAtoB = JitterMath.V(c.Normal);
        // Jitter2 keeps the normal from the contact's first body to its second
        if (a.entry is not { } shape || data.Body1 != shape.Body.Handle) normalAtoB = -normalAtoB;
    }
}
