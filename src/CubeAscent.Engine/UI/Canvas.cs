using System.Numerics;

namespace CubeAscent.Engine;

/// <summary>
/// The root of a widget tree. Widgets are laid out in reference units (1080 x 1920, portrait) and the
/// canvas is scaled to the screen keeping the aspect: the reference area always fits on screen, and the
/// canvas reaches the screen's edges on the longer side, so widgets anchored to an edge stay on it.
/// Canvases are drawn and hit in <see cref="SortOrder"/> (higher on top).
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceSize = new(1080, 1920);

    internal bool registered;

    public Vector2 ReferenceSize { get; set; } = DefaultReferenceSize;
    public int SortOrder { get; set; }

    /// <summary>
    /// A top-most overlay (a full-screen ad): while it is active, canvases below it get no pointer
    /// events, and it keeps getting them while <see cref="InputState.PointerCaptured"/> is set.
    /// </summary>
    public bool IsOverlay { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float Scale
    {
        get
        {
            var s = Runtime.Screen;
            if (ReferenceSize.X <= 0 || ReferenceSize.Y <= 0) return 1;
            return MathF.Max(1e-4f, MathF.Min(s.Width / ReferenceSize.X, s.Height / ReferenceSize.Y));
        }
    }

    /// <summary>The whole canvas in canvas units: the screen divided by the scale.</summary>
    public Rect Area
    {
        get
        {
            var s = Runtime.Screen;
            var k = Scale;
            return new Rect(0, 0, s.Width / k, s.Height / k);
        }
    }

    internal override void HierarchyActivated() => Runtime.UI.Add(this);
    internal override void HierarchyDeactivated() => Runtime.UI.Remove(this);
    internal override void Destroying() => Runtime.UI.Remove(this);
}
