using System.Numerics;

namespace CubeAscent.Engine;

/// <summary>Draws a built-in mesh at its object's placement, scaled by the object's scale, in its own material.</summary>
public sealed class MeshRenderer : Renderer
{
    Material _material = new(Color.White);

    public MeshKind Mesh { get; set; } = MeshKind.Cube;

    /// <summary>This renderer's own material. Setting it takes a copy, so no two renderers share one.</summary>
    public Material Material
    {
        get => _material;
        set => _material = (value ?? throw new ArgumentNullException(nameof(value))).Clone();
    }

    /// <summary>
    /// Scales only what is drawn, about the object's centre in its own axes (a squash on landing); the
    /// object's colliders keep their size.
    /// </summary>
    public Vector3 DrawScale { get; set; } = Vector3.One;

    /// <summary>Shorthand for the material's colour.</summary>
    public Color Color
    {
        get => _material.Color;
        set => _material.Color = value;
    }
}
