using CubeAscent.Engine;
using Raylib_cs;

namespace CubeAscent.Desktop.Input;

/// <summary>Reads the window's mouse, keyboard and first gamepad each frame and hands them to the <see cref="InputMapper"/>.</summary>
public sealed class DesktopInput : IInputSource
{
    const int Pad = 0;
    readonly InputMapper _mapper = new();

    public void Poll(InputState input, long frame)
    {
        var pad = Raylib.IsGamepadAvailable(Pad);
        var snapshot = new DeviceSnapshot
        {
            ScreenWidth = Raylib.GetScreenWidth(),
            ScreenHeight = Raylib.GetScreenHeight(),
            Mouse = Raylib.GetMousePosition(),
            MousePressed = Raylib.IsMouseButtonPressed(MouseButton.Left),
            MouseReleased = Raylib.IsMouseButtonReleased(MouseButton.Left),
            MouseDown = Raylib.IsMouseButtonDown(MouseButton.Left),
            BackPressed = Raylib.IsKeyPressed(KeyboardKey.Escape) || (pad && Raylib.IsGamepadButtonPressed(Pad, GamepadButton.MiddleLeft)),
            TiltLeftHeld = Raylib.IsKeyDown(KeyboardKey.A) || Raylib.IsKeyDown(KeyboardKey.Left),
            TiltRightHeld = Raylib.IsKeyDown(KeyboardKey.D) || Raylib.IsKeyDown(KeyboardKey.Right),
            StickX = pad ? Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX) : null,
            TwoFingerHeld = Raylib.IsKeyDown(KeyboardKey.Space) || (pad && Raylib.IsGamepadButtonDown(Pad, GamepadButton.RightFaceDown)),
            DeltaTime = Raylib.GetFrameTime(),
        };
        _mapper.Apply(snapshot, input);
    }
}
