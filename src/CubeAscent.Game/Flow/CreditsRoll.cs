using System.Numerics;
using CubeAscent.Engine;

namespace CubeAscent.Game.Flow;

/// <summary>
/// Moves the credits up the screen at a steady pace until they have passed once. A line shows only
/// once it is clear above <see cref="floor"/> (the menu button), so no line passes behind the button.
/// </summary>
public sealed class CreditsRoll : Behaviour
{
    public float speed = 140f;
    public float stopAt = 2400f;
    /// <summary>The widget the lines come into sight above.</summary>
    public Widget? floor;
    /// <summary>The clear space between a shown line and the floor's top, in canvas units.</summary>
    public float gap = 24f;

    Widget? _widget;
    readonly List<Label> _lines = new();

    protected override void OnStart()
    {
        _widget = GetComponent<Widget>();
        foreach (var child in Transform.Children)
            if (child.GameObject.GetComponent<Label>() is { } line) _lines.Add(line);
        ShowLinesAboveFloor();
    }

    protected override void OnFrame()
    {
        if (_widget is not null && _widget.AnchoredPosition.Y < stopAt) _widget.AnchoredPosition += new Vector2(0, speed * Time.DeltaTime);
        ShowLinesAboveFloor();
    }

    void ShowLinesAboveFloor()
    {
        if (!floor.Exists()) return;
        var top = floor.CanvasRect.Top + gap;
        foreach (var line in _lines) line.Enabled = line.CanvasRect.Y >= top;
    }
}
