/*
 * Turns shipped levels into image files through an off-screen texture. Run checks the arguments,
 * opens a window and calls Draw once per chosen level; Draw plays the level briefly in a runtime
 * of its own and reads the rendered scene back as an image. A single picture is exported as it is,
 * while several go through Sheet, which copies them onto one larger image. Raylib calls need the
 * open window, so drawing, composing and export all happen before it is disposed.
 */
using System.Numerics;
using CubeAscent.Desktop.Host;
using CubeAscent.Desktop.Rendering;
using CubeAscent.Engine;
using CubeAscent.Game.Content;
using CubeAscent.Game.Content.Levels;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace CubeAscent.Desktop.Levels;

/// <summary>
/// `cubeascent render-level NAME --out FILE.png`: the whole level, from the ground to above the black hole,
/// drawn by the game's own renderer through a tall orthographic view; with --all, every shipped level side
/// by side at one scale, a row per group, as a contact sheet.
/// </summary>
public static class LevelPicture
{
    public const string Usage = "usage: cubeascent render-level NAME|--all --out FILE.png [--scale PIXELS_PER_UNIT]";
    /// <summary>The view's width in world units: the playable width and the side walls.</summary>
    const float ViewWidth = 7.6f;
    const int Columns = 18;
    const int Gutter = 8;
    const int LabelHeight = 22;

    /// <summary>
    /// Returns 2 with a message on errors for bad arguments, an unknown level or a window that
    /// cannot open, all before anything is drawn; otherwise 0.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        string? name = null, outFile = null;
        var all = false;
        float? scale = null;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--all": all = true; break;
                case "--out" when i + 1 < args.Count: outFile = args[++i]; break;
                // The value is parsed with the invariant culture, so "12.5" reads the same on
                // every machine. A value that fails the test is not consumed here: both words fall
                // to the default case and are taken as names.
                case "--scale" when i + 1 < args.Count && float.TryParse(args[i + 1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s) && s is > 1 and <= 200:
                    scale = s;
                    i++;
                    break;
                default: name = args[i]; break;
            }
        }
        // Exactly one of a name and --all must be given: with both, or with neither, the two sides
        // are equal and the usage is shown.
        if (outFile is null || (name is null) == !all)
        {
            errors.WriteLine(Usage);
            return 2;
        }
        var shipped = LevelFile.ShippedLevels();
        List<int> levels;
        if (all) levels = [.. shipped];
        else if (LevelsCommand.ParseLevel(name!) is { } n && shipped.Contains(n)) levels = [n];
        else
        {
            errors.WriteLine($"cubeascent: no shipped level \"{name}\" (shipped: {string.Join(", ", shipped)})");
            return 2;
        }

        using var log = new Log();
        var window = GameWindow.TryOpen(320, 240, "Cube Ascent level picture", log, out var problem);
        if (window is null)
        {
            errors.WriteLine($"cubeascent: render-level needs a window: {problem}");
            return 2;
        }
        using (window)
        {
            // At 12 pixels per unit a picture is 91 pixels wide (7.6 x 12, rounded); at 60 it is
            // 456.
            var pixelsPerUnit = scale ?? (all ? 12f : 60f);
            // ToList draws each level once, here; a lazy query would draw them again at each later
            // use.
            var pictures = levels.Select(n => Draw(LevelFile.LoadShipped(RouteFile.FileName(n)), pixelsPerUnit)).ToList();
            var full = Path.GetFullPath(outFile);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (!all)
            {
                Raylib.ExportImage(pictures[0], full);
                output.WriteLine($"render-level: Level {levels[0]}, {pictures[0].Width} x {pictures[0].Height} px, in {full}");
            }
            else
            {
                var sheet = Sheet(levels, pictures);
                Raylib.ExportImage(sheet, full);
                output.WriteLine($"render-level: {levels.Count} levels on a {sheet.Width} x {sheet.Height} px sheet, in {full}");
                Raylib.UnloadImage(sheet);
            }
            // These images hold native memory that the garbage collector does not free.
            foreach (var p in pictures) Raylib.UnloadImage(p);
        }
        return 0;
    }

    /// <summary>The level drawn with its cube at the spawn point, from below the ground to above its highest block.</summary>
    static Image Draw(LevelData level, float pixelsPerUnit)
    {
        using var runtime = new Runtime();
        runtime.Log.CaptureLimit = 0;
        GameContent.Register(runtime);
        GameContent.Open(runtime, level.SceneName);
        // a second of play: the cube spawns and settles, the black hole's particles gather
        runtime.RunFrames(60);

        var boxes = level.Platforms.Concat(level.JumpPads).Concat(level.Blocks).Concat(level.Traps).ToList();
        // A box's Y is its centre, so half its height is taken off here and added for the top. Min
        // and Max throw on an empty list, so the level needs at least one box.
        var bottom = MathF.Min(level.Spawn.Y, boxes.Min(b => b.Y - b.Height / 2)) - 0.8f;
        var top = MathF.Max(level.BlackHole.Y + 2.2f, boxes.Max(b => b.Y + b.Height / 2) + 0.6f);
        var height = top - bottom;
        var w = (int)MathF.Round(ViewWidth * pixelsPerUnit);
        var h = (int)MathF.Round(height * pixelsPerUnit);
        // The orthographic size is half the visible height, and the width follows from the aspect
        // ratio: 20 units at 60 pixels each give 456 x 1200, and 20 x 456 / 1200 is 7.6 again.
        var view = View.Default(w / (float)h) with
        {
            Position = new Vector3(0, (top + bottom) / 2, -10),
            Orthographic = true,
            OrthographicSize = height / 2,
        };
        var target = Raylib.LoadRenderTexture(w, h);
        using var drawer = new SceneDrawer();
        using var sky = new SkyDrawer();
        Raylib.BeginTextureMode(target);
        var world = RenderWorld.Of(runtime);
        sky.Draw(world, w, h, view, 0);
        drawer.World(world, view, 0);
        // Raylib batches draw calls; this flushes them while the texture is still the target.
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        // Render textures are stored bottom row first, so the image read back is upside down.
        Raylib.ImageFlipVertical(ref image);
        Raylib.UnloadRenderTexture(target);
        return image;
    }

    /// <summary>The pictures in rows of 18 (a group a row), their bottoms on one line, each labelled with its level.</summary>
    static Image Sheet(List<int> levels, List<Image> pictures)
    {
        var cell = pictures.Max(p => p.Width) + Gutter;
        // Division rounded up: 18 levels take one row, 19 take two.
        var rows = (levels.Count + Columns - 1) / Columns;
        // Each row is as tall as its own tallest picture, plus the label and a gutter.
        var rowHeights = Enumerable.Range(0, rows).Select(r => pictures.Skip(r * Columns).Take(Columns).Max(p => p.Height) + LabelHeight + Gutter).ToList();
        var sheet = Raylib.GenImageColor(Columns * cell + Gutter, rowHeights.Sum() + Gutter, new Raylib_cs.Color(24, 24, 30, 255));
        var y = Gutter;
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < Columns && r * Columns + c < pictures.Count; c++)
            {
                // One index serves both lists, so pictures must be in the order of levels.
                var i = r * Columns + c;
                var p = pictures[i];
                var x = Gutter + c * cell;
                // Shorter pictures are pushed down to the row's common bottom: with a tallest of
                // 300 the row is 330 high, and a picture of 200 starts 100 below y.
                var py = y + rowHeights[r] - Gutter - LabelHeight - p.Height;
                Raylib.ImageDraw(ref sheet, p, new Rectangle(0, 0, p.Width, p.Height), new Rectangle(x, py, p.Width, p.Height), Raylib_cs.Color.White);
                Raylib.ImageDrawText(ref sheet, levels[i].ToString(System.Globalization.CultureInfo.InvariantCulture), x + 2, y + rowHeights[r] - Gutter - LabelHeight + 4, 16, Raylib_cs.Color.RayWhite);
            }
            y += rowHeights[r];
        }
        return sheet;
    }
}
