using CubeAscent.Desktop.Host;
using CubeAscent.Engine;
using CubeAscent.Game.Content;
using Xunit.Abstractions;

namespace CubeAscent.Desktop.Tests.Window;

/// <summary>
/// Shipped levels drawn in a real window, as a player sees them, with parts of the picture switched off
/// between two draws of the same frame: what changes is exactly what those parts drew.
/// </summary>
[Collection(WindowCollection.Name)]
public class ShippedLevelPixelTests(ITestOutputHelper output)
{
    /// <summary>The game on a level in a window of its own, the level started and the camera settled.</summary>
    sealed class Shot : IDisposable
    {
        readonly TempDir _dir = new("cubeascent-pixels-");
        public readonly Runtime Rt;
        public readonly GameWindow Window;

        public Shot(int level, int width, int height, bool controlsOnTheLeft = false)
        {
            var options = HostOptions.Parse(["--headless", "--frames", "1", "--scene", $"Level {level}", "--data-dir", _dir.Path, "--screen", $"{width}x{height}"]);
            Rt = GameSetup.Create(options, logToConsole: false);
            Window = GameWindow.TryOpen(width, height, "Cube Ascent pixel tests", Rt.Log, out var problem)
                ?? throw new InvalidOperationException($"window: {problem}");
            Window.SyncScreen(Rt);
            if (controlsOnTheLeft) Rt.Prefs.SetInt(Keys.IsInverted, 1);
            GameContent.Open(Rt, $"Level {level}");
            for (var i = 0; i < 90; i++)
            {
                Window.SyncScreen(Rt);
                Rt.Frame(1f / 60f);
                Window.Draw(Rt, capture: false);
            }
        }

        /// <summary>The same frame drawn again (nothing moves between two draws without a frame between).</summary>
        public Snapshot Draw() => Window.Draw(Rt, capture: true)!;

        /// <summary>The renderers of the level's objects of these groups ("Platforms", "Traps"...), and of the cube when asked.</summary>
        public List<Component> Parts(IEnumerable<string> groups, bool cube = false)
        {
            var root = Rt.Find("Level")!.Transform;
            var parts = new List<Component>();
            foreach (var g in groups)
                if (root.Find(g) is { } group)
                    parts.AddRange(group.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
            if (cube && Rt.FindWithTag("Player") is { } player) parts.AddRange(player.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
            return parts;
        }

        public void Dispose()
        {
            Window.Dispose();
            Rt.Dispose();
            _dir.Dispose();
        }
    }

    static readonly string[] AllGroups = ["Platforms", "JumpPads", "Walls", "Blocks", "Traps", "EnergyItems"];

    static void Show(List<Component> parts, bool on)
    {
        foreach (var p in parts)
            if (p is MeshRenderer r) r.Enabled = on;
    }

    static bool Differs(Snapshot a, Snapshot b, int x, int y, int by = 24)
    {
        var p = a.Pixel(x, y);
        var q = b.Pixel(x, y);
        return Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > by;
    }

    /// <summary>Relative luminance of an sRGB pixel.</summary>
    static double Luminance((byte R, byte G, byte B, byte A) p)
    {
        static double Lin(byte c) => c / 255.0 <= 0.04045 ? c / 255.0 / 12.92 : Math.Pow((c / 255.0 + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(p.R) + 0.7152 * Lin(p.G) + 0.0722 * Lin(p.B);
    }

    static double Contrast(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);

    public static TheoryData<int, int, int, bool> HudCases() => new()
    {
        { 1, 540, 960, false }, { 10, 540, 960, false }, { 10, 540, 960, true }, { 37, 540, 960, false },
        { 19, 1280, 800, false }, { 55, 1280, 800, true },
    };

    /// <summary>
    /// The path stays in view: the pixels the HUD draws (the in-game panel off and on) and the pixels the
    /// level's ledges, traps, energy and the cube draw (those off and on) are two sets with nothing in common.
    /// </summary>
    [DisplayTheory]
    [MemberData(nameof(HudCases))]
    public void No_pixel_of_the_hud_lies_on_a_ledge_trap_energy_or_the_cube(int level, int width, int height, bool controlsOnTheLeft)
    {
        using var shot = new Shot(level, width, height, controlsOnTheLeft);
        var full = shot.Draw();
        var panel = shot.Rt.Find("InGamePanel")!;
        var graphics = panel.GetComponentsInChildren<Graphic>().Where(g => g.Enabled).ToList();
        foreach (var g in graphics) g.Enabled = false;
        var noHud = shot.Draw();
        var world = shot.Parts(AllGroups, cube: true);
        Show(world, false);
        var noWorld = shot.Draw();
        Show(world, true);
        foreach (var g in graphics) g.Enabled = true;

        int hudPixels = 0, worldPixels = 0, both = 0;
        for (var y = 0; y < full.Height; y++)
            for (var x = 0; x < full.Width; x++)
            {
                var hud = Differs(full, noHud, x, y);
                var thing = Differs(noHud, noWorld, x, y);
                if (hud) hudPixels++;
                if (thing) worldPixels++;
                if (hud && thing) both++;
            }
        output.WriteLine($"level {level} {full.Width}x{full.Height}: HUD {hudPixels} px, level objects {worldPixels} px, both {both}");
        Assert.True(hudPixels > 1000, $"the HUD drew only {hudPixels} pixels");
        Assert.True(worldPixels > 1000, $"the level drew only {worldPixels} pixels");
        Assert.Equal(0, both);
    }

    /// <summary>The median contrast against the sky of the pixels that these parts draw.</summary>
    static (double Median, int Pixels) ContrastOf(Shot shot, List<Component> parts, List<Component> all)
    {
        Show(all, false);
        var sky = shot.Draw();
        Show(parts, true);
        var drawn = shot.Draw();
        Show(all, true);
        var ratios = new List<double>();
        for (var y = 0; y < sky.Height; y++)
            for (var x = 0; x < sky.Width; x++)
                if (Differs(drawn, sky, x, y, by: 6)) ratios.Add(Contrast(Luminance(drawn.Pixel(x, y)), Luminance(sky.Pixel(x, y))));
        ratios.Sort();
        return (ratios.Count == 0 ? 0 : ratios[ratios.Count / 2], ratios.Count);
    }

    public static TheoryData<int, bool> Groups() => new() { { 2, false }, { 2, true }, { 19, false }, { 19, true }, { 37, false }, { 37, true }, { 55, false }, { 55, true } };

    /// <summary>
    /// Readable worlds: in every group, by day and in the evening, the ledges and the traps stand out from
    /// the sky behind them by at least 3 : 1 in luminance (the median of their pixels), at the start of the
    /// level and half way up it.
    /// </summary>
    [DisplayTheory]
    [MemberData(nameof(Groups))]
    public void Ledges_and_traps_stand_out_from_the_sky_by_three_to_one(int level, bool evening)
    {
        using var shot = new Shot(level, 540, 960);
        RenderWorld.Of(shot.Rt).Skybox = evening ? SkyMaterial.Evening() : SkyMaterial.Day();
        foreach (var g in shot.Rt.Find("InGamePanel")!.GetComponentsInChildren<Graphic>()) g.Enabled = false;
        var all = shot.Parts(AllGroups, cube: true);
        var cam = Camera.Main(shot.Rt)!;
        var hole = shot.Rt.Find("BlackHole")!.Transform.Position.Y;
        var failures = new List<string>();
        foreach (var y in new[] { cam.Transform.Position.Y, (cam.Transform.Position.Y + hole) / 2 })
        {
            cam.Transform.Position = cam.Transform.Position with { Y = y };
            foreach (var group in new[] { "Platforms", "Traps" })
            {
                var (median, pixels) = ContrastOf(shot, shot.Parts([group]), all);
                output.WriteLine($"level {level} {(evening ? "evening" : "day")} camera y {y:0.0} {group}: {median:0.00} : 1 over {pixels} px");
                if (pixels > 200 && median < 3) failures.Add($"{group} at camera y {y:0.0}: {median:0.00} : 1");
            }
        }
        Assert.True(failures.Count == 0, $"level {level} {(evening ? "evening" : "day")}: " + string.Join("; ", failures));
    }

    public static TheoryData<int, bool> AllGroups4() => new() { { 1, false }, { 1, true }, { 19, false }, { 19, true }, { 37, false }, { 37, true }, { 55, false }, { 55, true } };

    /// <summary>
    /// No seam across the sky on a wide window: in the sky band beside the world, no row of pixels stands
    /// out from the rows above and below it (the gradient and the slow layers change smoothly down the screen).
    /// </summary>
    [DisplayTheory]
    [MemberData(nameof(AllGroups4))]
    public void The_sky_beside_the_world_has_no_seam_line(int level, bool evening)
    {
        using var shot = new Shot(level, 1280, 800);
        RenderWorld.Of(shot.Rt).Skybox = evening ? SkyMaterial.Evening() : SkyMaterial.Day();
        var band = (int)Camera.Main(shot.Rt)!.PixelRect.X;
        var s = shot.Draw();
        var rows = new double[s.Height];
        for (var y = 0; y < s.Height; y++)
        {
            long sum = 0;
            for (var x = 0; x < band; x++)
            {
                var p = s.Pixel(x, y);
                sum += p.R + p.G + p.B;
            }
            rows[y] = sum / (double)band;
        }
        var (worst, at) = Enumerable.Range(1, s.Height - 2).Select(y => (Math.Abs(2 * rows[y] - rows[y - 1] - rows[y + 1]), y)).Max();
        output.WriteLine($"level {level} {(evening ? "evening" : "day")}: the sharpest row is {at} ({worst:0.0})");
        Assert.True(worst < 12, $"row {at} of the sky beside the world stands out by {worst:0.0} from its neighbours");
    }
}
