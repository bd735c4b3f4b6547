using CubeAscent.Engine;

namespace CubeAscent.Desktop.Bench;

/// <summary>Clicks a button in its next frame call, as a player's tap would: inside the frame, in the per-frame step.</summary>
public sealed class ButtonPresser : Behaviour
{
    Button? _pending;

    public void Press(Button button) => _pending = button;

    protected override void OnFrame()
    {
        var button = _pending;
        _pending = null;
        button?.OnClick.Invoke();
    }
}
