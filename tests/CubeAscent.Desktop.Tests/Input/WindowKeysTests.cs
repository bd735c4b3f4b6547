/*
 * Holds the window's key, button and axis tables to the engine's input names, in the same order,
 * so a name added on one side alone fails here.
 */
using CubeAscent.Desktop.Input;
using CubeAscent.Engine;
using Raylib_cs;

namespace CubeAscent.Desktop.Tests.Input;

public class WindowKeysTests
{
    [Fact]
    public void Every_key_name_is_one_key_of_the_window_and_the_pads_buttons_and_axes_are_all_named()
    {
        Assert.Equal(InputNames.Keys, WindowKeys.Keys.Select(k => k.Name));
        // Two names sharing one key would make the distinct count smaller.
        Assert.Equal(WindowKeys.Keys.Count, WindowKeys.Keys.Select(k => k.Key).Distinct().Count());
        Assert.Equal((KeyboardKey.Seven, KeyboardKey.LeftShift, KeyboardKey.Kp7, KeyboardKey.F12, KeyboardKey.Enter),
            (WindowKeys.KeyFor("7"), WindowKeys.KeyFor("left_shift"), WindowKeys.KeyFor("kp_7"), WindowKeys.KeyFor("f12"), WindowKeys.KeyFor("enter")));
        Assert.Equal(InputNames.PadButtons, WindowKeys.Buttons.Select(b => b.Name));
        Assert.Equal(InputNames.PadAxes, WindowKeys.Axes.Select(a => a.Name));
        // Triggers are rescaled from -1..1 to 0..1, while a stick axis keeps its sign.
        Assert.Equal((0f, 1f, -1f), (WindowKeys.AxisValue("left_trigger", -1), WindowKeys.AxisValue("right_trigger", 1), WindowKeys.AxisValue("left_x", -1)));
    }
}
