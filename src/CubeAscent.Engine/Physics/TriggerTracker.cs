namespace CubeAscent.Engine;

/// <summary>
/// Which colliders overlap a trigger: the filters record the overlapping pairs of a step, and after it
/// they are compared with the step before. A pair whose bodies all sleep (or are static) is not tested by
/// Jitter2 and carries over instead of leaving.
/// </summary>
internal sealed class TriggerTracker
{
    HashSet<ColliderPair> _triggers = new();
    HashSet<ColliderPair> _next = new();
    readonly object _lock = new();

    public int Count => _triggers.Count;

    public void BeginStep() => _next.Clear();

    /// <summary>Called by the filters, on worker threads during a shared step.</summary>
    public void Record(Collider a, Collider b)
    {
        lock (_lock) _next.Add(new ColliderPair(a, b));
    }

    /// <summary>The enters and leaves of the step just taken, into <paramref name="found"/>.</summary>
    public void FindChanges(List<PhysicsEvent> found)
    {
        var next = _next;
        foreach (var p in next)
            if (!_triggers.Contains(p)) found.Add(new PhysicsEvent(PhysicsEventKind.TriggerEnter, p, default, default, true, true));
        foreach (var p in _triggers)
        {
            if (next.Contains(p)) continue;
            if (!p.A.Tested && !p.B.Tested && p.A.inWorld && p.B.inWorld) next.Add(p);
            else found.Add(new PhysicsEvent(PhysicsEventKind.TriggerLeave, p, default, default, true, true));
        }
        (_triggers, _next) = (next, _triggers);
        _next.Clear();
    }

    /// <summary>Takes out the pairs with a collider that left the world, into <paramref name="taken"/>.</summary>
    public void TakePurged(List<ColliderPair> taken)
    {
        if (_triggers.Count == 0) return;
        var from = taken.Count;
        foreach (var p in _triggers)
            if (p.A.purge || p.B.purge) taken.Add(p);
        for (var i = from; i < taken.Count; i++) _triggers.Remove(taken[i]);
    }

    /// <summary>
    /// A trigger pair makes no contact, so Jitter2 does not wake a body sleeping in a trigger that code
    /// moved away; without this the pair would carry over and the leave never come.
    /// </summary>
    public void WakePartners(Collider moved)
    {
        if (_triggers.Count == 0) return;
        foreach (var p in _triggers)
        {
            if (ReferenceEquals(p.A, moved)) p.B.WakeBody();
            else if (ReferenceEquals(p.B, moved)) p.A.WakeBody();
        }
    }
}
