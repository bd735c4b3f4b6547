namespace CubeAscent.Desktop.Input;

/// <summary>Turns held tilt keys into a device tilt that ramps towards -1 or 1 while held and back to 0 when let go.</summary>
public sealed class TiltRamp
{
    /// <summary>Tilt units per second while a key is held.</summary>
    public float RiseRate { get; set; } = 3f;
    /// <summary>Tilt units per second back to level once the keys are let go.</summary>
    public float FallRate { get; set; } = 4f;

    public float Value { get; private set; }

    /// <param name="direction">-1 (left held), 1 (right held) or 0 (neither, or both).</param>
    /// <param name="dt">Seconds since the last step.</param>
    public float Step(int direction, float dt)
    {
        dt = Math.Max(0, dt);
        var target = Math.Sign(direction);
        var rate = target == 0 ? FallRate : RiseRate;
        var delta = target - Value;
        var step = rate * dt;
        Value = Math.Abs(delta) <= step ? target : Value + Math.Sign(delta) * step;
        return Value;
    }
}
