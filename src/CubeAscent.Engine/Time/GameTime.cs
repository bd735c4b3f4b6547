namespace CubeAscent.Engine;

/// <summary>Game time (scaled by the time scale) and real time (not scaled) of one runtime.</summary>
public sealed class GameTime
{
    double _gameTime;
    double _realTime;
    float _deltaTime;
    float _realDeltaTime;
    float _timeScale = 1f;
    float _physicsStep = 0.01f;

    /// <summary>Seconds of game time since the runtime began.</summary>
    public float Now => (float)_gameTime;
    public double NowPrecise => _gameTime;

    /// <summary>Scaled time of this frame; the physics step length inside a physics-step call.</summary>
    public float DeltaTime => InPhysicsStep ? _physicsStep : _deltaTime;

    /// <summary>Seconds of real time since the runtime began: the frames' real lengths added up (fixed in a headless run), never the wall clock.</summary>
    public float RealNow => (float)_realTime;
    public double RealNowPrecise => _realTime;
    public float RealDeltaTime => _realDeltaTime;

    /// <summary>The scaled time of the frame, whatever step is running (the particles and the view shake move by it).</summary>
    internal float FrameDeltaTime => _deltaTime;

    public long FrameCount { get; private set; }

    /// <summary>Inside the physics-step calls: <see cref="DeltaTime"/> is then the step's length.</summary>
    internal bool InPhysicsStep { get; set; }

    /// <summary>
    /// A new frame of this real length (capped at <see cref="MaxDeltaTime"/>): the frame count, both clocks and
    /// both frame lengths move on; gives the frame's scaled length.
    /// </summary>
    internal float BeginFrame(float realDelta)
    {
        FrameCount++;
        var real = Math.Clamp(realDelta, 0f, MaxDeltaTime);
        _realDeltaTime = real;
        _realTime += real;
        var scaled = real * TimeScale;
        _deltaTime = scaled;
        _gameTime += scaled;
        return scaled;
    }

    /// <summary>The global time scale; 0 stops game time and the physics.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value), "time scale must be 0 or more") : value;
    }

    /// <summary>Length of one physics step in seconds (default 0.01); a change applies from the next step.</summary>
    public float PhysicsStep
    {
        get => _physicsStep;
        set => _physicsStep = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "physics step must be positive");
    }

    /// <summary>
    /// Real seconds a frame's physics steps may take (0, the default: no limit). A step is not started
    /// when the steps so far and one more as long as the last would go over it; the frame's time left
    /// unstepped is then dropped. Live play sets one 60 Hz frame, so a burst under load slows the game for
    /// a moment instead of holding the frame loop; repeatable runs keep none, so they step the same anywhere.
    /// </summary>
    public double PhysicsBudget { get; set; }

    /// <summary>
    /// The physics steps the last frame took when its time was cut short (by <see cref="PhysicsBudget"/> or
    /// <see cref="CutNextFrameAfter"/>) and the rest dropped; null when it stepped all its time.
    /// </summary>
    public int? LastFrameCut { get; internal set; }

    /// <summary>
    /// For the next frame only: its physics stops after this many steps and the rest of its time is
    /// dropped, as a live frame over its budget was cut when it was recorded (a replay plays the cut again).
    /// </summary>
    public int? CutNextFrameAfter { get; set; }

    /// <summary>Frames whose physics time was partly dropped under <see cref="PhysicsBudget"/>.</summary>
    public int FramesOverBudget { get; internal set; }

    /// <summary>Longest real frame time taken in one frame, so a stall cannot explode the physics.</summary>
    public float MaxDeltaTime { get; set; } = 1f / 3f;

    /// <summary>The frame rate the desktop aims for.</summary>
    public int TargetFrameRate { get; set; } = 60;
}
