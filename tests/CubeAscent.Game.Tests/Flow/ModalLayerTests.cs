/*
 * Sends taps and slides at the screen and checks whether they reach the level behind it. The first
 * tests place a trap beside the pause menu's buttons and tap it through the open menu, once with
 * energy in hand and once with a charged switch. The later ones slide from a power icon, where the
 * cube must stay put, and from the open world, where it must launch. That last case keeps the
 * others honest, since it shows that a slide can launch the cube at all.
 */
using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Game.Content.Levels;
using CubeAscent.Game.Game;
using CubeAscent.Game.Powers;
using CubeAscent.Game.Tests.Powers;

namespace CubeAscent.Game.Tests.Flow;

/// <summary>A press belongs to the world only when it went down on neither a control nor an open modal layer.</summary>
public class ModalLayerTests
{
    // beside the pause menu's buttons, so a tap there presses none of them
    static readonly Vector3 TrapAt = new(-2f, -2f, 0);

    /// <summary>
    /// One unit of energy is given so that a tap reaching the trap would shatter it; without energy
    /// the test would prove nothing.
    /// </summary>
    static PowerWorld WithTrap()
    {
        var p = new PowerWorld(traps: [new LevelBox(TrapAt.X, TrapAt.Y, 0.8f, 0.5f, 0)]);
        p.Cube.GetComponent<CollectEnergy>()!.EnergyAmount = 1;
        p.Frames(1);
        return p;
    }

    static void Pause(PowerWorld p)
    {
        p.Input.Back();
        // The menu has to be open before the tap, or the press would belong to the world after
        // all.
        p.Frames(2);
        Assert.True(p.W.Canvas("InGamePanel/PauseMenu").ActiveSelf);
        // the tap below lands on the menu's shade, not on one of its buttons
        Assert.Null(p.Rt.UI.HitTest(PositionSwitchTests.ScreenOf(p, TrapAt)));
    }

    [Fact]
    public void A_tap_on_a_trap_through_the_pause_menu_shatters_nothing_and_spends_no_energy()
    {
        using var p = WithTrap();
        Pause(p);

        p.Tap(TrapAt);
        p.Frames(2);

        Assert.NotNull(p.Rt.FindWithTag(Tags.Trap));
        // A shattered trap leaves little cubes, so finding none confirms that it did not break.
        Assert.Empty(p.Rt.FindAllWithTag(Tags.LittleCube));
        Assert.Equal(1, p.Cube.GetComponent<CollectEnergy>()!.EnergyAmount);
    }

    [Fact]
    public void A_charged_switch_starts_no_swap_through_the_pause_menu()
    {
        using var p = WithTrap();
        var switcher = p.Cube.GetComponent<PositionSwitcher>()!;
        // Charged before the pause, so the switch is already waiting for a target when the tap
        // comes.
        switcher.ActivatePower();
        var cubeAt = p.Cube.Transform.Position;
        Pause(p);

        p.Tap(TrapAt);
        p.Frames(2);

        // The flag alone would miss a swap that had already finished, so both positions are
        // compared as well.
        Assert.False(switcher.isSwitching);
        Assert.Equal(TrapAt, p.Rt.FindWithTag(Tags.Trap)!.Transform.Position);
        // where it stood (a resting cube's last settling is a few millionths of a unit), not at the trap
        Assert.True(Vector3.Distance(cubeAt, p.Cube.Transform.Position) < 0.001f, $"the cube moved from {cubeAt} to {p.Cube.Transform.Position}");
    }

    /// <summary>
    /// Names of the objects under PowerIcons; each runs the slide test once.
    /// </summary>
    public static TheoryData<string> Controls => new() { "SlowTimeIcon", "TimeRewindIcon", "PositionSwitcherIcon", "DestroyNearestTrapsIcon" };

    [Theory]
    [MemberData(nameof(Controls))]
    public void A_press_that_starts_on_a_power_icon_and_slides_160_pixels_never_launches_the_cube(string icon)
    {
        using var p = new PowerWorld();
        var rect = p.W.Canvas($"InGamePanel/PowerIcons/{icon}").GetComponent<Widget>()!.ScreenRect;
        var from = rect.Center;
        var body = p.Cube.GetComponent<RigidBody>()!;
        var cubeAt = p.Cube.Transform.Position;

        p.Input.Press(from);
        // Eight moves of 20 pixels to the left end at -160, the same point where the press is
        // released.
        for (var step = 1; step <= 8; step++) p.Input.Move(from + new Vector2(-20 * step, 0));
        p.Input.Release(from + new Vector2(-160, 0));
        // Press, eight moves and release make ten inputs, so twelve frames are enough even at one
        // input per frame. The extra second would let a launched cube travel visibly.
        p.Frames(12);
        p.W.RunSeconds(1f);

        Assert.False(p.Rt.FindOfType<DragController>()!.isDragging);
        // A small tolerance, as a resting cube still settles a little.
        Assert.True(Vector3.Distance(cubeAt, p.Cube.Transform.Position) < 0.05f, $"the cube moved from {cubeAt} to {p.Cube.Transform.Position}");
        Assert.True(body.Velocity.Length() < 0.05f, $"the cube flies at {body.Velocity}");
    }

    [Fact]
    public void The_same_slide_started_on_the_world_launches_the_cube()
    {
        using var p = new PowerWorld();
        var cubeAt = p.Cube.Transform.Position;
        // The press goes down two units above the cube, on open world and not on the cube itself.
        var from = PositionSwitchTests.ScreenOf(p, cubeAt + new Vector3(0, 2f, 0));

        p.Input.Press(from);
        // The steps go left and down, ending at (-160, -320), where the pointer is released.
        for (var step = 1; step <= 8; step++) p.Input.Move(from + new Vector2(-20 * step, -40 * step));
        p.Input.Release(from + new Vector2(-160, -320));
        p.Frames(12);

        Assert.True(p.Cube.GetComponent<RigidBody>()!.Velocity.Length() > 1f);
    }
}
