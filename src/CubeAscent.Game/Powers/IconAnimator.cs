using System.Numerics;
using CubeAscent.Engine;

namespace CubeAscent.Game.Powers;

/// <summary>
/// A power icon's animation: a trigger ("SlowTime", "Rewind", "Trinity") plays a short pulse of the icon's
/// size in real time, so it shows under the pause and in slow motion alike.
/// </summary>
public sealed class IconAnimator : Behaviour
{
    public float pulseTime = 0.3f;
    public float pulseScale = 1.25f;

    /// <summary>The last trigger fired, for whoever wants to know what played.</summary>
    public string? lastTrigger;
    public int triggerCount;

    Widget? _widget;
    Vector2 _restSize;
    float _left;

    protected override void OnStart()
    {
        _widget = GetComponent<Widget>();
        if (_widget is not null) _restSize = _widget.SizeDelta;
    }

    public void SetTrigger(string name)
    {
        lastTrigger = name;
        triggerCount++;
        // reduced motion: the icon keeps still
        if (!RenderWorld.Of(Runtime).ReducedMotion) _left = pulseTime;
    }

    protected override void OnFrame()
    {
        if (_left <= 0 || _widget is null) return;
        _left = MathF.Max(0, _left - Time.RealDeltaTime);
        // up and back down once over the pulse
        var k = MathF.Sin(MathF.PI * (1 - _left / pulseTime));
        _widget.SizeDelta = _restSize * (1 + (pulseScale - 1) * k);
    }
}
