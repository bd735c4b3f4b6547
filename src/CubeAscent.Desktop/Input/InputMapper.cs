using System.Numerics;
using CubeAscent.Engine;

namespace CubeAscent.Desktop.Input;

/// <summary>
/// Maps the desktop's devices onto the runtime's phone-shaped input. The mouse is the primary pointer
/// and also the first touch (on a phone the pointer is the first finger). Escape is the back key.
/// Tilt comes from A/D or the arrow keys (ramping) or the gamepad's stick. The two-finger press
/// (one touch on each half of the screen) begins when Space or the gamepad's jump button goes down
/// and ends when it is let go.
/// </summary>
public sealed class InputMapper
{
    public const int MouseTouchId = 0;
    public const int LeftFingerId = 1;
    public const int RightFingerId = 2;
    /// <summary>Stick movement smaller than this counts as none.</summary>
    public const float StickDeadZone = 0.15f;

    readonly TiltRamp _ramp = new();
    bool _twoFinger;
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

        if (d.BackPressed) input.PressBack();

        var keys = (d.TiltRightHeld ? 1 : 0) - (d.TiltLeftHeld ? 1 : 0);
        var tilt = _ramp.Step(keys, d.DeltaTime);
        if (d.StickX is { } stick && MathF.Abs(stick) >= StickDeadZone) tilt = stick;
        input.SetTilt(tilt);

        if (d.TwoFingerHeld && !_twoFinger)
        {
            var y = d.ScreenHeight / 2f;
            input.BeginTouch(LeftFingerId, new Vector2(d.ScreenWidth * 0.25f, y));
            input.BeginTouch(RightFingerId, new Vector2(d.ScreenWidth * 0.75f, y));
        }
        else if (!d.TwoFingerHeld && _twoFinger)
        {
            input.EndTouch(LeftFingerId);
            input.EndTouch(RightFingerId);
        }
        _twoFinger = d.TwoFingerHeld;
    }
}
