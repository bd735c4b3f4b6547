using System.Numerics;

namespace CubeAscent.Engine;

/// <summary>A sphere of <see cref="Radius"/> (scaled by the object's largest scale axis).</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public Vector3 Center { get; set; }
}
