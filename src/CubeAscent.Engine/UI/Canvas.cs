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
    public float Scale => ScaleFor(ReferenceSize, Runtime.Screen.Width, Runtime.Screen.Height);

    /// <summary>Screen pixels per canvas unit for a canvas of that reference size on a screen of that size.</summary>
    public static float ScaleFor(Vector2 reference, int width, int height) =>
        reference.X <= 0 || reference.Y <= 0 ? 1 : MathF.Max(1e-4f, MathF.Min(width / reference.X, height / reference.Y));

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
