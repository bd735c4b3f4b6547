/*
 * Checks a ghost's drawing by comparing captures of one level that differ only in whether the
 * ghost's renderers are on. The test queues a motionless path, opens the level, finds the ghost
 * and projects its position to a picture pixel. Differing then counts the changed pixels near that
 * point and elsewhere. The second half repeats the comparison with the ShowGhost setting at 0.
 */
using System.Numerics;
using CubeAscent.Desktop.Host;
using CubeAscent.Engine;
using CubeAscent.Game.Content;
using CubeAscent.Game.Ghosts;
using Xunit.Abstractions;

namespace CubeAscent.Desktop.Tests.Window;

/// <summary>A ghost in a real window: drawn where its path has it while the setting is on, not drawn while it is off.</summary>
[Collection(WindowCollection.Name)]
public class GhostDrawingTests(ITestOutputHelper output)
{
    /// <summary>
    /// Returns the changed pixels within the square around the point and puts the rest in outside.
    /// A pixel counts when its three channel differences sum to more than 12: 4+4+4 is ignored,
    /// 5+4+4 counts. Both pictures must be the same size, since a's bounds index b.
    /// </summary>
    static int Differing(Snapshot a, Snapshot b, (int X, int Y) around, int radius, out int outside)
    {
        int inside = 0;
        outside = 0;
        for (var y = 0; y < a.Height; y++)
            for (var x = 0; x < a.Width; x++)
            {
                var p = a.Pixel(x, y);
                var q = b.Pixel(x, y);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) <= 12) continue;
                if (Math.Abs(x - around.X) <= radius && Math.Abs(y - around.Y) <= radius) inside++;
                else outside++;
            }
        return inside;
    }

    [DisplayFact]
    public void A_ghost_is_drawn_where_its_path_is_and_not_drawn_with_the_setting_off()
    {
        using var dir = new TempDir("cubeascent-ghost-pixels-");
        const int width = 540, height = 960;
        var options = HostOptions.Parse(["--headless", "--frames", "1", "--scene", "Level 1", "--data-dir", dir.Path, "--screen", $"{width}x{height}"]);
        using var rt = GameSetup.Create(options, logToConsole: false);
        using var window = GameWindow.TryOpen(width, height, "Cube Ascent ghost pixels", rt.Log, out var problem)
            ?? throw new InvalidOperationException($"window: {problem}");
        window.SyncScreen(rt);
        // a ghost standing still a little up and to the side of the cube's start
        var spawn = new Vector3(-1.5f, -4f, 0);
        var at = spawn + new Vector3(1.5f, 1.2f, 0);
        // The path is handed over before the level opens, and the ghost is looked up in the opened
        // level. All 200 samples are the same pose, at (0, -2.8, 0), so the position is exact at
        // any moment of the path.
        Ghost.RaceNext(rt, new GhostPath(1f, Enumerable.Repeat((at, Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0)), 200)));
        GameContent.Open(rt, "Level 1");
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                window.SyncScreen(rt);
                rt.Frame(1f / 60f);
                window.Draw(rt, capture: false);
            }
        }
        Frames(90);
        var ghost = rt.FindOfType<Ghost>() ?? throw new InvalidOperationException("no ghost in the level");
        Assert.Equal(at, ghost.Transform.Position);
        var screen = Camera.Main(rt)!.WorldToScreenPoint(at);
        // Screen y grows upwards while picture rows grow downwards: y = 0 becomes row 959.
        var point = ((int)screen.X, height - 1 - (int)screen.Y);
        var parts = ghost.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        void Show(bool on)
        {
            foreach (var p in parts) p.Enabled = on;
        }

        // No frame is stepped between the two captures, so nothing else moves and the stray count
        // can be held to exactly 0.
        var with = window.Draw(rt, capture: true)!;
        Show(false);
        var without = window.Draw(rt, capture: true)!;
        var drawn = Differing(with, without, point, 60, out var stray);
        output.WriteLine($"ghost at screen {point}: {drawn} pixels drawn around it, {stray} elsewhere");
        Assert.True(drawn > 300, $"the ghost drew only {drawn} pixels around {point}");
        Assert.Equal(0, stray);
        // see-through: the middle of the ghost keeps some of what lies behind it, lightened
        var (r, g, b, _) = with.Pixel(point.Item1, point.Item2);
        var (r0, g0, b0, _) = without.Pixel(point.Item1, point.Item2);
        Assert.True(r + g + b > r0 + g0 + b0, "the ghost darkens what is behind it");
        Assert.True(r < 250 || g < 250 || b < 250, "the ghost is opaque white");

        // Back on first, so that finding them off later can only come from the frame run with the
        // setting at 0.
        Show(true);
        rt.Prefs.SetInt(Keys.ShowGhost, 0);
        Frames(1);
        var off = window.Draw(rt, capture: true)!;
        // Forced on without a frame in between; the next frame must turn them off again.
        Show(true);
        var forced = window.Draw(rt, capture: true)!;
        Assert.True(Differing(forced, off, point, 60, out _) > 300, "with the setting off the ghost is still drawn");
        Frames(1);
        Assert.All(parts, p => Assert.False(p.Enabled));
    }
}
