/*
 * Tests the power that lets the player cube trade places with a tapped trap or bot. Pressing the
 * icon charges the PositionSwitcher on the cube; while the charge lasts, a pointer press on a
 * valid target starts a swap that takes several frames, with isSwitching set until it ends. The
 * tests therefore press, run one frame to start the swap, then step on until isSwitching falls.
 * Most begin from Charged, while the bot and moving-trap tests set up their own PowerWorld.
 */
using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Game.Content.Levels;
using CubeAscent.Game.Powers;

namespace CubeAscent.Game.Tests.Powers;

public class PositionSwitchTests
{
    /// <summary>
    /// Used both to place the trap and to aim the tap, so the two cannot drift apart. It also
    /// serves as the place where the cube must land.
    /// </summary>
    static readonly Vector3 TrapAt = new(2f, -2f, 0);

    /// <summary>
    /// Returns a world with the power charged and one of its two uses spent. The release matters as
    /// well as the press, since the icon blocks dragging while it is held. The caller owns the
    /// world and must dispose of it.
    /// </summary>
    static PowerWorld Charged(out PositionSwitcher switcher)
    {
        var p = new PowerWorld(traps: [new LevelBox(TrapAt.X, TrapAt.Y, 0.8f, 0.5f, 0)]);
        p.Icon<PositionSwitcherIcon>().Press();
        p.Icon<PositionSwitcherIcon>().Release();
        switcher = p.Cube.GetComponent<PositionSwitcher>()!;
        Assert.True(switcher.powerIsActive);
        Assert.True(switcher.teleportParticles!.ActiveSelf);
        // Trap destruction is off during the charge, otherwise the tap meant to swap a trap would
        // shatter it.
        Assert.False(p.Manager.canDistroyTraps);
        Assert.Equal("1", p.Count("PositionSwitcherIcon"));
        return p;
    }

    /// <summary>
    /// Each row is a label and a world x and y; the label becomes the assertion message, so a
    /// failure tells which target was hit.
    /// </summary>
    public static TheoryData<string, float, float> Untouchable => new()
    {
        { "empty space", -1.5f, 0f },
        { "the floor", -2f, -4.5f },
        { "the black hole", 0f, 60f },
    };

    [Theory]
    [MemberData(nameof(Untouchable))]
    public void A_tap_on_anything_but_a_trap_or_the_bot_swaps_nothing_and_keeps_the_charge(string what, float x, float y)
    {
        using var p = Charged(out var switcher);
        var cubeAt = p.Cube.Transform.Position;
        p.Tap(new Vector3(x, y, 0));
        p.Frames(3);
        Assert.False(switcher.isSwitching, what);
        Assert.True(switcher.powerIsActive, what);
        // Compared to two decimals because the resting cube may still settle slightly, whereas the
        // trap's place is compared exactly.
        Assert.Equal(cubeAt.X, p.Cube.Transform.Position.X, 2);
        Assert.Equal(TrapAt, p.Rt.FindWithTag("Trap")!.Transform.Position);
    }

    [Fact]
    public void A_tap_on_a_trap_swaps_the_cube_and_the_trap_exactly_in_a_tenth_of_a_second()
    {
        using var p = Charged(out var switcher);
        var trap = p.Rt.FindWithTag("Trap")!;
        var cubeAt = p.Cube.Transform.Position;
        // The pointer goes down and is not released: the press alone has to start the swap.
        p.Input.Press(ScreenOf(p, TrapAt));
        p.Frames(1);
        Assert.True(switcher.isSwitching);
        Assert.False(p.Manager.canDrag);
        Assert.True(switcher.TeleportSound!.IsPlaying);
        // Counts the frames after the one that started the swap. The condition stops before the
        // increment once isSwitching is false, so the count is exact; a swap that never ended
        // would leave 21, which the range below rejects.
        var frames = 0;
        while (switcher.isSwitching && frames++ < 20) p.Frames(1);
        Assert.InRange(frames, 5, 8);
        // where the cube stood when the swap began (a resting cube settles by a hair in the press's step)
        Assert.True(Vector3.Distance(cubeAt, trap.Transform.Position) < 1e-4f, $"trap at {trap.Transform.Position}, cube was at {cubeAt}");
        Assert.Equal(TrapAt, p.Cube.Transform.Position);
        Assert.True(p.Manager.canDrag);
        Assert.True(p.Cube.Exists());
        // The swap does not use up the charge, so another target could be tapped until the time
        // runs out.
        Assert.True(switcher.powerIsActive);
    }

    [Fact]
    public void In_a_bot_scene_a_tap_on_the_bot_swaps_the_two_cubes()
    {
        using var p = new PowerWorld(scene: "Bot 809");
        var bot = new GameObject(p.Rt, "Bot") { Tag = "Bot" };
        // Index 1 is the scene loaded beside the main one, so the bot belongs to the level and not
        // to the menu.
        p.Rt.Scenes.MoveToScene(bot, p.Rt.Scenes.GetAt(1)!);
        var botAt = new Vector3(-1.5f, -1f, 0);
        bot.Transform.Position = botAt;
        bot.Transform.LocalScale = new Vector3(0.5f);
        // Without gravity the bot stays at botAt until the swap, which makes that point a valid
        // expectation for the cube.
        bot.AddComponent(new RigidBody { UseGravity = false });
        bot.AddComponent(new BoxCollider());
        p.Frames(2);
        p.Icon<PositionSwitcherIcon>().Press();
        var cubeAt = p.Cube.Transform.Position;
        var switcher = p.Cube.GetComponent<PositionSwitcher>()!;
        p.Input.Press(ScreenOf(p, botAt));
        p.Frames(1);
        for (var i = 0; i < 30 && switcher.isSwitching; i++) p.Frames(1);
        Assert.True(Vector3.Distance(botAt, p.Cube.Transform.Position) < 0.05f, $"cube at {p.Cube.Transform.Position}");
        Assert.True(Vector3.Distance(cubeAt, bot.Transform.Position) < 0.05f, $"bot at {bot.Transform.Position}");
    }

    [Fact]
    public void After_two_seconds_the_charge_ends_the_sparks_go_and_traps_can_be_tapped_again()
    {
        using var p = Charged(out var switcher);
        // The two runs sit on either side of the two-second limit: 1.9 s leaves the charge active
        // and 1.9 + 0.15 = 2.05 s is past it.
        p.W.RunSeconds(1.9f);
        Assert.True(switcher.powerIsActive);
        p.W.RunSeconds(0.15f);
        Assert.False(switcher.powerIsActive);
        Assert.False(switcher.teleportParticles!.ActiveSelf);
        Assert.True(p.Manager.canDistroyTraps);
    }

    [Fact]
    public void With_no_use_left_a_press_only_blocks_the_drag_until_the_release()
    {
        using var p = Charged(out var switcher);
        var icon = p.Icon<PositionSwitcherIcon>();
        // Charged has already taken the count from 2 to 1, so this press spends the last use.
        icon.Press();
        icon.Release();
        Assert.Equal("0", p.Count("PositionSwitcherIcon"));
        // Waits out the charge from the last paid press; otherwise powerIsActive would still be
        // true and say nothing about the refused press below.
        p.W.RunSeconds(2.1f);
        Assert.False(switcher.powerIsActive);
        icon.Press();
        Assert.False(p.Manager.canDrag);
        Assert.False(switcher.powerIsActive);
        icon.Release();
        Assert.True(p.Manager.canDrag);
    }

    [Fact]
    public void A_moving_trap_swapped_away_keeps_the_cube_s_place_and_swings_on_from_there()
    {
        // swinging 1.5 to the left and back every 4 seconds, from 2 to the cube's right
        var p = new PowerWorld(traps: [new LevelBox(0.5f, -2f, 0.6f, 0.5f, 0, new LevelMotion(-1.5f, 0, 4f, 0))]);
        using var _ = p;
        var trap = p.Rt.FindWithTag("Trap")!;
        var swing = trap.GetComponent<CubeAscent.Game.Game.TrapMotion>()!;
        p.Icon<PositionSwitcherIcon>().Press();
        p.Icon<PositionSwitcherIcon>().Release();
        var switcher = p.Cube.GetComponent<PositionSwitcher>()!;
        // Hanging the cube in the air without gravity keeps it still, so cubeAt remains the right
        // target for the trap while the swap runs.
        p.Hover(p.Cube.Transform.Position + new Vector3(0, 1f, 0));
        p.Frames(1);
        var cubeAt = p.Cube.Transform.Position;
        // Aims at where the trap is now, not at its starting point, because it has been swinging
        // since the level began.
        p.Input.Press(ScreenOf(p, trap.Transform.Position));
        p.Frames(1);
        for (var i = 0; i < 30 && switcher.isSwitching; i++) p.Frames(1);

        // right after the swap it stands where the cube was, and moves on by no more than its own swing
        Assert.True(Vector3.Distance(cubeAt, trap.Transform.Position) < 0.05f, $"trap at {trap.Transform.Position}, cube was at {cubeAt}");
        var landed = trap.Transform.Position;
        // The trap's own clock at landing. The loop below runs until it has advanced by 4, the
        // period given to LevelMotion above, so the check does not depend on the frame length.
        var phase = swing.elapsed;
        p.Frames(10);
        Assert.True(Vector3.Distance(landed, trap.Transform.Position) < 0.3f, $"trap jumped from {landed} to {trap.Transform.Position}");
        // one whole period on, it is back at the cube's old place: the path moved with it
        while (swing.elapsed < phase + 4.0) p.Frames(1);
        Assert.True(Vector3.Distance(landed, trap.Transform.Position) < 0.1f, $"trap at {trap.Transform.Position} a period after {landed}");
    }

    /// <summary>
    /// Turns a world point into the pointer position that hits it, through the main camera as it
    /// stands at the call; the depth is dropped because the pointer has only x and y.
    /// TrapDestructionTests uses it too.
    /// </summary>
    internal static Vector2 ScreenOf(PowerWorld p, Vector3 world)
    {
        var s = Camera.Main(p.Rt)!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }
}
