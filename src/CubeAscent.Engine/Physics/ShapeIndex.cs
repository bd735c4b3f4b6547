using System.Diagnostics.CodeAnalysis;
using Jitter2.Collision.Shapes;

namespace CubeAscent.Engine;

/// <summary>
/// Which collider each Jitter2 shape in the world belongs to, and which shapes are triggers. The filters
/// read it on worker threads during a shared step; it only changes between steps.
/// </summary>
internal sealed class ShapeIndex
{
    readonly Dictionary<ulong, Collider> _byShape = new();
    /// <summary>The filters ask this small set first, for every pair Jitter2 tests.</summary>
    readonly HashSet<ulong> _triggers = new();
    /// <summary>Colliders that pass through each other, both ways round; empty in most worlds, so the filter asks its count first.</summary>
    readonly Dictionary<Collider, HashSet<Collider>> _ignored = new(ReferenceEqualityComparer.Instance);

    public void Add(Collider c, WorldShape shape)
    {
        _byShape[shape.Id] = c;
        if (shape.BuiltTrigger) _triggers.Add(shape.Id);
    }

    public void Remove(WorldShape shape)
    {
        _byShape.Remove(shape.Id);
        _triggers.Remove(shape.Id);
    }

    public bool Contains(ulong shapeId) => _byShape.ContainsKey(shapeId);

    public bool TryGet(ulong shapeId, [MaybeNullWhen(false)] out Collider collider) => _byShape.TryGetValue(shapeId, out collider);

    public bool TryGet(RigidBodyShape shape, [MaybeNullWhen(false)] out Collider collider) => _byShape.TryGetValue(shape.ShapeId, out collider);

    public bool IsTrigger(RigidBodyShape shape) => _triggers.Contains(shape.ShapeId);

    public void Ignore(Collider a, Collider b, bool ignore)
    {
        // colliders gone from the game leave the table when it next changes
        foreach (var dead in _ignored.Keys.Where(c => !c.Exists()).ToList()) _ignored.Remove(dead);
        Pair(a, b, ignore);
        Pair(b, a, ignore);
    }

    void Pair(Collider from, Collider to, bool ignore)
    {
        if (ignore)
        {
            if (!_ignored.TryGetValue(from, out var set)) _ignored[from] = set = new HashSet<Collider>(ReferenceEqualityComparer.Instance);
            set.Add(to);
        }
        else if (_ignored.TryGetValue(from, out var set))
        {
            set.Remove(to);
            if (set.Count == 0) _ignored.Remove(from);
        }
    }

    public bool Ignores(RigidBodyShape a, RigidBodyShape b) =>
        _ignored.Count > 0 && TryGet(a, out var ca) && TryGet(b, out var cb) && _ignored.TryGetValue(ca, out var set) && set.Contains(cb);
}
