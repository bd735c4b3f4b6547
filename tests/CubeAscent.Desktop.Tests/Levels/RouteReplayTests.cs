/*
 * Replays the stored route of each shipped level without a window and checks that a missing or
 * shortened route is reported with its level number. RouteCheck returns null for a route that
 * completes and a message otherwise, so the tests assert on that value.
 */
using CubeAscent.Desktop.Levels;
using CubeAscent.Engine;
using CubeAscent.Game.Content.Levels;

namespace CubeAscent.Desktop.Tests.Levels;

public class RouteReplayTests
{
    public static TheoryData<int> ShippedLevels()
    {
        var data = new TheoryData<int>();
        // Files whose names hold no level number are skipped.
        foreach (var file in LevelFile.Shipped())
            if (LevelFile.NumberInFileName(file) is { } n) data.Add(n);
        return data;
    }

    /// <summary>
    /// Throwing here keeps a missing directory from looking like missing routes.
    /// </summary>
    static string RoutesDir() => RouteFile.FindRoutesDir() ?? throw new DirectoryNotFoundException($"tests/routes not found above {AppContext.BaseDirectory}");

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Every_shipped_level_has_a_route_that_completes_it_headless(int level)
    {
        Assert.Null(RouteCheck.Check(level, RoutesDir()));
    }

    [Fact]
    public void A_level_without_a_route_fails_by_name()
    {
        using var empty = new TempDir("routes-");
        var failure = RouteCheck.Check(2, empty.Path);
        Assert.NotNull(failure);
        Assert.StartsWith("level 2: no route level-2.json", failure);
    }

    [Fact]
    public void A_route_that_no_longer_completes_fails_by_name()
    {
        var events = InputScript.Load(Path.Combine(RoutesDir(), RouteFile.FileName(3)));
        // the last move left out: the cube rests short of the hole
        var lastPress = events.Last(e => e.Kind is InputEventKind.PointerDown or InputEventKind.TouchBegan).Frame;
        // Events in the frame of the last press are dropped along with all later ones, so its
        // release goes too.
        var failure = RouteCheck.Replay(LevelFile.LoadShipped(RouteFile.FileName(3)), events.Where(e => e.Frame < lastPress).ToList());
        Assert.NotNull(failure);
        Assert.StartsWith("level 3: the route no longer completes", failure);
    }
}
