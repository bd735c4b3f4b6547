using System.Numerics;
using CubeAscent.Engine;

namespace CubeAscent.Game.Game.Screen;

/// <summary>
/// Sizes an orthographic camera's view to the screen's shape once, when it is created: 8, 9 or 10 world
/// units high (or wide) by how tall the screen is, and works out nine anchor points on the view's edges
/// for <see cref="AnchorGameObject"/>. It does not follow later moves of the camera or of the window.
/// </summary>
public sealed class CameraViewportHandler : Behaviour
{
    public enum Constraint
    {
        Landscape = 0,
        Portrait = 1,
    }

    public Color m_WireColor = Color.White;
    public bool m_ExecuteInUpdate;
    public Constraint constraint = Constraint.Portrait;
    public float m_UnitsSize = 1;
    public Camera? m_Camera;
    public float m_Width;
    public float m_Height;
    public Vector3 m_Bl, m_Bc, m_Br, m_Ml, m_Mc, m_Mr, m_Tl, m_Tc, m_Tr;

    const string InstanceKey = "CameraViewportHandler.Instance";

    /// <summary>The handler created last (of the running runtime).</summary>
    public static CameraViewportHandler? Instance => Runtime.CurrentOrNull is { } runtime ? InstanceIn(runtime) : null;

    /// <summary>The handler created last in <paramref name="runtime"/>, while it lives.</summary>
    public static CameraViewportHandler? InstanceIn(Runtime runtime) =>
        runtime.GetShared<CameraViewportHandler>(InstanceKey) is { } h && h.Exists() ? h : null;

    public float Width => m_Width;
    public float Height => m_Height;
    public Vector3 BottomLeft => m_Bl;
    public Vector3 BottomCenter => m_Bc;
    public Vector3 BottomRight => m_Br;
    public Vector3 MiddleLeft => m_Ml;
    public Vector3 MiddleCenter => m_Mc;
    public Vector3 MiddleRight => m_Mr;
    public Vector3 TopLeft => m_Tl;
    public Vector3 TopCenter => m_Tc;
    public Vector3 TopRight => m_Tr;

    protected override void OnCreate()
    {
        m_Camera = GetComponent<Camera>();
        Runtime.SetShared(InstanceKey, this);
        ComputeResolution();
    }

    /// <summary>10 for a screen more than twice as tall as wide, 9 for exactly twice, 8 below.</summary>
    public static float GetUnitSize(int widthPixels, int heightPixels)
    {
        // exact in whole pixels: 2160 / 1080 is 2, not a rounding of it
        var twice = 2L * widthPixels;
        return heightPixels > twice ? 10 : heightPixels == twice ? 9 : 8;
    }

    void ComputeResolution()
    {
        if (m_Camera is null) return;
        m_UnitsSize = GetUnitSize(Runtime.Screen.Width, Runtime.Screen.Height);
        var aspect = m_Camera.Aspect;
        m_Camera.OrthographicSize = constraint == Constraint.Landscape ? m_UnitsSize / aspect * 0.5f : m_UnitsSize * 0.5f;
        m_Height = 2 * m_Camera.OrthographicSize;
        m_Width = m_Height * aspect;

        var p = m_Camera.Transform.Position;
        var left = p.X - m_Width / 2;
        var right = p.X + m_Width / 2;
        var bottom = p.Y - m_Height / 2;
        var top = p.Y + m_Height / 2;
        m_Bl = new Vector3(left, bottom, 0);
        m_Bc = new Vector3(p.X, bottom, 0);
        m_Br = new Vector3(right, bottom, 0);
        m_Ml = new Vector3(left, p.Y, 0);
        m_Mc = new Vector3(p.X, p.Y, 0);
        m_Mr = new Vector3(right, p.Y, 0);
        m_Tl = new Vector3(left, top, 0);
        m_Tc = new Vector3(p.X, top, 0);
        m_Tr = new Vector3(right, top, 0);
    }
}
