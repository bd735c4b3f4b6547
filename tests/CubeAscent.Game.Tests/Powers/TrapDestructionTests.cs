/*
 * Tests the ways a trap gets shattered: by a tap, which costs one energy point unless the power is
 * owned, and by the icon that takes out the two nearest traps in turn. Most tap tests start from
 * WithTrap, which sets the energy on the cube, and then look for the "Trap" and "LittleCube" tags
 * to see whether the trap broke. The counter's text is checked alongside the amount, since it is
 * brought up to date by running frames. The icon tests place their own traps.
 */
using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Game.Content.Levels;
using CubeAscent.Game.Game;
using CubeAscent.Game.Powers;

namespace CubeAscent.Game.Tests.Powers;

public class TrapDestructionTests
{
    static readonly Vector3 TrapAt = new(2f, -2f, 0);

    /// <summary>
    /// Energy is set once the level is running, on the cube's own component, and the extra frame
    /// lets the counter show it before a test reads the text. The caller disposes of the world.
    /// </summary>
    static PowerWorld WithTrap(int energy, string cloudOwned = "", string? localOwned = null)
    {
        var p = new PowerWorld(cloudOwned: cloudOwned, localOwned: localOwned, traps: [new LevelBox(TrapAt.X, TrapAt.Y, 0.8f, 0.5f, 0)]);
        p.Cube.GetComponent<CollectEnergy>()!.EnergyAmount = energy;
        p.Frames(1);
        return p;
    }

    static string EnergyText(PowerWorld p) => p.W.Canvas("InGamePanel/PowerIcons/EnergyCounter/Amount").GetComponent<Label>()!.Text;

    [Fact]
    public void A_tapped_trap_shatters_for_one_energy_point()
    {
        using var p = WithTrap(energy: 1);
        Assert.Equal("1", EnergyText(p));
        p.Tap(TrapAt);
        Assert.Null(p.Rt.FindWithTag("Trap"));
        Assert.Equal(343, p.Rt.FindAllWithTag("LittleCube").Count);
        Assert.Equal(0, p.Cube.GetComponent<CollectEnergy>()!.EnergyAmount);
        Assert.Equal("0", EnergyText(p));
    }

    [Fact]
    public void With_no_energy_a_tap_only_cancels_the_aim_in_progress()
    {
        using var p = WithTrap(energy: 0);
        var cubeScreen = PositionSwitchTests.ScreenOf(p, p.Cube.Transform.Position);
        // Pressing on the cube and pulling 200 pixels down starts an aim, which the tap must then
        // cancel.
        p.Input.Press(cubeScreen).Move(cubeScreen - new Vector2(0, 200));
        p.Frames(2);
        var drag = p.Rt.FindOfType<DragController>()!;
        Assert.True(drag.isDragging);
        // Called directly because the scripted pointer is busy holding the drag and cannot tap the
        // trap as well.
        p.W.InFrame(() => p.Rt.FindWithTag("Trap")!.GetComponent<DestroyTrap>()!.Tapped());
        Assert.False(drag.isDragging);
        Assert.False(drag.lineRenderer!.Enabled);
        Assert.NotNull(p.Rt.FindWithTag("Trap"));
        Assert.Empty(p.Rt.FindAllWithTag("LittleCube"));
    }

    /// <summary>A tap on a trap with no energy says so: a line under the energy counter, which shakes, gone again after a moment.</summary>
    [Fact]
    public void With_no_energy_a_tap_on_a_trap_says_so_by_the_counter()
    {
        using var p = WithTrap(energy: 0);
        var notice = p.W.Canvas("InGamePanel/PowerIcons/NoEnergyNotice/Line");
        var counter = p.W.Canvas("InGamePanel/PowerIcons/EnergyCounter").GetComponent<Widget>()!;
        // Remembered before the tap, so the test can show both that the counter moved during the
        // shake and that it came back to exactly this place.
        var rest = counter.AnchoredPosition;
        Assert.False(notice.ActiveSelf);
        p.Tap(TrapAt);
        Assert.NotNull(p.Rt.FindWithTag("Trap"));
        Assert.True(notice.ActiveInHierarchy, "no word of the missing energy");
        Assert.Equal(NoEnergyNotice.Text, notice.GetComponentInChildren<Label>()!.Text);
        p.Frames(3);
        Assert.NotEqual(rest, counter.AnchoredPosition);
        p.Frames(120);
        Assert.False(notice.ActiveSelf);
        Assert.Equal(rest, counter.AnchoredPosition);

        // with energy the trap just shatters
        p.Cube.GetComponent<CollectEnergy>()!.EnergyAmount = 1;
        p.Tap(TrapAt);
        Assert.Null(p.Rt.FindWithTag("Trap"));
        Assert.False(notice.ActiveSelf);
    }

    [Fact]
    public void A_charged_switch_keeps_a_tapped_trap_whole_and_the_energy_unspent()
    {
        using var p = WithTrap(energy: 2);
        p.Icon<PositionSwitcherIcon>().Press();
        p.Icon<PositionSwitcherIcon>().Release();
        p.Tap(TrapAt);
        Assert.NotNull(p.Rt.FindWithTag("Trap"));
        Assert.Empty(p.Rt.FindAllWithTag("LittleCube"));
        // With two points in hand the tap could have been paid for, so it is the charge, not a
        // lack of energy, that spares the trap.
        Assert.Equal(2, p.Cube.GetComponent<CollectEnergy>()!.EnergyAmount);
    }

    [Fact]
    public void A_tappable_object_that_is_no_trap_spends_and_shatters_nothing()
    {
        using var p = WithTrap(energy: 1);
        var platform = p.W.Object("Platform 1");
        // Makes the platform respond to taps like a trap while it lacks the "Trap" tag, so the tap
        // arrives but must be refused, even with a point to spend.
        platform.AddComponent<DestroyTrap>();
        p.Frames(5);
        p.Tap(new Vector3(-2f, -4.5f, 0));
        Assert.True(platform.Exists());
        Assert.Empty(p.Rt.FindAllWithTag("LittleCube"));
        Assert.Equal(1, p.Cube.GetComponent<CollectEnergy>()!.EnergyAmount);
    }

    /// <summary>
    /// Energy is 0 in both rows, so only ownership can pay for the tap. The shown text must be the
    /// same before and after: infinity does not count down, and a refused tap does not go below 0.
    /// </summary>
    [Theory]
    [InlineData("101,", null, true, "∞")]
    [InlineData("", "101,", false, "0")]
    public void Owned_tap_destruction_shows_infinity_and_pays_for_a_tap_without_energy_only_from_the_cloud_list(string cloud, string? local, bool shatters, string shown)
    {
        using var p = WithTrap(energy: 0, cloudOwned: cloud, localOwned: local);
        Assert.Equal(shown, EnergyText(p));
        p.Tap(TrapAt);
        Assert.Equal(shatters, p.Rt.FindWithTag("Trap") is null);
        Assert.Equal(shown, EnergyText(p));
    }

    [Fact]
    public void The_nearest_trap_power_shatters_two_traps_0_4_seconds_apart_and_spends_its_use()
    {
        // Traps are named in list order, so the one at (-2, 1) is "Trap 1" and the one at (2, -2),
        // nearer to the cube, is "Trap 2".
        using var p = new PowerWorld(traps: [new LevelBox(-2f, 1f, 0.8f, 0.5f, 0), new LevelBox(2f, -2f, 0.8f, 0.5f, 0)]);
        var icon = p.Icon<DestroyNearestTraps>();
        p.W.InFrame(icon.Press);
        // the nearer one ("Trap 2") goes at once
        Assert.Null(p.Rt.Find("Trap 2"));
        Assert.NotNull(p.Rt.Find("Trap 1"));
        // One press costs one use however many traps it takes, and it is paid at once, before the
        // second trap goes.
        Assert.Equal(0, icon.availableDestroyAmount);
        Assert.Equal("Trinity", icon.animator!.lastTrigger);
        // 0.35 s is short of the 0.4 s gap, and the further 0.1 s brings the total to 0.45 s, just
        // past it.
        p.W.RunSeconds(0.35f);
        Assert.NotNull(p.Rt.Find("Trap 1"));
        p.W.RunSeconds(0.1f);
        Assert.Null(p.Rt.Find("Trap 1"));
        p.W.InFrame(icon.Release);
        Assert.True(p.Manager.canDrag);
        // the use is spent: a second press stops before it even looks for traps
        icon.Press();
        // Both traps are gone by now, so a press that did search would have logged this line.
        Assert.DoesNotContain("No traps found in the scene.", p.W.Lines(LogLevel.Info));
    }

    [Fact]
    public void A_trap_shattered_meanwhile_is_passed_over_with_a_warning()
    {
        // The order is the reverse of the test above, so here "Trap 2" is the farther one, still
        // waiting for its turn when it is removed below.
        using var p = new PowerWorld(traps: [new LevelBox(2f, -2f, 0.8f, 0.5f, 0), new LevelBox(-2f, 1f, 0.8f, 0.5f, 0)]);
        p.W.InFrame(p.Icon<DestroyNearestTraps>().Press);
        // Removed inside the 0.4 s gap, after the press has already chosen it as its second
        // target.
        p.Rt.DestroyNow(p.W.Object("Trap 2"));
        p.W.RunSeconds(0.5f);
        Assert.Contains("Trap is already destroyed", p.W.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Without_traps_a_press_says_so_and_keeps_the_use()
    {
        using var p = new PowerWorld();
        var icon = p.Icon<DestroyNearestTraps>();
        icon.Press();
        Assert.Contains("No traps found in the scene.", p.W.Lines(LogLevel.Info));
        // The use is paid only when there is something to shatter. The drag is blocked all the
        // same, because that depends on the icon being held and not on the power working.
        Assert.Equal(1, icon.availableDestroyAmount);
        Assert.False(p.Manager.canDrag);
        icon.Release();
        Assert.True(p.Manager.canDrag);
    }
}
