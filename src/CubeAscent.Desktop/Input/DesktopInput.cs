using CubeAscent.Engine;
using Raylib_cs;

namespace CubeAscent.Desktop.Input;

/// <summary>
/// Reads the window's mouse, keyboard and first gamepad each frame: the mouse and the tilt keys go through the
/// <see cref="InputMapper"/>, every key, button and axis also goes to the runtime under its name.
/// </summary>
public sealed class DesktopInput : IInputSource, IDisposable
{
    const int Pad = 0;
    readonly InputMapper _mapper = new();
    readonly ClickRecovery _clicks = new();
    readonly IButtonWatch? _watch;

    /// <summary>Reads the devices; the watch, where the desktop gives one, hands back clicks shorter than a frame.</summary>
    public DesktopInput(IButtonWatch? watch = null) => _watch = watch;

    public void Poll(InputState input, long frame)
    {
        var pad = Raylib.IsGamepadAvailable(Pad);
        IReadOnlyList<bool> watched = _watch?.Drain() ?? [];
        // presses and releases elsewhere on the desktop are not ours
        if (!Raylib.IsWindowFocused() || !Raylib.IsCursorOnScreen()) watched = [];
        var (pressed, released, down) = _clicks.Step(
            Raylib.IsMouseButtonPressed(MouseButton.Left),
            Raylib.IsMouseButtonReleased(MouseButton.Left),
            Raylib.IsMouseButtonDown(MouseButton.Left),
            watched);
        var snapshot = new DeviceSnapshot
        {
            ScreenWidth = Raylib.GetScreenWidth(),
            ScreenHeight = Raylib.GetScreenHeight(),
            Mouse = Raylib.GetMousePosition(),
            MousePressed = pressed,
            MouseReleased = released,
            MouseDown = down,
            TiltLeftHeld = Raylib.IsKeyDown(KeyboardKey.A) || Raylib.IsKeyDown(KeyboardKey.Left),
            TiltRightHeld = Raylib.IsKeyDown(KeyboardKey.D) || Raylib.IsKeyDown(KeyboardKey.Right),
            StickX = pad ? Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightX) : null,
            DeltaTime = Raylib.GetFrameTime(),
        };
        _mapper.Apply(snapshot, input);

        // the keys and the pad as they are, under their names: the runtime's controls read them
        foreach (var (name, key) in WindowKeys.Keys)
        {
            if (Raylib.IsKeyDown(key)) input.PressKey(name);
            else input.ReleaseKey(name);
        }
        foreach (var (name, button) in WindowKeys.Buttons)
        {
            if (pad && Raylib.IsGamepadButtonDown(Pad, button)) input.PressPadButton(name);
            else input.ReleasePadButton(name);
        }
        foreach (var (name, axis) in WindowKeys.Axes)
            input.SetPadAxis(name, pad ? WindowKeys.AxisValue(name, Raylib.GetGamepadAxisMovement(Pad, axis)) : 0);
    }

    public void Dispose() => _watch?.Dispose();
}
