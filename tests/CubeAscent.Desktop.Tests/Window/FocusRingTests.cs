using CubeAscent.Desktop.Host;
using Raylib_cs;
using static CubeAscent.Desktop.Tests.Window.PixelCheck;

namespace CubeAscent.Desktop.Tests.Window;

/// <summary>
/// The focus ring, drawn in a real window on each screen reached by keys (the pointer only where the
/// route to the screen is long): without a key pressed no ring shows; after one the ring's yellow band
/// surrounds a control of a sensible size and lies on the screen.
/// </summary>
[Collection(WindowCollection.Name)]
public class FocusRingTests
{
    static string Tap(int frame, string key) =>
        $"{{\"frame\": {frame}, \"key\": \"{key}\", \"state\": \"down\"}}, {{\"frame\": {frame + 1}, \"key\": \"{key}\", \"state\": \"up\"}}";

    static string Click(int frame, int x, int y) =>
        $"{{\"frame\": {frame}, \"pointer\": \"down\", \"x\": {x}, \"y\": {y}}}, {{\"frame\": {frame + 1}, \"pointer\": \"up\", \"x\": {x}, \"y\": {y}}}";

    static string Hold(int from, int to, string key) =>
        $"{{\"frame\": {from}, \"key\": \"{key}\", \"state\": \"down\"}}, {{\"frame\": {to}, \"key\": \"{key}\", \"state\": \"up\"}}";

    /// <summary>The keys-only climb of level 1 from the login screen (it ends with the launch that reaches the hole).</summary>
    static string KeyboardLevel1() => File.ReadAllText(Routes.Path("keyboard-level-1.json")).Trim().TrimStart('[').TrimEnd(']').Trim();

    // the menu's focus starts on Play: Down x3 is Shop, then Right Settings, Down x2 Levels
    public static TheoryData<string, string, int, string> Screens => new()
    {
        { "login", "", 20, Tap(10, "tab") },
        { "menu", "Main Scene", 40, Tap(30, "tab") },
        { "levels", "Main Scene", 80, string.Join(", ", Tap(30, "tab"), Tap(34, "down"), Tap(38, "down"), Tap(42, "enter")) },
        { "shop", "Main Scene", 80, string.Join(", ", Tap(30, "tab"), Tap(34, "down"), Tap(38, "down"), Tap(42, "down"), Tap(46, "enter")) },
        { "settings", "Main Scene", 80, string.Join(", ", Tap(30, "tab"), Tap(34, "down"), Tap(38, "down"), Tap(42, "down"), Tap(46, "right"), Tap(50, "enter")) },
        { "delete prompt", "Main Scene", 90, string.Join(", ", Click(30, 370, 148), Click(60, 270, 330), Tap(80, "tab")) },
        { "controls", "Main Scene", 90, string.Join(", ", Click(30, 370, 148), Click(60, 270, 150), Tap(80, "tab")) },
        { "pause", "Level 1", 50, string.Join(", ", Tap(20, "escape"), Tap(40, "tab")) },
        { "credits", "Credits Scene", 40, Tap(30, "tab") },
        // level 1 climbed by keys; the interstitial after it closed with Enter (its close button has the focus), then the complete panel
        { "complete", "", 800, string.Join(", ", KeyboardLevel1(), Tap(770, "enter")) },
        // level 2: aimed up and left onto the spikes at the end of the first ledge; the revive offer opens a second after the burst
        { "revive", "Level 2", 320, string.Join(", ", Hold(40, 60, "left"), Hold(40, 100, "up"), Tap(110, "enter"), Tap(305, "tab")) },
    };

    static bool IsRing((byte R, byte G, byte B, byte A) p) => Math.Abs(p.R - 255) <= 6 && Math.Abs(p.G - 214) <= 6 && Math.Abs(p.B - 64) <= 6;

    static unsafe Snapshot Shot(TempDir dir, string name, string scene, int frames, string events)
    {
        var route = Path.Combine(dir.Path, name + ".json");
        File.WriteAllText(route, "[" + events + "]");
        var file = Path.Combine(dir.Path, name + ".png");
        var args = new List<string> { "--screenshot", file, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screen", "540x960", "--input", route, "--data-dir", Path.Combine(dir.Path, name) };
        if (scene.Length > 0) args.AddRange(["--scene", scene]);
        var errors = new StringWriter();
        Assert.True(Program.Run(args.ToArray(), new StringWriter(), errors) == 0, errors.ToString());
        var image = Raylib.LoadImage(file);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return new Snapshot(image.Width, image.Height, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray());
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [DisplayTheory]
    [MemberData(nameof(Screens))]
    public void The_focus_ring_shows_round_a_control_once_a_key_is_pressed(string screen, string scene, int frames, string events)
    {
        using var dir = new TempDir("cubeascent-focus-");
        // the same screen, reached the same way, without the last key: no ring
        if (!events[..events.LastIndexOf("\"key\"", StringComparison.Ordinal)].Contains("\"key\"", StringComparison.Ordinal))
        {
            // where one key shows the ring, the same screen without it has none
            var lastTap = events.LastIndexOf("{\"frame\"", events.LastIndexOf("{\"frame\"", StringComparison.Ordinal) - 1, StringComparison.Ordinal);
            var before = Shot(dir, "before", scene, frames, events[..Math.Max(0, lastTap)].TrimEnd(' ', ','));
            Assert.True(Count(before, 0, before.Width, IsRing) < 20, $"{screen}: ring colour before any key");
        }

        var after = Shot(dir, "after", scene, frames, events);
        var ring = Bounds(after, IsRing);
        Assert.True(ring is not null, $"{screen}: no focus ring");
        var (l, t, r, b) = ring!.Value;
        Assert.True(r - l >= 60 && b - t >= 40 && r - l <= after.Width && b - t <= 400, $"{screen}: ring box {l},{t}-{r},{b}");
        Assert.True(Count(after, 0, after.Width, IsRing) > 150, $"{screen}: ring too thin");
    }
}
