using System.Numerics;

namespace CubeAscent.Engine;

/// <summary>
/// A cube drawn in a widget's rectangle as a solid seen from a little above: its body in the widget's
/// colour, lit from the upper left, with tiles of the accent colour on its four side faces (face units,
/// -0.5 to 0.5 each way) and an optional glow. <see cref="Yaw"/> turns it about its upright axis.
/// </summary>
public sealed class CubeView : Graphic
{
    public CubeView() => RaycastTarget = false;

    public Color Accent { get; set; } = Color.White;

    /// <summary>Accent tiles on each side face: centre and size in face units.</summary>
    public List<(Vector2 Centre, Vector2 Size)> Tiles { get; } = new();

    public bool Glow { get; set; }

    /// <summary>The turn about the upright axis, in radians.</summary>
    public float Yaw { get; set; }

    /// <summary>How far the view looks down on the cube, in radians.</summary>
    public float Pitch { get; set; } = 0.45f;
}
