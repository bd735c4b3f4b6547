using System.Numerics;

namespace CubeAscent.Engine;

/// <summary>A dynamic (or kinematic) body moved by the physics; its pose and the object's transform stay in step.</summary>
public sealed class RigidBody : Component
{
    public float Mass { get; set; } = 1f;
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
    public bool IsKinematic { get; set; }
    public bool UseGravity { get; set; } = true;
    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
    public Quaternion Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => throw new NotImplementedException("physics not built yet");

    /// <summary>Push away from a centre, strongest there and falling linearly to 0 at the radius, as a force for one step.</summary>
    public void AddExplosionForce(float strength, Vector3 centre, float radius) => throw new NotImplementedException("physics not built yet");
}
