using System.Globalization;
using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Game.Content.Levels;
using CubeAscent.Game.Game;

namespace CubeAscent.Desktop.Levels;

/// <summary>
/// How launches aimed roughly along the routes end: from every rest of every route the route's own drag is
/// played again with an aim error (turned by a few degrees, pulled a little shorter or longer), and the
/// survey counts the landings on a ledge that stay there and the launches that leave the level.
/// </summary>
/// <remarks>
/// The rests are taken from the routes as they replay, so each launch starts where a player of the route
/// stands; a launch is played by putting the cube there in a fresh run of the level. What it measures is the
/// contact and the flight, not whether a route still replays.
/// </remarks>
public static class LandingSurvey
{
    /// <summary>Degrees the aim is turned by, either way.</summary>
    public static readonly float[] AngleErrors = [-6f, -3f, 0f, 3f, 6f];
    /// <summary>How much shorter or longer the pull is.</summary>
    public static readonly float[] PullScales = [0.85f, 1f, 1.15f];
    const int SettleFrames = 240;
    const int FlightFrames = 600;
    const int FramesPerMove = 2;
    static readonly bool Trace = Environment.GetEnvironmentVariable("CUBEASCENT_SURVEY_TRACE") == "1";

    /// <summary>A rest of a route: where the cube stood and the drag it was launched with (screen pixels, release minus press).</summary>
    public sealed record Rest(int Level, Vector3 At, Vector2 Drag);

    public enum Ending { Stayed, Moved, NoLanding, Trap, Left, Completed, Unsettled, NotPlaced }

    /// <summary>How one launch ended: the landing's surface (-1 for none) and where it came to rest.</summary>
    public sealed record Outcome(Rest From, float AngleError, float PullScale, Ending Ending, int Landed, Vector3 End)
    {
        public bool LandedOnLedge => Landed >= 0;
    }

    /// <summary>Where the route's launches start: the route replayed, read at each press.</summary>
    public static List<Rest> RestsOf(LevelData level, IReadOnlyList<InputEvent> route)
    {
        var rests = new List<Rest>();
        var downs = route.Where(e => e.Kind == InputEventKind.PointerDown).ToList();
        using var run = new LevelRun(level, route);
        foreach (var down in downs)
        {
            var up = route.FirstOrDefault(e => e.Kind == InputEventKind.PointerUp && e.Frame > down.Frame);
            if (up.Position is not { } release || down.Position is not { } press) continue;
            while (run.Frame < down.Frame - 1 && !run.Dead && !run.Completed) run.Step();
            if (run.Dead || run.Completed) break;
            if (run.Grounded) rests.Add(new Rest(level.Level, run.Position with { Z = 0 }, release - press));
        }
        return rests;
    }

    /// <summary>Plays the rest's launch with the aim turned by <paramref name="angleError"/> degrees and the pull scaled.</summary>
    public static Outcome Play(LevelData level, Rest rest, float angleError, float pullScale)
    {
        using var run = new LevelRun(level);
        run.RunUntilSettled(SettleFrames);
        var cube = run.Runtime.FindWithTag(Tags.Player);
        if (cube is null || run.Dead) return new Outcome(rest, angleError, pullScale, Ending.NotPlaced, -1, Vector3.Zero);
        // the cube is put where the route's player stood, the camera with it
        var body = cube.GetComponent<RigidBody>()!;
        body.Position = rest.At;
        body.Rotation = Quaternion.Identity;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        if (run.Runtime.FindOfType<CameraController>() is { } camera)
            camera.Transform.Position = camera.Transform.Position with { Y = rest.At.Y + camera.yOffset };
        var settledAt = run.Frame;
        while (run.Frame < settledAt + SettleFrames && !(run.Resting && run.Frame > settledAt + LevelRun.RestFrames) && !run.Dead) run.Step();
        if (!run.Resting || run.Dead) return new Outcome(rest, angleError, pullScale, Ending.NotPlaced, -1, run.Position);

        var start = run.Frame + 1;
        var press = run.PressPoint();
        var rad = angleError * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(rad);
        var drag = new Vector2(rest.Drag.X * cos - rest.Drag.Y * sin, rest.Drag.X * sin + rest.Drag.Y * cos) * pullScale;
        run.Add(
        [
            new InputEvent(start, InputEventKind.PointerDown, press),
            new InputEvent(start + FramesPerMove, InputEventKind.PointerMove, press + drag / 2),
            new InputEvent(start + 2 * FramesPerMove, InputEventKind.PointerMove, press + drag),
            new InputEvent(start + 3 * FramesPerMove, InputEventKind.PointerUp, press + drag),
        ]);
        var released = start + 3 * FramesPerMove;
        var airborne = false;
        var landed = -1;
        while (run.Frame < released + FlightFrames)
        {
            run.Step();
            if (run.Left) return new Outcome(rest, angleError, pullScale, Ending.Left, landed, run.Position);
            if (run.Dead) return new Outcome(rest, angleError, pullScale, Ending.Trap, landed, run.Position);
            if (run.Completed) return new Outcome(rest, angleError, pullScale, Ending.Completed, landed, run.Position);
            if (run.Frame <= released) continue;
            if (!run.Grounded && !run.OnJumpPad) airborne = true;
            else if (airborne && landed < 0)
            {
                landed = LedgeUnder(level, run.Position, overhang: 0.05f);
                if (Trace && landed >= 0) Console.Error.WriteLine($"level {level.Level} from ({rest.At.X:F2},{rest.At.Y:F2}) a{angleError} p{pullScale}: lands on {landed} at ({run.Position.X:F2},{run.Position.Y:F2}) v ({run.Velocity.X:F2},{run.Velocity.Y:F2})");
            }
            if (run.Resting && airborne)
            {
                var ending = landed < 0 ? Ending.NoLanding : LedgeUnder(level, run.Position) == landed ? Ending.Stayed : Ending.Moved;
                if (Trace) Console.Error.WriteLine($"level {level.Level} from ({rest.At.X:F2},{rest.At.Y:F2}) a{angleError} p{pullScale}: {ending} at ({run.Position.X:F2},{run.Position.Y:F2}) on {LedgeUnder(level, run.Position)}");
                return new Outcome(rest, angleError, pullScale, ending, landed, run.Position);
            }
        }
        return new Outcome(rest, angleError, pullScale, Ending.Unsettled, landed, run.Position);
    }

    /// <summary>
    /// The ledge (a platform's index, or the platforms' count plus a jump pad's) whose top the cube sits on,
    /// its centre at most <paramref name="overhang"/> past the ledge's end; -1 for none. A cube that only
    /// clips a ledge's corner with its own has not landed on it.
    /// </summary>
    static int LedgeUnder(LevelData level, Vector3 p, float overhang = 0.3f)
    {
        var bottom = p.Y - 0.25f;
        var boxes = level.Platforms.Concat(level.JumpPads).ToList();
        for (var i = 0; i < boxes.Count; i++)
        {
            var b = boxes[i];
            var (hw, top) = b.Angle == 0 ? (b.Width / 2, b.Y + b.Height / 2) : (MathF.Max(b.Width, b.Height) / 2, b.Y + MathF.Max(b.Width, b.Height) / 2);
            if (MathF.Abs(p.X - b.X) <= hw + overhang && bottom > top - 0.35f && bottom < top + 0.3f) return i;
        }
        return -1;
    }

    /// <summary>
    /// Surveys the levels and prints the shares; 0 when it ran. The rests are kept in a rests file when one
    /// is named: read when it exists, else written, so that one set of launches is surveyed before and after a change.
    /// </summary>
    public static int Run(IReadOnlyList<int> levels, string routesDir, int jobs, TextWriter output, TextWriter errors, string? restsFile = null)
    {
        var rests = new List<(LevelData Level, Rest Start)>();
        if (restsFile is not null && File.Exists(restsFile))
        {
            var kept = ReadRests(restsFile);
            foreach (var n in levels)
            {
                var level = LevelFile.LoadShipped(RouteFile.FileName(n));
                rests.AddRange(kept.Where(r => r.Level == n).Select(r => (level, r)));
            }
        }
        else
            rests = FindRests(levels, routesDir, errors);
        if (restsFile is not null && !File.Exists(restsFile)) WriteRests(restsFile, rests.Select(r => r.Start));
        return Survey(rests, levels.Count, jobs, output);
    }

    static List<(LevelData Level, Rest Start)> FindRests(IReadOnlyList<int> levels, string routesDir, TextWriter errors)
    {
        var rests = new List<(LevelData Level, Rest Start)>();
        foreach (var n in levels)
        {
            var name = RouteFile.FileName(n);
            var path = Path.Combine(routesDir, name);
            if (!File.Exists(path))
            {
                errors.WriteLine($"cubeascent: level {n} has no route {path}; it is left out");
                continue;
            }
            var level = LevelFile.LoadShipped(name);
            rests.AddRange(RestsOf(level, InputScript.Load(path)).Select(r => (level, r)));
        }
        return rests;
    }

    /// <summary>One rest a line: level, x, y, drag x, drag y.</summary>
    static void WriteRests(string path, IEnumerable<Rest> rests) =>
        File.WriteAllLines(path, rests.Select(r => string.Create(CultureInfo.InvariantCulture, $"{r.Level} {r.At.X:R} {r.At.Y:R} {r.Drag.X:R} {r.Drag.Y:R}")));

    static List<Rest> ReadRests(string path) =>
        [.. File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => l.Split(' ')).Select(f =>
            new Rest(int.Parse(f[0], CultureInfo.InvariantCulture), new Vector3(F(f[1]), F(f[2]), 0), new Vector2(F(f[3]), F(f[4]))))];

    static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    static int Survey(List<(LevelData Level, Rest Start)> rests, int levelCount, int jobs, TextWriter output)
    {
        var work = rests.SelectMany(r => AngleErrors.SelectMany(a => PullScales.Select(p => (r.Level, r.Start, a, p)))).ToList();
        var outcomes = new Outcome[work.Count];
        Parallel.For(0, work.Count, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
        {
            var (level, rest, a, p) = work[i];
            outcomes[i] = Play(level, rest, a, p);
        });
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"landing survey: {levelCount} levels, {rests.Count} rests of their routes, {outcomes.Length} launches (aim turned by {string.Join("/", AngleErrors)} degrees, pull x {string.Join("/", PullScales)})"));
        output.WriteLine("| Levels | Launches | Landings on a ledge | Landings that stay | Launches that leave the level | At a trap |");
        output.WriteLine("|---|---|---|---|---|---|");
        foreach (var group in outcomes.GroupBy(o => LevelData.GroupOf(o.From.Level)).OrderBy(g => g.Key))
            output.WriteLine(Row($"{(group.Key - 1) * 18 + 1}-{group.Key * 18}", [.. group]));
        output.WriteLine(Row("all", outcomes));
        var landed = outcomes.Where(o => o.LandedOnLedge).ToList();
        output.WriteLine($"landings that did not stay: {string.Join(", ", landed.Where(o => o.Ending != Ending.Stayed).GroupBy(o => o.Ending).OrderBy(g => g.Key).Select(g => $"{g.Count()} {Says(g.Key)}"))}");
        var notPlaced = outcomes.Count(o => o.Ending == Ending.NotPlaced);
        if (notPlaced > 0) output.WriteLine($"({notPlaced} launches left out: the cube did not settle where the route stood)");
        return 0;
    }

    static string Row(string name, IReadOnlyList<Outcome> o)
    {
        // a launch put where the route stood that could not settle there is no launch at all
        var played = o.Where(x => x.Ending != Ending.NotPlaced).ToList();
        var landings = played.Count(x => x.LandedOnLedge);
        var stayed = played.Count(x => x.Ending == Ending.Stayed);
        var left = played.Count(x => x.Ending == Ending.Left);
        var trap = played.Count(x => x.Ending == Ending.Trap);
        return string.Create(CultureInfo.InvariantCulture,
            $"| {name} | {played.Count} | {landings} | {Share(stayed, landings)} ({stayed}) | {Share(left, played.Count)} ({left}) | {Share(trap, played.Count)} |");
    }

    static string Says(Ending e) => e switch
    {
        Ending.Moved => "came to rest on another ledge",
        Ending.Trap => "ended at a trap",
        Ending.Left => "left the level",
        Ending.Completed => "went on into the black hole",
        Ending.Unsettled => "were still moving after 10 s",
        _ => e.ToString(),
    };

    static string Share(int n, int of) => of == 0 ? "-" : ((double)n / of).ToString("P1", CultureInfo.InvariantCulture);
}
