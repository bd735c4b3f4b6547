using System.Numerics;
using Jitter2.LinearMath;

namespace CubeAscent.Engine;

/// <summary>Conversions between our vectors and Jitter2's.</summary>
internal static class JitterMath
{
    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
