/*
 * Checks that the key hints on the in-game HUD follow the control bindings, by reading the hint
 * labels from the canvas with the default bindings, after two rebinds and after a restore.
 */
using CubeAscent.Engine;
using CubeAscent.Game.Services;

namespace CubeAscent.Game.Tests.Flow;

public class KeyHintTests
{
    static string Hint(GameWorld w, string control) => w.Canvas($"InGamePanel/{control}/KeyHint/Text").GetComponent<Label>()!.Text;

    [Fact]
    public void A_rebind_shows_on_the_hud_key_hints_at_once_and_restoring_the_defaults_shows_them_again()
    {
        using var w = new GameWorld();
        w.Play("Level 1");
        Assert.Equal("1 / LB", Hint(w, "PowerIcons/SlowTimeIcon"));
        Assert.Equal("Esc / B", Hint(w, "PauseButton"));

        // Null is the accepted answer here. Only the keyboard half of the hint changes, so "1 /
        // LB" becomes "P / LB".
        Assert.Null(w.Rt.Controls.RebindKey(GameControls.SlowTime, "p"));
        Assert.Null(w.Rt.Controls.RebindButton(Controls.Back, "start"));
        w.Rt.Frame(GameWorld.Dt);
        Assert.Equal("P / LB", Hint(w, "PowerIcons/SlowTimeIcon"));
        Assert.Equal("Esc / " + InputNames.PadLabel("start"), Hint(w, "PauseButton"));

        // The labels are read straight after this call, with no frame run in between.
        w.Rt.Controls.RestoreDefaults();
        Assert.Equal("1 / LB", Hint(w, "PowerIcons/SlowTimeIcon"));
        Assert.Equal("Esc / B", Hint(w, "PauseButton"));
    }
}
