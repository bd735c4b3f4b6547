using CubeAscent.Engine;
using CubeAscent.Game.Content.Levels;

namespace CubeAscent.Game.Tests.Levels;

public class RouteTests
{
    /// <summary>Every level the game ships: each must have its route in tests/routes, or its case fails by number.</summary>
    public static TheoryData<int> ShippedLevels()
    {
        var levels = new TheoryData<int>();
        foreach (var file in LevelFile.Shipped()) levels.Add(LevelFile.NumberInFileName(file) ?? throw new InvalidOperationException($"shipped level file \"{file}\" has no number"));
        return levels;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Scripted_route_reaches_the_black_hole_and_completes_the_level_without_touching_a_trap(int level)
    {
        var events = InputScript.Load(Routes.OfLevel(level));
        var hole = LevelFile.LoadShipped($"level-{level}.json").BlackHole;
        var run = RouteRun.Play(level, new ScriptedInput(events), events[^1].Frame + 600, (r, f) => r.Completed);
        Assert.True(run.Completed, $"level {level}: the cube got no higher than y {run.MaxY:F2} and ended at ({run.X:F2}, {run.Y:F2}); the black hole is at ({hole.X}, {hole.Y})");
        Assert.Equal(0, run.TrapTouches);
        Assert.Equal(0, run.Errors);
    }

    [Fact]
    public void Without_input_the_cube_stays_at_the_spawn_point()
    {
        var run = RouteRun.Play(1, new ScriptedInput([]), 300);
        var spawn = LevelFile.LoadShipped("level-1.json").Spawn;
        Assert.Equal(spawn.Y, run.Y, 1);
        Assert.Equal(spawn.X, run.X, 1);
        Assert.Equal(-1, run.FrameAboveHole);
    }
}
