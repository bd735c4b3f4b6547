namespace CubeAscent.Desktop.Input;

/// <summary>
/// Gives back the clicks the window's polling loses. The window library knows only the button's state at
/// each poll, so a press and its release that both arrive between two polls (a quick tap on a touchpad,
/// a click shorter than a frame) leave no trace. A <see cref="IButtonWatch"/> sees every press and release
/// as it happens; each press it saw that the window never reported becomes a press on one frame and its
/// release on the next.
/// </summary>
public sealed class ClickRecovery
{
    /// <summary>Frames a press the window reported waits for the watch to see it too.</summary>
    public const int MatchFrames = 3;
    /// <summary>Frames a watched press may stay held without the window reporting it before it is let go.</summary>
    public const int HeldFrames = 30;

    // presses the watch saw that the window has not reported (yet), oldest first
    readonly List<Click> _clicks = [];
    // presses the window reported before the watch saw them, with their age in frames
    readonly List<int> _credits = [];
    Click? _held;
    bool _releaseNext;

    /// <summary>
    /// One frame: what the window reported, and the presses (true) and releases (false) the watch saw since
    /// the last frame, in order. Returns the button as the game should see it this frame.
    /// </summary>
    public (bool Pressed, bool Released, bool Down) Step(bool pressed, bool released, bool down, IReadOnlyList<bool> watched)
    {
        foreach (var press in watched)
        {
            if (press)
            {
                _held = new Click();
                // the window reported this press already
                if (_credits.Count > 0) _credits.RemoveAt(0);
                else _clicks.Add(_held);
            }
            else if (_held is not null)
            {
                _held.Released = true;
                _held = null;
            }
        }
        if (pressed)
        {
            if (_clicks.Count > 0) _clicks.RemoveAt(0);
            else _credits.Add(0);
        }

        var result = (pressed, released, down);
        if (_releaseNext)
        {
            // the second half of a click given back: its release
            result = (pressed, true, pressed);
            _releaseNext = false;
        }
        else if (!pressed && !released && !down && _clicks.Count > 0 && _clicks[0].Released)
        {
            // pressed and released between two polls: the window lost it
            _clicks.RemoveAt(0);
            result = (true, false, true);
            _releaseNext = true;
        }

        for (var i = 0; i < _credits.Count; i++) _credits[i]++;
        _credits.RemoveAll(age => age > MatchFrames);
        foreach (var click in _clicks) click.Age++;
        // a press the window never reports while it is held was not on the window's content
        _clicks.RemoveAll(c => !c.Released && c.Age > HeldFrames);
        return result;
    }

    sealed class Click
    {
        public bool Released;
        public int Age;
    }
}

/// <summary>Every press and release of the primary button on the game's window, as they happen.</summary>
public interface IButtonWatch : IDisposable
{
    /// <summary>The presses (true) and releases (false) since the last call, in order.</summary>
    IReadOnlyList<bool> Drain();
}
