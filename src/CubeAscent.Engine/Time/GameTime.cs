namespace CubeAscent.Engine;

/// <summary>Game time (scaled by the time scale) and real time (not scaled) of one runtime.</summary>
public sealed class GameTime
{
    internal double gameTime;
    internal double realTime;
    internal float deltaTime;
    internal float realDeltaTime;
    internal bool inPhysicsStep;
    float _timeScale = 1f;
    float _physicsStep = 0.01f;

    /// <summary>Seconds of game time since the runtime began.</summary>
    public float Now => (float)gameTime;
    public double NowPrecise => gameTime;

    /// <summary>Scaled time of this frame; the physics step length inside a physics-step call.</summary>
    public float DeltaTime => inPhysicsStep ? _physicsStep : deltaTime;

    public float RealNow => (float)realTime;
    public double RealNowPrecise => realTime;
    public float RealDeltaTime => realDeltaTime;

    public long FrameCount { get; internal set; }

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
