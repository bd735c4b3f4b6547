using System.Numerics;

namespace CubeAscent.Desktop.Input;

/// <summary>The raw state of mouse, keyboard and gamepad in one frame, as the window reports it.</summary>
public readonly record struct DeviceSnapshot
{
    public int ScreenWidth { get; init; }
    public int ScreenHeight { get; init; }
    /// <summary>Window pixels with the origin at the top left, as the window reports them.</summary>
    public Vector2 Mouse { get; init; }
    public bool MousePressed { get; init; }
    public bool MouseReleased { get; init; }
    public bool MouseDown { get; init; }
    public bool TiltLeftHeld { get; init; }
    public bool TiltRightHeld { get; init; }
    /// <summary>The gamepad's right stick (the left one aims), -1..1; null without a gamepad.</summary>
    public float? StickX { get; init; }
    /// <summary>Real seconds since the last frame.</summary>
    public float DeltaTime { get; init; }
}
