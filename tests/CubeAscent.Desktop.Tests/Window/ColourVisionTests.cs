using System.Globalization;
using System.Numerics;
using CubeAscent.Desktop.Host;
using CubeAscent.Engine;
using CubeAscent.Game.Content.Levels;
using Xunit.Abstractions;

namespace CubeAscent.Desktop.Tests.Window;

/// <summary>
/// Traps, jump pads and energy told apart without their colours. A shipped level of each group (the first with all three) is drawn
/// in a real window with one of each kind brought into view; each kind's pixels are found by drawing the
/// frame again without it. The picture is then seen as a red-green (protanopia, deuteranopia) and a
/// blue-yellow (tritanopia) colour-blind eye sees it, by the simulation of Machado, Oliveira and Fernandes
/// (2009, severity 1, on linear RGB), and with no colour at all. In every view the kinds keep apart by the
/// shape and the pattern of their lightness alone: energy shows as a disc and smooth inside, a trap and a
/// pad as boxes with sharp stripes, the trap's all leaning one way and the pad's chevrons leaning both
/// ways evenly. Shapes are taken from the pixels each kind draws, patterns from that eye's lightness of them;
/// how much of each kind that eye still tells from the sky behind it (CIE L*a*b* difference over 8) is written out.
/// </summary>
[Collection(WindowCollection.Name)]
public class ColourVisionTests(ITestOutputHelper output)
{
    /// <summary>Machado et al. 2009, table of severity 1.0: linear RGB to what the eye sees.</summary>
    static readonly Dictionary<string, float[]?> Views = new()
    {
        ["normal"] = null,
        ["protanopia"] = [0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f],
        ["deuteranopia"] = [0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f],
        ["tritanopia"] = [1.255528f, -0.076749f, -0.178779f, -0.078411f, 0.930809f, 0.147602f, 0.004733f, 0.691367f, 0.303900f],
        // no colour at all: lightness only
        ["greyscale"] = [0.2126f, 0.7152f, 0.0722f, 0.2126f, 0.7152f, 0.0722f, 0.2126f, 0.7152f, 0.0722f],
    };

    static float Linear(byte c) => c / 255f <= 0.04045f ? c / 255f / 12.92f : MathF.Pow((c / 255f + 0.055f) / 1.055f, 2.4f);

    static Vector3 Seen(Snapshot s, int x, int y, float[]? m)
    {
        var p = s.Pixel(x, y);
        var c = new Vector3(Linear(p.R), Linear(p.G), Linear(p.B));
        if (m is null) return c;
        return Vector3.Clamp(new Vector3(
            m[0] * c.X + m[1] * c.Y + m[2] * c.Z,
            m[3] * c.X + m[4] * c.Y + m[5] * c.Z,
            m[6] * c.X + m[7] * c.Y + m[8] * c.Z), Vector3.Zero, Vector3.One);
    }

    static float Lightness(Vector3 linear) => 0.2126f * linear.X + 0.7152f * linear.Y + 0.0722f * linear.Z;

    /// <summary>CIE L*a*b* (D65) of a linear RGB colour.</summary>
    static Vector3 Lab(Vector3 c)
    {
        var x = (0.4124f * c.X + 0.3576f * c.Y + 0.1805f * c.Z) / 0.95047f;
        var y = 0.2126f * c.X + 0.7152f * c.Y + 0.0722f * c.Z;
        var z = (0.0193f * c.X + 0.1192f * c.Y + 0.9505f * c.Z) / 1.08883f;
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116;
        return new Vector3(116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    /// <summary>What a kind's pixels look like in one view: their outline's fill of its box, in lightness only, and their mean colour.</summary>
    readonly record struct Look(int Pixels, float Fill, float Aspect, float Sharpness, float Lean, Vector3 MeanLab);

    /// <summary>
    /// Sharpness: the mean Sobel edge of the lightness inside the kind's pixels (two pixels in from its
    /// outline) over their mean lightness. Lean: of the edge energy at 20-70 degrees and at 110-160 degrees,
    /// (one - other) / (one + other): stripes all one way give near 1 in size, chevrons near 0.
    /// </summary>
    static Look Measure(Snapshot s, bool[,] mask, float[]? view)
    {
        int w = s.Width, h = s.Height;
        var light = new float[w, h];
        var sum = Vector3.Zero;
        var n = 0;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var c = Seen(s, x, y, view);
                light[x, y] = Lightness(c);
                if (!mask[x, y]) continue;
                sum += c;
                n++;
            }
        bool Inner(int x, int y)
        {
            for (var dy = -2; dy <= 2; dy++)
                for (var dx = -2; dx <= 2; dx++)
                    if (x + dx < 1 || y + dy < 1 || x + dx >= w - 1 || y + dy >= h - 1 || !mask[x + dx, y + dy]) return false;
            return true;
        }
        double edge = 0, level = 0, one = 0, other = 0;
        var inner = 0;
        for (var y = 1; y < h - 1; y++)
            for (var x = 1; x < w - 1; x++)
            {
                if (!Inner(x, y)) continue;
                var gx = light[x + 1, y - 1] + 2 * light[x + 1, y] + light[x + 1, y + 1] - light[x - 1, y - 1] - 2 * light[x - 1, y] - light[x - 1, y + 1];
                var gy = light[x - 1, y + 1] + 2 * light[x, y + 1] + light[x + 1, y + 1] - light[x - 1, y - 1] - 2 * light[x, y - 1] - light[x + 1, y - 1];
                var g = MathF.Sqrt(gx * gx + gy * gy);
                edge += g;
                level += light[x, y];
                inner++;
                var angle = MathF.Atan2(gy, gx) * 180 / MathF.PI;
                if (angle < 0) angle += 180;
                if (angle is >= 20 and <= 70) one += g * g;
                else if (angle is >= 110 and <= 160) other += g * g;
            }
        var sharpness = inner == 0 ? 0 : (float)(edge / Math.Max(1e-6, level));
        var lean = one + other <= 0 ? 0 : (float)((one - other) / (one + other));
        var (fill, aspect) = Shape(mask);
        return new Look(inner, fill, aspect, sharpness, lean, n == 0 ? Vector3.Zero : Lab(sum / n));
    }

    /// <summary>The pixels where the kind shows to this eye: drawn with it and without it, they differ by more than 8 in CIE L*a*b*.</summary>
    static bool[,] Mask(Snapshot with, Snapshot without, float[]? view)
    {
        var mask = new bool[with.Width, with.Height];
        for (var y = 0; y < with.Height; y++)
            for (var x = 0; x < with.Width; x++)
                mask[x, y] = Vector3.Distance(Lab(Seen(with, x, y, view)), Lab(Seen(without, x, y, view))) > 8;
        return mask;
    }

    /// <summary>The pixels a kind draws: the frame with it and without it differ there.</summary>
    static bool[,] Drawn(Snapshot with, Snapshot without)
    {
        var mask = new bool[with.Width, with.Height];
        for (var y = 0; y < with.Height; y++)
            for (var x = 0; x < with.Width; x++)
            {
                var p = with.Pixel(x, y);
                var q = without.Pixel(x, y);
                mask[x, y] = Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 24;
            }
        return mask;
    }

    static float Share(bool[,] part, bool[,] whole)
    {
        int n = 0, of = 0;
        for (var y = 0; y < whole.GetLength(1); y++)
            for (var x = 0; x < whole.GetLength(0); x++)
                if (whole[x, y])
                {
                    of++;
                    if (part[x, y]) n++;
                }
        return of == 0 ? 0 : n / (float)of;
    }

    /// <summary>How much of its bounding box the kind's outline fills (a disc about 0.79, a box near 1), and the box's width over its height.</summary>
    static (float Fill, float Aspect) Shape(bool[,] mask)
    {
        int l = int.MaxValue, t = int.MaxValue, r = -1, b = -1, n = 0;
        for (var y = 0; y < mask.GetLength(1); y++)
            for (var x = 0; x < mask.GetLength(0); x++)
            {
                if (!mask[x, y]) continue;
                n++;
                (l, t, r, b) = (Math.Min(l, x), Math.Min(t, y), Math.Max(r, x), Math.Max(b, y));
            }
        return r < 0 ? (0, 0) : (n / (float)((r - l + 1) * (b - t + 1)), (r - l + 1) / (float)(b - t + 1));
    }

    public static TheoryData<int> Groups() => new() { 1, 2, 3, 4 };

    /// <summary>The first shipped level of the group with a trap, a jump pad and energy.</summary>
    static int LevelOf(int group) => LevelFile.Shipped().Select(LevelFile.LoadShipped)
        .Where(l => LevelData.GroupOf(l.Level) == group && l.Traps.Count > 0 && l.JumpPads.Count > 0 && l.Energy.Count > 0)
        .Min(l => l.Level);

    [DisplayTheory]
    [MemberData(nameof(Groups))]
    public void Traps_pads_and_energy_keep_apart_by_pattern_through_red_green_and_blue_yellow_colour_blindness(int group)
    {
        var level = LevelOf(group);
        using var run = new GameInWindow($"Level {level}", 540, 960);
        var (rt, window) = (run.Rt, run.Window);
        run.Play(90);
        foreach (var g in rt.Find("InGamePanel")!.GetComponentsInChildren<Graphic>()) g.Enabled = false;

        // the first of each kind, brought into view above the cube, side by side, at the size the level gives
        // it, against the level's sky (the rest of the level hidden, so no ledge stands behind them)
        var root = rt.Find("Level")!.Transform;
        foreach (var r in root.GameObject.GetComponentsInChildren<MeshRenderer>()) r.Enabled = false;
        var cam = Camera.Main(rt)!.Transform.Position;
        var kinds = new (string Name, string Path, Vector3 At)[]
        {
            ("trap", "Traps", new Vector3(cam.X - 1.3f, cam.Y + 2.2f, 0)),
            ("pad", "JumpPads", new Vector3(cam.X + 1.1f, cam.Y + 2.2f, 0)),
            ("energy", "EnergyItems", new Vector3(cam.X - 0.2f, cam.Y + 3.6f, 0)),
        };
        var renderers = new Dictionary<string, MeshRenderer>();
        foreach (var (name, path, at) in kinds)
        {
            var obj = root.Find(path)!.GetChild(0)!.GameObject;
            foreach (var b in obj.GetComponents<Behaviour>()) b.Enabled = false;
            obj.Transform.Position = at;
            renderers[name] = obj.GetComponent<MeshRenderer>()!;
            renderers[name].Enabled = true;
        }
        rt.Frame(0f);
        var full = window.Draw(rt, capture: true)!;
        var without = new Dictionary<string, Snapshot>();
        foreach (var (name, r) in renderers)
        {
            r.Enabled = false;
            without[name] = window.Draw(rt, capture: true)!;
            r.Enabled = true;
        }
        var drawn = without.ToDictionary(w => w.Key, w => Drawn(full, w.Value));

        var failures = new List<string>();
        foreach (var (view, matrix) in Views)
        {
            // the kinds' pattern in this eye's lightness over the pixels each draws; the share of them this eye sees apart from the sky behind
            var looks = drawn.ToDictionary(d => d.Key, d => Measure(full, d.Value, matrix));
            var seen = without.ToDictionary(w => w.Key, w => Share(Mask(full, w.Value, matrix), drawn[w.Key]));
            var (trap, pad, energy) = (looks["trap"], looks["pad"], looks["energy"]);
            static float DeltaE(Look a, Look b) => Vector3.Distance(a.MeanLab, b.MeanLab);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level {level} {view,-12}: fill trap {trap.Fill:0.00} pad {pad.Fill:0.00} energy {energy.Fill:0.00} (energy's box {energy.Aspect:0.00} : 1); sharpness trap {trap.Sharpness:0.00} pad {pad.Sharpness:0.00} energy {energy.Sharpness:0.00}; " +
                $"lean trap {trap.Lean:+0.00;-0.00} pad {pad.Lean:+0.00;-0.00}; colour difference (dE76) trap-pad {DeltaE(trap, pad):0} trap-energy {DeltaE(trap, energy):0} pad-energy {DeltaE(pad, energy):0}; " +
                $"seen apart from the sky trap {seen["trap"]:P0} pad {seen["pad"]:P0} energy {seen["energy"]:P0}"));
            if (trap.Pixels < 100 || pad.Pixels < 100 || energy.Pixels < 100) failures.Add($"{view}: too few pixels to judge ({trap.Pixels}/{pad.Pixels}/{energy.Pixels})");
            // energy: a disc; trap and pad: boxes
            if (energy.Fill is < 0.7f or > 0.86f || energy.Aspect is < 0.8f or > 1.25f) failures.Add($"{view}: the energy does not show as a disc ({energy.Fill:0.00} of a {energy.Aspect:0.00} : 1 box)");
            if (trap.Fill < 0.88f) failures.Add($"{view}: the trap does not show as a box ({trap.Fill:0.00})");
            if (pad.Fill < 0.88f) failures.Add($"{view}: the pad does not show as a box ({pad.Fill:0.00})");
            // both patterned inside, the energy smooth
            if (MathF.Min(trap.Sharpness, pad.Sharpness) < 1.3f * energy.Sharpness) failures.Add($"{view}: a trap or pad shows no sharper a pattern than the smooth energy");
            // trap and pad: stripes leaning one way against chevrons leaning both
            if (MathF.Abs(trap.Lean) < 0.5f) failures.Add($"{view}: the trap's stripes do not lean one way ({trap.Lean:0.00})");
            if (MathF.Abs(pad.Lean) > 0.3f) failures.Add($"{view}: the pad's chevrons lean one way ({pad.Lean:0.00})");
        }
        Assert.True(failures.Count == 0, $"level {level}: " + string.Join("; ", failures));
    }
}
