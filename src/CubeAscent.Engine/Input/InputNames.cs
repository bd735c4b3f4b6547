namespace CubeAscent.Engine;

/// <summary>
/// The names of the keyboard's keys, the gamepad's buttons and its axes, as input scripts, the control
/// bindings and the preferences write them. The desktop window reports every key under one of these names.
/// </summary>
public static class InputNames
{
    /// <summary>Every key the window knows: letters, digits, the named keys, the function keys and the keypad.</summary>
    public static readonly IReadOnlyList<string> Keys = BuildKeys();

    /// <summary>Buttons by place: a, b, x, y are the right face's bottom, right, left and top.</summary>
    public static readonly IReadOnlyList<string> PadButtons =
    [
        "a", "b", "x", "y", "dpad_up", "dpad_down", "dpad_left", "dpad_right",
        "left_bumper", "right_bumper", "left_trigger", "right_trigger", "back", "start", "left_stick", "right_stick",
    ];

    /// <summary>Sticks run -1..1 (x to the right, y downwards, as the pad reports them); triggers 0..1.</summary>
    public static readonly IReadOnlyList<string> PadAxes = ["left_x", "left_y", "right_x", "right_y", "left_trigger", "right_trigger"];

    static readonly HashSet<string> KeySet = new(Keys, StringComparer.Ordinal);
    static readonly HashSet<string> ButtonSet = new(PadButtons, StringComparer.Ordinal);
    static readonly HashSet<string> AxisSet = new(PadAxes, StringComparer.Ordinal);

    public static bool IsKey(string name) => KeySet.Contains(name);
    public static bool IsPadButton(string name) => ButtonSet.Contains(name);
    public static bool IsPadAxis(string name) => AxisSet.Contains(name);

    /// <summary>How a key is shown to the player: "Enter", "A", "Left Shift", "F1", "Up".</summary>
    public static string KeyLabel(string name) => name switch
    {
        "up" => "Up",
        "down" => "Down",
        "left" => "Left",
        "right" => "Right",
        "escape" => "Esc",
        _ when name.Length == 1 => name.ToUpperInvariant(),
        _ => string.Join(' ', name.Split('_').Select(w => w.Length == 0 ? w : char.ToUpperInvariant(w[0]) + w[1..])),
    };

    /// <summary>How a gamepad button is shown: "A", "D-pad Up", "LB", "RT", "Start".</summary>
    public static string PadLabel(string name) => name switch
    {
        "left_bumper" => "LB",
        "right_bumper" => "RB",
        "left_trigger" => "LT",
        "right_trigger" => "RT",
        "left_stick" => "L3",
        "right_stick" => "R3",
        "back" => "Back",
        "start" => "Start",
        _ when name.StartsWith("dpad_", StringComparison.Ordinal) => "D-pad " + KeyLabel(name[5..]),
        _ => name.ToUpperInvariant(),
    };

    static List<string> BuildKeys()
    {
        var keys = new List<string>();
        for (var c = 'a'; c <= 'z'; c++) keys.Add(c.ToString());
        for (var d = 0; d <= 9; d++) keys.Add(d.ToString(System.Globalization.CultureInfo.InvariantCulture));
        keys.AddRange([
            "space", "enter", "escape", "tab", "backspace", "insert", "delete", "left", "right", "up", "down",
            "page_up", "page_down", "home", "end", "caps_lock", "scroll_lock", "num_lock", "print_screen", "pause",
            "left_shift", "right_shift", "left_control", "right_control", "left_alt", "right_alt", "left_super", "right_super", "menu",
            "apostrophe", "comma", "minus", "period", "slash", "semicolon", "equal", "left_bracket", "backslash", "right_bracket", "grave",
        ]);
        for (var f = 1; f <= 12; f++) keys.Add("f" + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
        for (var d = 0; d <= 9; d++) keys.Add("kp_" + d.ToString(System.Globalization.CultureInfo.InvariantCulture));
        keys.AddRange(["kp_decimal", "kp_divide", "kp_multiply", "kp_subtract", "kp_add", "kp_enter", "kp_equal"]);
        return keys;
    }
}
