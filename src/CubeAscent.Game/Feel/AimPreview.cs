using CubeAscent.Engine;

namespace CubeAscent.Game.Feel;

/// <summary>
/// Cuts the drawn aim preview at the first wall or platform it would hit, so the dots never run through
/// solid things. The preview's own points (what the launch control computed) are left as they were.
/// </summary>
public sealed class AimPreview : Behaviour
{
    public LineRenderer? preview;
    public GameObject? cube;

    readonly List<System.Numerics.Vector3> _clipped = new();

    /// <summary>How many points the last clip kept (the hit point included).</summary>
    public int Kept { get; private set; }

    protected override void OnLateFrame()
    {
        if (!preview.Exists() || !preview.Enabled || preview.PositionCount < 2) return;
        var self = cube.Exists() ? cube : GameObject;
        _clipped.Clear();
        _clipped.Add(preview.GetPosition(0));
        for (var i = 1; i < preview.PositionCount; i++)
        {
            var a = preview.GetPosition(i - 1);
            var b = preview.GetPosition(i);
            var d = b - a;
            var length = d.Length();
            if (length > 1e-5f && SurfaceProbe.FirstSolid(Physics, a, d, length, self, out var hit))
            {
                _clipped.Add(hit.Point);
                break;
            }
            _clipped.Add(b);
        }
        Kept = _clipped.Count;
        if (Kept < preview.PositionCount) preview.SetPositions(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_clipped));
    }
}
