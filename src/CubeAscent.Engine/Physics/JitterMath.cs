using System.Numerics;
using Jitter2.LinearMath;

namespace CubeAscent.Engine;

/// <summary>Conversions between our vectors and Jitter2's.</summary>
/// <remarks>
/// Jitter2 works at <see cref="PhysicsWorld.JitterScale"/> times our lengths: positions, sizes, linear
/// velocities and accelerations go in scaled (<see cref="P"/>, <see cref="Length"/>) and come out divided
/// (<see cref="FromP"/>); directions, normals, rotations and angular velocities are the same in both.
/// </remarks>
internal static class JitterMath
{
    public const float Scale = PhysicsWorld.JitterScale;

    /// <summary>A direction, normal or angular velocity, unscaled.</summary>
    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>A direction, normal or angular velocity from Jitter2, unscaled.</summary>
    public static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);

    /// <summary>A position, size, linear velocity or acceleration into Jitter2's lengths.</summary>
    public static JVector P(Vector3 v) => new(v.X * Scale, v.Y * Scale, v.Z * Scale);

    /// <summary>A position, size, linear velocity or acceleration from Jitter2's lengths into ours.</summary>
    public static Vector3 FromP(in JVector v) => new(v.X / Scale, v.Y / Scale, v.Z / Scale);

    public static float Length(float ours) => ours * Scale;

    public static float FromLength(float jitter) => jitter / Scale;

    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
