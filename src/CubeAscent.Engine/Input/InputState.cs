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
/// The frame's input: the primary pointer, touches with phases, device tilt, the back key, the keyboard's
/// keys and the gamepad's buttons and axes (by <see cref="InputNames"/>).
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

    readonly HashSet<string> _keysHeld = new(StringComparer.Ordinal);
    readonly HashSet<string> _keysDown = new(StringComparer.Ordinal);
    readonly HashSet<string> _keysUp = new(StringComparer.Ordinal);
    readonly HashSet<string> _buttonsHeld = new(StringComparer.Ordinal);
    readonly HashSet<string> _buttonsDown = new(StringComparer.Ordinal);
    readonly HashSet<string> _buttonsUp = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);

    /// <summary>The key (an <see cref="InputNames.Keys"/> name) is held down.</summary>
    public bool KeyHeld(string key) => _keysHeld.Contains(key);
    /// <summary>The key went down in this frame.</summary>
    public bool KeyDown(string key) => _keysDown.Contains(key);
    /// <summary>The key was let go in this frame.</summary>
    public bool KeyUp(string key) => _keysUp.Contains(key);
    /// <summary>Some key went down in this frame.</summary>
    public bool AnyKeyDown => _keysDown.Count > 0 || _buttonsDown.Count > 0;

    public bool PadButtonHeld(string button) => _buttonsHeld.Contains(button);
    public bool PadButtonDown(string button) => _buttonsDown.Contains(button);
    public bool PadButtonUp(string button) => _buttonsUp.Contains(button);
    /// <summary>A gamepad axis (an <see cref="InputNames.PadAxes"/> name): sticks -1..1, triggers 0..1; 0 when never moved.</summary>
    public float PadAxis(string axis) => _axes.GetValueOrDefault(axis);

    public void PressKey(string key)
    {
        if (_keysHeld.Add(key)) _keysDown.Add(key);
    }

    public void ReleaseKey(string key)
    {
        if (_keysHeld.Remove(key)) _keysUp.Add(key);
    }

    public void PressPadButton(string button)
    {
        if (_buttonsHeld.Add(button)) _buttonsDown.Add(button);
    }

    public void ReleasePadButton(string button)
    {
        if (_buttonsHeld.Remove(button)) _buttonsUp.Add(button);
    }

    public void SetPadAxis(string axis, float value) => _axes[axis] = Math.Clamp(value, axis.EndsWith("trigger", StringComparison.Ordinal) ? 0f : -1f, 1f);

    /// <summary>Back to the state of a new runtime: nothing held, pressed or touched, no tilt, every axis at rest.</summary>
    internal void Reset()
    {
        PointerHeld = PointerDown = PointerUp = BackPressed = PointerCaptured = false;
        FocusReport = null;
        PointerPosition = Vector2.Zero;
        Acceleration = Vector3.Zero;
        _touches.Clear();
        _touchedThisFrame.Clear();
        _keysHeld.Clear();
        _keysDown.Clear();
        _keysUp.Clear();
        _buttonsHeld.Clear();
        _buttonsDown.Clear();
        _buttonsUp.Clear();
        _axes.Clear();
    }

    /// <summary>Ages last frame's state: one-frame flags clear, ended touches go, the rest become stationary.</summary>
    internal void BeginFrame()
    {
        PointerDown = false;
        PointerUp = false;
        BackPressed = false;
        FocusReport = null;
        if (_keysDown.Count > 0) _keysDown.Clear();
        if (_keysUp.Count > 0) _keysUp.Clear();
        if (_buttonsDown.Count > 0) _buttonsDown.Clear();
        if (_buttonsUp.Count > 0) _buttonsUp.Clear();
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

    /// <summary>A replayed report of the program's focus (see <see cref="Runtime.ReportApplicationFocus"/>), for this frame.</summary>
    public void ReportFocus(bool focused) => FocusReport = focused;

    /// <summary>The focus reported through the input in this frame, if any: the runtime takes it as the host's report.</summary>
    public bool? FocusReport { get; private set; }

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
