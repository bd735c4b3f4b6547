/*
 * Checks that moving traps follow their `LevelMotion` over game time, by placing one trap in a
 * furnished level, running for set seconds and reading its transform.
 */
using CubeAscent.Game.Content.Levels;
using CubeAscent.Game.Tests.Flow;

namespace CubeAscent.Game.Tests.Levels;

public class TrapMotionTests
{
    [Fact]
    public void A_swinging_trap_sweeps_its_range_on_game_time_and_bursts_a_cube_standing_in_its_way()
    {
        using var w = new GameWorld();
        // 2.5 to the cube's right at its height, swinging 2.5 to the left and back every 4 seconds
        w.Furnish(9, traps: [new LevelBox(2.5f, -4f, 0.4f, 0.4f, 0, new LevelMotion(-2.5f, 0, 4f, 0))]);
        w.Play("Level 9", frames: 1);
        var trap = w.Object("Trap 1");

        w.RunSeconds(0.5f);
        // A sine swing gives 2.5 - 2.5 × sin(45°), about 0.73, after an eighth of the 4-second
        // period.
        Assert.InRange(trap.Transform.Position.X, 0.55f, 0.95f);
        Assert.NotNull(w.Rt.FindWithTag(Tags.Player));

        w.RunSeconds(0.7f);
        // The trap reached the cube's side at 1 second, so by 1.2 the player object is gone.
        Assert.Null(w.Rt.FindWithTag(Tags.Player));

        // half a period in, it is back where it started
        w.RunSeconds(0.8f);
        Assert.InRange(trap.Transform.Position.X, 2.3f, 2.7f);
    }

    [Fact]
    public void A_turning_trap_turns_at_its_rate()
    {
        using var w = new GameWorld();
        w.Furnish(9, traps: [new LevelBox(0, 4f, 2f, 0.3f, 10, new LevelMotion(0, 0, 0, 90f))]);
        w.Play("Level 9", frames: 1);
        var trap = w.Object("Trap 1");

        w.RunSeconds(1f);
        var right = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitX, trap.Transform.Rotation);
        var degrees = MathF.Atan2(right.Y, right.X) * 180f / MathF.PI;
        // From 10 degrees at 90 a second, one second leads to 100, with 5 either way.
        Assert.InRange(degrees, 95f, 105f);
    }
}
