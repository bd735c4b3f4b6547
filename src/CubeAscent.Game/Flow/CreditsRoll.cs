using System.Numerics;
using CubeAscent.Engine;

namespace CubeAscent.Game.Flow;

/// <summary>Moves the credits text up the screen at a steady pace until it has passed once.</summary>
public sealed class CreditsRoll : Behaviour
{
    public float speed = 140f;
    public float stopAt = 2400f;

    Widget? _widget;

    protected override void OnStart() => _widget = GetComponent<Widget>();

    protected override void OnFrame()
    {
        if (_widget is null || _widget.AnchoredPosition.Y >= stopAt) return;
        _widget.AnchoredPosition += new Vector2(0, speed * Time.DeltaTime);
    }
}
