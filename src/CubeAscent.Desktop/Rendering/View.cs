using System.Numerics;
using CubeAscent.Engine;

namespace CubeAscent.Desktop.Rendering;

/// <summary>
/// Where the 3D view is drawn from this frame: the main camera's placement and lens, or, with no main
/// camera, a fixed one at (0, 0, -10) looking along +z with a 60 degree vertical field of view.
/// The matrices are row-vector (System.Numerics) matrices whose memory is exactly the column-major
/// array OpenGL (and rlgl) expects. The view includes a mirror of z, so world +x is drawn to the right.
/// </summary>
public readonly struct View
{
    public Vector3 Position { get; init; }
    public Vector3 Right { get; init; }
    public Vector3 Up { get; init; }
    public Vector3 Forward { get; init; }
    public bool Orthographic { get; init; }
    public float FieldOfView { get; init; }
    public float OrthographicSize { get; init; }
    public float Near { get; init; }
    public float Far { get; init; }
    public float Aspect { get; init; }
    /// <summary>Where on screen the view is drawn, in pixels from the bottom left; empty means the whole screen.</summary>
    public Rect PixelRect { get; init; }

    public static View Default(float aspect) => new()
    {
        Position = new Vector3(0, 0, -10),
        Right = Vector3.UnitX,
        Up = Vector3.UnitY,
        Forward = Vector3.UnitZ,
        FieldOfView = 60,
        OrthographicSize = 5,
        Near = 0.3f,
        Far = 1000,
        Aspect = aspect,
    };

    /// <summary>The main camera's view (shifted by the view shake), or the default one.</summary>
    public static View For(Runtime runtime, Vector3 shake)
    {
        var cam = Camera.Main(runtime);
        if (cam is null)
        {
            var aspect = runtime.Screen.Aspect;
            return Default(aspect) with { Position = Default(aspect).Position + shake };
        }
        var rot = cam.Transform.Rotation;
        return new View
        {
            Position = cam.Transform.Position + shake,
            Right = Vector3.Transform(Vector3.UnitX, rot),
            Up = Vector3.Transform(Vector3.UnitY, rot),
            Forward = Vector3.Transform(Vector3.UnitZ, rot),
            Orthographic = cam.Orthographic,
            FieldOfView = cam.DrawnFieldOfView,
            OrthographicSize = cam.OrthographicSize * cam.HeightStretch,
            Near = cam.NearClip,
            Far = cam.FarClip,
            Aspect = cam.Aspect,
            PixelRect = cam.PixelRect,
        };
    }

    public Matrix4x4 ViewMatrix => Camera.ViewMatrixFor(Position, Right, Up, Forward);

    public Matrix4x4 ProjectionMatrix => Camera.ProjectionMatrixFor(Orthographic, FieldOfView, OrthographicSize, Near, Far, Aspect);

    /// <summary>Distance in front of the view along its forward axis.</summary>
    public float Depth(Vector3 world) => Vector3.Dot(world - Position, Forward);
}
