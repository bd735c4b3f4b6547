using System.Numerics;

namespace CubeAscent.Engine;

/// <summary>A line through a list of world points, drawn as a flat ribbon facing the camera.</summary>
public sealed class LineRenderer : Renderer
{
    readonly List<Vector3> _points = new();

    /// <summary>Width in world units.</summary>
    public float Width { get; set; } = 0.1f;
    public Color Color { get; set; } = Color.White;
    /// <summary>The colour at the last point; the line blends from <see cref="Color"/> towards it. Null: one colour.</summary>
    public Color? EndColor { get; set; }

    public int PositionCount
    {
        get => _points.Count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "a line cannot have fewer than 0 points");
            while (_points.Count > value) _points.RemoveAt(_points.Count - 1);
            while (_points.Count < value) _points.Add(_points.Count > 0 ? _points[^1] : Vector3.Zero);
        }
    }

    /// <summary>Drawn as round dots along the points, fading and shrinking from the first to the last (an aim preview).</summary>
    public bool Dots { get; set; }

    /// <summary>World units between dots.</summary>
    public float DotSpacing { get; set; } = 0.3f;

    public IReadOnlyList<Vector3> Points => _points;

    public Vector3 GetPosition(int index) => _points[index];

    public void SetPosition(int index, Vector3 point) => _points[index] = point;

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        _points.Clear();
        foreach (var p in points) _points.Add(p);
    }
}
