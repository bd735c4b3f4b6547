namespace CubeAscent.Engine;

/// <summary>The built-in meshes, each of unit size (a cube of side 1, a sphere of diameter 1, a quad of side 1 facing -z).</summary>
public enum MeshKind
{
    Cube,
    Sphere,
    Quad,
}
