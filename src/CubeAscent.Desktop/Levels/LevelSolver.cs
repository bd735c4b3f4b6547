using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Game.Content.Levels;

namespace CubeAscent.Desktop.Levels;

/// <summary>
/// Finds a route up a level with the real runtime and physics, the default cube and no powers: from each
/// rest it samples launches (angle x pull length, refined near the ones that climb), the high jump from a
/// jump pad, and above the height mark tilt sequences, until the cube enters the black hole. Every
/// candidate is played from the level's start in a fresh runtime, so the route found replays exactly.
/// </summary>
public sealed class LevelSolver(LevelData level, int workers)
{
    const int MaxFlightFrames = 480;
    const int MaxStages = 40;
    const int EvaluationBudget = 12000;
    const int BranchesPerRest = 3;
    const int FloatBeam = 6;
    const int MaxFloatSegments = 36;
    static readonly float[] TiltValues = [-1f, -0.5f, 0f, 0.5f, 1f];

    // with traps that move, when to launch matters as much as where
    readonly bool _timed = level.Traps.Any(t => t.Motion.Moves);
    readonly ParallelOptions _parallel = new() { MaxDegreeOfParallelism = Math.Max(1, workers) };
    int _evaluations;
    static readonly bool Trace = Environment.GetEnvironmentVariable("CUBEASCENT_SOLVER_TRACE") == "1";

    public int Evaluations => _evaluations;

    enum Result { Died, Rested, Completed, Floated, Stuck }

    sealed record Outcome(IReadOnlyList<InputEvent> Events, RouteMove Move, Result Result, Vector3 End, long EndFrame, long FloatFrame, float MaxY, int Surface);

    /// <summary>Where the climb stands: the route so far, the frame at which its cube rests and where.</summary>
    sealed record Rest(List<InputEvent> Events, long Frame, Vector3 Position, int Surface, List<StageFigures> Stages);

    /// <summary>Solves the level; null when no route is found within the budget.</summary>
    public SolvedRoute? Solve()
    {
        var start = Settle([]);
        if (start is null) return null;
        var visited = new HashSet<int> { start.Surface };
        return Climb(start, visited, 0);
    }

    /// <summary>Plays events from the start until the cube rests after the last of them.</summary>
    Rest? Settle(List<InputEvent> events, List<StageFigures>? stages = null)
    {
        using var run = new LevelRun(level, events);
        var last = events.Count == 0 ? 0 : events[^1].Frame;
        run.RunUntilSettled(last + MaxFlightFrames, notBefore: last + 1);
        Interlocked.Increment(ref _evaluations);
        if (run.Dead || !run.Resting) return null;
        return new Rest(events, run.Frame, run.Position, SurfaceUnder(run.Position), stages ?? []);
    }

    SolvedRoute? Climb(Rest rest, HashSet<int> visited, int depth)
    {
        if (depth >= MaxStages || _evaluations > EvaluationBudget) return null;
        var onPad = rest.Surface >= PadBase;
        // the high jump is not known before the level that teaches it
        if (onPad && level.Level < SimulatedPlayer.HighJumpTaught) return null;
        var coarse = onPad ? HighJumps() : CoarseLaunches(_timed).Concat(Aimed(rest.Position)).Distinct().ToList();
        var outcomes = Evaluate(rest, coarse);

        var progressing = outcomes.Count(o => Progresses(o, rest));
        if (Trace) Console.Error.WriteLine($"level {level.Level} depth {depth} rest ({rest.Position.X:F2}, {rest.Position.Y:F2}) surface {rest.Surface}: {string.Join(", ", outcomes.GroupBy(o => o.Result).Select(g => $"{g.Count()} {g.Key}"))}; rests at {string.Join(" ", outcomes.Where(o => o.Result == Result.Rested).GroupBy(o => o.Surface).Select(g => $"s{g.Key}:{g.Count()}"))}; best died maxY {outcomes.Where(o => o.Result == Result.Died).Select(o => o.MaxY).DefaultIfEmpty().Max():F2}");
        var figures = new StageFigures(onPad ? "high jump" : "launch", rest.Position.Y, outcomes.Count, progressing);

        // a launch that reaches the hole or the float ends the search here when it can be finished
        foreach (var done in outcomes.Where(o => o.Result == Result.Completed).OrderBy(o => o.EndFrame).Take(1))
            return Finish(rest, done, figures);
        foreach (var f in outcomes.Where(o => o.Result == Result.Floated).OrderByDescending(o => o.MaxY).Take(2))
        {
            var floated = SteerFloat(rest, f);
            if (floated is not null) return Finish(rest, floated, figures with { Kind = figures.Kind + " + float" });
        }

        if (!onPad)
        {
            // near-misses and climbs are sampled again at half the grid's steps
            var best = outcomes.Where(o => o.Result == Result.Rested).Select(o => o.End.Y).DefaultIfEmpty(rest.Position.Y).Max();
            var near = outcomes.Where(o => o.Result != Result.Died || o.MaxY > best)
                .OrderByDescending(o => o.Result == Result.Rested ? o.End.Y : o.MaxY).Take(12)
                .SelectMany(o => Neighbours((Launch)o.Move)).Distinct().Except(coarse).ToList();
            var refined = Evaluate(rest, near);
            foreach (var done in refined.Where(o => o.Result == Result.Completed).OrderBy(o => o.EndFrame).Take(1))
                return Finish(rest, done, figures);
            foreach (var f in refined.Where(o => o.Result == Result.Floated).OrderByDescending(o => o.MaxY).Take(2))
            {
                var floated = SteerFloat(rest, f);
                if (floated is not null) return Finish(rest, floated, figures with { Kind = figures.Kind + " + float" });
            }
            outcomes = outcomes.Concat(refined).ToList();
        }

        // the higher surfaces first; on each, the launch with most neighbours landing there too (the surest)
        var bySurface = outcomes.Where(o => o.Result == Result.Rested && o.End.Y > rest.Position.Y + 0.3f && !visited.Contains(o.Surface))
            .GroupBy(o => o.Surface)
            .OrderByDescending(g => g.Max(o => o.End.Y))
            .Take(BranchesPerRest);
        foreach (var group in bySurface)
        {
            var members = group.ToList();
            var pick = onPad ? members.OrderByDescending(o => Support(o, members)).ThenBy(o => o.EndFrame).First() : Forgiving(rest, members);
            if (pick is null) continue;
            var next = Settle([.. pick.Events], [.. rest.Stages, figures]);
            if (next is null || next.Surface != pick.Surface) continue;
            visited.Add(next.Surface);
            var solved = Climb(next, visited, depth + 1);
            if (solved is not null) return solved;
            visited.Remove(next.Surface);
        }

        // nothing climbs from here: a landing stays where it lands, so a hop along the same ledge (once per
        // ledge) may find a place to climb from, as a player would shuffle to the ledge's other end
        // (not under the gate: a hop that stays on its ledge never has a landing window, so it is refused anyway)
        if (onPad || Strict || !_shuffled.Add(rest.Surface)) return null;
        var shuffles = outcomes.Where(o => o.Result == Result.Rested && o.Surface == rest.Surface && MathF.Abs(o.End.X - rest.Position.X) > ShuffleDistance)
            .GroupBy(o => MathF.Sign(o.End.X - rest.Position.X))
            .Select(g => g.OrderByDescending(o => MathF.Abs(o.End.X - rest.Position.X)).ThenBy(o => o.EndFrame).First());
        foreach (var pick in shuffles)
        {
            var next = Settle([.. pick.Events], [.. rest.Stages, figures with { Kind = "shuffle" }]);
            if (next is null || next.Surface != rest.Surface) continue;
            var solved = Climb(next, visited, depth + 1);
            if (solved is not null) return solved;
        }
        _shuffled.Remove(rest.Surface);
        return null;
    }

    /// <summary>With the gate on, launches must land with the aim and pull a little off (<see cref="RouteTolerance"/>).</summary>
    public bool Strict { get; init; }

    /// <summary>
    /// Of the launches that reach one surface, the surest that also lands with its aim moved by the level's
    /// half window and its pull by a twentieth of the drag (either way): the best supported first, then the
    /// best one's aim and pull moved about. Without one: null when strict, else the best supported.
    /// </summary>
    Outcome? Forgiving(Rest rest, List<Outcome> members)
    {
        var ordered = members.OrderByDescending(o => Support(o, members)).ThenBy(o => o.EndFrame).ToList();
        var half = RouteTolerance.AimHalfWindowOf(level.Level);
        var candidates = ordered.Take(3).Select(o => (Launch)o.Move).ToList();
        var top = candidates[0];
        var step = RouteTolerance.PullHalfWindow;
        foreach (var (da, dp) in new[] { (-half, 0f), (half, 0f), (0f, -step), (0f, step) })
            candidates.Add(top with { Angle = top.Angle + da, Pull = Math.Clamp(top.Pull + dp, 0.3f, 3f) });
        // under the gate, further about the best: a window that holds may be centred a little way off it
        if (Strict)
            foreach (var (da, dp) in new[] { (0f, -2 * step), (0f, 2 * step), (-half, -step), (half, step), (-half, step), (half, -step), (-2 * half, 0f), (2 * half, 0f) })
                candidates.Add(top with { Angle = top.Angle + da, Pull = Math.Clamp(top.Pull + dp, 0.3f, 3f) });
        foreach (var c in candidates.Distinct())
        {
            var rows = RouteTolerance.PullRows(c.Pull, RouteTolerance.PullHalfWindow, 1);
            // the window's corners first: most launches that fail, fail there
            var corners = Evaluate(rest, [c with { Angle = c.Angle - half, Pull = rows[0] }, c with { Angle = c.Angle + half, Pull = rows[0] }, c with { Angle = c.Angle - half, Pull = rows[^1] }, c with { Angle = c.Angle + half, Pull = rows[^1] }]);
            if (!corners.All(o => Progresses(o, rest))) continue;
            var around = new List<RouteMove>();
            foreach (var da in new[] { -half, -half / 2, 0, half / 2, half })
                foreach (var p in rows)
                    if (!(MathF.Abs(da) == half && (p == rows[0] || p == rows[^1])))
                        around.Add(c with { Angle = c.Angle + da, Pull = p });
            var outcomes = Evaluate(rest, around);
            if (!outcomes.All(o => Progresses(o, rest))) continue;
            var own = outcomes.FirstOrDefault(o => ((Launch)o.Move) == c && o.Result == Result.Rested)
                ?? Play(rest, c);
            if (own.Result == Result.Rested && own.End.Y > rest.Position.Y + 0.3f) return own;
        }
        return Strict ? null : ordered[0];
    }
    /// <summary>How far along its ledge a hop must take the cube to count as a new place to climb from.</summary>
    const float ShuffleDistance = 0.8f;
    readonly HashSet<int> _shuffled = new();

    SolvedRoute? Finish(Rest rest, Outcome done, StageFigures figures)
    {
        // the route is checked once more from the start, on its own
        using var run = new LevelRun(level, done.Events);
        var last = done.Events.Count == 0 ? 0 : done.Events[^1].Frame;
        while (!run.Completed && !run.Dead && run.Frame < last + MaxFlightFrames) run.Step();
        if (!run.Completed || run.Dead) return null;
        return new SolvedRoute(level.Level, done.Events, [.. rest.Stages, figures], run.Frame);
    }

    static bool Progresses(Outcome o, Rest rest) =>
        o.Result is Result.Completed or Result.Floated || (o.Result == Result.Rested && o.End.Y > rest.Position.Y + 0.3f);

    static int Support(Outcome o, List<Outcome> group)
    {
        if (o.Move is not Launch l) return 0;
        return group.Count(g => g.Move is Launch m && m.Wait == l.Wait && MathF.Abs(m.Angle - l.Angle) <= AngleStep + 0.01f && MathF.Abs(m.Pull - l.Pull) <= PullStep + 0.01f);
    }

    const float AngleStep = 7.5f;
    const float PullStep = 0.5f;

    static readonly int[] Waits = [0, 40, 80];

    static List<RouteMove> CoarseLaunches(bool timed)
    {
        var list = new List<RouteMove>();
        foreach (var wait in timed ? Waits : [0])
            for (var a = 15f; a <= 165.01f; a += timed ? 2 * AngleStep : AngleStep)
                for (var p = 0.5f; p <= 3.01f; p += PullStep)
                    list.Add(new Launch(a, p, wait));
        return list;
    }

    /// <summary>
    /// Launches that a plain throw (no drag, the full impulse at once) would land on the surfaces just above:
    /// on each one's middle and its two quarters, by the low and the high arc, at several pull lengths.
    /// The real physics then tells which of them land.
    /// </summary>
    IEnumerable<RouteMove> Aimed(Vector3 from)
    {
        var gravity = 9.81f;
        var targets = level.Platforms.Concat(level.JumpPads)
            .Where(b => b.Angle == 0 && b.Y + b.Height / 2 > from.Y + 0.3f && b.Y + b.Height / 2 < from.Y + 5.5f)
            .OrderBy(b => b.Y).Take(4);
        foreach (var b in targets)
            foreach (var fx in new[] { 0f, -0.25f, 0.25f })
            {
                var dx = b.X + fx * b.Width - from.X;
                var dy = b.Y + b.Height / 2 + 0.25f - from.Y;
                var adx = MathF.Abs(dx);
                if (adx < 0.05f) continue;
                for (var pull = 0.75f; pull <= 3.01f; pull += _timed ? 0.5f : 0.25f)
                {
                    var v = (DragImpulseMin + (DragImpulseMax - DragImpulseMin) * pull / DragMax) / CubeMass;
                    var a = gravity * adx * adx / (2 * v * v);
                    var disc = adx * adx - 4 * a * (dy + a);
                    if (disc < 0) continue;
                    foreach (var sign in new[] { -1f, 1f })
                    {
                        var u = (adx + sign * MathF.Sqrt(disc)) / (2 * a);
                        var angle = MathF.Atan(u) * 180f / MathF.PI;
                        if (dx < 0) angle = 180f - angle;
                        if (angle is < 5 or > 175) continue;
                        foreach (var wait in _timed ? Waits : [0])
                            yield return new Launch(MathF.Round(angle, 1), pull, wait);
                    }
                }
            }
    }

    // the drag's own numbers: the impulse grows from 5 to 28 over a pull of 3 units, on a cube of mass 2.75
    const float DragImpulseMin = 5f;
    const float DragImpulseMax = 28f;
    const float DragMax = 3f;
    const float CubeMass = 2.75f;

    static IEnumerable<RouteMove> Neighbours(Launch l)
    {
        for (var da = -1; da <= 1; da++)
            for (var dp = -1; dp <= 1; dp++)
            {
                if (da == 0 && dp == 0) continue;
                var a = l.Angle + da * AngleStep / 2;
                var p = Math.Clamp(l.Pull + dp * PullStep / 2, 0.25f, 3f);
                if (a is >= 5 and <= 175) yield return new Launch(a, p, l.Wait);
            }
    }

    static List<RouteMove> HighJumps()
    {
        var list = new List<RouteMove> { new HighJump(0, 0, 0) };
        foreach (var rise in new[] { 1, 15, 30, 45, 60, 75 })
            foreach (var tilt in new[] { -1f, -0.5f, 0.5f, 1f })
                foreach (var side in new[] { 6, 12, 20, 30, 45 })
                    list.Add(new HighJump(rise, tilt, side));
        return list;
    }

    List<Outcome> Evaluate(Rest rest, IReadOnlyList<RouteMove> moves)
    {
        var results = new Outcome[moves.Count];
        Parallel.For(0, moves.Count, _parallel, i => results[i] = Play(rest, moves[i]));
        return [.. results];
    }

    Outcome Play(Rest rest, RouteMove move, TiltPlan? steer = null, long steerFrom = 0)
    {
        Interlocked.Increment(ref _evaluations);
        using var run = new LevelRun(level, rest.Events);
        while (run.Frame < rest.Frame) run.Step();
        var added = move.Events(run, rest.Frame + 1).ToList();
        if (steer is not null) added.AddRange(steer.Events(run, steerFrom));
        added = added.OrderBy(e => e.Frame).ToList();
        run.Add(added);
        var events = new List<InputEvent>(rest.Events);
        events.AddRange(added);
        var end = events[^1].Frame;
        long floatFrame = 0;
        // a steered float is judged where its plan ends; the next, longer plan goes on from there
        var limit = steer is not null ? steerFrom + steer.Length : Math.Max(end, rest.Frame + move.Length) + MaxFlightFrames;
        while (run.Frame < limit)
        {
            run.Step();
            if (run.Dead || run.Completed) break;
            if (run.Floating && floatFrame == 0)
            {
                floatFrame = run.Frame;
                // steered later by a tilt plan of its own when none is given
                if (steer is null) break;
            }
            if (run.Resting && run.Frame > end && !run.Floating) break;
            // fallen below the ledge it left: no climb can come of it
            if (steer is null && run.Frame > end && run.Position.Y < rest.Position.Y - 1f && run.Velocity.Y < 0) break;
        }
        var result = run.Dead ? Result.Died
            : run.Completed ? Result.Completed
            : floatFrame != 0 ? Result.Floated
            : run.Resting ? Result.Rested
            : Result.Stuck;
        return new Outcome(events, move, result, run.Position, run.Frame, floatFrame, run.MaxY, result == Result.Rested ? SurfaceUnder(run.Position) : -1);
    }

    /// <summary>Beam search over tilt held in steps of <see cref="TiltPlan.SegmentFrames"/> frames from the moment the cube floats.</summary>
    Outcome? SteerFloat(Rest rest, Outcome floated)
    {
        var hole = new Vector3(level.BlackHole.X, level.BlackHole.Y, 0);
        var beam = new List<List<float>> { new() };
        for (var depth = 1; depth <= MaxFloatSegments && beam.Count > 0; depth++)
        {
            var plans = beam.SelectMany(b => TiltValues.Select(t => new List<float>(b) { t })).ToList();
            // kept in the plans' order, so ties are broken the same way in every run
            var outcomes = new Outcome[plans.Count];
            Parallel.For(0, plans.Count, _parallel, i => outcomes[i] = Play(rest, floated.Move, new TiltPlan(plans[i]), floated.FloatFrame));
            var results = plans.Select((plan, i) => (Plan: plan, O: outcomes[i])).ToList();
            var done = results.Where(r => r.O.Result == Result.Completed).OrderBy(r => r.O.EndFrame).FirstOrDefault();
            if (done.O is not null) return done.O;
            // plans still alive at their end, the nearest to the hole first, one per place
            beam = results.Where(r => r.O.Result != Result.Died && r.O.EndFrame >= floated.FloatFrame + r.Plan.Count * TiltPlan.SegmentFrames)
                .OrderBy(r => Vector3.Distance(r.O.End, hole))
                .DistinctBy(r => (MathF.Round(r.O.End.X * 4), MathF.Round(r.O.End.Y * 4)))
                .Take(FloatBeam).Select(r => r.Plan).ToList();
        }
        return null;
    }

    const int PadBase = 1000;

    /// <summary>Which surface a resting cube stands on: a platform's index, or <see cref="PadBase"/> plus a jump pad's; -1 for none.</summary>
    int SurfaceUnder(Vector3 p)
    {
        var bottom = p.Y - 0.25f;
        int Find(IReadOnlyList<LevelBox> boxes)
        {
            var best = -1;
            var bestGap = 0.45f;
            for (var i = 0; i < boxes.Count; i++)
            {
                var b = boxes[i];
                var halfW = b.Angle == 0 ? b.Width / 2 : MathF.Max(b.Width, b.Height) / 2;
                if (MathF.Abs(p.X - b.X) > halfW + 0.3f) continue;
                var top = b.Angle == 0 ? b.Y + b.Height / 2 : b.Y;
                var gap = MathF.Abs(bottom - top);
                if (b.Angle != 0) gap = MathF.Min(gap, MathF.Abs(p.Y - b.Y) < MathF.Max(b.Width, b.Height) ? 0.4f : 1f);
                if (gap < bestGap) { bestGap = gap; best = i; }
            }
            return best;
        }
        var pad = Find(level.JumpPads);
        if (pad >= 0) return PadBase + pad;
        return Find(level.Platforms);
    }
}

/// <summary>What one rest of the route offered: how many sampled moves there were and how many climbed.</summary>
public sealed record StageFigures(string Kind, float Height, int Samples, int Progressing)
{
    public double Share => Samples == 0 ? 0 : (double)Progressing / Samples;
}

/// <summary>A route that completes its level: its input events, its rests and the frame at which the level completed.</summary>
public sealed record SolvedRoute(int Level, IReadOnlyList<InputEvent> Events, IReadOnlyList<StageFigures> Stages, long CompletedFrame)
{
    public int Moves => Stages.Count;
    /// <summary>The mean share of sampled moves that climbed, over the route's rests: lower is harder.</summary>
    public double ProgressShare => Stages.Count == 0 ? 1 : Stages.Average(s => s.Share);
}
