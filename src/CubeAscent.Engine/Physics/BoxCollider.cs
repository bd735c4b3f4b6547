using System.Numerics;

namespace CubeAscent.Engine;

/// <summary>A box of <see cref="Size"/> (before the object's scale) around <see cref="Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;
    public Vector3 Center { get; set; }
}
