using System.Numerics;

namespace CubeAscent.Engine;

/// <summary>
/// A view into the world. Screen points are pixels from the bottom left (z = depth in front of the
/// camera); viewport points run 0..1. The main camera is the object tagged "MainCamera".
/// </summary>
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
    /// <summary>Width over height of the screen.</summary>
    public float Aspect => Runtime.Screen.Aspect;

    public static Camera? Main(Runtime runtime) => runtime.FindWithTag(MainCameraTag)?.GetComponent<Camera>();

    public Vector3 ScreenToWorldPoint(Vector3 screen) => throw new NotImplementedException("camera not built yet");
    public Vector3 WorldToScreenPoint(Vector3 world) => throw new NotImplementedException("camera not built yet");
    public Vector3 ViewportToWorldPoint(Vector3 viewport) => throw new NotImplementedException("camera not built yet");
    public Vector3 WorldToViewportPoint(Vector3 world) => throw new NotImplementedException("camera not built yet");
    public Ray ScreenPointToRay(Vector2 screen) => throw new NotImplementedException("camera not built yet");
}
