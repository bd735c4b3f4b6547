namespace CubeAscent.Engine;

/// <summary>Feeds a runtime from an input script: each frame gets the events stamped with its number.</summary>
public sealed class ScriptedInput : IInputSource
{
    readonly IReadOnlyList<InputEvent> _events;
    int _next;

    /// <param name="events">Sorted by frame, as <see cref="InputScript"/> returns them.</param>
    public ScriptedInput(IReadOnlyList<InputEvent> events) => _events = events;

    public int Remaining => _events.Count - _next;

    public void Poll(InputState input, long frame)
    {
        // events stamped before the first frame polled happen in it, so none is lost
        while (_next < _events.Count && _events[_next].Frame <= frame)
            _events[_next++].ApplyTo(input);
    }
}
