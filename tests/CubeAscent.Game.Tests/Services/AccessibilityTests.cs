/*
 * Follows the two accessibility settings from the settings panel to their effect. The first test
 * taps the real widgets and checks the live value and the stored preference after each tap, then
 * applies stored values to a fresh runtime. The second sets reduced motion directly, sets off four
 * effects one after another, and collects the names of those that visibly moved or changed colour.
 */
using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Game.Content.Levels;
using CubeAscent.Game.Feel;
using CubeAscent.Game.Powers;
using CubeAscent.Game.Services;
using CubeAscent.Game.Tests.Flow;
using CubeAscent.Game.Tests.Powers;

namespace CubeAscent.Game.Tests.Services;

public class AccessibilityTests
{
    /// <summary>
    /// Clicks the centre of the widget's screen rectangle, so the tap passes through the input path
    /// and not straight to a handler. An input queue already in place is reused; otherwise one is
    /// installed on the runtime.
    /// </summary>
    static void Tap(GameWorld w, Widget widget)
    {
        var r = widget.ScreenRect;
        var input = w.Rt.InputSource as InputQueue ?? InputQueue.On(w.Rt);
        input.Click(w.Rt, new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
    }

    [Fact]
    public void The_reduced_motion_switch_and_the_text_size_button_are_stored_applied_at_once_and_read_at_the_next_start()
    {
        using var w = new GameWorld();
        w.Click(w.Canvas("StartPanel/SettingsButton"));
        // The panel gets two frames after the click, before its widgets are looked up and Tap
        // reads their rectangles.
        w.Rt.RunFrames(2, GameWorld.Dt);
        var motion = w.Canvas("SettingsPanel/ReducedMotionToggleRow/ReducedMotionToggle").GetComponent<Toggle>()!;
        var size = w.Canvas("SettingsPanel/TextSizeButtonRow/TextSizeButton").GetComponent<Button>()!;
        var sizeText = size.GetComponentInChildren<Label>()!;
        Assert.False(motion.IsOn);
        Assert.False(RenderWorld.Of(w.Rt).ReducedMotion);
        Assert.Equal("100 %", sizeText.Text);
        Assert.Equal(1f, w.Rt.UI.TextScale);

        Tap(w, motion);
        Assert.True(RenderWorld.Of(w.Rt).ReducedMotion);
        Assert.Equal(1, w.Rt.Prefs.GetInt(Accessibility.ReducedMotionKey));
        // The button cycles 100, 125, 150 and back to 100; the fourth tap shows that the cycle
        // goes on after wrapping. Scales are stored as whole percentages, and 1.25 and 1.5 are
        // exact as floats, so the cast loses nothing.
        foreach (var (shown, scale) in new[] { ("125 %", 1.25f), ("150 %", 1.5f), ("100 %", 1f), ("125 %", 1.25f) })
        {
            Tap(w, size);
            Assert.Equal(shown, sizeText.Text);
            Assert.Equal(scale, w.Rt.UI.TextScale);
            Assert.Equal((int)(scale * 100), w.Rt.Prefs.GetInt(Accessibility.TextSizeKey));
        }

        // the next start (the same store) reads both back; a stored size the game does not offer reads as 100 %
        using var next = new Runtime();
        // This runtime gets by hand the values the first one ended on, since the two do not share
        // their preferences.
        next.Prefs.SetInt(Accessibility.ReducedMotionKey, 1);
        next.Prefs.SetInt(Accessibility.TextSizeKey, 125);
        Accessibility.Apply(next);
        Assert.True(RenderWorld.Of(next).ReducedMotion);
        Assert.Equal(1.25f, next.UI.TextScale);
        next.Prefs.SetInt(Accessibility.TextSizeKey, 130);
        Accessibility.Apply(next);
        Assert.Equal(1f, next.UI.TextScale);
    }

    /// <summary>
    /// With reduced motion the view does not shake, a pad does not flash when landed on, the energy counter
    /// does not shake at a tap on a trap with no energy, and a power icon does not pulse; without it, each does.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reduced_motion_leaves_out_the_shake_the_flash_and_the_pulses(bool reduced)
    {
        var trapAt = new Vector3(2f, -2f, 0);
        using var p = new PowerWorld(traps: [new LevelBox(trapAt.X, trapAt.Y, 0.8f, 0.5f, 0)]);
        // Set before any effect starts, so each one runs wholly under the chosen setting.
        p.Rt.FindOfType<Accessibility>()!.SetReducedMotion(reduced);
        // Effects are gathered by name and compared once at the end, so a failure shows which of
        // them differ.
        var moved = new List<string>();

        // the desktop's answer to a vibration
        var world = RenderWorld.Of(p.Rt);
        world.Shake.Start();
        p.Frames(2);
        if (world.ShakeOffset != Vector3.Zero) moved.Add("view shake");

        // the cube dropped onto a pad: the ledge under it made one
        var ledge = p.Rt.FindAllWithTag(Tags.Grounded).First(g => g.GetComponent<MeshRenderer>() is not null);
        ledge.AddComponent<PadFlash>();
        var colour = ledge.GetComponent<MeshRenderer>()!.Color;
        p.Frames(1);
        var body = p.Cube.GetComponent<RigidBody>()!;
        // Lifting the cube and clearing its velocity makes it fall and land anew. The loop stops
        // at the first colour change; with reduced motion it runs all 90 frames.
        body.Transform.Position += new Vector3(0, 1.5f, 0);
        body.Velocity = Vector3.Zero;
        for (var i = 0; i < 90 && !moved.Contains("pad flash"); i++)
        {
            p.Frames(1);
            if (ledge.GetComponent<MeshRenderer>()!.Color != colour) moved.Add("pad flash");
        }

        var counter = p.W.Canvas("InGamePanel/PowerIcons/EnergyCounter").GetComponent<Widget>()!;
        // The resting position must be read before the tap, as the shake is measured against it.
        var rest = counter.AnchoredPosition;
        p.Tap(trapAt);
        Assert.True(p.W.Canvas("InGamePanel/PowerIcons/NoEnergyNotice/Line").ActiveInHierarchy, "the notice itself always shows");
        for (var i = 0; i < 10; i++)
        {
            p.Frames(1);
            if (counter.AnchoredPosition != rest) moved.Add("counter shake");
        }

        var icon = p.W.Canvas("InGamePanel/PowerIcons/SlowTimeIcon");
        var size = icon.GetComponent<Widget>()!.SizeDelta;
        icon.GetComponent<IconAnimator>()!.SetTrigger("SlowTime");
        p.Frames(8);
        if (icon.GetComponent<Widget>()!.SizeDelta != size) moved.Add("icon pulse");
        // The trigger is counted in both modes: reduced motion drops the change of size, not the
        // trigger itself.
        Assert.Equal(1, icon.GetComponent<IconAnimator>()!.triggerCount);

        // The order is that of the checks above. The counter can add its name in up to ten frames,
        // so repeats are removed first.
        Assert.Equal(reduced ? [] : ["view shake", "pad flash", "counter shake", "icon pulse"], moved.Distinct());
    }
}
