/*
 * Compares the time to draw one fixed scene through the runtime and its window with the time to
 * draw the same cubes through plain raylib calls. Run opens the window, has the catalog's Bench
 * entry call Build, and copies the resulting meshes into an array. MeasureBoth then times two
 * delegates: one advances the runtime and draws it, the other hands the array to BareFrame. This
 * is done for each effects setting in turn, and the means and worst times are printed with their
 * ratio. The window must be open before either delegate runs, because both draw into it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CubeAscent.Desktop.Rendering;
using CubeAscent.Engine;
using Raylib_cs;
using Color = CubeAscent.Engine.Color;

namespace CubeAscent.Desktop.Bench;

/// <summary>
/// `cubeascent bench draw`: frames per second and frame times for three bursts of debris (1,029 small
/// cubes) and a level's worth of platforms, drawn by the game's renderer and, in the same window, by a
/// bare raylib loop drawing the same cubes with its batched cube call. Twice: with the effects (the
/// world shader, the sky's layers, the widget skin) against the bare loop under the same shader, and
/// without them against the bare loop with raylib's own shader.
/// </summary>
public static class DrawBench
{
    const int Debris = 3 * 7 * 7 * 7;
    const int Platforms = 30;
    const int Warmup = 60;

    /// <summary>
    /// Returns 0 after a measurement, 2 when the first argument is not a positive integer ("0",
    /// "-5" and "abc" alike) and 3 when no window opens. A goal that is not met is only printed and
    /// leaves the result at 0.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        var frames = 600;
        if (args.Count > 0 && !(int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out frames) && frames > 0))
        {
            errors.WriteLine($"cubeascent: bench draw takes an optional positive number of frames, not \"{args[0]}\"");
            return 2;
        }
        using var runtime = new Runtime();
        using var window = BenchCommand.OpenWindow(runtime, "draw", errors);
        if (window is null) return 3;
        runtime.Catalog.Add("Bench", _ => Build(runtime));
        runtime.Scenes.Load("Bench");
        // Copied once, after the load has built the scene, so the bare loop spends no timed work
        // on reading meshes. A mesh added in Build is picked up here too, but BareFrame draws it
        // as a cube.
        var cubes = RenderWorld.Of(runtime).Meshes.Select(m => (m.Transform.Position, m.Transform.Rotation, m.Transform.LossyScale, m.Color)).ToArray();

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench draw: {Debris} debris cubes + {Platforms} platforms, {window.Width}x{window.Height}, {frames / 10 * 10} frames each, in alternating rounds"));
        var shader = window.Drawer.Scene.Shader;
        if (shader is null) output.WriteLine("  the world shader did not compile on this GL: only the plain path is measured");
        foreach (var effects in shader is null ? [false] : new[] { true, false })
        {
            // Set before MeasureBoth, so its untimed frames already run under the new setting.
            window.Drawer.Effects = effects;
            var (ours, bare) = MeasureBoth(frames, () =>
            {
                // Our time includes the runtime's frame as well as the drawing, while the bare
                // loop only draws.
                runtime.Frame(1f / 60f);
                window.Draw(runtime);
            }, () => BareFrame(cubes, effects ? shader : null));
            // Mean times of 6 ms and 5 ms give 1.20, which still meets the goal; lower is better
            // for ours.
            var ratio = ours.Mean / bare.Mean;
            output.WriteLine(effects ? "  with effects (lighting shader, sky layers, skin; the bare loop under the same shader):" : "  without effects (plain shading; the bare loop with raylib's shader):");
            output.WriteLine(Line("ours", ours));
            output.WriteLine(Line("bare raylib", bare));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"    ratio (ours / bare, mean frame time): {ratio:F2} (goal at most 1.20: {(ratio <= 1.2 ? "met" : "not met")}); 60 fps goal: {(1000 / ours.Mean >= 60 ? "met" : "not met")}"));
        }
        return 0;
    }

    static string Line(string name, (double Mean, double Worst) t) => string.Create(CultureInfo.InvariantCulture,
        $"    {name,-12} {1000 / t.Mean,7:F1} fps, frame time mean {t.Mean:F2} ms, worst {t.Worst:F2} ms");

    /// <summary>
    /// Both loops in alternating rounds, so a change in the machine's load during the run falls on both alike.
    /// </summary>
    static ((double Mean, double Worst) A, (double Mean, double Worst) B) MeasureBoth(int frames, Action a, Action b)
    {
        for (var i = 0; i < Warmup; i++)
        {
            a();
            b();
        }
        const int rounds = 10;
        // 605 frames make 60 a round, 600 in all. The lower bound of 1 keeps n above zero for the
        // divisions at the end.
        var per = Math.Max(1, frames / rounds);
        double totalA = 0, totalB = 0, worstA = 0, worstB = 0;
        var one = new Stopwatch();
        for (var r = 0; r < rounds; r++)
        {
            for (var i = 0; i < per; i++)
            {
                one.Restart();
                a();
                var ms = one.Elapsed.TotalMilliseconds;
                totalA += ms;
                worstA = Math.Max(worstA, ms);
            }
            for (var i = 0; i < per; i++)
            {
                one.Restart();
                b();
                var ms = one.Elapsed.TotalMilliseconds;
                totalB += ms;
                worstB = Math.Max(worstB, ms);
            }
        }
        var n = (double)per * rounds;
        return ((totalA / n, worstA), (totalB / n, worstB));
    }

    static void Build(Runtime runtime)
    {
        // The fixed seed gives the same scene on each run. The draws are taken in sequence, so an
        // extra one in the platform loop would move all the debris.
        var random = new Random(1029);
        var cam = new GameObject(runtime, "Main Camera") { Tag = Tags.MainCamera };
        cam.Transform.Position = new Vector3(0, 4, -10);
        cam.AddComponent<Camera>();
        RenderWorld.Of(runtime).Skybox = SkyMaterial.Day();
        RenderWorld.Of(runtime).Palette = Game.Content.Levels.LevelTheme.Of(1).Sky;
        for (var i = 0; i < Platforms; i++)
        {
            var p = Primitives.CreateCube(runtime, $"Platform {i}", new Vector3(random.NextSingle() * 8 - 4, i * 1.2f - 4, 0));
            p.Transform.LocalScale = new Vector3(1.5f + random.NextSingle() * 2, 0.3f, 1);
            p.GetComponent<MeshRenderer>()!.Color = Color.FromBytes(110, 190, 130);
        }
        var size = 0.5f / 7;
        for (var i = 0; i < Debris; i++)
        {
            var d = Primitives.CreateCube(runtime, "LittleCube", new Vector3(random.NextSingle() * 8 - 4, random.NextSingle() * 10 - 1, random.NextSingle() * 2 - 1));
            d.Tag = Tags.LittleCube;
            d.Transform.LocalScale = new Vector3(size);
            // W is 1 before normalizing, so the length cannot be zero; the turn stays within about
            // 82 degrees.
            d.Transform.Rotation = Quaternion.Normalize(new Quaternion(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, 1));
            d.GetComponent<MeshRenderer>()!.Color = Color.FromBytes(230, 80, 60);
        }
    }

    /// <summary>
    /// The same cubes the plain raylib way: BeginMode3D and one batched DrawCube per cube under its own
    /// matrix, under the world shader when one is given.
    /// </summary>
    static void BareFrame((Vector3 Position, Quaternion Rotation, Vector3 Scale, Color Color)[] cubes, WorldShader? shader)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(170, 208, 240, 255));
        // The eye stands where Build puts the main camera; move both together or the loops draw
        // different views.
        var camera = new Camera3D(new Vector3(0, 4, -10), new Vector3(0, 4, 0), Vector3.UnitY, 60, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);
        shader?.Begin(Vector3.Normalize(new Vector3(0.4f, -0.65f, 0.65f)), Color.White, Color.FromBytes(170, 208, 240), Color.FromBytes(90, 100, 110), camera.Position, 0);
        foreach (var c in cubes)
        {
            Rlgl.PushMatrix();
            // The later rotation acts on the vertices first, so each cube turns about its own
            // centre and is then moved into place. The push and pop keep one cube's matrix from
            // carrying into the next.
            Rlgl.Translatef(c.Position.X, c.Position.Y, c.Position.Z);
            var (axis, angle) = AxisAngle(c.Rotation);
            Rlgl.Rotatef(angle, axis.X, axis.Y, axis.Z);
            Raylib.DrawCube(Vector3.Zero, c.Scale.X, c.Scale.Y, c.Scale.Z,
                new Raylib_cs.Color(Color.ToByte(c.Color.R), Color.ToByte(c.Color.G), Color.ToByte(c.Color.B), Color.ToByte(c.Color.A)));
            Rlgl.PopMatrix();
        }
        shader?.End();
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Rotatef wants an axis and degrees. W is the cosine of half the angle and s its sine: (0,
    /// 0.707, 0, 0.707) gives the Y axis and 90 degrees.
    /// </summary>
    static (Vector3 Axis, float Degrees) AxisAngle(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var s = MathF.Sqrt(MathF.Max(0, 1 - q.W * q.W));
        // With s near zero there is no turn to see, so a fixed axis replaces a division by almost
        // nothing.
        var axis = s < 1e-5f ? Vector3.UnitY : new Vector3(q.X, q.Y, q.Z) / s;
        // Rounding can leave W just beyond 1, where Acos would return NaN; hence the clamp.
        return (axis, 2 * MathF.Acos(Math.Clamp(q.W, -1f, 1f)) * 180f / MathF.PI);
    }
}
