/*
 * Waits until a CameraViewportHandler is registered with the runtime, then moves the object to the
 * chosen anchor plus its offset. OnStart launches the waiting routine, which ends in UpdateAnchor
 * and, through it, SetAnchor. Later changes to the type, offset or view show only when
 * UpdateAnchor is called again.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using CubeAscent.Engine;

namespace CubeAscent.Game.Game.Screen;

/// <summary>Places its object at one of the view's nine anchor points (plus an offset) once, when it starts.</summary>
public sealed class AnchorGameObject : Behaviour
{
    public bool m_ExecuteInUpdate;
    public AnchorType m_AnchorType;
    public Vector3 m_AnchorOffset;
    public Routine? m_UpdateAnchorRoutine;

    protected override void OnStart() => m_UpdateAnchorRoutine = StartRoutine(UpdateAnchorAsync());

    IEnumerator UpdateAnchorAsync()
    {
        var waited = 0;
        // The handler registers itself and computes its points within one OnCreate, so finding it
        // means that step has been reached.
        while (CameraViewportHandler.InstanceIn(Runtime) is null)
        {
            waited++;
            yield return WaitEndOfFrame.Instance;
        }
        if (waited > 0)
            Log.Info(string.Format(CultureInfo.InvariantCulture,
                "CameraAnchor found CameraFit instance after waiting {0} frame(s). You might want to check that CameraFit has an earlie execution order.", waited));
        UpdateAnchor();
        m_UpdateAnchorRoutine = null;
    }

    public void UpdateAnchor()
    {
        var h = CameraViewportHandler.InstanceIn(Runtime);
        if (h is null) return;
        // A value outside the nine gives null, which leaves the object where it stands.
        Vector3? anchor = m_AnchorType switch
        {
            AnchorType.BottomLeft => h.BottomLeft,
            AnchorType.BottomCenter => h.BottomCenter,
            AnchorType.BottomRight => h.BottomRight,
            AnchorType.MiddleLeft => h.MiddleLeft,
            AnchorType.MiddleCenter => h.MiddleCenter,
            AnchorType.MiddleRight => h.MiddleRight,
            AnchorType.TopLeft => h.TopLeft,
            AnchorType.TopCenter => h.TopCenter,
            AnchorType.TopRight => h.TopRight,
            _ => null,
        };
        if (anchor is { } a) SetAnchor(a);
    }

    public void SetAnchor(Vector3 anchor)
    {
        // Anchors have Z 0, so the offset's Z becomes the world depth: top centre (0, 4, 0) with
        // offset (0, -1, 2) gives (0, 3, 2).
        var p = anchor + m_AnchorOffset;
        if (p != Transform.Position) Transform.Position = p;
    }
}
