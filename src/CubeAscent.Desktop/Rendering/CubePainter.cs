using System.Numerics;
using CubeAscent.Engine;
using Raylib_cs;
using Color = CubeAscent.Engine.Color;

namespace CubeAscent.Desktop.Rendering;

/// <summary>
/// Draws a <see cref="CubeView"/>: the cube's corners turned by its yaw and pitch and projected flat, the
/// faces that look at the viewer filled back to front with a light from the upper left, the accent tiles
/// laid on the side faces, and the glow as a soft disc behind.
/// </summary>
internal static class CubePainter
{
    static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.5f, 0.8f, 0.6f));

    // each face: its outward normal and two axes across it (right, up), in the cube's own frame
    static readonly (Vector3 Normal, Vector3 Right, Vector3 Up, bool Side)[] Faces =
    [
        (new(0, 0, 1), new(1, 0, 0), new(0, 1, 0), true),
        (new(1, 0, 0), new(0, 0, -1), new(0, 1, 0), true),
        (new(0, 0, -1), new(-1, 0, 0), new(0, 1, 0), true),
        (new(-1, 0, 0), new(0, 0, 1), new(0, 1, 0), true),
        (new(0, 1, 0), new(1, 0, 0), new(0, 0, -1), false),
        (new(0, -1, 0), new(1, 0, 0), new(0, 0, 1), false),
    ];

    public static void Draw(CubeView cube, Rectangle box, Color color)
    {
        var centre = new Vector2(box.X + box.Width / 2, box.Y + box.Height / 2);
        // a unit cube turned to any yaw and tipped towards the viewer stays within about 1.7 edges across
        var scale = MathF.Min(box.Width, box.Height) / 1.75f;
        var turn = Matrix4x4.CreateRotationY(cube.Yaw) * Matrix4x4.CreateRotationX(cube.Pitch);
        if (cube.Glow)
        {
            Raylib.DrawCircleGradient((int)centre.X, (int)centre.Y, scale * 1.05f,
                SceneDrawer.ToRl(cube.Accent.WithAlpha(0.55f * color.A)), SceneDrawer.ToRl(cube.Accent.WithAlpha(0)));
        }
        Span<int> order = stackalloc int[Faces.Length];
        Span<float> depth = stackalloc float[Faces.Length];
        var count = 0;
        for (var f = 0; f < Faces.Length; f++)
        {
            var n = Vector3.TransformNormal(Faces[f].Normal, turn);
            if (n.Z <= 0.01f) continue;
            depth[count] = n.Z;
            order[count++] = f;
        }
        // the faces seen most edge-on first, so the ones facing the viewer lie over them
        for (var i = 1; i < count; i++)
            for (var j = i; j > 0 && depth[j] < depth[j - 1]; j--)
            {
                (depth[j], depth[j - 1]) = (depth[j - 1], depth[j]);
                (order[j], order[j - 1]) = (order[j - 1], order[j]);
            }
        for (var i = 0; i < count; i++)
        {
            var (normal, right, up, side) = Faces[order[i]];
            var n = Vector3.TransformNormal(normal, turn);
            var shade = 0.55f + 0.45f * MathF.Max(0, Vector3.Dot(n, Light));
            Quad(centre, scale, turn, normal * 0.5f, right, up, Vector2.Zero, Vector2.One, Lit(color, shade));
            if (!side) continue;
            foreach (var (tileCentre, size) in cube.Tiles)
                Quad(centre, scale, turn, normal * 0.5f + normal * 0.002f, right, up, tileCentre, size, Lit(cube.Accent.WithAlpha(color.A), shade));
        }
    }

    static Color Lit(Color c, float shade) => new(c.R * shade, c.G * shade, c.B * shade, c.A);

    /// <summary>A rectangle on a face (centre and size in face units) turned, projected and filled.</summary>
    static void Quad(Vector2 centre, float scale, Matrix4x4 turn, Vector3 faceCentre, Vector3 right, Vector3 up, Vector2 at, Vector2 size, Color color)
    {
        Vector2 Corner(float u, float v)
        {
            var p = Vector3.Transform(faceCentre + right * (at.X + u * size.X / 2) + up * (at.Y + v * size.Y / 2), turn);
            // screen y grows downwards
            return new Vector2(centre.X + p.X * scale, centre.Y - p.Y * scale);
        }
        var a = Corner(-1, -1);
        var b = Corner(1, -1);
        var c = Corner(1, 1);
        var d = Corner(-1, 1);
        var tint = SceneDrawer.ToRl(color);
        Triangle(a, b, c, tint);
        Triangle(a, c, d, tint);
    }

    /// <summary>Raylib fills a triangle only with its corners counter-clockwise on screen; either order is taken here.</summary>
    static void Triangle(Vector2 a, Vector2 b, Vector2 c, Raylib_cs.Color tint)
    {
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross < 0) Raylib.DrawTriangle(a, b, c, tint);
        else Raylib.DrawTriangle(a, c, b, tint);
    }
}
