using CubeAscent.Engine;
using Raylib_cs;

namespace CubeAscent.Desktop.Input;

/// <summary>The window's keys, gamepad buttons and axes under the runtime's names (<see cref="InputNames"/>).</summary>
public static class WindowKeys
{
    /// <summary>Every key name with the window's key; a name the window has no key for is left out.</summary>
    public static readonly IReadOnlyList<(string Name, KeyboardKey Key)> Keys = InputNames.Keys
        .Select(n => (Name: n, Key: KeyFor(n)))
        .Where(k => k.Key != KeyboardKey.Null)
        .ToArray();

    public static readonly IReadOnlyList<(string Name, GamepadButton Button)> Buttons =
    [
        ("a", GamepadButton.RightFaceDown), ("b", GamepadButton.RightFaceRight), ("x", GamepadButton.RightFaceLeft), ("y", GamepadButton.RightFaceUp),
        ("dpad_up", GamepadButton.LeftFaceUp), ("dpad_down", GamepadButton.LeftFaceDown), ("dpad_left", GamepadButton.LeftFaceLeft), ("dpad_right", GamepadButton.LeftFaceRight),
        ("left_bumper", GamepadButton.LeftTrigger1), ("right_bumper", GamepadButton.RightTrigger1),
        ("left_trigger", GamepadButton.LeftTrigger2), ("right_trigger", GamepadButton.RightTrigger2),
        ("back", GamepadButton.MiddleLeft), ("start", GamepadButton.MiddleRight), ("left_stick", GamepadButton.LeftThumb), ("right_stick", GamepadButton.RightThumb),
    ];

    public static readonly IReadOnlyList<(string Name, GamepadAxis Axis)> Axes =
    [
        ("left_x", GamepadAxis.LeftX), ("left_y", GamepadAxis.LeftY), ("right_x", GamepadAxis.RightX), ("right_y", GamepadAxis.RightY),
        ("left_trigger", GamepadAxis.LeftTrigger), ("right_trigger", GamepadAxis.RightTrigger),
    ];

    /// <summary>The window's key of a name: "a" is A, "7" Seven, "left_shift" LeftShift, "kp_7" Kp7, "menu" KeyboardMenu.</summary>
    public static KeyboardKey KeyFor(string name)
    {
        if (name.Length == 1 && char.IsAsciiDigit(name[0]))
            return (KeyboardKey)((int)KeyboardKey.Zero + (name[0] - '0'));
        if (name == "menu") return KeyboardKey.KeyboardMenu;
        var pascal = string.Concat(name.Split('_').Select(w => w.Length == 0 ? w : char.ToUpperInvariant(w[0]) + w[1..]));
        return Enum.TryParse<KeyboardKey>(pascal, ignoreCase: false, out var key) ? key : KeyboardKey.Null;
    }

    /// <summary>The window's trigger axes run -1 (let go) to 1; the runtime's 0 to 1.</summary>
    public static float AxisValue(string name, float raw) => name.EndsWith("trigger", StringComparison.Ordinal) ? (raw + 1) / 2 : raw;
}
