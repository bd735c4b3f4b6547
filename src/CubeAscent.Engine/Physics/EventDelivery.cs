using System.Numerics;

namespace CubeAscent.Engine;

/// <summary>
/// Hands the contact and trigger changes to the behaviours, on the main thread after each step: every
/// live behaviour on the collider's object and, for a child collider, on its body's object.
/// </summary>
internal sealed class EventDelivery(Runtime runtime)
{
    List<PhysicsEvent> _events = new();
    List<PhysicsEvent> _dispatching = new();
    readonly List<Behaviour> _receivers = new();
    bool _dispatchingNow;

    public void Add(in PhysicsEvent e) => _events.Add(e);

    /// <summary>
    /// Adds a step's events in the order of the colliders' creation, so that callbacks come in the same
    /// order however Jitter2 stored its contacts or split the step among threads.
    /// </summary>
    public void Raise(List<PhysicsEvent> found)
    {
        if (found.Count > 1) found.Sort(PhysicsEvent.ByPair);
        _events.AddRange(found);
        found.Clear();
    }

    /// <summary>Delivers what is waiting; events raised by the callbacks themselves follow in the same call.</summary>
    public void Dispatch()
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
        var bodyObject = own.AttachedRigidBody?.GameObject;
        if (bodyObject is not null && bodyObject != own.GameObject) Collect(bodyObject);
        if (_receivers.Count == 0) return;
        var contact = kind is PhysicsEventKind.ContactBegin or PhysicsEventKind.ContactEnd ? new Contact(other.GameObject, other, own, point, normalTowardsOwn) : default;
        for (var i = 0; i < _receivers.Count; i++)
        {
            var r = _receivers[i];
            if (!r.live || r.IsDestroyed) continue;
            try
            {
                switch (kind)
                {
                    case PhysicsEventKind.ContactBegin: r.OnContactBegin(contact); break;
                    case PhysicsEventKind.ContactEnd: r.OnContactEnd(contact); break;
                    case PhysicsEventKind.TriggerEnter: r.OnTriggerEnter(other); break;
                    case PhysicsEventKind.TriggerLeave: r.OnTriggerLeave(other); break;
                }
            }
            catch (Exception ex)
            {
                runtime.LogException(r, ex);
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
}
