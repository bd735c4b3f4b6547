using System.Numerics;

namespace CubeAscent.Engine;

/// <summary>
/// A view into the world. Screen points are pixels from the bottom left (z = depth in front of the
/// camera); viewport points run 0..1. The main camera is the object tagged "MainCamera".
/// </summary>
/// <remarks>
/// Everything is worked out from the camera's own right, up and forward vectors, so world +x shows to
/// the right of the screen when the camera looks along +z. The world is left-handed (x right, y up,
/// z away from the viewer); <see cref="ViewMatrix"/> therefore includes a mirror of z, so a drawing
/// library that expects a right-handed view space (looking down -z) shows x the right way round.
/// </remarks>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public bool Orthographic { get; set; }
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    /// <summary>Half the view's height in world units, when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    /// <summary>
    /// The world view's own width over height, or null to fill the screen. With one, a wider screen shows
    /// the view in a centred band as tall as the screen (the sides are left to the sky), and a narrower
    /// screen shows it across the whole width and more of the world above and below, so the world's width
    /// on screen never shrinks and nothing at the sides leaves the screen.
    /// </summary>
    public float? FixedAspect { get; set; }

    /// <summary>
    /// Strips at the left and right of the screen that the view keeps clear (for the HUD), in canvas
    /// units: they scale with the screen as a canvas of <see cref="Canvas.DefaultReferenceSize"/> does,
    /// so a column of widgets that wide at that edge never lies over the world.
    /// </summary>
    public float ReservedLeft { get; set; }
    public float ReservedRight { get; set; }

    /// <summary>Width over height of the view's rectangle on screen.</summary>
    public float Aspect => PixelRect is var r && r.Height > 0 ? r.Width / r.Height : 1;

    /// <summary>The view's rectangle on screen in pixels, origin at the bottom left.</summary>
    public Rect PixelRect
    {
        get
        {
            var s = Runtime.Screen;
            var k = Canvas.ScaleFor(Canvas.DefaultReferenceSize, s.Width, s.Height);
            return PixelRectFor(FixedAspect, s.Width, s.Height, ReservedLeft * k, ReservedRight * k);
        }
    }

    /// <summary>How many times taller than its field of view the view shows the world (above 1 on a narrow screen).</summary>
    public float HeightStretch => HeightStretchFor(FixedAspect, Aspect);

    /// <summary>
    /// The view's rectangle on a screen with strips of <paramref name="left"/> and <paramref name="right"/>
    /// pixels kept clear: the space between them, or, where that is wider than the fixed aspect, a band of
    /// that aspect as tall as the screen, centred on the screen when it clears both strips there, else
    /// moved off the strip it would cover.
    /// </summary>
    public static Rect PixelRectFor(float? fixedAspect, int width, int height, float left = 0, float right = 0)
    {
        var x0 = MathF.Ceiling(MathF.Max(0, left));
        var x1 = width - MathF.Ceiling(MathF.Max(0, right));
        // a window too narrow for its strips still shows the world
        if (x1 - x0 < 1) (x0, x1) = (0, width);
        var room = x1 - x0;
        if (fixedAspect is not { } a || a <= 0 || height <= 0 || room / height <= a) return new Rect(x0, 0, room, height);
        var w = MathF.Round(height * a);
        var x = Math.Clamp(MathF.Floor((width - w) / 2), x0, x1 - w);
        return new Rect(x, 0, w, height);
    }

    public static float HeightStretchFor(float? fixedAspect, float screenAspect) =>
        fixedAspect is { } a && a > 0 && screenAspect > 0 && screenAspect < a ? a / screenAspect : 1;

    /// <summary>The vertical field of view the view is drawn with, grown by <see cref="HeightStretch"/>.</summary>
    public float DrawnFieldOfView => StretchedFieldOfView(FieldOfView, HeightStretch);

    public static float StretchedFieldOfView(float fieldOfView, float stretch) =>
        stretch == 1 ? fieldOfView : MathF.Atan(MathF.Tan(fieldOfView * (MathF.PI / 360f)) * stretch) * (360f / MathF.PI);

    public static Camera? Main(Runtime runtime) => runtime.FindWithTag(MainCameraTag)?.GetComponent<Camera>();

    /// <summary>The main camera of the current runtime.</summary>
    public static Camera? MainCurrent => Runtime.CurrentOrNull is { } rt ? Main(rt) : null;

    public Vector3 Position => Transform.Position;
    public Vector3 Right => Transform.Right;
    public Vector3 Up => Transform.Up;
    public Vector3 Forward => Transform.Forward;

    /// <summary>Half the view's height at the given depth in front of the camera.</summary>
    public float HalfHeightAt(float depth) =>
        (Orthographic ? OrthographicSize : depth * MathF.Tan(FieldOfView * (MathF.PI / 360f))) * HeightStretch;

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var halfH = HalfHeightAt(viewport.Z);
        var halfW = halfH * Aspect;
        var rot = Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        return Transform.Position
            + forward * viewport.Z
            + right * ((viewport.X * 2f - 1f) * halfW)
            + up * ((viewport.Y * 2f - 1f) * halfH);
    }

    /// <summary>Viewport x and y (0..1 on screen) and z = depth along the camera's forward axis.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var rot = Transform.Rotation;
        var rel = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(rot));
        var depth = rel.Z;
        var halfH = HalfHeightAt(depth);
        var halfW = halfH * Aspect;
        return new Vector3(0.5f + 0.5f * Div(rel.X, halfW), 0.5f + 0.5f * Div(rel.Y, halfH), depth);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(Div(screen.X - r.X, r.Width), Div(screen.Y - r.Y, r.Height), screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    /// <summary>The ray from the camera through a screen pixel, with a unit direction.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        if (Orthographic)
        {
            var origin = ScreenToWorldPoint(new Vector3(screen, 0));
            return new Ray(origin, Vector3.Normalize(Transform.Forward));
        }
        var far = ScreenToWorldPoint(new Vector3(screen, 1));
        return new Ray(Transform.Position, Vector3.Normalize(far - Transform.Position));
    }

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var p = ViewportToScreenPoint(new Vector3(viewport, 0));
        return ScreenPointToRay(new Vector2(p.X, p.Y));
    }

    /// <summary>
    /// World to view space for row vectors (System.Numerics order: v * M): x right, y up, and the
    /// camera looking down -z. Transpose it for a column-vector library.
    /// </summary>
    public Matrix4x4 ViewMatrix => ViewMatrixFor(Transform.Position, Transform.Right, Transform.Up, Transform.Forward);

    /// <summary>The view matrix of an eye at a place with its own axes (the drawing uses it for a shaken or default view).</summary>
    public static Matrix4x4 ViewMatrixFor(Vector3 p, Vector3 r, Vector3 u, Vector3 forward)
    {
        var b = -forward;
        return new Matrix4x4(
            r.X, u.X, b.X, 0,
            r.Y, u.Y, b.Y, 0,
            r.Z, u.Z, b.Z, 0,
            -Vector3.Dot(r, p), -Vector3.Dot(u, p), -Vector3.Dot(b, p), 1);
    }

    /// <summary>
    /// View to clip space for row vectors, OpenGL depth range (-1..1 after the divide), for a view
    /// space that looks down -z as <see cref="ViewMatrix"/> produces.
    /// </summary>
    public Matrix4x4 ProjectionMatrix => ProjectionMatrixFor(Orthographic, DrawnFieldOfView, OrthographicSize * HeightStretch, NearClip, FarClip, Aspect);

    public static Matrix4x4 ProjectionMatrixFor(bool orthographic, float fieldOfView, float orthographicSize, float n, float f, float aspect)
    {
        if (orthographic)
        {
            var h = orthographicSize;
            var w = h * aspect;
            return new Matrix4x4(
                1 / w, 0, 0, 0,
                0, 1 / h, 0, 0,
                0, 0, -2 / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        var cot = 1f / MathF.Tan(fieldOfView * (MathF.PI / 360f));
        return new Matrix4x4(
            cot / aspect, 0, 0, 0,
            0, cot, 0, 0,
            0, 0, -(f + n) / (f - n), -1,
            0, 0, -2 * f * n / (f - n), 0);
    }

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>True when a screen point lies inside an on-screen rectangle (pixels, origin bottom left, edges included).</summary>
    public static bool RectangleContainsScreenPoint(Vector2 min, Vector2 size, Vector2 point) =>
        point.X >= min.X && point.X <= min.X + size.X && point.Y >= min.Y && point.Y <= min.Y + size.Y;

    static float Div(float a, float b) => b == 0 ? 0 : a / b;
}
