using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Game.Content;
using CubeAscent.Game.Content.Levels;
using CubeAscent.Game.Game;

namespace CubeAscent.Game.Tests.Flow;

public class HudLayoutTests
{
    public static TheoryData<int, int, bool> Screens() => new()
    {
        { 540, 960, false }, { 540, 960, true },
        { 1080, 1920, false }, { 1080, 1920, true },
        { 1280, 800, false }, { 1280, 800, true },
    };

    /// <summary>The in-game panel while level 10 plays (every power group shown), on that screen and side.</summary>
    static GameWorld Playing(int width, int height, bool controlsOnTheLeft)
    {
        var w = new GameWorld();
        w.Rt.Screen.Width = width;
        w.Rt.Screen.Height = height;
        if (controlsOnTheLeft)
        {
            // the menu applies the stored side while no level is loaded
            w.Rt.Prefs.SetInt(Keys.IsInverted, 1);
            w.Rt.RunFrames(3, GameWorld.Dt);
        }
        w.Play("Level 10", frames: 30);
        return w;
    }

    /// <summary>Every button, plate and counter drawn over a level being played; hints and the race banner are passing messages, not HUD.</summary>
    static List<(string Name, Rect At)> Hud(GameWorld w)
    {
        var hints = InGamePromptsBuilder.Prompts.Select(p => p.Name).Append(BlackHole.RaceResultName).ToHashSet();
        var panel = w.Canvas("InGamePanel");
        var parts = new List<(string, Rect)>();
        foreach (var g in panel.GetComponentsInChildren<Graphic>())
        {
            var hint = false;
            for (var t = g.Transform; t != panel.Transform && t is not null; t = t.Parent) hint |= hints.Contains(t.GameObject.Name);
            if (!hint && g.Enabled && g.ScreenRect is { Width: > 0, Height: > 0 } r) parts.Add((g.GameObject.Name, r));
        }
        return parts;
    }

    static bool Overlap(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Top && b.Y < a.Top;

    /// <summary>The box's screen rectangle (its nearer face, turned, swept along its path, spun), cut to the world view.</summary>
    static Rect? OnScreen(Camera cam, LevelBox box, Rect view)
    {
        var half = new Vector2(box.Width, box.Height) / 2;
        var corners = new List<Vector2>();
        var rad = box.Angle * MathF.PI / 180;
        var (s, c) = MathF.SinCos(rad);
        var radius = half.Length();
        foreach (var swing in box.Motion.MoveX != 0 || box.Motion.MoveY != 0 ? new[] { -1f, 1f } : [0f])
        {
            var centre = new Vector2(box.X + box.Motion.MoveX * swing, box.Y + box.Motion.MoveY * swing);
            foreach (var (dx, dy) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                var corner = box.Motion.Spin != 0
                    ? new Vector2(dx * radius, dy * radius)
                    : new Vector2(dx * half.X * c - dy * half.Y * s, dx * half.X * s + dy * half.Y * c);
                corners.Add(centre + corner);
            }
        }
        return Project(cam, corners, LevelSceneBuilder.Depth / 2, view);
    }

    static Rect? Project(Camera cam, IEnumerable<Vector2> points, float halfDepth, Rect view)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in points)
            foreach (var z in new[] { -halfDepth, halfDepth })
            {
                var q = cam.WorldToScreenPoint(new Vector3(p, z));
                x0 = MathF.Min(x0, q.X);
                y0 = MathF.Min(y0, q.Y);
                x1 = MathF.Max(x1, q.X);
                y1 = MathF.Max(y1, q.Y);
            }
        // the world is drawn only inside its view
        x0 = MathF.Max(x0, view.X);
        y0 = MathF.Max(y0, view.Y);
        x1 = MathF.Min(x1, view.Right);
        y1 = MathF.Min(y1, view.Top);
        return x1 > x0 && y1 > y0 ? new Rect(x0, y0, x1 - x0, y1 - y0) : null;
    }

    /// <summary>
    /// The path stays in view: on a phone-shaped window, a desktop's tall one and a wide one, with the
    /// controls on either side, no part of the HUD lies over the world view (where the cube and its aim
    /// are drawn), and no ledge, jump pad, block, trap or energy of any shipped level comes under one at
    /// any camera height from the spawn to the black hole.
    /// </summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void No_ledge_trap_or_energy_of_a_shipped_level_lies_under_the_hud_at_any_camera_height(int width, int height, bool controlsOnTheLeft)
    {
        using var w = Playing(width, height, controlsOnTheLeft);
        var cam = Camera.Main(w.Rt)!;
        var view = cam.PixelRect;
        var hud = Hud(w);
        Assert.Contains(hud, p => p.Name == "SlowTimeIcon");
        Assert.Contains(hud, p => p.Name == "PauseButton");
        foreach (var (name, r) in hud)
            Assert.False(Overlap(view, r), $"{name} at {r} lies over the world view {view} on {width}x{height}");
        // the world keeps the level's whole width: both side walls of a level are on screen
        Assert.InRange(cam.WorldToScreenPoint(new Vector3(-3.25f, 0, 0)).X, view.X - 1, view.X + 1);
        Assert.InRange(cam.WorldToScreenPoint(new Vector3(3.25f, 0, 0)).X, view.Right - 1, view.Right + 1);

        var offset = cam.GetComponent<CameraController>()!.yOffset;
        var problems = new List<string>();
        foreach (var file in LevelFile.Shipped())
        {
            var level = LevelFile.LoadShipped(file);
            var things = level.Platforms.Concat(level.JumpPads).Concat(level.Blocks).Concat(level.Traps)
                .Concat(level.Energy.Select(e => new LevelBox(e.X, e.Y, 0.4f, 0.4f, 0))).ToList();
            for (var y = level.Spawn.Y + offset - 1; y <= level.BlackHole.Y + offset + 1; y += 0.25f)
            {
                cam.Transform.Position = new Vector3(0, y, -10);
                foreach (var thing in things)
                    if (OnScreen(cam, thing, view) is { } at)
                        foreach (var (name, r) in hud)
                            if (Overlap(at, r)) problems.Add($"{file}: the thing at ({thing.X}, {thing.Y}) lies under {name} with the camera at y = {y}");
            }
        }
        Assert.True(problems.Count == 0, $"{problems.Count} on {width}x{height}; first: {string.Join("\n", problems.Take(5))}");
    }

    /// <summary>The world sits beside the column, on the other side with "Controls on the left"; on a wide window it stays in the middle.</summary>
    [Theory]
    [InlineData(1080, 1920, false, 0, 840)]
    [InlineData(1080, 1920, true, 240, 840)]
    [InlineData(540, 960, false, 0, 420)]
    [InlineData(1280, 800, false, 415, 450)]
    [InlineData(1280, 800, true, 415, 450)]
    public void The_world_view_stands_beside_the_hud_column(int width, int height, bool controlsOnTheLeft, float x, float viewWidth)
    {
        using var w = Playing(width, height, controlsOnTheLeft);
        var view = Camera.Main(w.Rt)!.PixelRect;
        Assert.Equal((x, viewWidth, (float)height), (view.X, view.Width, view.Height));
        var pause = w.Canvas("InGamePanel/PauseButton").GetComponent<Widget>()!.ScreenRect;
        Assert.Equal(controlsOnTheLeft, pause.X < width / 2f);
    }

    /// <summary>Issue 26, item 16: the progress bar no longer runs into the energy counter's plate (nor any other part of the column).</summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void No_two_parts_of_the_column_overlap(int width, int height, bool controlsOnTheLeft)
    {
        using var w = Playing(width, height, controlsOnTheLeft);
        string[] parts = ["PauseButton", "LevelIndex", "HeightPlate", "PowerIcons/EnergyCounter", "ProgressBarBack",
            "PowerIcons/SlowTimeIcon", "PowerIcons/TimeRewindIcon", "PowerIcons/PositionSwitcherIcon", "PowerIcons/DestroyNearestTrapsIcon"];
        var rects = parts.Select(p => (p, r: w.Canvas("InGamePanel/" + p).GetComponent<Widget>()!.ScreenRect)).ToList();
        for (var i = 0; i < rects.Count; i++)
            for (var j = i + 1; j < rects.Count; j++)
                Assert.False(Overlap(rects[i].r, rects[j].r), $"{rects[i].p} at {rects[i].r} overlaps {rects[j].p} at {rects[j].r} on {width}x{height}");
    }
}
