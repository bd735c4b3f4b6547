using System.Numerics;
using CubeAscent.Engine;
using Raylib_cs;
using Color = CubeAscent.Engine.Color;

namespace CubeAscent.Desktop.Rendering;

/// <summary>
/// Draws one runtime's world: the sky, then opaque meshes in large batches, then see-through meshes,
/// lines and particles from far to near with depth writes off.
/// </summary>
public sealed unsafe class SceneDrawer : IDisposable
{
    // rlgl's cull face modes
    const int CullFront = 0;
    const int CullBack = 1;

    readonly MeshBatch _batch = new();
    readonly List<(float Depth, Renderer R)> _transparent = new();
    Texture2D _dot;
    bool _hasDot;

    /// <summary>The meshes drawn in the last frame (for the benchmark and tests).</summary>
    public int DrawnMeshes { get; private set; }

    public void Sky(RenderWorld world, int width, int height)
    {
        // clearing also empties the depth buffer, which the sky gradient alone would not
        Raylib.ClearBackground(ToRl(world.Background));
        if (world.Skybox is { } sky)
        {
            // the sky covers every pixel: without blending the software renderer draws it at half the cost
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            var half = height / 2;
            Raylib.DrawRectangleGradientV(0, 0, width, half, ToRl(sky.Top), ToRl(sky.Horizon));
            Raylib.DrawRectangleGradientV(0, half, width, height - half, ToRl(sky.Horizon), ToRl(sky.Bottom));
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
    }

    public void World(RenderWorld world, View view)
    {
        _batch.LightDirection = world.LightDirection;
        _batch.Ambient = world.Ambient;
        _batch.SetView(view.Position, view.Forward, view.Orthographic);
        Begin3D(view);
        DrawnMeshes = 0;
        _transparent.Clear();

        Rlgl.Begin(DrawMode.Triangles);
        foreach (var m in world.Meshes)
        {
            if (!m.Enabled) continue;
            if (m.Material.IsTransparent)
            {
                _transparent.Add((view.Depth(m.Transform.Position), m));
                continue;
            }
            Mesh(m);
        }
        Rlgl.End();

        foreach (var l in world.Lines)
            if (l.Enabled && l.PositionCount >= 2) _transparent.Add((view.Depth(l.GetPosition(l.PositionCount - 1)), l));
        foreach (var p in world.ParticleSets)
            if (p.Enabled && p.Count > 0) _transparent.Add((view.Depth(p.Transform.Position), p));

        if (_transparent.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            _transparent.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
            foreach (var (_, r) in _transparent)
            {
                switch (r)
                {
                    case MeshRenderer m:
                        Rlgl.Begin(DrawMode.Triangles);
                        Mesh(m);
                        Rlgl.End();
                        break;
                    case LineRenderer l:
                        Line(l, view);
                        break;
                    case ParticleSet p:
                        Particles(p, view);
                        break;
                }
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        End3D();
    }

    void Mesh(MeshRenderer m)
    {
        var t = m.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        var scale = t.LossyScale;
        var unlit = m.Material.Unlit;
        switch (m.Mesh)
        {
            case MeshKind.Cube: _batch.Cube(pos, rot, scale, m.Material.Color, unlit); break;
            case MeshKind.Sphere: _batch.Sphere(pos, rot, scale, m.Material.Color, unlit); break;
            case MeshKind.Quad: _batch.Quad(pos, rot, scale, m.Material.Color, unlit); break;
        }
        DrawnMeshes++;
    }

    /// <summary>A flat ribbon through the points, turned to face the camera along each segment.</summary>
    static void Line(LineRenderer line, View view)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Triangles);
        var count = line.PositionCount;
        var half = line.Width / 2;
        for (var i = 0; i + 1 < count; i++)
        {
            var a = line.GetPosition(i);
            var b = line.GetPosition(i + 1);
            var dir = b - a;
            if (dir.LengthSquared() < 1e-12f) continue;
            var side = Vector3.Cross(dir, view.Orthographic ? view.Forward : a - view.Position);
            if (side.LengthSquared() < 1e-12f) side = view.Right;
            side = Vector3.Normalize(side) * half;
            var ca = LineColor(line, i / (float)(count - 1));
            var cb = LineColor(line, (i + 1) / (float)(count - 1));
            Rlgl.CheckRenderBatchLimit(6);
            Vtx(a - side, ca); Vtx(b - side, cb); Vtx(b + side, cb);
            Vtx(a - side, ca); Vtx(b + side, cb); Vtx(a + side, ca);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    static Color LineColor(LineRenderer line, float t) => line.EndColor is { } end ? Color.Lerp(line.Color, end, t) : line.Color;

    void Particles(ParticleSet set, View view)
    {
        EnsureDot();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(_dot.Id);
        foreach (ref readonly var p in set.Particles)
        {
            var c = set.ColorOf(p);
            var r = view.Right * (p.Size / 2);
            var u = view.Up * (p.Size / 2);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Color4ub(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));
            Rlgl.TexCoord2f(0, 0); V(p.Position - r + u);
            Rlgl.TexCoord2f(0, 1); V(p.Position - r - u);
            Rlgl.TexCoord2f(1, 1); V(p.Position + r - u);
            Rlgl.TexCoord2f(1, 0); V(p.Position + r + u);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    static void Vtx(Vector3 p, Color c)
    {
        Rlgl.Color4ub(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    /// <summary>Sets rlgl's matrices from the view, the way BeginMode3D does with its own camera, and keeps drawing inside the view's rectangle.</summary>
    public static void Begin3D(View view)
    {
        Rlgl.DrawRenderBatchActive();
        if (view.PixelRect is { Width: > 0, Height: > 0 } r)
        {
            // GL counts the viewport from the bottom left, as the rectangle does
            Rlgl.Viewport((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
        }
        var proj = view.ProjectionMatrix;
        var model = view.ViewMatrix;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&model);
        Rlgl.EnableDepthTest();
        // the view's mirror turns front faces clockwise on screen
        Rlgl.SetCullFace(CullFront);
    }

    public static void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.SetCullFace(CullBack);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    void EnsureDot()
    {
        if (_hasDot) return;
        const int size = 32;
        var img = Raylib.GenImageColor(size, size, new Raylib_cs.Color(0, 0, 0, 0));
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2 - 1;
                var dy = (y + 0.5f) / size * 2 - 1;
                var a = Math.Clamp(1 - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                Raylib.ImageDrawPixel(ref img, x, y, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)(a * a * 255)));
            }
        _dot = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        _hasDot = true;
    }

    public static Raylib_cs.Color ToRl(Color c) => new(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));

    public void Dispose()
    {
        if (_hasDot) Raylib.UnloadTexture(_dot);
        _hasDot = false;
    }
}
