/*
 * Turns a world's renderers into immediate-mode rlgl calls for one view. World sets the matrices
 * and shader, sends plain opaque meshes out at once, and holds back two lists: meshes that need
 * another shader look, and see-through items to be sorted by depth. Meshes share one open draw
 * mode through Open and Close, while lines, dots and particles begin and end their own, so the
 * shared one must be closed before they run. rlgl queues vertices and draws them with the GL state
 * in force at the flush, so changes to culling, depth mask and matrices come after a
 * DrawRenderBatchActive.
 */
using System.Numerics;
using CubeAscent.Engine;
using Raylib_cs;
using Color = CubeAscent.Engine.Color;

namespace CubeAscent.Desktop.Rendering;

/// <summary>
/// Draws one runtime's world: opaque meshes in large batches under the world shader, the glowing energy,
/// then see-through things (glass, contact shadows, the black hole, lines, dots and particles) from far
/// to near with depth writes off. The sky is drawn first by <see cref="SkyDrawer"/>.
/// </summary>
public sealed unsafe class SceneDrawer : IDisposable
{
    // rlgl's cull face modes
    const int CullFront = 0;
    const int CullBack = 1;

    /// <summary>
    /// Takes the light and view settings from World and writes each mesh's vertices between the
    /// Begin and End that Open and Close manage.
    /// </summary>
    readonly MeshBatch _batch = new();
    /// <summary>
    /// Refilled by each World call and kept between calls so its storage is reused. Depth is worked
    /// out once on adding, not again for every comparison in the sort.
    /// </summary>
    readonly List<(float Depth, Renderer R)> _transparent = new();
    // opaque meshes with a look of their own, drawn after the plain ones, grouped by look
    readonly List<MeshRenderer> _special = new();
    /// <summary>
    /// Null when the constructor got no log or when TryLoad gave nothing; Shading is then false and
    /// every path that uses the shader is skipped.
    /// </summary>
    readonly WorldShader? _shader;
    Texture2D _dot, _disc;
    /// <summary>
    /// True while both spot textures exist, so it guards their creation as well as their unloading.
    /// </summary>
    bool _hasDot;

    public SceneDrawer(Log? log = null)
    {
        // The shader is only tried when there is a log, so a drawer built without one stays on the
        // plain path even with Effects on.
        if (log is not null) _shader = WorldShader.TryLoad(log);
    }

    /// <summary>The meshes drawn in the last frame (for the benchmark and tests).</summary>
    public int DrawnMeshes { get; private set; }

    /// <summary>Lighting, materials and glow through the world shader; off, plain CPU shading (the fallback path).</summary>
    public bool Effects { get; set; } = true;

    /// <summary>Whether the world shader compiled on this GL.</summary>
    public bool HasShader => _shader is not null;

    public WorldShader? Shader => _shader;

    /// <summary>
    /// Read many times within one World call to pair the shader's Begin, End and Resume, so Effects
    /// must not change while World runs.
    /// </summary>
    bool Shading => Effects && _shader is not null;

    public void World(RenderWorld world, View view, float time)
    {
        _batch.LightDirection = world.LightDirection;
        _batch.Ambient = world.Ambient;
        _batch.Shaded = Shading;
        _batch.SetView(view.Position, view.Forward, view.Orthographic);
        Begin3D(view);
        if (Shading) BeginShader(world, view, time);
        // Counted anew in each World call, so with several views the number is that of the last
        // one drawn.
        DrawnMeshes = 0;
        _transparent.Clear();
        _special.Clear();

        foreach (var m in world.Meshes)
        {
            if (!m.Enabled) continue;
            if (m.Material.IsTransparent)
            {
                // An item is sorted by the depth of its centre alone, so large see-through meshes
                // that cross each other still draw in one fixed order.
                _transparent.Add((view.Depth(m.Transform.Position), m));
                continue;
            }
            // Without the shader these kinds have no look to switch to, so they go through the
            // plain batch with the rest.
            if (Shading && m.Material.Kind is MaterialKind.Energy or MaterialKind.Danger or MaterialKind.Pad)
            {
                _special.Add(m);
                continue;
            }
            Mesh(m, time);
        }
        // Ends the run of plain meshes before the look changes or other code begins a draw mode of
        // its own.
        Close();

        if (_special.Count > 0)
        {
            // Sorting by kind puts equal looks side by side, so the look changes once per kind
            // rather than once per mesh. The depth test keeps the picture right whatever the
            // order.
            _special.Sort(static (a, b) => a.Material.Kind.CompareTo(b.Material.Kind));
            foreach (var m in _special)
            {
                var look = LookOf(m.Material.Kind);
                // The open run belongs to the previous look and has to end before the switch;
                // meshes with the same look carry on in it.
                if (look != _shader!.Current) Close();
                _shader.Use(look);
                Mesh(m, time);
            }
            Close();
        }

        // A line takes its depth from its last point. At least two points are required, which also
        // keeps the division by count - 1 in Line away from zero.
        foreach (var l in world.Lines)
            if (l.Enabled && l.PositionCount >= 2) _transparent.Add((view.Depth(l.GetPosition(l.PositionCount - 1)), l));
        foreach (var p in world.ParticleSets)
            if (p.Enabled && p.Count > 0) _transparent.Add((view.Depth(p.Transform.Position), p));

        if (_transparent.Count > 0)
        {
            // The opaque meshes may still be queued and must reach the depth buffer, so they are
            // flushed before depth writes go off.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            // Larger depth first. List.Sort is not stable, so items at equal depth have no
            // promised order between them.
            _transparent.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
            foreach (var (_, r) in _transparent)
            {
                switch (r)
                {
                    case MeshRenderer m:
                        SeeThrough(m, view, time);
                        break;
                    case LineRenderer l:
                        WithoutShader(() => Line(l, view));
                        break;
                    case ParticleSet p:
                        WithoutShader(() => Particles(p, view));
                        break;
                }
            }
            // Flushed while depth writes are still off; turning them on first would let the queued
            // see-through items write depth.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        if (Shading) _shader!.End();
        End3D(view);
    }

    void BeginShader(RenderWorld world, View view, float time)
    {
        var sky = world.CurrentSky;
        var evening = sky?.Form == SkyForm.Evening;
        // With a sky, the light from above is taken 0.35 of the way from its horizon colour to its
        // top colour; without one, the background stands in, and half of it serves as the ground
        // light.
        var skyLight = sky is null ? world.Background : Color.Lerp(sky.Horizon, sky.Top, 0.35f);
        var ground = sky is null ? Scaled(world.Background, 0.5f) : Scaled(sky.Bottom, 0.45f);
        var key = evening ? new Color(1f, 0.82f, 0.68f) : new Color(1f, 0.97f, 0.9f);
        _shader!.Begin(world.LightDirection, key, Color.Lerp(skyLight, Color.White, 0.35f), ground.WithAlpha(1), view.Position, time, world.ReducedMotion);
    }

    static Color Scaled(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>
    /// Runs a draw that must not use the world shader, then resumes the shader. The draw begins its
    /// own rlgl mode, so no run from Open may be open here; World and SeeThrough both close theirs
    /// first.
    /// </summary>
    void WithoutShader(Action draw)
    {
        if (!Shading)
        {
            draw();
            return;
        }
        _shader!.End();
        draw();
        _shader.Resume();
    }

    void SeeThrough(MeshRenderer m, View view, float time)
    {
        var kind = m.Material.Kind;
        if (Shading) _shader!.Use(LookOf(kind));
        var twoSided = kind is MaterialKind.Shadow or MaterialKind.BlackHole;
        // Shadow patches and black holes are drawn from both sides. Culling is global state, so
        // what is queued is flushed before it goes off, and this mesh is flushed before it comes
        // back on.
        if (twoSided)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
        }
        // Passing the view is what lets Mesh draw a black hole as a camera-facing square; the
        // opaque passes leave it out.
        Mesh(m, time, view);
        Close();
        if (twoSided)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
        // Leaves the shader on the Lit look, so the next item starts from a known state.
        if (Shading) _shader!.Use(WorldShader.Look.Lit);
    }

    static WorldShader.Look LookOf(MaterialKind kind) => kind switch
    {
        MaterialKind.Glass => WorldShader.Look.Glass,
        MaterialKind.Shadow => WorldShader.Look.Shadow,
        MaterialKind.BlackHole => WorldShader.Look.BlackHole,
        MaterialKind.Energy => WorldShader.Look.Energy,
        MaterialKind.Danger => WorldShader.Look.Danger,
        MaterialKind.Pad => WorldShader.Look.Pad,
        _ => WorldShader.Look.Lit,
    };

    // the draw mode open in rlgl now: cubes and squares go out as quads, spheres as triangles
    DrawMode _mode;
    /// <summary>
    /// _mode only means something while this is true.
    /// </summary>
    bool _open;

    /// <summary>
    /// Keeps the current run when the mode matches, so a row of cubes shares one Begin and End; a
    /// sphere between two cubes splits it into three runs.
    /// </summary>
    void Open(DrawMode mode)
    {
        if (_open && _mode == mode) return;
        if (_open) Rlgl.End();
        Rlgl.Begin(mode);
        _mode = mode;
        _open = true;
    }

    /// <summary>
    /// Does nothing when no run is open, so it can be called at any boundary.
    /// </summary>
    void Close()
    {
        if (_open) Rlgl.End();
        _open = false;
    }

    void Mesh(MeshRenderer m, float time, View? view = null)
    {
        var t = m.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        var scale = t.LossyScale * m.DrawScale;
        var material = m.Material;
        var unlit = material.Unlit;
        switch (material.Kind)
        {
            // Only the local copy of the position moves, by at most 0.06 up or down, so the
            // transform is untouched. The phase comes from X, so orbs at the same X bob together.
            case MaterialKind.Energy:
                // the orb bobs a little, each at its own phase
                pos.Y += MathF.Sin(time * 2.6f + pos.X * 1.7f) * 0.06f;
                break;
            case MaterialKind.Shadow:
                Open(DrawMode.Quads);
                _batch.FlatPatch(pos, scale.X, scale.Z, material.Color);
                DrawnMeshes++;
                return;
            // The square is 3.2 to 4.4 times the scale: level with the view near is 1 and gives
            // 4.4, 6 units above or below gives 0.5 and 3.8, and from 12 units on it stays 3.2.
            // Without shading or a view, the case does not match and the ordinary mesh is drawn
            // below.
            case MaterialKind.BlackHole when Shading && view is { } v:
                // the glow grows as the view (which follows the cube) comes near
                var near = Math.Clamp(1 - MathF.Abs(pos.Y - v.Position.Y) / 12f, 0f, 1f);
                Open(DrawMode.Quads);
                _batch.Billboard(pos, v.Right, v.Up, scale.X * (3.2f + 1.2f * near), material.Color);
                DrawnMeshes++;
                return;
        }
        // The mode has to match the vertices the batch call below sends: triangles for spheres,
        // groups of four for the rest.
        Open(m.Mesh == MeshKind.Sphere ? DrawMode.Triangles : DrawMode.Quads);
        switch (m.Mesh)
        {
            case MeshKind.Cube: _batch.Cube(pos, rot, scale, material.Color, unlit); break;
            case MeshKind.Sphere: _batch.Sphere(pos, rot, scale, material.Color, unlit); break;
            case MeshKind.Quad: _batch.Quad(pos, rot, scale, material.Color, unlit); break;
        }
        DrawnMeshes++;
    }

    /// <summary>A flat ribbon through the points, turned to face the camera along each segment; or a row of fading dots.</summary>
    void Line(LineRenderer line, View view)
    {
        if (line.Dots)
        {
            Dots(line, view);
            return;
        }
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
            // Points that coincide give no direction to build a ribbon from, so the segment is
            // skipped.
            if (dir.LengthSquared() < 1e-12f) continue;
            // The cross product is at right angles to both the segment and the line of sight,
            // which turns the ribbon's flat side to the camera. In an orthographic view the line
            // of sight is the same everywhere.
            var side = Vector3.Cross(dir, view.Orthographic ? view.Forward : a - view.Position);
            // A segment pointing straight at the camera has a cross product near zero, and
            // normalizing that would give invalid coordinates, so the view's right is used.
            if (side.LengthSquared() < 1e-12f) side = view.Right;
            side = Vector3.Normalize(side) * half;
            // Colour follows the point's index, not the distance: with five points the third is
            // halfway, t = 2 / 4, however long the segments are.
            var ca = LineColor(line, i / (float)(count - 1));
            var cb = LineColor(line, (i + 1) / (float)(count - 1));
            // Makes room for both triangles of the segment, flushing the queue first if it is
            // nearly full.
            Rlgl.CheckRenderBatchLimit(6);
            Vtx(a - side, ca); Vtx(b - side, cb); Vtx(b + side, cb);
            Vtx(a - side, ca); Vtx(b + side, cb); Vtx(a + side, ca);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Round dots at even spacing along the line, shrinking and fading from its first point to its last.</summary>
    void Dots(LineRenderer line, View view)
    {
        EnsureDot();
        BeginSpots(_disc);
        var count = line.PositionCount;
        var total = 0f;
        for (var i = 0; i + 1 < count; i++) total += Vector3.Distance(line.GetPosition(i), line.GetPosition(i + 1));
        // The lower bound keeps the loop below finite, since a spacing of zero would never move
        // travelled forward.
        var spacing = MathF.Max(0.05f, line.DotSpacing);
        // Starts half a step in. A line of length 1 with spacing 0.25 gets four dots, at 0.125,
        // 0.375, 0.625 and 0.875; one shorter than half a step gets none.
        var travelled = spacing * 0.5f;
        var along = 0f;
        for (var i = 0; i + 1 < count && total > 0; i++)
        {
            var a = line.GetPosition(i);
            var b = line.GetPosition(i + 1);
            var length = Vector3.Distance(a, b);
            // travelled runs on across corners while along holds the length of the finished
            // segments, so the spacing stays even along the whole path and a short segment may get
            // no dot.
            while (travelled <= along + length)
            {
                var k = length > 0 ? (travelled - along) / length : 0;
                var t = travelled / total;
                var c = LineColor(line, t);
                // From 2.2 line widths at the first point down to 1.21 at the last.
                var size = line.Width * 2.2f * (1 - 0.45f * t);
                Quad(Vector3.Lerp(a, b, k), view, size, c);
                travelled += spacing;
            }
            along += length;
        }
        EndSpots();
    }

    static Color LineColor(LineRenderer line, float t) => line.EndColor is { } end ? Color.Lerp(line.Color, end, t) : line.Color;

    void Particles(ParticleSet set, View view)
    {
        EnsureDot();
        BeginSpots(_dot);
        // Particles are drawn in stored order; only the set as a whole was sorted by depth.
        foreach (ref readonly var p in set.Particles) Quad(p.Position, view, p.Size, set.ColorOf(p));
        EndSpots();
    }

    /// <summary>Starts a run of camera-facing textured squares (see <see cref="Quad"/>), both sides drawn.</summary>
    static void BeginSpots(Texture2D texture)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Quads);
        // Set after Begin, because rlgl goes back to its default texture when Begin changes the
        // draw mode.
        Rlgl.SetTexture(texture.Id);
    }

    static void EndSpots()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Size is the full side of the square, so each corner lies half of it from the centre along
    /// the view's right and up. The one colour call holds for all four vertices.
    /// </summary>
    static void Quad(Vector3 at, View view, float size, Color c)
    {
        var r = view.Right * (size / 2);
        var u = view.Up * (size / 2);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Color4ub(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));
        Rlgl.TexCoord2f(0, 0); V(at - r + u);
        Rlgl.TexCoord2f(0, 1); V(at - r - u);
        Rlgl.TexCoord2f(1, 1); V(at + r - u);
        Rlgl.TexCoord2f(1, 0); V(at + r + u);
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
        // Whatever was queued before belongs to the old matrices and viewport, so it is drawn
        // first.
        Rlgl.DrawRenderBatchActive();
        // A view with no rectangle, or an empty one, keeps the current viewport. End3D repeats
        // this test to decide what to undo, so the rectangle must not change between the two
        // calls.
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
        // The projection is saved for End3D to pop, so the calls must be paired. The model-view
        // matrix is not saved; End3D leaves it at identity.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // The matrix is handed over as sixteen floats straight from memory, so the view must
        // already hold them in the order rlgl reads.
        Rlgl.MultMatrixf((float*)&proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&model);
        Rlgl.EnableDepthTest();
        // the view's mirror turns front faces clockwise on screen
        Rlgl.SetCullFace(CullFront);
    }

    public static void End3D(View view)
    {
        // The last vertices still need this view's matrices, scissor and culling, so they are
        // drawn before any of it is undone.
        Rlgl.DrawRenderBatchActive();
        if (view.PixelRect is { Width: > 0, Height: > 0 })
        {
            Rlgl.DisableScissorTest();
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }
        Rlgl.SetCullFace(CullBack);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    void EnsureDot()
    {
        // The textures are made at the first dots or particles, and both at once, so one flag is
        // enough.
        if (_hasDot) return;
        // a soft spot for particles, a round disc with a soft rim for dots
        _dot = Spot(a => a * a);
        // Full opacity up to about 71 percent of the radius, where a falls to 1 / 3.5, then a
        // straight fade to the edge.
        _disc = Spot(a => MathF.Min(1, a * 3.5f));
        _hasDot = true;
    }

    /// <summary>
    /// Paints a white square whose opacity comes from alpha, given 1 near the centre and 0 at the
    /// rim and beyond; being white, it takes the vertex colour. The function must return 0 to 1, as
    /// the result is cast to a byte. Halfway out a is 0.5, which the soft spot turns into 0.25 and
    /// a byte of 63, and the disc into 1 and 255.
    /// </summary>
    static Texture2D Spot(Func<float, float> alpha)
    {
        const int size = 32;
        var img = Raylib.GenImageColor(size, size, new Raylib_cs.Color(0, 0, 0, 0));
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // The added half samples the middle of the pixel, which keeps the spot
                // symmetrical: x runs from -0.97 to 0.97.
                var dx = (x + 0.5f) / size * 2 - 1;
                var dy = (y + 0.5f) / size * 2 - 1;
                var a = Math.Clamp(1 - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                Raylib.ImageDrawPixel(ref img, x, y, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)(alpha(a) * 255)));
            }
        var texture = Raylib.LoadTextureFromImage(img);
        // The texture holds its own copy on the GPU, so the image in main memory can go.
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    public static Raylib_cs.Color ToRl(Color c) => new(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));

    public void Dispose()
    {
        if (_hasDot)
        {
            Raylib.UnloadTexture(_dot);
            Raylib.UnloadTexture(_disc);
        }
        // Clearing the flag keeps a second call from unloading the same textures again.
        _hasDot = false;
        _shader?.Dispose();
    }
}
