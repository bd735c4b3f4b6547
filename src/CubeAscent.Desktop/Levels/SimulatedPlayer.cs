using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Game.Content.Levels;
using CubeAscent.Game.Game;
using CubeAscent.Game.Powers;
using CubeAscent.Platform;

namespace CubeAscent.Desktop.Levels;

/// <summary>
/// How exact the simulated player's hand is, the same for every level: aim and pull errors (standard
/// deviations, drawn afresh for every launch), how early or late it lets go, how long it takes to react
/// to what it sees, and how long it looks before a launch.
/// </summary>
public sealed record PlayerHand
{
    /// <summary>Standard deviation of the aim, degrees.</summary>
    public float AimError { get; init; } = 2f;
    /// <summary>Standard deviation of the pull, world units (a twentieth of the full drag: two of them are a tenth).</summary>
    public float PullError { get; init; } = 0.15f;
    /// <summary>The release comes up to this many frames early or late (evenly drawn).</summary>
    public int ReleaseJitter { get; init; } = 2;
    /// <summary>Frames between seeing something and the hand acting on it (tilt, rewind, a launch timed to a trap).</summary>
    public int ReactionFrames { get; init; } = 12;
    /// <summary>Frames the finger takes to pull out to its aim (slowing towards the end).</summary>
    public int DragFrames { get; init; } = 14;
    /// <summary>Frames looking at the level after the cube comes to rest, before pressing (plus up to as many again).</summary>
    public int LookFrames { get; init; } = 30;
    /// <summary>An attempt that has used this many launches and jumps without reaching the hole gives up.</summary>
    public int MaxLaunches { get; init; } = 30;
}

/// <summary>What one attempt at a level came to.</summary>
public sealed record AttemptResult(bool Completed, int Launches, int Deaths, int Restarts, long Frames, int Taps, int Rewinds, int Swaps, int HighJumps, int NearestUses);

/// <summary>
/// Plays a level as a person does, with the real runtime and physics and no route: from each rest it looks at
/// the ledges in view, picks one and aims at it the way the trajectory preview shows (a throw under gravity),
/// choosing among the arcs that clear what it can see the one that would still land with its hand a little
/// off; then pulls with the errors of <see cref="PlayerHand"/>. It taps a trap in the way when it has the
/// energy, presses the nearest-trap icon before a float it cannot steer, rewinds a fall, swaps with a trap
/// that hangs above a higher ledge, presses Space on a jump pad and steers it, and tilts through a float,
/// each only from the level that teaches it; after a fall it corrects its aim; on a death it starts over.
/// </summary>
public sealed class SimulatedPlayer
{
    const float Half = 0.25f;
    const float Gravity = 9.81f;
    const float DragMax = 3f;
    const float ImpulseMin = 5f;
    const float ImpulseMax = 28f;
    const float CubeMass = 2.75f;
    const float HighJumpSpeed = 40f / CubeMass;
    /// <summary>How high a full drag lifts the cube straight up (about 5.3): a ledge higher above a pad is the high jump's.</summary>
    const float LaunchReach = 5.3f;
    const float TiltSpeed = 10f;

    /// <summary>The level from which each move is known to the player: it is taught there.</summary>
    public const int TapTaught = 2, NearestTaught = 3, RewindTaught = 5, TiltTaught = 7, HighJumpTaught = 9, SwitchTaught = 10;

    readonly LevelData _level;
    readonly PlayerHand _hand;
    readonly Random _rng;
    readonly Action<Runtime> _services;
    // what the player has learnt about a jump: how far to shift its aim point, by the ledge it left and the one it aimed at
    readonly Dictionary<(int From, int To), float> _shift = new();

    static readonly bool Trace = Environment.GetEnvironmentVariable("CUBEASCENT_PLAYTEST_TRACE") == "1";

    void Say(string line)
    {
        if (Trace) Console.Error.WriteLine(FormattableString.Invariant($"[{_level.Level} f{_run.Frame}] {line}"));
    }

    LevelRun _run = null!;
    readonly List<Vector3> _seen = new();

    public SimulatedPlayer(LevelData level, PlayerHand hand, int seed)
    {
        _level = level;
        _hand = hand;
        _rng = new Random(seed);
        _services = rt =>
        {
            var s = EmbeddedServices.Register(rt);
            s.SignIn.RestoreSession();
        };
    }

    /// <summary>One attempt: from the start until the hole, or until the launches run out; a death starts the level again.</summary>
    public AttemptResult Play()
    {
        int launches = 0, deaths = 0, restarts = 0, taps = 0, rewinds = 0, swaps = 0, jumps = 0, nearest = 0;
        long frames = 0;
        var completed = false;
        // a level it cannot get on with (nothing to aim at, stuck again and again) is given up as a person would
        while (launches < _hand.MaxLaunches && !completed && restarts < 8 && frames < 60L * 60 * 15)
        {
            using (_run = new LevelRun(_level, services: _services))
            {
                _seen.Clear();
                _held.Clear();
                _tiltNow = 0;
                var outcome = Life(ref launches, ref taps, ref rewinds, ref swaps, ref jumps, ref nearest);
                frames += _run.Frame;
                Say($"life ends: {outcome} at ({_run.Position.X:F2}, {_run.Position.Y:F2})");
                if (outcome == LifeEnd.Completed) completed = true;
                else if (outcome == LifeEnd.Died) deaths++;
                else if (outcome == LifeEnd.Stuck) restarts++;
            }
        }
        return new AttemptResult(completed, launches, deaths, restarts, frames, taps, rewinds, swaps, jumps, nearest);
    }

    enum LifeEnd { Completed, Died, Stuck, OutOfLaunches }

    // the tilt held in each frame played, for the hand's own sense of where it is steering
    readonly List<float> _held = new();
    float _tiltNow;

    void SetTilt(float tilt)
    {
        _run.Add([new InputEvent(_run.Frame + 1, InputEventKind.Tilt, Tilt: tilt)]);
        _tiltNow = tilt;
    }

    void Step()
    {
        _held.Add(_tiltNow);
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        _run.Step();
        Interlocked.Add(ref StepTicks, System.Diagnostics.Stopwatch.GetTimestamp() - t0);
        _seen.Add(_run.Position);
    }

    /// <summary>Where the player saw the cube, <see cref="PlayerHand.ReactionFrames"/> ago, carried on by what it saw then of its motion.</summary>
    Vector3 Seen()
    {
        var n = _seen.Count;
        if (n == 0) return _run.Position;
        var i = Math.Max(0, n - 1 - _hand.ReactionFrames);
        var then = _seen[i];
        var before = _seen[Math.Max(0, i - 1)];
        // a person reads where the cube is going, not only where it was
        return then + (then - before) * Math.Min(_hand.ReactionFrames, n - 1 - i);
    }

    LifeEnd Life(ref int launches, ref int taps, ref int rewinds, ref int swaps, ref int jumps, ref int nearest)
    {
        var idle = 0;
        var usedNearest = false;
        var tapped = 0;
        var blank = 0;
        while (true)
        {
            Step();
            if (_run.Completed) return LifeEnd.Completed;
            if (Dead) return LifeEnd.Died;
            if (_run.Floating)
            {
                var end = Float();
                if (end is not null) return end.Value;
                continue;
            }
            if (!_run.Resting || Rewinding)
            {
                if (++idle > 900) return LifeEnd.Stuck;
                continue;
            }
            idle = 0;
            if (launches >= _hand.MaxLaunches) return LifeEnd.OutOfLaunches;

            // a look at the level before the move
            for (var i = _hand.LookFrames + _rng.Next(_hand.LookFrames + 1); i > 0; i--)
            {
                Step();
                if (Dead) return LifeEnd.Died;
            }
            if (!_run.Resting) continue;

            var rest = _run.Position;
            var from = SurfaceUnder(rest);
            if (from.Pad)
            {
                if (_level.Level < HighJumpTaught) return LifeEnd.Stuck;
                launches++;
                jumps++;
                var end = HighJump(rest);
                if (end is not null) return end.Value;
                continue;
            }

            var plan = Plan(rest, from.Index, out var blockedBy);
            if (plan is { Floats: true } && _level.Level >= NearestTaught && !usedNearest && !CanSteer && TrapsOverFloat(rest))
            {
                // a float it cannot steer through yet: the traps over it go first
                usedNearest = true;
                if (PressIcon<DestroyNearestTraps>(d => d.Press(), d => d.Release()))
                {
                    nearest++;
                    for (var i = 0; i < 90; i++) Step();
                    continue;
                }
            }
            if (_level.Level >= SwitchTaught && SwapUp(rest, plan) is { } swapWith)
            {
                if (Swap(swapWith))
                {
                    swaps++;
                    continue;
                }
            }
            // energy buys nothing else: a trap close to the way it means to go is worth a tap
            if (blockedBy is null && plan is not null && _level.Level >= TapTaught && tapped < 4 && Energy() > 0)
                blockedBy = NearPath(rest, plan);
            if (blockedBy is { } trap && _level.Level >= TapTaught && Energy() > 0 && tapped < 4)
            {
                tapped++;
                TapTrap(trap);
                taps++;
                for (var i = 0; i < 20; i++) Step();
                continue;
            }
            Say(plan is null ? $"rest ({rest.X:F2}, {rest.Y:F2}) on {from.Index}: no plan" : $"rest ({rest.X:F2}, {rest.Y:F2}) on {from.Index}: aim {plan.Angle:F1} pull {plan.Pull:F2} at {plan.Target} ({plan.Point.X:F2}, {plan.Point.Y:F2}) score {plan.Score:F1}{(blockedBy is null ? "" : " blocked")}");
            if (plan is null)
            {
                // nothing to aim at from here: a look again in a moment, then a restart
                if (++blank > 3) return LifeEnd.Stuck;
                for (var i = 0; i < 30; i++) Step();
                continue;
            }
            blank = 0;

            launches++;
            var landed = Launch(plan, ref rewinds);
            if (landed is not null) return landed.Value;
            // what the flight taught: where it came down against where it was aimed
            if (plan.Target >= 0 && _lastCrossing is { } cross)
            {
                var key = (from.Index, plan.Target);
                var miss = (cross - plan.Point.X) * MathF.Sign(plan.Point.X - rest.X);
                if (MathF.Abs(miss) > 0.15f) _shift[key] = Math.Clamp(_shift.GetValueOrDefault(key) - 0.6f * miss, -1f, 1f);
            }
        }
    }

    bool CanSteer => _level.Level >= TiltTaught;

    /// <summary>
    /// The game's own death: the cube has burst (or fallen out of the world). A trap touched while the switch's
    /// charge keeps the cube safe (the swap itself passes through its trap) is no death.
    /// </summary>
    bool Dead => _run.Dead && (_run.Runtime.FindWithTag(Tags.Player) is null || _run.Position.Y < _level.Spawn.Y - 11.5f);

    bool Rewinding => _run.Runtime.FindOfType<TimeRewind>() is { isRewinding: true };

    bool TrapsOverFloat(Vector3 rest) =>
        _level.HeightMark is { } mark && Traps().Any(t => t.Centre.Y > mark && t.Centre.Y < rest.Y + 14f);

    // ---- seeing the level ----

    readonly record struct Box(Vector2 Centre, Vector2 HalfSize, Vector2 Right, Vector2 Up, GameObject? Trap, TrapMotion? Motion)
    {
        public bool Contains(Vector2 p, float grow)
        {
            var d = p - Centre;
            return MathF.Abs(Vector2.Dot(d, Right)) < HalfSize.X + grow && MathF.Abs(Vector2.Dot(d, Up)) < HalfSize.Y + grow;
        }

        /// <summary>Where a moving trap will be <paramref name="ahead"/> seconds from now, by its own swing and turn.</summary>
        public Box At(float ahead)
        {
            if (Motion is not { } m || ahead <= 0) return this;
            var t = m.elapsed + ahead;
            var swing = m.period > 0 ? MathF.Sin((float)(t / m.period * 2 * Math.PI)) : 0f;
            var centre = new Vector2(m.origin.X, m.origin.Y) + m.move * swing;
            if (m.spin == 0) return this with { Centre = centre };
            var a = (m.baseAngle + (float)(m.spin * t % 360)) * MathF.PI / 180f;
            return this with { Centre = centre, Right = new Vector2(MathF.Cos(a), MathF.Sin(a)), Up = new Vector2(-MathF.Sin(a), MathF.Cos(a)) };
        }
    }

    readonly List<GameObject> _trapObjects = new();

    List<Box> Traps()
    {
        _run.Runtime.FindAllWithTag(Tags.Trap, _trapObjects);
        var list = new List<Box>(_trapObjects.Count);
        foreach (var t in _trapObjects)
        {
            if (!t.ActiveInHierarchy) continue;
            var tr = t.Transform;
            var right = tr.Right;
            var up = tr.Up;
            var s = tr.LossyScale;
            list.Add(new Box(new Vector2(tr.Position.X, tr.Position.Y), new Vector2(s.X, s.Y) / 2, Vector2.Normalize(new Vector2(right.X, right.Y)), Vector2.Normalize(new Vector2(up.X, up.Y)), t, t.GetComponent<TrapMotion>()));
        }
        return list;
    }

    List<Box>? _solids;

    List<Box> Solids() => _solids ??= _level.Platforms.Concat(_level.JumpPads).Concat(_level.Walls).Concat(_level.Blocks).Select(b =>
    {
        var a = b.Angle * MathF.PI / 180f;
        return new Box(new Vector2(b.X, b.Y), new Vector2(b.Width, b.Height) / 2, new Vector2(MathF.Cos(a), MathF.Sin(a)), new Vector2(-MathF.Sin(a), MathF.Cos(a)), null, null);
    }).ToList();

    bool InView(Vector2 p)
    {
        var s = _run.ScreenPoint(new Vector3(p, 0));
        return s.X >= 0 && s.X <= _run.Width && s.Y >= 0 && s.Y <= _run.Height;
    }

    /// <summary>A surface to land on: its top, the free stretch of it (no trap on it there) and whether it is a jump pad.</summary>
    readonly record struct Target(int Index, bool Pad, float Top, float Left, float Right);

    List<Target> Targets(Vector3 from)
    {
        var traps = Traps();
        var list = new List<Target>();
        void Add(IReadOnlyList<LevelBox> boxes, bool pad, int offset)
        {
            for (var i = 0; i < boxes.Count; i++)
            {
                var b = boxes[i];
                if (b.Angle != 0) continue;
                var top = b.Y + b.Height / 2;
                if (!InView(new Vector2(b.X, top))) continue;
                float left = b.X - b.Width / 2 + 0.2f, right = b.X + b.Width / 2 - 0.2f;
                // the widest stretch of the top that no trap sits on
                var free = new List<(float L, float R)> { (left, right) };
                foreach (var t in traps)
                {
                    var tb = t.Centre.Y - t.HalfSize.Y;
                    var tt = t.Centre.Y + t.HalfSize.Y;
                    if (tt < top || tb > top + 1.2f) continue;
                    var tl = t.Centre.X - MathF.Max(t.HalfSize.X, t.HalfSize.Y) - 0.35f;
                    var trr = t.Centre.X + MathF.Max(t.HalfSize.X, t.HalfSize.Y) + 0.35f;
                    free = free.SelectMany(f => new[] { (f.L, MathF.Min(f.R, tl)), (MathF.Max(f.L, trr), f.R) }).Where(f => f.Item2 - f.Item1 > 0.05f).ToList();
                }
                if (free.Count == 0) continue;
                var widest = free.OrderByDescending(f => f.R - f.L).First();
                list.Add(new Target(offset + i, pad, top, widest.L, widest.R));
            }
        }
        Add(_level.Platforms, false, 0);
        Add(_level.JumpPads, true, 1000);
        return list;
    }

    (int Index, bool Pad) SurfaceUnder(Vector3 p)
    {
        var bottom = p.Y - Half;
        (int, bool) best = (-1, false);
        var gap = 0.45f;
        void Look(IReadOnlyList<LevelBox> boxes, bool pad, int offset)
        {
            for (var i = 0; i < boxes.Count; i++)
            {
                var b = boxes[i];
                if (MathF.Abs(p.X - b.X) > MathF.Max(b.Width, b.Height) / 2 + 0.3f) continue;
                var g = MathF.Abs(bottom - (b.Y + (b.Angle == 0 ? b.Height / 2 : 0)));
                if (g < gap) { gap = g; best = (offset + i, pad); }
            }
        }
        Look(_level.Platforms, false, 0);
        Look(_level.JumpPads, true, 1000);
        if (best.Item2 != true && _run.OnJumpPad) best = (1000, true);
        return best;
    }

    // ---- planning a launch as the preview shows it ----

    sealed record LaunchPlan(float Angle, float Pull, int Target, Vector2 Point, float Score, bool Floats);

    static float Speed(float pull) => (ImpulseMin + (ImpulseMax - ImpulseMin) * Math.Clamp(pull / DragMax, 0f, 1f)) / CubeMass;

    /// <summary>
    /// Follows a throw from <paramref name="from"/> under gravity until it comes down on a target's free top,
    /// passes the height mark, hits something or falls away. Returns the target index it lands on (-2 for the
    /// float), -1 for none, and the trap it met first, if it met one.
    /// </summary>
    (int Landed, float LandX, Box? Trap) Throw(Vector2 from, float angle, float pull, List<Target> targets, List<Box> traps, float delay)
    {
        var rad = angle * MathF.PI / 180f;
        var v = Speed(pull) * new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        var p = from;
        const float dt = 1f / 60f;
        var solids = Solids();
        for (var i = 1; i < 240; i++)
        {
            var prev = p;
            v.Y -= Gravity * dt;
            p += v * dt;
            var t = i * dt;
            foreach (var trap in traps)
                if (trap.At(delay + t).Contains(p, Half + 0.08f)) return (-1, p.X, trap);
            if (_level.HeightMark is { } mark && p.Y > mark + 0.2f) return (-2, p.X, null);
            if (v.Y < 0)
                foreach (var tg in targets)
                {
                    var top = tg.Top + Half;
                    if (prev.Y >= top && p.Y < top && p.X >= tg.Left && p.X <= tg.Right) return (tg.Index, p.X, null);
                }
            foreach (var s in solids)
            {
                if (!s.Contains(p, Half - 0.02f) || (t < 0.15f && s.Contains(from, Half + 0.05f))) continue;
                // against a side (a wall): the cube stops across and drops along it, as the preview's line ends there
                if (s.Right.X > 0.99f && !s.Contains(new Vector2(prev.X, p.Y), Half - 0.02f))
                {
                    p = new Vector2(prev.X, p.Y);
                    v.X = 0;
                    continue;
                }
                return (-1, p.X, null);
            }
            if (p.Y < from.Y - 3f) return (-1, p.X, null);
        }
        return (-1, p.X, null);
    }

    public static long PlanTicks, StepTicks;

    LaunchPlan? Plan(Vector3 rest, int fromIndex, out GameObject? blockedBy)
    {
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var plan = PlanWith(rest, fromIndex, Traps(), out blockedBy);
        Interlocked.Add(ref PlanTicks, System.Diagnostics.Stopwatch.GetTimestamp() - t0);
        return plan;
    }

    LaunchPlan? PlanWith(Vector3 rest, int fromIndex, List<Box> traps, out GameObject? blockedBy, float delay = 0)
    {
        blockedBy = null;
        var targets = Targets(rest).Where(t => t.Index != fromIndex && t.Top > rest.Y - Half + 0.3f).ToList();
        var (best, blockers) = Sweep(rest, fromIndex, targets, traps, delay);
        if (best is not null && best.Score >= 4) return best;
        // a trap that stands in the way of most throws: would the way be clear without it?
        foreach (var (trap, _) in blockers.OrderByDescending(b => b.Value).Take(2))
        {
            var (without, _) = Sweep(rest, fromIndex, targets, traps.Where(t => !ReferenceEquals(t.Trap, trap)).ToList(), delay);
            if (without is not null && without.Score >= (best?.Score ?? 0) + 3)
            {
                blockedBy = trap;
                break;
            }
        }
        return best;
    }

    const float SweepAim = 2f;
    const float SweepPull = 0.15f;

    /// <summary>
    /// Moves the aim over the whole fan, the way a finger moves the preview about, and notes where each throw
    /// comes down; picks the throw whose neighbours (its aim and pull a step off either way) come down on the
    /// same ledge most often, a higher ledge and the spot aimed at before counting a little.
    /// </summary>
    (LaunchPlan? Best, Dictionary<GameObject, int> Blockers) Sweep(Vector3 rest, int fromIndex, List<Target> targets, List<Box> traps, float delay)
    {
        var from = new Vector2(rest.X, rest.Y);
        const int aims = 76;
        const int pulls = 15;
        var landed = new int[aims, pulls];
        var landX = new float[aims, pulls];
        var blockers = new Dictionary<GameObject, int>();
        for (var i = 0; i < aims; i++)
            for (var j = 0; j < pulls; j++)
            {
                var (where, x, trap) = Throw(from, 15 + i * SweepAim, 0.9f + j * SweepPull, targets, traps, delay);
                landed[i, j] = where;
                landX[i, j] = x;
                if (trap is { Trap: { } obj }) blockers[obj] = blockers.GetValueOrDefault(obj) + 1;
            }
        LaunchPlan? best = null;
        for (var i = 0; i < aims; i++)
            for (var j = 0; j < pulls; j++)
            {
                var where = landed[i, j];
                if (where == -1) continue;
                var sure = 0;
                for (var di = -1; di <= 1; di++)
                    for (var dj = -1; dj <= 1; dj++)
                    {
                        if (di == 0 && dj == 0) continue;
                        var ii = i + di;
                        // a pull past the end of the drag is the drag's end
                        var jj = Math.Min(j + dj, pulls - 1);
                        if (ii >= 0 && ii < aims && jj >= 0 && landed[ii, jj] == where) sure++;
                    }
                var target = targets.FirstOrDefault(t => t.Index == where);
                var height = where == -2 ? 1.2f : 0.15f * (target.Top - rest.Y);
                var wantX = where == -2 ? landX[i, j] : Math.Clamp((target.Left + target.Right) / 2 + _shift.GetValueOrDefault((fromIndex, where)), target.Left, target.Right);
                var score = sure + height - 0.4f * MathF.Abs(landX[i, j] - wantX);
                if (best is null || score > best.Score)
                    best = new LaunchPlan(15 + i * SweepAim, 0.9f + j * SweepPull, where, new Vector2(landX[i, j], where == -2 ? _level.HeightMark ?? 0 : target.Top + Half), score, where == -2);
            }
        return (best, blockers);
    }

    /// <summary>A trap in view that the planned throw passes close by (or comes down close to), if any.</summary>
    GameObject? NearPath(Vector3 rest, LaunchPlan plan)
    {
        var traps = Traps().Where(t => t.Trap is not null && InView(t.Centre)).ToList();
        var rad = plan.Angle * MathF.PI / 180f;
        var v = Speed(plan.Pull) * new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        var p = new Vector2(rest.X, rest.Y);
        const float dt = 1f / 60f;
        for (var i = 1; i < 240; i++)
        {
            v.Y -= Gravity * dt;
            p += v * dt;
            foreach (var t in traps)
                if (t.At(i * dt).Contains(p, Half + 0.6f)) return t.Trap;
            if (v.Y < 0 && p.Y < plan.Point.Y) break;
        }
        // where it lands, a little either way
        foreach (var t in traps)
            if (t.Contains(plan.Point, Half + 0.7f)) return t.Trap;
        return null;
    }

    // ---- the hand ----

    float Gaussian()
    {
        var u1 = 1.0 - _rng.NextDouble();
        var u2 = _rng.NextDouble();
        return (float)(Math.Sqrt(-2 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2));
    }

    float? _lastCrossing;

    /// <summary>Pulls out to the plan with the hand's errors, lets go, and follows the flight until the cube rests again; a life's end, or null.</summary>
    LifeEnd? Launch(LaunchPlan plan, ref int rewinds)
    {
        _lastCrossing = null;
        var angle = plan.Angle + _hand.AimError * Gaussian();
        var pull = Math.Clamp(plan.Pull + _hand.PullError * Gaussian(), 0.3f, DragMax + 0.3f);
        var press = _run.PressPoint();
        var origin = _run.WorldPoint(press);
        var rad = angle * MathF.PI / 180f;
        var dir = -new Vector3(MathF.Cos(rad), MathF.Sin(rad), 0);
        var start = _run.Frame + 1;
        var events = new List<InputEvent> { new(start, InputEventKind.PointerDown, press) };
        var reach = _hand.DragFrames;
        var moving = _level.Traps.Any(t => t.Motion.Moves);
        // with traps that swing or turn, the hand waits, aimed, until the throw looks clear of them
        var hold = 6;
        if (moving)
        {
            var traps = Traps();
            var restPos = _run.Position;
            var targets = Targets(restPos);
            for (var wait = 0; wait < 240; wait += 4)
            {
                var ahead = (reach + hold + wait + _hand.ReactionFrames) / 60f;
                if (Throw(new Vector2(restPos.X, restPos.Y), plan.Angle, plan.Pull, targets, traps, ahead).Landed == plan.Target) { hold += wait; break; }
            }
        }
        for (var f = 1; f <= reach; f++)
        {
            var t = (float)f / reach;
            var along = 1 - (1 - t) * (1 - t);
            events.Add(new InputEvent(start + f, InputEventKind.PointerMove, _run.ScreenPoint(origin + dir * pull * along)));
        }
        var release = start + reach + hold + _rng.Next(-_hand.ReleaseJitter, _hand.ReleaseJitter + 1);
        // let go early: the finger was still on its way out
        var at = release - start;
        var part = at >= reach ? 1f : 1 - (1 - (float)at / reach) * (1 - (float)at / reach);
        events.RemoveAll(e => e.Frame >= release);
        events.Add(new InputEvent(release, InputEventKind.PointerUp, _run.ScreenPoint(origin + dir * pull * part)));
        _run.Add(events);
        var restY = _run.Position.Y;
        while (_run.Frame < release) { Step(); if (Dead) return LifeEnd.Died; }

        var rewound = false;
        var tilt = 0f;
        for (var f = 0; f < 900; f++)
        {
            Step();
            if (_run.Completed) return LifeEnd.Completed;
            if (Dead) return LifeEnd.Died;
            if (_run.Floating) return Float(tilt);
            var seen = Seen();
            var vy = _run.Velocity.Y;
            // on its way up into the float, the hand already leans towards the gap it will need
            if (plan.Floats && CanSteer && vy > 0) tilt = SteerTo(FloatGoal(seen), seen, tilt);
            if (_lastCrossing is null && vy < 0 && _run.Position.Y < plan.Point.Y && _run.MaxY > plan.Point.Y - 0.5f) _lastCrossing = _run.Position.X;
            // a fall it sees coming: wind it back
            if (!rewound && _level.Level >= RewindTaught && vy < -1f && seen.Y < restY - 0.75f)
            {
                rewound = true;
                if (PressIcon<TimeRewindIcon>(r => r.Press(), r => r.Release()))
                {
                    rewinds++;
                    _lastCrossing = null;
                    continue;
                }
            }
            if (_run.Resting && _run.Frame > release + 10)
            {
                if (tilt != 0) SetTilt(0);
                return null;
            }
        }
        return null;
    }

    /// <summary>Presses and releases a power icon, if the level shows it; false when it is not there.</summary>
    bool PressIcon<T>(Action<T> press, Action<T> release) where T : Behaviour
    {
        var icon = _run.Runtime.FindOfType<T>();
        if (icon is null || !icon.GameObject.ActiveInHierarchy) return false;
        // the hand reaches the icon after seeing what it needs
        for (var i = 0; i < _hand.ReactionFrames; i++) { Step(); if (Dead || _run.Completed) return true; }
        press(icon);
        Step();
        Step();
        release(icon);
        return true;
    }

    int Energy() => _run.Runtime.FindOfType<CollectEnergy>()?.EnergyAmount ?? 0;

    void TapTrap(GameObject trap)
    {
        var at = _run.ScreenPoint(trap.Transform.Position);
        var f = _run.Frame + 1;
        _run.Add([new InputEvent(f, InputEventKind.PointerDown, at), new InputEvent(f + 3, InputEventKind.PointerUp, at)]);
        for (var i = 0; i < 4; i++) Step();
    }

    /// <summary>A trap hanging over a ledge higher than the plan reaches, close enough to swap with: the cube would drop onto that ledge.</summary>
    GameObject? SwapUp(Vector3 rest, LaunchPlan? plan)
    {
        var planTop = plan is null ? rest.Y : plan.Point.Y;
        GameObject? best = null;
        var bestY = planTop + 0.8f;
        foreach (var t in Traps())
        {
            if (t.Trap is null || t.Motion is not null || t.HalfSize.X > 0.7f || !InView(t.Centre)) continue;
            if (t.Centre.Y < bestY) continue;
            var under = _level.Platforms.Where(p => p.Angle == 0 && MathF.Abs(p.X - t.Centre.X) < p.Width / 2 - 0.15f)
                .Select(p => p.Y + p.Height / 2).Where(top => top < t.Centre.Y - 0.2f && t.Centre.Y - top < 2.2f).ToList();
            if (under.Count == 0) continue;
            best = t.Trap;
            bestY = t.Centre.Y;
        }
        return best;
    }

    bool Swap(GameObject trap)
    {
        if (!PressIcon<PositionSwitcherIcon>(s => s.Press(), s => s.Release())) return false;
        if (!trap.ActiveInHierarchy) return true;
        TapTrap(trap);
        for (var i = 0; i < 30; i++) Step();
        return true;
    }

    // ---- the jump pad and the float ----

    LifeEnd? HighJump(Vector3 rest)
    {
        var padTop = rest.Y - Half;
        // the ledge the pad is there for: the lowest one above that no launch reaches (else the highest the jump
        // stays above long enough to steer over, its top 1.7 under the jump's peak); a ledge above that one
        // would have the cube knock its head on the pad's own ledge on the way
        var peak = HighJumpSpeed * HighJumpSpeed / (2 * Gravity);
        var targets = _level.Platforms.Where(p => p.Angle == 0 && p.Y + p.Height / 2 > padTop + 1.5f && p.Y + p.Height / 2 < padTop + peak - 1.7f).ToList();
        var beyond = targets.Where(p => p.Y + p.Height / 2 > padTop + LaunchReach).OrderBy(p => p.Y).ToList();
        var goal = beyond.Count > 0 ? beyond[0] : targets.OrderByDescending(p => p.Y).FirstOrDefault();
        var f = _run.Frame + 1;
        var y = _run.Height / 2f;
        _run.Add([
            new InputEvent(f, InputEventKind.TouchBegan, new Vector2(_run.Width * 0.25f, y), TouchId: 1),
            new InputEvent(f, InputEventKind.TouchBegan, new Vector2(_run.Width * 0.75f, y), TouchId: 2),
            new InputEvent(f + 2, InputEventKind.TouchEnded, TouchId: 1),
            new InputEvent(f + 2, InputEventKind.TouchEnded, TouchId: 2),
        ]);
        for (var i = 0; i < 3; i++) Step();
        var tilt = 0f;
        var top = goal.Y + goal.Height / 2;
        for (var i = 0; i < 400; i++)
        {
            var seen = Seen();
            float want = 0;
            if (goal.Width > 0 && _level.Level >= HighJumpTaught)
            {
                var under = MathF.Abs(seen.X - goal.X) < goal.Width / 2 + Half + 0.1f;
                if (seen.Y - Half > top + 0.2f) want = Math.Clamp((goal.X - seen.X) / 0.6f, -1f, 1f);
                // under the ledge on the way up: out from under it first
                else if (under && seen.Y < goal.Y) want = seen.X > goal.X ? 1f : -1f;
            }
            want = MathF.Round(want * 4) / 4;
            if (want != tilt)
            {
                SetTilt(want);
                tilt = want;
            }
            Step();
            if (_run.Completed) return LifeEnd.Completed;
            if (Dead) return LifeEnd.Died;
            if (_run.Floating) return Float();
            if (_run.Resting && i > 30) break;
        }
        if (tilt != 0) { SetTilt(0); Step(); }
        return null;
    }

    /// <summary>Steers the float to the gap in the next row of traps above, or to the hole; without the tilt taught, it does not steer.</summary>
    /// <summary>Tilts towards <paramref name="goal"/> across, by how far off the cube looks; returns the tilt now held.</summary>
    float SteerTo(float goal, Vector3 seen, float tilt)
    {
        // across, the cube goes as the hand tilts it: where it was seen, moved on by the tilt held since
        var n = _seen.Count;
        var i = Math.Max(0, n - 1 - _hand.ReactionFrames);
        var x = _seen[Math.Max(0, n - 1 - _hand.ReactionFrames)].X;
        for (var k = i + 1; k < n; k++) x += _held[Math.Min(k, _held.Count - 1)] * TiltSpeed / 60f;
        var want = MathF.Round(Math.Clamp((goal - x) / 1.2f, -1f, 1f) * 4) / 4;
        if (Trace && _run.Frame % 5 == 0) Say($"  steer: thinks x {x:F2} at ({_run.Position.X:F2}, {_run.Position.Y:F2}) goal {goal:F2} tilt {want}");
        if (want != tilt) SetTilt(want);
        return want;
    }

    LifeEnd? Float(float tilt = 0)
    {
        for (var i = 0; i < 1800; i++)
        {
            if (CanSteer)
            {
                var seen = Seen();
                tilt = SteerTo(FloatGoal(seen), seen, tilt);
            }
            Step();
            if (_run.Completed) return LifeEnd.Completed;
            if (Dead) return LifeEnd.Died;
            if (!_run.Floating && _run.Resting) return null;
        }
        return LifeEnd.Stuck;
    }

    /// <summary>Where to be across: the middle of the nearest gap in the lowest row of traps still above the cube, else the hole.</summary>
    float FloatGoal(Vector3 at)
    {
        var rows = Traps().Where(t => t.Centre.Y - t.HalfSize.Y > at.Y + Half - 0.05f && InView(t.Centre)).ToList();
        if (rows.Count == 0) return _level.BlackHole.X;
        var rowY = rows.Min(t => t.Centre.Y - t.HalfSize.Y);
        var row = rows.Where(t => t.Centre.Y - t.HalfSize.Y < rowY + 0.6f).ToList();
        var ahead = MathF.Max(0, (rowY - at.Y) / 3f);
        float? bestX = null;
        var bestCost = float.MaxValue;
        for (var x = -3f; x <= 3.001f; x += 0.05f)
        {
            var p = new Vector2(x, rowY);
            if (row.Any(t => t.At(ahead).Contains(p, Half + 0.15f))) continue;
            var cost = MathF.Abs(x - at.X);
            if (cost < bestCost) { bestCost = cost; bestX = x; }
        }
        // the middle of the gap found, not its edge
        if (bestX is { } bx)
        {
            float l = bx, r = bx;
            while (l > -3 && !row.Any(t => t.At(ahead).Contains(new Vector2(l - 0.05f, rowY), Half + 0.15f))) l -= 0.05f;
            while (r < 3 && !row.Any(t => t.At(ahead).Contains(new Vector2(r + 0.05f, rowY), Half + 0.15f))) r += 0.05f;
            return (l + r) / 2;
        }
        return _level.BlackHole.X;
    }
}
