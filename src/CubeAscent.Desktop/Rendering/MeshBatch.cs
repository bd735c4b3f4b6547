using System.Numerics;
using Raylib_cs;
using Color = CubeAscent.Engine.Color;

namespace CubeAscent.Desktop.Rendering;

/// <summary>
/// Writes shaded cubes, spheres and quads into rlgl's vertex batch, transformed on the CPU, so any
/// number of meshes of one kind go to the GPU in a few large draws instead of one call each.
/// With <see cref="Shaded"/> the world shader lights them: each vertex carries its albedo, its face's
/// normal and its place on the face; without it, faces get one CPU shade from the light plus an ambient
/// share.
/// </summary>
public sealed class MeshBatch
{
    // Each face: outward normal and the four corner signs, counter-clockwise seen from outside.
    static readonly (Vector3 N, Vector3 A, Vector3 B, Vector3 C, Vector3 D)[] BoxFaces =
    [
        (Vector3.UnitX, new(1, -1, -1), new(1, 1, -1), new(1, 1, 1), new(1, -1, 1)),
        (-Vector3.UnitX, new(-1, -1, 1), new(-1, 1, 1), new(-1, 1, -1), new(-1, -1, -1)),
        (Vector3.UnitY, new(-1, 1, -1), new(-1, 1, 1), new(1, 1, 1), new(1, 1, -1)),
        (-Vector3.UnitY, new(-1, -1, 1), new(-1, -1, -1), new(1, -1, -1), new(1, -1, 1)),
        (Vector3.UnitZ, new(1, -1, 1), new(1, 1, 1), new(-1, 1, 1), new(-1, -1, 1)),
        (-Vector3.UnitZ, new(-1, -1, -1), new(-1, 1, -1), new(1, 1, -1), new(1, -1, -1)),
    ];

    readonly Vector3[] _sphere = SphereTriangles(10, 16);
    static readonly Vector2 SphereFace = WorldShader.PackFace(0, 0, 100, 100);

    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(0.4f, -0.65f, 0.65f));
    public float Ambient { get; set; } = 0.55f;

    /// <summary>The world shader does the lighting; colours go out unshaded.</summary>
    public bool Shaded { get; set; }

    // where the view is, so a cube's faces turned away from it are not sent at all
    Vector3 _eye;
    Vector3 _viewForward = Vector3.UnitZ;
    bool _orthographic;

    /// <summary>The view the next meshes are drawn for.</summary>
    public void SetView(Vector3 eye, Vector3 forward, bool orthographic)
    {
        _eye = eye;
        _viewForward = forward;
        _orthographic = orthographic;
    }

    float Shade(Vector3 normal) => Ambient + (1 - Ambient) * MathF.Max(0, -Vector3.Dot(normal, LightDirection));

    void Tint(Color color, Vector3 normal, bool unlit, byte alpha)
    {
        var s = Shaded || unlit ? 1f : Shade(normal);
        Rlgl.Color4ub(Color.ToByte(color.R * s), Color.ToByte(color.G * s), Color.ToByte(color.B * s), alpha);
        Rlgl.Normal3f(normal.X, normal.Y, normal.Z);
    }

    /// <summary>One corner: with the shader, its place on a face packed as <see cref="WorldShader.PackFace"/> says (origin given once per face).</summary>
    void V(Vector3 p, Vector2 face, float u, float v)
    {
        if (Shaded) Rlgl.TexCoord2f(face.X + u, face.Y + v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Call between Rlgl.Begin(Quads) and Rlgl.End(). Only the faces turned towards the view are sent
    /// (at most three): the others would be culled anyway, and a thousand debris cubes cost half as much.
    /// </summary>
    public void Cube(Vector3 position, Quaternion rotation, Vector3 scale, Color color, bool unlit)
    {
        Rlgl.CheckRenderBatchLimit(24);
        var ax = Vector3.Transform(new Vector3(scale.X * 0.5f, 0, 0), rotation);
        var ay = Vector3.Transform(new Vector3(0, scale.Y * 0.5f, 0), rotation);
        var az = Vector3.Transform(new Vector3(0, 0, scale.Z * 0.5f), rotation);
        var a = Color.ToByte(color.A);
        foreach (var f in BoxFaces)
        {
            var n = Vector3.Transform(f.N, rotation);
            var p0 = position + ax * f.A.X + ay * f.A.Y + az * f.A.Z;
            var p2 = position + ax * f.C.X + ay * f.C.Y + az * f.C.Z;
            if (!Faces(n, (p0 + p2) * 0.5f)) continue;
            var p1 = position + ax * f.B.X + ay * f.B.Y + az * f.B.Z;
            var p3 = position + ax * f.D.X + ay * f.D.Y + az * f.D.Z;
            Tint(color, n, unlit, a);
            var face = Shaded ? WorldShader.PackFace(0, 0, (p3 - p0).Length(), (p1 - p0).Length()) : default;
            V(p0, face, 0, 0); V(p1, face, 0, 1); V(p2, face, 1, 1); V(p3, face, 1, 0);
        }
    }

    /// <summary>A unit-diameter sphere scaled by the object; call between Begin(Triangles) and End().</summary>
    public void Sphere(Vector3 position, Quaternion rotation, Vector3 scale, Color color, bool unlit)
    {
        var a = Color.ToByte(color.A);
        for (var i = 0; i < _sphere.Length; i += 3)
        {
            Rlgl.CheckRenderBatchLimit(3);
            for (var k = 0; k < 3; k++)
            {
                var local = _sphere[i + k];
                var n = Vector3.Transform(local, rotation);
                Tint(color, n, unlit, a);
                // a sphere has no edges: its place sits in the middle of a face far larger than itself
                V(position + Vector3.Transform(local * 0.5f * scale, rotation), SphereFace, 0.5f, 0.5f);
            }
        }
    }

    /// <summary>A unit quad in the object's x-y plane, facing -z (towards the default camera); call between Begin(Quads) and End().</summary>
    public void Quad(Vector3 position, Quaternion rotation, Vector3 scale, Color color, bool unlit)
    {
        Rlgl.CheckRenderBatchLimit(4);
        var ax = Vector3.Transform(new Vector3(scale.X * 0.5f, 0, 0), rotation);
        var ay = Vector3.Transform(new Vector3(0, scale.Y * 0.5f, 0), rotation);
        var n = Vector3.Transform(-Vector3.UnitZ, rotation);
        Tint(color, n, unlit, Color.ToByte(color.A));
        Square(position, ax, ay, scale.X, scale.Y);
    }

    /// <summary>A square of this size facing the view (the black hole's glow); call between Begin(Quads) and End().</summary>
    public void Billboard(Vector3 position, Vector3 right, Vector3 up, float size, Color color)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Tint(color, -Vector3.Cross(right, up), unlit: true, Color.ToByte(color.A));
        Square(position, right * (size / 2), up * (size / 2), size, size);
    }

    /// <summary>A patch lying flat (normal up) at this point: a contact shadow on the surface below a cube.</summary>
    public void FlatPatch(Vector3 position, float width, float depth, Color color)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Tint(color, Vector3.UnitY, unlit: true, Color.ToByte(color.A));
        Square(position, new Vector3(width / 2, 0, 0), new Vector3(0, 0, -depth / 2), width, depth);
    }

    void Square(Vector3 c, Vector3 ax, Vector3 ay, float w, float h)
    {
        var face = Shaded ? WorldShader.PackFace(0, 0, w, h) : default;
        V(c - ax - ay, face, 0, 0); V(c - ax + ay, face, 0, 1); V(c + ax + ay, face, 1, 1); V(c + ax - ay, face, 1, 0);
    }

    /// <summary>Whether a face with this outward normal, through this point, is turned towards the view.</summary>
    bool Faces(Vector3 normal, Vector3 point) =>
        _orthographic ? Vector3.Dot(normal, _viewForward) < 0 : Vector3.Dot(normal, _eye - point) > 0;

    /// <summary>Unit sphere (radius 1) as a triangle list, counter-clockwise seen from outside.</summary>
    static Vector3[] SphereTriangles(int rings, int slices)
    {
        var list = new List<Vector3>();
        Vector3 P(int r, int s)
        {
            var theta = MathF.PI * r / rings;
            var phi = MathF.Tau * s / slices;
            return new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
        }
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < slices; s++)
            {
                var a = P(r, s);
                var b = P(r + 1, s);
                var c = P(r + 1, s + 1);
                var d = P(r, s + 1);
                if (r > 0) list.AddRange([a, d, c]);
                if (r < rings - 1) list.AddRange([a, c, b]);
            }
        return list.ToArray();
    }
}
