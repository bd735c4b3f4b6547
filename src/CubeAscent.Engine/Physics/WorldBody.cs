using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Unmanaged;
using JBody = Jitter2.Dynamics.RigidBody;

namespace CubeAscent.Engine;

/// <summary>A rigid body's place in the physics world: made when it joins, dropped when it leaves.</summary>
internal sealed class WorldBody
{
    public WorldBody(RigidBody component, JBody body, int slot, Burst burst)
    {
        Burst = burst;
        Component = component;
        Body = body;
        Handle = body.Handle;
        Transform = component.Transform;
        SeenVersion = Transform.version;
        Slot = slot;
    }

    public readonly RigidBody Component;
    /// <summary>The bodies that joined the world together with this one.</summary>
    public readonly Burst Burst;
    /// <summary>Put back into the tree as its burst comes of age: from then on paired with the burst's other pieces too.</summary>
    public bool Aged;
    public readonly JBody Body;
    /// <summary>The body's data in Jitter2's memory, kept at hand for the write-back after each step.</summary>
    public readonly JHandle<RigidBodyData> Handle;
    public readonly Transform Transform;
    /// <summary>The colliders moving with this body (on its object or below it).</summary>
    public readonly List<Collider> Colliders = new();
    /// <summary>Index in the world's list of bodies.</summary>
    public int Slot;
    /// <summary>The transform's version last pushed to or written back from the body.</summary>
    public uint SeenVersion;
    public bool MassDirty;
    /// <summary>Velocity change per second collected from forces and accelerations for the next step.</summary>
    public Vector3 PendingAcceleration;
}
