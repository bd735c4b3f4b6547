using System.Globalization;
using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Game.Content.Levels;

namespace CubeAscent.Desktop.Levels;

/// <summary>One move of a route as its input events hold it: a drag launch or a high jump, with the events up to the next move.</summary>
/// <param name="IsLaunch">A drag launch; else a high jump.</param>
/// <param name="Start">The frame of its first event (the press, or the two touches).</param>
/// <param name="First">Index of its first event in the route.</param>
/// <param name="Count">How many events are its own, the tilt that steers it included.</param>
public sealed record RoutePart(bool IsLaunch, long Start, int First, int Count);

/// <summary>
/// How forgiving a route is, the way a person's hand is not exact: from each rest, the launches a few degrees
/// and a fraction of the pull away from the route's own (the landing window), and the whole route with one
/// launch moved by a frame and its release by a few pixels.
/// </summary>
public static class RouteTolerance
{
    /// <summary>Aim either side of the route's launch that must still land on a next rest: 2 (a 4 degree window), 4 on lesson levels.</summary>
    public const float AimHalfWindow = 2f;
    public const float LessonAimHalfWindow = 4f;
    /// <summary>The drag's full length; the window spans a tenth of it.</summary>
    public const float PullRange = 3f;
    public const float PullHalfWindow = PullRange / 20f;
    /// <summary>How far a route's release is moved, in screen pixels, when each launch is also moved by one frame.</summary>
    public const float ReleaseShift = 3f;

    /// <summary>Levels that teach something, and the first three of each group: their windows are twice as wide.</summary>
    public static bool IsLessonLevel(int level) =>
        level is 1 or 2 or 3 or 5 or 7 or 9 or 10 || (level - 1) % 18 < 3;

    public static float AimHalfWindowOf(int level) => IsLessonLevel(level) ? LessonAimHalfWindow : AimHalfWindow;

    /// <summary>Splits a route into its moves.</summary>
    public static List<RoutePart> Parts(IReadOnlyList<InputEvent> events)
    {
        var starts = new List<(int Index, bool Launch)>();
        for (var i = 0; i < events.Count; i++)
        {
            if (events[i].Kind == InputEventKind.PointerDown) starts.Add((i, true));
            else if (events[i].Kind == InputEventKind.TouchBegan && (i == 0 || events[i - 1].Kind != InputEventKind.TouchBegan || events[i - 1].Frame != events[i].Frame)) starts.Add((i, false));
        }
        var parts = new List<RoutePart>();
        for (var k = 0; k < starts.Count; k++)
        {
            var end = k + 1 < starts.Count ? starts[k + 1].Index : events.Count;
            parts.Add(new RoutePart(starts[k].Launch, events[starts[k].Index].Frame, starts[k].Index, end - starts[k].Index));
        }
        return parts;
    }

    /// <summary>What a launch from a rest came to.</summary>
    public enum Landing { Climbed, Fell, Died }

    /// <summary>
    /// Plays <paramref name="prefix"/> and then <paramref name="launch"/> from the level's start; climbed when the
    /// cube then rests higher than it rested before (by 0.3), floats or completes the level.
    /// </summary>
    public static Landing Play(LevelData level, IReadOnlyList<InputEvent> prefix, IReadOnlyList<InputEvent> launch, float restY)
    {
        using var run = new LevelRun(level, prefix.Concat(launch));
        var end = launch.Count > 0 ? launch[^1].Frame : 0;
        var limit = end + 480;
        while (run.Frame < limit)
        {
            run.Step();
            if (run.Dead) return Landing.Died;
            if (run.Completed || run.Floating) return Landing.Climbed;
            if (run.Frame <= end) continue;
            if (run.Resting) return run.Position.Y > restY + 0.3f ? Landing.Climbed : Landing.Fell;
            if (run.Position.Y < restY - 1f && run.Velocity.Y < 0) return Landing.Fell;
        }
        return Landing.Fell;
    }

    /// <summary>The aim (degrees, 90 straight up) and pull (world units) of a route's drag, as the cube resting in <paramref name="run"/> sees it.</summary>
    public static (float Angle, float Pull) AimOf(LevelRun run, IReadOnlyList<InputEvent> events, RoutePart part)
    {
        var down = events[part.First].Position ?? Vector2.Zero;
        var up = events.Skip(part.First).Take(part.Count).First(e => e.Kind == InputEventKind.PointerUp);
        var release = up.Position ?? down;
        var pull = run.WorldPoint(release) - run.WorldPoint(down);
        var angle = MathF.Atan2(-pull.Y, -pull.X) * 180f / MathF.PI;
        if (angle < 0) angle += 360;
        return (angle, MathF.Min(pull.Length(), PullRange));
    }

    /// <summary>A rest of a route: where its cube stood, the events before its move, and the move's aim.</summary>
    public sealed record RestOfRoute(int Index, RoutePart Part, Vector3 Position, List<InputEvent> Prefix, float Angle, float Pull, Func<float, float, IReadOnlyList<InputEvent>> LaunchAt);

    /// <summary>The route's rests, each with the means to build a launch aimed anew from it.</summary>
    public static List<RestOfRoute> Rests(LevelData level, IReadOnlyList<InputEvent> events)
    {
        var parts = Parts(events);
        var rests = new List<RestOfRoute>();
        using var run = new LevelRun(level);
        var fed = 0;
        for (var k = 0; k < parts.Count; k++)
        {
            var part = parts[k];
            // the run is fed up to this move and stopped just before it, so the camera stands where the route's press met it
            run.Add(events.Skip(fed).Take(part.First - fed));
            fed = part.First;
            while (run.Frame < part.Start - 1) run.Step();
            if (!part.IsLaunch)
            {
                rests.Add(new RestOfRoute(k, part, run.Position, events.Take(part.First).ToList(), 90, 0, (_, _) => []));
                continue;
            }
            var (angle, pull) = AimOf(run, events, part);
            rests.Add(new RestOfRoute(k, part, run.Position, events.Take(part.First).ToList(), angle, pull, LaunchBuilder(run, events, part)));
        }
        return rests;
    }

    /// <summary>
    /// The events of the route's launch <paramref name="part"/> at another aim (degrees) and pull (world
    /// units), mapped to the screen while the camera of <paramref name="run"/> stands as it will when the
    /// launch's press comes; its press point and frames are the route's.
    /// </summary>
    public static Func<float, float, IReadOnlyList<InputEvent>> LaunchBuilder(LevelRun run, IReadOnlyList<InputEvent> events, RoutePart part)
    {
        var press = events[part.First].Position ?? run.PressPoint();
        var from = run.WorldPoint(press);
        var start = part.Start;
        var frames = events.Skip(part.First).Take(part.Count).Where(e => e.Kind is InputEventKind.PointerMove or InputEventKind.PointerUp).Select(e => e.Frame).ToList();
        // the play plane faces the camera, so its screen image is the plane moved and scaled: three points give the map
        var o = run.ScreenPoint(from);
        var ex = run.ScreenPoint(from + Vector3.UnitX) - o;
        var ey = run.ScreenPoint(from + Vector3.UnitY) - o;
        Vector2 At(float a, float p)
        {
            var rad = a * MathF.PI / 180f;
            return Round(o - p * (MathF.Cos(rad) * ex + MathF.Sin(rad) * ey));
        }
        return (a, p) =>
        {
            var full = At(a, p);
            return
            [
                new InputEvent(start, InputEventKind.PointerDown, press),
                new InputEvent(frames[0], InputEventKind.PointerMove, At(a, p / 2)),
                new InputEvent(frames[^2], InputEventKind.PointerMove, full),
                new InputEvent(frames[^1], InputEventKind.PointerUp, full),
            ];
        };
    }

    static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));

    /// <summary>Pull rows of a window centred on <paramref name="pull"/>, shifted down at the drag's cap (a longer pull is the cap itself).</summary>
    public static float[] PullRows(float pull, float half, int steps)
    {
        var c = Math.Clamp(pull, 0.25f + half, PullRange - half);
        return Enumerable.Range(-steps, 2 * steps + 1).Select(i => c + half * i / steps).ToArray();
    }

    /// <summary>
    /// The gate: every launch of the route lands on a next rest at its aim moved by the level's half window
    /// either way and its pull by a twentieth of the drag either way (the window's corners and edges), and
    /// the route completes with each move in turn moved by one frame either way and its release by
    /// <see cref="ReleaseShift"/> pixels across the drag. Null when it holds; else what fails, by rest.
    /// </summary>
    /// <param name="level">The level.</param>
    /// <param name="events">Its route.</param>
    /// <param name="workers">Replays run at once.</param>
    /// <param name="firstOnly">Stop at the first kind of failure found (a build only needs to know a variant fails).</param>
    public static List<string> Check(LevelData level, IReadOnlyList<InputEvent> events, int workers, bool firstOnly = false)
    {
        var failures = Untaught(level.Level, events);
        var rests = Rests(level, events);
        var half = AimHalfWindowOf(level.Level);
        var jobs = new List<(RestOfRoute From, float Angle, float Pull)>();
        foreach (var r in rests.Where(r => r.Part.IsLaunch))
            foreach (var da in new[] { -half, -half / 2, 0, half / 2, half })
                foreach (var p in PullRows(r.Pull, PullHalfWindow, 1))
                    if (da != 0 || MathF.Abs(p - r.Pull) > 0.001f)
                        jobs.Add((r, r.Angle + da, p));
        var outcomes = new Landing[jobs.Count];
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, workers) };
        Parallel.For(0, jobs.Count, options, i => outcomes[i] = Play(level, jobs[i].From.Prefix, jobs[i].From.LaunchAt(jobs[i].Angle, jobs[i].Pull), jobs[i].From.Position.Y));
        foreach (var g in jobs.Select((j, i) => (j, o: outcomes[i])).Where(x => x.o != Landing.Climbed).GroupBy(x => x.j.From.Index))
        {
            var r = g.First().j.From;
            failures.Add(string.Create(CultureInfo.InvariantCulture,
                $"level {level.Level} rest {r.Index + 1} ({r.Position.X:F2}, {r.Position.Y:F2}): the launch at {r.Angle:F1} deg, pull {r.Pull:F2} has no {2 * half:0} deg x {2 * PullHalfWindow:0.##} window: {string.Join(", ", g.Select(x => $"{x.j.Angle - r.Angle:+0.#;-0.#;0} deg pull {x.j.Pull:F2} {x.o.ToString().ToLowerInvariant()}"))}"));
        }

        if (firstOnly && failures.Count > 0) return failures;

        var parts = Parts(events);
        var shifted = new List<(int Move, int Shift)>();
        for (var k = 0; k < parts.Count; k++)
            foreach (var s in new[] { -1, 1 })
                shifted.Add((k, s));
        var targets = rests.Select(r => r.Position).ToList();
        var replays = new string?[shifted.Count];
        Parallel.For(0, shifted.Count, options, (i, loop) =>
        {
            replays[i] = ShiftedCompletes(level, events, shifted[i].Move, shifted[i].Shift, targets);
            if (firstOnly && replays[i] is not null) loop.Stop();
        });
        for (var i = 0; i < shifted.Count; i++)
            if (replays[i] is { } why)
                failures.Add($"level {level.Level} move {shifted[i].Move + 1} moved {shifted[i].Shift:+0;-0} frame: {why}");
        return failures;
    }

    /// <summary>How far a re-aim may turn a later launch (degrees) and change its pull (world units), nearest first.</summary>
    static readonly (float Aim, float Pull)[] ReAims =
        [.. (from da in new[] { 0f, -1, 1, -2, 2, -3, 3, -4, 4 }
             from dp in new[] { 0f, -PullHalfWindow / 2, PullHalfWindow / 2, -PullHalfWindow, PullHalfWindow }
             where da != 0 || dp != 0
             orderby MathF.Abs(da) / 4 + MathF.Abs(dp) / PullHalfWindow
             select (da, dp))];

    /// <summary>
    /// Null when the route completes with move <paramref name="move"/> (and everything after it) moved by
    /// <paramref name="frames"/> and its release turned by <see cref="ReleaseShift"/> pixels; else why not.
    /// The shifted move lands a little elsewhere, so each later launch is aimed again from where the cube
    /// actually rests, as a person aims at the ledge they see: the route's own drag when it still reaches
    /// the height the route's next rest is at, else the nearest aim within 4 degrees and pull within a
    /// twentieth of the drag that does (a blind replay would carry the first small change of place into
    /// every later launch). <paramref name="rests"/> are where the unshifted route rests before each move.
    /// </summary>
    public static string? ShiftedCompletes(LevelData level, IReadOnlyList<InputEvent> events, int move, int frames, IReadOnlyList<Vector3> rests)
    {
        var route = Shift(events, Parts(events)[move], frames);
        var blind = RouteCheck.Replay(level, route);
        if (blind is null) return null;
        for (var j = move + 1; j < Parts(route).Count; j++)
        {
            var parts = Parts(route);
            var part = parts[j];
            if (!part.IsLaunch) continue;
            var prefix = route.Take(part.First).ToList();
            var own = route.Skip(part.First).Take(part.Count).ToList();
            var tail = route.Skip(part.First + part.Count).ToList();
            var last = j == parts.Count - 1;
            var targetY = last ? float.NaN : rests[j + 1].Y;
            bool Lands(List<InputEvent> launch)
            {
                if (last) return RouteCheck.Replay(level, [.. prefix, .. launch]) is null;
                using var run = new LevelRun(level, prefix.Concat(launch));
                var end = launch[^1].Frame;
                while (run.Frame < end + 480)
                {
                    run.Step();
                    if (run.Dead) return false;
                    if (run.Completed) return true;
                    if (run.Frame > end && run.Resting) return MathF.Abs(run.Position.Y - targetY) < 0.3f;
                }
                return false;
            }
            if (Lands(own)) continue;
            // the drag re-aimed as the cube in this run sees it (the camera follows the cube)
            using var at = new LevelRun(level, prefix);
            while (at.Frame < part.Start - 1) at.Step();
            var (angle, pull) = AimOf(at, route, part);
            var launchAt = LaunchBuilder(at, route, part);
            var steering = own.Where(e => e.Kind is not (InputEventKind.PointerDown or InputEventKind.PointerMove or InputEventKind.PointerUp)).ToList();
            List<InputEvent>? found = null;
            foreach (var (da, dp) in ReAims)
            {
                var candidate = launchAt(angle + da, Math.Clamp(pull + dp, 0.25f, PullRange)).Concat(steering).OrderBy(e => e.Frame).ToList();
                if (!Lands(candidate)) continue;
                found = candidate;
                break;
            }
            if (found is null) return $"{blind}; no launch within 4 deg and a twentieth of the pull of move {j + 1}'s climbs from where the cube rests ({at.Position.X:F2}, {at.Position.Y:F2})";
            route = [.. prefix, .. found, .. tail];
        }
        return RouteCheck.Replay(level, route) is { } why ? $"{why} (later launches re-aimed)" : null;
    }

    /// <summary>
    /// Moves the route needs that its level has not taught by then: the high jump before level 9, tilt before
    /// level 7 (level 3's float excepted: the power it teaches clears the float's traps, and its route, played
    /// without powers, steers round them instead).
    /// </summary>
    public static List<string> Untaught(int level, IReadOnlyList<InputEvent> events)
    {
        var found = new List<string>();
        if (level < SimulatedPlayer.HighJumpTaught && events.Any(e => e.Kind == InputEventKind.TouchBegan))
            found.Add($"level {level}: the route needs the high jump, taught on level {SimulatedPlayer.HighJumpTaught}");
        if (level < SimulatedPlayer.TiltTaught && level != 3 && events.Any(e => e.Kind == InputEventKind.Tilt && e.Tilt != 0))
            found.Add($"level {level}: the route needs tilt, taught on level {SimulatedPlayer.TiltTaught}");
        return found;
    }

    /// <summary>The route with one move and everything after it <paramref name="frames"/> later, and that move's release turned across the drag by <see cref="ReleaseShift"/> pixels (the side by the shift's sign).</summary>
    public static List<InputEvent> Shift(IReadOnlyList<InputEvent> events, RoutePart part, int frames)
    {
        var list = new List<InputEvent>(events.Count);
        Vector2? press = part.IsLaunch ? events[part.First].Position : null;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (i < part.First)
            {
                list.Add(e);
                continue;
            }
            var moved = e with { Frame = e.Frame + frames };
            if (press is { } p && i < part.First + part.Count && e.Kind is InputEventKind.PointerMove or InputEventKind.PointerUp && e.Position is { } at)
            {
                var d = at - p;
                if (d.Length() > 0.01f)
                {
                    var across = Vector2.Normalize(new Vector2(-d.Y, d.X)) * ReleaseShift * frames;
                    moved = moved with { Position = at + across };
                }
            }
            list.Add(moved);
        }
        return list;
    }
}
