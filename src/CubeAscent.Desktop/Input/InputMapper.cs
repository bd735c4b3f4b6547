using System.Numerics;
using CubeAscent.Engine;

namespace CubeAscent.Desktop.Input;

/// <summary>
/// Maps the desktop's devices onto the runtime's phone-shaped input. The mouse is the primary pointer
/// and also the first touch (on a phone the pointer is the first finger). Tilt comes from A/D or the
/// arrow keys (ramping) or the gamepad's right stick. The back key, the high jump and the rest are the
/// runtime's controls, bound to keys and buttons by name.
/// </summary>
public sealed class InputMapper
{
    public const int MouseTouchId = 0;
    /// <summary>Stick movement smaller than this counts as none.</summary>
    public const float StickDeadZone = 0.15f;

    readonly TiltRamp _ramp = new();
    bool _mouseTouch;

    public void Apply(in DeviceSnapshot d, InputState input)
    {
        var pointer = new Vector2(d.Mouse.X, d.ScreenHeight - d.Mouse.Y);
        if (d.MousePressed)
        {
            input.PressPointer(pointer);
            input.BeginTouch(MouseTouchId, pointer);
            _mouseTouch = true;
        }
        if (d.MouseReleased)
        {
            input.ReleasePointer(pointer);
            if (_mouseTouch) input.EndTouch(MouseTouchId, pointer);
            _mouseTouch = false;
        }
        else if (!d.MousePressed)
        {
            input.MovePointer(pointer);
            if (_mouseTouch && d.MouseDown) input.MoveTouch(MouseTouchId, pointer);
        }

        var keys = (d.TiltRightHeld ? 1 : 0) - (d.TiltLeftHeld ? 1 : 0);
        var tilt = _ramp.Step(keys, d.DeltaTime);
        if (d.StickX is { } stick && MathF.Abs(stick) >= StickDeadZone) tilt = stick;
        input.SetTilt(tilt);
    }
}
