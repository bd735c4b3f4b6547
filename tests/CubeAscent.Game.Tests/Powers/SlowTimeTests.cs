/*
 * Tests the slow-time icon: how many uses it arms, what a use does to the time scale and the
 * physics step, and how both return to normal. A use sets the scale to 0.4 and the step to 0.004,
 * and its end is timed in real seconds. The tests that need a known number of uses go through
 * Armed, which replaces the random draw. Several then interrupt a use with a pause, a second use
 * or a return to the menu.
 */
using CubeAscent.Game.Flow;
using CubeAscent.Game.Powers;

namespace CubeAscent.Game.Tests.Powers;

public class SlowTimeTests
{
    /// <summary>
    /// Gives the icon a fixed number of uses. The draw is replaced first and gameReloaded cleared
    /// after, so that the next frame arms the icon again with the new function; without that frame
    /// it would keep its earlier draw. The caller disposes of P.
    /// </summary>
    static (PowerWorld P, SlowTime Icon) Armed(int uses)
    {
        var p = new PowerWorld();
        var icon = p.Icon<SlowTime>();
        icon.drawUses = () => uses;
        icon.gameReloaded = false;
        p.Frames(1);
        Assert.Equal(uses.ToString(System.Globalization.CultureInfo.InvariantCulture), p.Count("SlowTimeIcon"));
        return (p, icon);
    }

    [Fact]
    public void One_use_slows_the_game_to_0_4_for_five_real_seconds_and_a_second_press_does_nothing()
    {
        var (p, icon) = Armed(1);
        using var _ = p;
        // An unusual step set on purpose: the slowed step is 0.4 × 0.01 = 0.004, not 0.4 × 0.02 =
        // 0.008, and the end gives 0.01, so neither value comes from the step found at the press.
        p.Rt.Time.PhysicsStep = 0.02f;
        // pressed on screen, through the icon's binding
        var rect = p.W.Canvas("InGamePanel/PowerIcons/SlowTimeIcon").GetComponent<Engine.Image>()!.ScreenRect;
        var centre = new System.Numerics.Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        p.Input.Then(i => i.PressPointer(centre));
        p.Frames(1);
        Assert.Equal("0", p.Count("SlowTimeIcon"));
        Assert.Equal(0.4f, p.Rt.Time.TimeScale);
        Assert.Equal(0.004f, p.Rt.Time.PhysicsStep, 6);
        Assert.Equal("SlowTime", p.W.Canvas("InGamePanel/PowerIcons/SlowTimeIcon").GetComponent<IconAnimator>()!.lastTrigger);

        icon.Press();
        Assert.Equal(0, icon.availableSlowTimes);
        // Measured on the real clock because game time runs slow here: 5.1 real seconds at scale
        // 0.4 are only about 2 game seconds.
        var start = p.Rt.Time.RealNow;
        p.W.RunSeconds(4.9f);
        Assert.Equal(0.4f, p.Rt.Time.TimeScale);
        p.W.RunSeconds(0.2f);
        Assert.Equal(1f, p.Rt.Time.TimeScale);
        Assert.Equal(0.01f, p.Rt.Time.PhysicsStep, 6);
        Assert.InRange(p.Rt.Time.RealNow - start, 5f, 5.2f);
    }

    [Fact]
    public void A_use_that_ends_under_the_pause_menu_keeps_the_game_frozen_until_it_resumes()
    {
        var (p, icon) = Armed(2);
        using var _ = p;
        icon.Press();
        var pause = p.W.Canvas("InGamePanel").GetComponent<PauseMenu>()!;
        p.W.InFrame(pause.Pause);
        Assert.Equal(0f, p.Rt.Time.TimeScale);
        // a press that reaches the icon under the menu changes nothing
        icon.Press();
        Assert.Equal(1, icon.availableSlowTimes);
        // Longer than the use, so its end falls while the game is paused and must not lift the
        // scale from 0.
        p.W.RunSeconds(6f);
        Assert.Equal(0f, p.Rt.Time.TimeScale);
        Assert.Equal(1, p.Rt.Prefs.GetInt("IsGamePaused"));

        p.W.InFrame(pause.Resume);
        p.Frames(2);
        // The use ended during the pause, so resuming leads to full speed and not back to 0.4.
        Assert.Equal(1f, p.Rt.Time.TimeScale);
        Assert.Equal(0.01f, p.Rt.Time.PhysicsStep, 6);
    }

    [Fact]
    public void A_new_cube_arms_one_or_two_uses()
    {
        using var p = new PowerWorld();
        var icon = p.Icon<SlowTime>();
        var seen = new HashSet<int>();
        // The real draw is kept here. Forty rounds make it very unlikely that one of the two
        // values never turns up; with even odds the chance is about 2 in 2 to the power 40.
        for (var i = 0; i < 40; i++)
        {
            // The flag has to drop to 0 for a frame before it returns to 1: the icon disarms on
            // the first and draws anew on the second.
            p.Rt.Prefs.SetInt("PlayerIsInstantiated", 0);
            p.Frames(1);
            Assert.False(icon.gameReloaded);
            p.Rt.Prefs.SetInt("PlayerIsInstantiated", 1);
            p.Frames(1);
            Assert.True(icon.gameReloaded);
            seen.Add(icon.availableSlowTimes);
        }
        Assert.Equal([1, 2], seen.Order());
    }

    [Fact]
    public void Leaving_for_the_menu_during_a_use_leaves_neither_the_slowed_scale_nor_the_short_step()
    {
        var (p, icon) = Armed(1);
        using var _ = p;
        icon.Press();
        Assert.Equal(0.004f, p.Rt.Time.PhysicsStep, 6);
        var pause = p.W.Canvas("InGamePanel").GetComponent<PauseMenu>()!;
        // Leaving by way of the pause menu means the scale is 0 at that moment, with a use still
        // running beneath it, and both must be undone.
        p.W.InFrame(pause.Pause);
        p.W.InFrame(pause.BackToMainMenu);
        p.Frames(2);
        Assert.Equal(1f, p.Rt.Time.TimeScale);
        Assert.Equal(0.01f, p.Rt.Time.PhysicsStep, 6);
    }

    [Fact]
    public void A_second_use_during_the_first_extends_it_and_the_end_restores_the_scale_found_before_the_first()
    {
        var (p, icon) = Armed(2);
        using var _ = p;
        icon.Press();
        p.Frames(20);
        icon.Press();
        Assert.Equal("0", p.Count("SlowTimeIcon"));

        // the first use's five seconds are over, the second's are not
        p.W.RunSeconds(4.9f);
        Assert.Equal(0.4f, p.Rt.Time.TimeScale);
        p.W.RunSeconds(0.5f);
        // Had the second use remembered the scale it found, 0.4, the game would stay slow here.
        Assert.Equal(1f, p.Rt.Time.TimeScale);
        Assert.Equal(0.01f, p.Rt.Time.PhysicsStep, 6);
        // and it stays so, into the next level
        p.W.InFrame(() => p.Rt.FindOfType<CubeAscent.Game.Flow.LevelManager>()!.LoadNextLevel());
        // Longer than a whole use, so an ending still pending from the old level would have run by
        // the time the scale is checked.
        p.W.RunSeconds(6f);
        Assert.Equal("Level 11", p.W.LoadedScenes[1]);
        Assert.Equal(1f, p.Rt.Time.TimeScale);
    }
}
