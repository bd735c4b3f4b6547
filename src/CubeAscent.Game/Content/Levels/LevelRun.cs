using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Game.Game;

namespace CubeAscent.Game.Content.Levels;

/// <summary>
/// One level played headless with the real runtime and physics, frame by frame, fed from a list of input
/// events that may grow while it runs; tells where the cube is, whether it rests, died or completed the level.
/// </summary>
public sealed class LevelRun : IDisposable
{
    /// <summary>Counts the traps the cube touches.</summary>
    sealed class TrapProbe : Behaviour
    {
        public int touches;
        protected override void OnTriggerEnter(Collider other)
        {
            if (other.CompareTag(Tags.Trap)) touches++;
        }
        protected override void OnContactBegin(Contact contact)
        {
            if (contact.Other.CompareTag(Tags.Trap)) touches++;
        }
    }

    public const float FrameTime = 1f / 60f;
    /// <summary>Frames the cube must stay still, on a surface it can launch or jump from, to count as resting.</summary>
    public const int RestFrames = 20;
    const float StillSpeed = 0.05f;
    /// <summary>How far below the spawn point a cube counts as lost.</summary>
    const float FallLimit = 12f;

    readonly Runtime _runtime;
    readonly List<InputEvent> _events;
    readonly float _lowest;
    readonly LevelBounds _bounds;
    TrapProbe? _probe;
    int _still;
    BlackHole? _hole;
    bool _seenCube;

    public LevelData Level { get; }
    public long Frame { get; private set; }
    public Vector3 Position { get; private set; }
    public Vector3 Velocity { get; private set; }
    public float MaxY { get; private set; } = float.NegativeInfinity;
    public bool Grounded { get; private set; }
    public bool OnJumpPad { get; private set; }
    public bool Resting { get; private set; }
    public bool Floating { get; private set; }
    public bool Dead { get; private set; }
    /// <summary>The cube left the level's bounds (below the ground, outside the walls, off the play plane): lost, or killed for it.</summary>
    public bool Left { get; private set; }
    public bool Completed { get; private set; }
    public int TrapTouches => _probe?.touches ?? 0;
    public int Errors => _runtime.Log.Count(LogLevel.Error);
    public Runtime Runtime => _runtime;

    /// <summary>Where a drag starts, in order of preference: the middle of the screen a little below the cube's view centre, else higher or lower.</summary>
    public static readonly Vector2[] PressPoints = [new(540, 900), new(540, 1450), new(540, 1200), new(540, 500)];

    /// <param name="level">The level as given, which may be one not shipped yet.</param>
    /// <param name="events">Input events to play from the first frame.</param>
    /// <param name="services">Registers the outside services before the game's content, if any.</param>
    public LevelRun(LevelData level, IEnumerable<InputEvent>? events = null, Action<Runtime>? services = null)
    {
        Level = level;
        _events = events is null ? new List<InputEvent>() : new List<InputEvent>(events);
        _lowest = level.Spawn.Y - FallLimit;
        _bounds = LevelBounds.Of(level);
        _runtime = new Runtime();
        _runtime.Log.CaptureLimit = 0;
        HudLayout.UseHeadlessScreen(_runtime);
        services?.Invoke(_runtime);
        GameContent.Register(_runtime);
        // the level as given, which may be one not shipped yet
        _runtime.Catalog.Add(level.SceneName, _ => LevelSceneBuilder.Build(_runtime, level));
        _runtime.InputSource = new ScriptedInput(_events);
        GameContent.Open(_runtime, level.SceneName);
    }

    /// <summary>Adds events for frames still to come (they must not lie before the next frame).</summary>
    public void Add(IEnumerable<InputEvent> events)
    {
        foreach (var e in events)
        {
            if (e.Frame <= Frame) throw new InvalidOperationException($"event for frame {e.Frame} added after frame {Frame} ran");
            if (_events.Count > 0 && _events[^1].Frame > e.Frame) throw new InvalidOperationException("events must be added in frame order");
            _events.Add(e);
        }
    }

    /// <summary>Runs one frame and reads the cube.</summary>
    public void Step()
    {
        _runtime.Frame(FrameTime);
        Frame++;
        var cube = _runtime.FindWithTag(Tags.Player);
        if (cube is null)
        {
            // a cube that was there and is gone has burst: at a trap, or for leaving the level
            if (_seenCube && !Dead)
            {
                Dead = true;
                if (TrapTouches == 0 && !Completed) Left = true;
            }
            Resting = false;
            return;
        }
        _seenCube = true;
        _probe ??= cube.AddComponent<TrapProbe>();
        var body = cube.GetComponent<RigidBody>();
        var movement = cube.GetComponent<PlayerMovement>();
        Position = cube.Transform.Position;
        Velocity = body?.Velocity ?? Vector3.Zero;
        if (Position.Y > MaxY) MaxY = Position.Y;
        Grounded = movement?.isGrounded ?? false;
        OnJumpPad = movement?.canJumpHigher ?? false;
        Floating = Level.HeightMark is { } mark && Position.Y > mark && _runtime.Physics.Gravity.Y > 0;
        _still = Velocity.Length() < StillSpeed && (Grounded || OnJumpPad) ? _still + 1 : 0;
        Resting = _still >= RestFrames;
        if (!_bounds.Contains(Position) || Position.Y < _lowest) Left = true;
        if (TrapTouches > 0 || Left) Dead = true;
        _hole ??= _runtime.FindOfType<BlackHole>();
        Completed = _hole?.levelCompleted ?? false;
    }

    /// <summary>Runs frames until the cube rests, dies or completes the level, or the frames run out; true unless they ran out.</summary>
    public bool RunUntilSettled(long maxFrames, long notBefore = 0)
    {
        for (long i = 0; i < maxFrames; i++)
        {
            Step();
            if (Dead || Completed) return true;
            if (Resting && Frame >= notBefore) return true;
        }
        return false;
    }

    /// <summary>The screen point (pixels, bottom left) under a world point, through the main camera as it stands.</summary>
    public Vector2 ScreenPoint(Vector3 world)
    {
        var cam = Camera.Main(_runtime) ?? throw new InvalidOperationException("the level has no main camera");
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The world point on the play plane under a screen point.</summary>
    public Vector3 WorldPoint(Vector2 screen)
    {
        var cam = Camera.Main(_runtime) ?? throw new InvalidOperationException("the level has no main camera");
        return cam.ScreenToWorldPoint(new Vector3(screen, 10f));
    }

    /// <summary>Where a drag starts: the first of <see cref="PressPoints"/> whose ray from the camera meets no trap (a press on a trap is not a drag).</summary>
    public Vector2 PressPoint()
    {
        var cam = Camera.Main(_runtime);
        if (cam is null) return PressPoints[0];
        foreach (var p in PressPoints)
            if (!_runtime.Physics.Raycast(cam.ScreenPointToRay(p), out var hit) || !hit.Collider.CompareTag(Tags.Trap)) return p;
        return PressPoints[0];
    }

    public int Width => _runtime.Screen.Width;
    public int Height => _runtime.Screen.Height;

    public void Dispose() => _runtime.Dispose();
}
