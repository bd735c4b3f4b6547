using System.Numerics;

namespace CubeAscent.Engine;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

public readonly record struct Touch(int Id, Vector2 Position, TouchPhase Phase);

/// <summary>Feeds one runtime's input each frame: the desktop's mouse and keys, or a headless script.</summary>
public interface IInputSource
{
    /// <summary>Called at the start of every frame, after last frame's one-frame flags were cleared.</summary>
    void Poll(InputState input, long frame);
}

/// <summary>
/// The frame's input: the primary pointer, touches with phases, device tilt and the back key.
/// Positions are screen pixels with the origin at the bottom left.
/// </summary>
public sealed class InputState
{
    readonly List<Touch> _touches = new();
    readonly HashSet<int> _touchedThisFrame = new();

    public bool PointerHeld { get; private set; }
    /// <summary>The pointer went down in this frame.</summary>
    public bool PointerDown { get; private set; }
    /// <summary>The pointer was released in this frame.</summary>
    public bool PointerUp { get; private set; }
    public Vector2 PointerPosition { get; private set; }

    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;

    /// <summary>Device acceleration; x runs about -1 (tilted left) to 1 (tilted right).</summary>
    public Vector3 Acceleration { get; private set; }

    /// <summary>The back key (Escape) went down in this frame.</summary>
    public bool BackPressed { get; private set; }

    /// <summary>Set while something (a full-screen ad) takes every pointer event for itself.</summary>
    public bool PointerCaptured { get; set; }

    public Touch GetTouch(int index) => _touches[index];

    /// <summary>Ages last frame's state: one-frame flags clear, ended touches go, the rest become stationary.</summary>
    internal void BeginFrame()
    {
        PointerDown = false;
        PointerUp = false;
        BackPressed = false;
        _touchedThisFrame.Clear();
        _touches.RemoveAll(static t => t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        for (var i = 0; i < _touches.Count; i++)
            if (_touches[i].Phase != TouchPhase.Stationary) _touches[i] = _touches[i] with { Phase = TouchPhase.Stationary };
    }

    public void PressPointer(Vector2 position)
    {
        PointerPosition = position;
        if (!PointerHeld) PointerDown = true;
        PointerHeld = true;
    }

    public void MovePointer(Vector2 position) => PointerPosition = position;

    public void ReleasePointer(Vector2 position)
    {
        PointerPosition = position;
        if (PointerHeld) PointerUp = true;
        PointerHeld = false;
    }

    public void BeginTouch(int id, Vector2 position)
    {
        _touches.RemoveAll(t => t.Id == id);
        _touches.Add(new Touch(id, position, TouchPhase.Began));
        _touchedThisFrame.Add(id);
    }

    public void MoveTouch(int id, Vector2 position) => Change(id, position, TouchPhase.Moved);
    public void EndTouch(int id, Vector2? position = null) => Change(id, position, TouchPhase.Ended);
    public void CancelTouch(int id) => Change(id, null, TouchPhase.Canceled);

    public void SetTilt(float x) => Acceleration = new Vector3(Math.Clamp(x, -1f, 1f), Acceleration.Y, Acceleration.Z);

    public void PressBack() => BackPressed = true;

    void Change(int id, Vector2? position, TouchPhase phase)
    {
        var i = _touches.FindIndex(t => t.Id == id);
        if (i < 0) return;
        var t = _touches[i];
        // a touch that began this frame keeps Began when it only moves, so the press is never missed
        if (phase == TouchPhase.Moved && t.Phase == TouchPhase.Began) phase = TouchPhase.Began;
        _touches[i] = t with { Position = position ?? t.Position, Phase = phase };
    }
}
