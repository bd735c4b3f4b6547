/*
 * Keeps visual and sound state as plain values that game code sets and reads back; nothing here
 * draws or plays.
 */
using System.Numerics;
using CubeAscent.Engine;

namespace CubeAscent.Game.Pending;

// Placeholders for the engine's drawing, widget and sound components, which are being written now;
// they keep the game's data in place until the real components replace them.

public readonly record struct Color(float R, float G, float B, float A = 1f);

public sealed class LineRenderer : Component
{
    Vector3[] _points = [];
    public bool Enabled { get; set; } = true;
    public float Width { get; set; } = 0.05f;
    public Color Color { get; set; } = new(1, 1, 1);
    public int PositionCount
    {
        get => _points.Length;
        // Resizing keeps the points that still fit and zeroes new ones; a negative count empties
        // the line.
        set { if (value != _points.Length) Array.Resize(ref _points, Math.Max(0, value)); }
    }
    /// <summary>
    /// The index must be below PositionCount, or the array access throws.
    /// </summary>
    public void SetPosition(int i, Vector3 p) => _points[i] = p;
    public Vector3 GetPosition(int i) => _points[i];
    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        // Sized first, since CopyTo throws when the target is shorter; copying lets PlayerMovement
        // reuse its own buffer.
        PositionCount = points.Length;
        points.CopyTo(_points);
    }
}

public sealed class SoundSource : Component
{
    public int PlayCount { get; private set; }
    public void Play() => PlayCount++;
}

public sealed class MeshRenderer : Component
{
    public Color Color { get; set; } = new(1, 1, 1);
}

public sealed class TextLabel : Component
{
    public string Text { get; set; } = "";
}

public sealed class Image : Component
{
    /// <summary>
    /// Stored unclamped: RevivePlayer's last countdown frame can write slightly below 0, while
    /// ProgressBar clamps before writing.
    /// </summary>
    public float FillAmount { get; set; } = 1f;
    public Color Color { get; set; } = new(1, 1, 1);
}

public sealed class Widget : Component
{
    /// <summary>On-screen rectangle in pixels, origin bottom left.</summary>
    public (float X, float Y, float W, float H) ScreenRect { get; set; }
    /// <summary>
    /// All four edges count as inside, so a point on the shared edge of two adjoining widgets is in
    /// both.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= ScreenRect.X && p.X <= ScreenRect.X + ScreenRect.W && p.Y >= ScreenRect.Y && p.Y <= ScreenRect.Y + ScreenRect.H;
}

public sealed class ParticleSet : Component
{
    public Color Color { get; set; } = new(1, 1, 1);
}
