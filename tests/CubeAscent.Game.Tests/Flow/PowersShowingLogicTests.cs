/*
 * Checks which power icons are active in the in-game panel for a given level or bot scene. Each
 * test builds its own GameWorld and plays a scene, then reads either the icons' ActiveSelf flags
 * through Shown or the error log. Shown returns the flags in a fixed order (destroy, energy,
 * rewind, teleport) that the expected arrays must repeat.
 */
using CubeAscent.Engine;

namespace CubeAscent.Game.Tests.Flow;

public class PowersShowingLogicTests
{
    static bool[] Shown(GameWorld w) =>
    [
        w.Canvas("InGamePanel/PowerIcons/DestroyNearestTrapsIcon").ActiveSelf,
        w.Canvas("InGamePanel/PowerIcons/EnergyCounter").ActiveSelf,
        w.Canvas("InGamePanel/PowerIcons/TimeRewindIcon").ActiveSelf,
        w.Canvas("InGamePanel/PowerIcons/PositionSwitcherIcon").ActiveSelf,
    ];

    [Theory]
    [InlineData("Level 2", false, false, false)]
    [InlineData("Level 3", true, false, false)]
    [InlineData("Level 5", true, true, false)]
    [InlineData("Level 9", true, true, false)]
    [InlineData("Level 10", true, true, true)]
    [InlineData("Bot 809", true, true, true)]
    public void The_power_groups_appear_by_level(string scene, bool destroy, bool rewind, bool teleport)
    {
        using var w = new GameWorld(unlocked: 20);
        w.Play(scene);
        // the energy counter comes a level before the rest of its group: level 2 teaches a tap paid with energy
        Assert.Equal([destroy, destroy || scene == "Level 2", rewind, teleport], Shown(w));
        // Kept out of Shown because the expected state is the same in every row, from level 2 to
        // the bot scene.
        Assert.True(w.Canvas("InGamePanel/PowerIcons/SlowTimeIcon").ActiveSelf);
    }

    [Fact]
    public void From_level_10_to_9_the_teleport_group_hides_again_and_a_control_set_in_between_keeps_its_state()
    {
        using var w = new GameWorld(unlocked: 20);
        w.Play("Level 10");
        var rewind = w.Canvas("InGamePanel/PowerIcons/TimeRewindIcon");
        rewind.SetActive(false);
        // A rule that set the groups again in each frame would switch the icon back on within
        // these frames.
        w.Rt.RunFrames(3);
        Assert.False(rewind.ActiveSelf);
        w.Rt.Scenes.Unload(w.Rt.Scenes.GetAt(1)!);
        w.Play("Level 9");
        // The rewind icon is on again although it was switched off by hand, so entering a level
        // sets its group afresh.
        Assert.Equal([true, true, true, false], Shown(w));
    }

    [Fact]
    public void Without_a_level_scene_each_frame_stops_with_an_error_line_folded_in_the_log()
    {
        using var w = new GameWorld(unlocked: 20);
        w.Play("Level 3");
        w.Rt.Scenes.Unload(w.Rt.Scenes.GetAt(1)!);
        w.Rt.RunFrames(10);
        const string line = "PowersShowingLogic: no level or bot scene is loaded beside the main scene";
        Assert.Single(w.Lines(LogLevel.Error), line);
    }
}
