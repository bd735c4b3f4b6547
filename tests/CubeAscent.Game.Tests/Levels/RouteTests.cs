/*
 * Checks each shipped level against its stored route by replaying it, and checks that the replay
 * reports failure properly. `Check` returns null on success or a message that starts with the
 * level, so a missing route and a broken one can be told apart by their text.
 */
using CubeAscent.Engine;
using CubeAscent.Game.Content.Levels;
using CubeAscent.Game.Tests.Services;

namespace CubeAscent.Game.Tests.Levels;

public class RouteTests
{
    /// <summary>Every level the game ships: each must have its route in tests/routes, or its case fails by number.</summary>
    public static TheoryData<int> ShippedLevels() => new(LevelFile.ShippedLevels());

    static string RoutesDir => Path.GetDirectoryName(Routes.OfLevel(1))!;

    /// <summary>
    /// Passed to the replay as its service set-up, so each run starts with level 1 as the stored
    /// progress.
    /// </summary>
    static void Services(Runtime rt) => FakeServices.Register(rt).Cloud.Store("currentLastLevel", "1");

    static string? Check(int level, string dir) =>
        Routes.Check(level, dir, events => RouteCheck.Replay(LevelFile.LoadShipped(RouteCheck.FileName(level)), events, Services));

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Scripted_route_reaches_the_black_hole_and_completes_the_level_without_touching_a_trap(int level)
    {
        Assert.Null(Check(level, RoutesDir));
    }

    [Fact]
    public void A_level_without_a_route_fails_by_name()
    {
        using var empty = new TempDir("routes-");
        Assert.StartsWith("level 2: no route level-2.json", Check(2, empty.Path));
    }

    [Fact]
    public void A_route_that_no_longer_completes_fails_by_name()
    {
        var events = InputScript.Load(Routes.OfLevel(3));
        // the last move left out: the cube rests short of the hole
        var lastPress = events.Last(e => e.Kind is InputEventKind.PointerDown or InputEventKind.TouchBegan).Frame;
        // The strict `<` drops the last press together with whatever shares its frame or follows
        // it, including its release.
        var failure = RouteCheck.Replay(LevelFile.LoadShipped("level-3.json"), events.Where(e => e.Frame < lastPress).ToList(), Services);
        Assert.StartsWith("level 3: the route no longer completes: the cube did not reach the black hole", failure);
    }

    [Fact]
    public void Without_input_the_cube_rests_at_the_spawn_point()
    {
        var level = LevelFile.LoadShipped("level-1.json");
        using var run = new LevelRun(level, services: Services);
        for (var f = 0; f < 300; f++) run.Step();
        // The last argument is a precision of one decimal place, which leaves room for the small
        // offset of a settled body.
        Assert.Equal(level.Spawn.Y, run.Position.Y, 1);
        Assert.Equal(level.Spawn.X, run.Position.X, 1);
        Assert.True(run.Resting);
        Assert.False(run.Completed);
    }
}
