using System.Numerics;

namespace CubeAscent.Engine;

/// <summary>
/// The desktop's stand-in for device vibration: a short shake of the drawn view. It only offsets what
/// is drawn; the game's camera keeps its own position.
/// </summary>
public sealed class ViewShake
{
    float _left;
    float _length;
    float _phase;

    /// <summary>Offset in world units at the start of a shake.</summary>
    public float Strength { get; set; } = 0.08f;

    public bool IsShaking => _left > 0;

    /// <summary>Starts (or restarts) a shake of this many seconds of real time.</summary>
    public void Start(float seconds = 0.25f)
    {
        _length = MathF.Max(seconds, 0.01f);
        _left = _length;
    }

    public void Advance(float realDelta)
    {
        if (_left <= 0) return;
        _left = MathF.Max(0, _left - realDelta);
        _phase += realDelta;
    }

    /// <summary>The view's offset now: a fast wobble that dies away over the shake.</summary>
    public Vector3 Offset
    {
        get
        {
            if (_left <= 0) return Vector3.Zero;
            var fade = _left / _length;
            var a = Strength * fade;
            return new Vector3(MathF.Sin(_phase * 97f) * a, MathF.Sin(_phase * 131f + 1.3f) * a, 0);
        }
    }
}
