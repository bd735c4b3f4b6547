using System.Numerics;

namespace CubeAscent.Engine;

/// <summary>The rigid-body world of one runtime.</summary>
public sealed class PhysicsWorld
{
    internal PhysicsWorld(Runtime runtime) => Runtime = runtime;

    internal Runtime Runtime { get; }

    /// <summary>One gravity vector shared by every body.</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>First collider hit by the ray (triggers included); no length limit unless given.</summary>
    public bool Raycast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity) => throw new NotImplementedException("physics not built yet");

    /// <summary>Every collider touching the sphere.</summary>
    public List<Collider> OverlapSphere(Vector3 centre, float radius) => throw new NotImplementedException("physics not built yet");

    internal void Step(float dt) { }

    internal void DispatchEvents() { }
}
