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
}
