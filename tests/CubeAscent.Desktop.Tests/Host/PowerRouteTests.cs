using System.Text.Json;

namespace CubeAscent.Desktop.Tests.Host;

/// <summary>The pause and power route of level 3, played headless and read from the report.</summary>
public class PowerRouteTests : IDisposable
{
    readonly TempDir _temp = new("cubeascent-powers-");

    public void Dispose() => _temp.Dispose();

    JsonElement Run(int frames)
    {
        var dir = Path.Combine(_temp.Path, frames.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var report = Path.Combine(dir, "report.json");
        var errors = new StringWriter();
        var code = Program.Run(["--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--scene", "Level 3",
            "--input", Routes.Path("powers-level-3.json"), "--data-dir", dir, "--report", report], new StringWriter(), errors);
        Assert.Equal(0, code);
        Assert.Equal("", errors.ToString());
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        return doc.RootElement.Clone();
    }

    [Fact]
    public void Escape_pauses_level_3_a_second_escape_resumes_and_the_nearest_trap_icon_takes_its_three_traps()
    {
        // the route presses Escape at frame 40 and 70, and the nearest-trap icon at frame 100
        var paused = Run(60);
        Assert.Equal(1, paused.GetProperty("prefs").GetProperty("IsGamePaused").GetInt32());
        Assert.Equal(3, paused.GetProperty("traps").GetInt32());

        var done = Run(300);
        Assert.Equal(0, done.GetProperty("prefs").GetProperty("IsGamePaused").GetInt32());
        Assert.Equal(0, done.GetProperty("traps").GetInt32());
        Assert.Equal(0, done.GetProperty("log").GetProperty("error").GetInt32());
        Assert.Equal(-4f, done.GetProperty("player").GetProperty("y").GetSingle(), 1);
    }
}
