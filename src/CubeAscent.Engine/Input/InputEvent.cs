using System.Numerics;

namespace CubeAscent.Engine;

public enum InputEventKind
{
    PointerDown,
    PointerMove,
    PointerUp,
    TouchBegan,
    TouchMoved,
    TouchStationary,
    TouchEnded,
    TouchCanceled,
    Tilt,
    Back,
    KeyDown,
    KeyUp,
    PadButtonDown,
    PadButtonUp,
    PadAxis,
    /// <summary>The program lost the player's attention (<see cref="InputEvent.Value"/> 0: its window lost focus or was minimised) or got it back (1).</summary>
    Focus,
}

/// <summary>One scripted input event, applied at the start of frame <see cref="Frame"/> (the first frame is 1).</summary>
/// <param name="Frame">The frame the event applies at.</param>
/// <param name="Kind">What happened.</param>
/// <param name="Position">Screen pixels from the bottom left; null where the event may leave it out.</param>
/// <param name="TouchId">Which finger, for touch events.</param>
/// <param name="Tilt">The tilt value, for tilt events.</param>
/// <param name="Line">Where the event came from in its script (0 when built in code).</param>
/// <param name="Name">The key, gamepad button or axis, for those events (an <see cref="InputNames"/> name).</param>
/// <param name="Value">The axis value, for gamepad axis events.</param>
public readonly record struct InputEvent(long Frame, InputEventKind Kind, Vector2? Position = null, int TouchId = 0, float Tilt = 0, int Line = 0, string? Name = null, float Value = 0)
{
    public void ApplyTo(InputState input)
    {
        switch (Kind)
        {
            case InputEventKind.PointerDown: input.PressPointer(Position ?? input.PointerPosition); break;
            case InputEventKind.PointerMove: input.MovePointer(Position ?? input.PointerPosition); break;
            case InputEventKind.PointerUp: input.ReleasePointer(Position ?? input.PointerPosition); break;
            case InputEventKind.TouchBegan: input.BeginTouch(TouchId, Position ?? Vector2.Zero); break;
            case InputEventKind.TouchMoved: input.MoveTouch(TouchId, Position ?? Vector2.Zero); break;
            case InputEventKind.TouchStationary: break;
            case InputEventKind.TouchEnded: input.EndTouch(TouchId, Position); break;
            case InputEventKind.TouchCanceled: input.CancelTouch(TouchId); break;
            case InputEventKind.Tilt: input.SetTilt(Tilt); break;
            case InputEventKind.Back: input.PressBack(); break;
            case InputEventKind.KeyDown: input.PressKey(Name!); break;
            case InputEventKind.KeyUp: input.ReleaseKey(Name!); break;
            case InputEventKind.PadButtonDown: input.PressPadButton(Name!); break;
            case InputEventKind.PadButtonUp: input.ReleasePadButton(Name!); break;
            case InputEventKind.PadAxis: input.SetPadAxis(Name!, Value); break;
            case InputEventKind.Focus: input.ReportFocus(Value != 0); break;
        }
    }
}
