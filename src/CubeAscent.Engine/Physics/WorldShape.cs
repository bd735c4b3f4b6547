using System.Numerics;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace CubeAscent.Engine;

/// <summary>A collider's shape in the physics world: made when it is built into a Jitter body, dropped when taken out.</summary>
internal sealed class WorldShape(RigidBodyShape shape, JBody body, WorldBody? owner, Vector3 localPosition, Quaternion localRotation, Vector3 builtScale, bool builtTrigger, uint seenVersion)
{
    public readonly RigidBodyShape Shape = shape;
    /// <summary>The owner's Jitter body, or the collider's own static one.</summary>
    public readonly JBody Body = body;
    /// <summary>The body the collider moves with; null for a static collider.</summary>
    public readonly WorldBody? Owner = owner;
    /// <summary>Pose of the shape in its Jitter body's frame.</summary>
    public readonly Vector3 LocalPosition = localPosition;
    public readonly Quaternion LocalRotation = localRotation;
    public readonly Vector3 BuiltScale = builtScale;
    /// <summary>The trigger flag the shape was built with (the filters read this, not the property).</summary>
    public readonly bool BuiltTrigger = builtTrigger;
    /// <summary>For a static collider: the transform's version last pushed to its body.</summary>
    public uint SeenVersion = seenVersion;
    /// <summary>We follow the contact events of <see cref="Body"/> for this collider (it is heard).</summary>
    public bool Listened;
    /// <summary>The last contact step that read all this collider's contacts.</summary>
    public int ScannedStep;

    public ulong Id => Shape.ShapeId;
}
