using System.Text.Json;

namespace CubeAscent.Desktop.Tests.Host;

/// <summary>The power routes, played headless and read from the report: pause and nearest traps on level 3, rewind on level 5.</summary>
public class PowerRouteTests : IDisposable
{
    readonly TempDir _temp = new("cubeascent-powers-");

    public void Dispose() => _temp.Dispose();

    JsonElement Run(int frames, string scene = "Level 3", string route = "powers-level-3.json") =>
        RouteRun.Report(Path.Combine(_temp.Path, $"{route}-{frames}"), frames, scene, route);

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

    [Fact]
    public void On_level_5_the_rewind_icon_takes_the_cube_from_the_first_platform_back_to_where_it_started()
    {
        // the route flings the cube onto the first platform and presses the rewind icon at frame 200
        var before = Run(190, "Level 5", "rewind-level-5.json").GetProperty("player");
        Assert.True(before.GetProperty("y").GetSingle() > -2f, $"the fling reached y {before.GetProperty("y").GetSingle()}");

        var after = Run(420, "Level 5", "rewind-level-5.json");
        Assert.Equal(-4f, after.GetProperty("player").GetProperty("y").GetSingle(), 1);
        Assert.InRange(after.GetProperty("player").GetProperty("x").GetSingle(), -1.8f, -1.2f);
        Assert.Equal(0, after.GetProperty("log").GetProperty("error").GetInt32());
    }
}
