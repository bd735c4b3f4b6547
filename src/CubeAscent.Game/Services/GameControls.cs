/*
 * Registers the actions used during play with Controls, each under a string id with a label,
 * default keys and default gamepad buttons. Define makes the registrations, and the id constants
 * are the names by which an action is then found or rebound. PowerIcons pairs the four power ids
 * with their icon objects, so both tables depend on the same constants.
 */
using CubeAscent.Engine;

namespace CubeAscent.Game.Services;

/// <summary>
/// The game's own actions on the keyboard and the gamepad, besides the interface's (moving the focus,
/// pressing, going back): the aim, the launch, the high jump and the four powers.
/// </summary>
public static class GameControls
{
    public const string AimUp = "aim_up";
    public const string AimDown = "aim_down";
    public const string AimLeft = "aim_left";
    public const string AimRight = "aim_right";
    public const string AimFine = "aim_fine";
    public const string Launch = "launch";
    public const string CancelAim = "cancel_aim";
    public const string HighJump = "high_jump";
    public const string SlowTime = "power_slow_time";
    public const string Rewind = "power_rewind";
    public const string Switch = "power_switch";
    public const string NearestTraps = "power_nearest_traps";

    /// <summary>The power icons' objects by their action, bottom-most icon first.</summary>
    public static readonly IReadOnlyList<(string Action, string Icon)> PowerIcons =
    [
        (SlowTime, "SlowTimeIcon"), (Rewind, "TimeRewindIcon"), (Switch, "PositionSwitcherIcon"), (NearestTraps, "DestroyNearestTrapsIcon"),
    ];

    /// <summary>
    /// The actions share the Play context, and no key or button stands twice among these defaults;
    /// a new default has to keep that, or one press would serve two actions.
    /// </summary>
    public static void Define(Controls controls)
    {
        controls.Define(AimUp, "Aim up", ControlContext.Play, ["up", "w"], ["dpad_up"]);
        controls.Define(AimDown, "Aim down", ControlContext.Play, ["down", "s"], ["dpad_down"]);
        controls.Define(AimLeft, "Aim left", ControlContext.Play, ["left", "a"], ["dpad_left"]);
        controls.Define(AimRight, "Aim right", ControlContext.Play, ["right", "d"], ["dpad_right"]);
        controls.Define(AimFine, "Fine aim (hold)", ControlContext.Play, ["left_shift", "right_shift"], ["left_stick"]);
        // Key and gamepad names are separate sets: this "a" is the gamepad's button, while the "a"
        // of AimLeft is a key.
        controls.Define(Launch, "Launch", ControlContext.Play, ["enter", "kp_enter"], ["a", "right_trigger"]);
        controls.Define(CancelAim, "Cancel the aim", ControlContext.Play, ["backspace"], ["back"]);
        controls.Define(HighJump, "High jump", ControlContext.Play, ["space"], ["x"]);
        // Keys 1 to 4 follow the order of PowerIcons, so 1 belongs to the bottom-most icon;
        // reorder both together.
        controls.Define(SlowTime, "Slow time", ControlContext.Play, ["1"], ["left_bumper"]);
        controls.Define(Rewind, "Rewind", ControlContext.Play, ["2"], ["right_bumper"]);
        controls.Define(Switch, "Position switch", ControlContext.Play, ["3"], ["y"]);
        controls.Define(NearestTraps, "Nearest traps", ControlContext.Play, ["4"], ["left_trigger"]);
    }
}
