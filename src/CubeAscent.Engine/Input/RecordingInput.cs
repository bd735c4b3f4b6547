namespace CubeAscent.Engine;

/// <summary>
/// Passes another input source through and writes down, frame by frame, what the runtime took from it:
/// the events that bring a fresh input state from last frame's to this frame's (presses and releases,
/// the pointer's and fingers' moves, tilt, keys, buttons and axes). Played back as an input script they
/// give the runtime the same input in every frame, whatever device it came from (a mouse, a keyboard's
/// tilt ramp, a gamepad). <see cref="Restart"/> begins a new recording: its frames count from 1 again
/// and its state starts empty, as a replay of it starts.
/// </summary>
public sealed class RecordingInput(IInputSource inner, Runtime? runtime = null) : IInputSource
{
    bool _focused = true;
    readonly InputState _played = new();
    readonly List<InputEvent> _events = new();
    readonly List<InputEvent> _frame = new();
    long _base;

    public IInputSource Inner => inner;

    /// <summary>The events recorded since the last <see cref="Restart"/>, their frames counted from it.</summary>
    public IReadOnlyList<InputEvent> Events => _events;

    /// <summary>Starts a new recording whose first frame is the one after runtime frame <paramref name="frame"/>.</summary>
    public void Restart(long frame)
    {
        _base = frame;
        _events.Clear();
        _played.Reset();
        _focused = true;
    }

    public void Poll(InputState input, long frame)
    {
        inner.Poll(input, frame);
        _played.BeginFrame();
        _frame.Clear();
        Differences(_played, input, frame - _base, _frame);
        // the window's focus, as the host reported it for this frame
        var focused = input.FocusReport ?? runtime?.ReportedApplicationFocus ?? _focused;
        if (focused != _focused)
        {
            _frame.Add(new InputEvent(frame - _base, InputEventKind.Focus, Value: focused ? 1 : 0));
            _focused = focused;
        }
        foreach (var e in _frame)
        {
            e.ApplyTo(_played);
            _events.Add(e);
        }
    }

    /// <summary>The events that take <paramref name="from"/> (aged into this frame) to <paramref name="to"/>.</summary>
    static void Differences(InputState from, InputState to, long frame, List<InputEvent> events)
    {
        var at = to.PointerPosition;
        if (to.PointerDown && to.PointerUp)
        {
            // pressed and let go within the frame, in the order the state before allows
            if (from.PointerHeld) events.Add(new(frame, InputEventKind.PointerUp, at));
            events.Add(new(frame, InputEventKind.PointerDown, at));
            if (!from.PointerHeld) events.Add(new(frame, InputEventKind.PointerUp, at));
        }
        else if (to.PointerDown) events.Add(new(frame, InputEventKind.PointerDown, at));
        else if (to.PointerUp) events.Add(new(frame, InputEventKind.PointerUp, at));
        else if (at != from.PointerPosition) events.Add(new(frame, InputEventKind.PointerMove, at));

        foreach (var t in to.Touches)
        {
            Touch? was = null;
            foreach (var f in from.Touches)
                if (f.Id == t.Id) was = f;
            if (t.Phase == TouchPhase.Began || was is null)
                events.Add(new(frame, InputEventKind.TouchBegan, t.Position, t.Id));
            switch (t.Phase)
            {
                case TouchPhase.Moved when was is not null:
                    events.Add(new(frame, InputEventKind.TouchMoved, t.Position, t.Id));
                    break;
                case TouchPhase.Ended:
                    events.Add(new(frame, InputEventKind.TouchEnded, t.Position, t.Id));
                    break;
                case TouchPhase.Canceled:
                    if (was is { } c && c.Position != t.Position) events.Add(new(frame, InputEventKind.TouchMoved, t.Position, t.Id));
                    events.Add(new(frame, InputEventKind.TouchCanceled, TouchId: t.Id));
                    break;
            }
        }
        if (to.Acceleration.X != from.Acceleration.X) events.Add(new(frame, InputEventKind.Tilt, Tilt: to.Acceleration.X));
        if (to.BackPressed) events.Add(new(frame, InputEventKind.Back));
        foreach (var key in InputNames.Keys)
            Switches(events, frame, key, from.KeyHeld(key), to.KeyHeld(key), to.KeyDown(key), to.KeyUp(key), InputEventKind.KeyDown, InputEventKind.KeyUp);
        foreach (var button in InputNames.PadButtons)
            Switches(events, frame, button, from.PadButtonHeld(button), to.PadButtonHeld(button), to.PadButtonDown(button), to.PadButtonUp(button),
                InputEventKind.PadButtonDown, InputEventKind.PadButtonUp);
        foreach (var axis in InputNames.PadAxes)
            if (to.PadAxis(axis) != from.PadAxis(axis)) events.Add(new(frame, InputEventKind.PadAxis, Name: axis, Value: to.PadAxis(axis)));
    }

    static void Switches(List<InputEvent> events, long frame, string name, bool washeld, bool held, bool down, bool up, InputEventKind press, InputEventKind release)
    {
        if (down && up)
        {
            events.Add(new(frame, washeld ? release : press, Name: name));
            events.Add(new(frame, washeld ? press : release, Name: name));
        }
        else if (held != washeld)
        {
            events.Add(new(frame, held ? press : release, Name: name));
        }
    }
}
