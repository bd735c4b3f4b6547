using System.Collections.Concurrent;
using System.Globalization;
using CubeAscent.Engine;
using CubeAscent.Game.Content.Levels;

namespace CubeAscent.Desktop.Levels;

/// <summary>The landing window of one rest of a route: the aims and pulls around the route's own that land on a next rest.</summary>
/// <param name="Rest">The rest's number along the route, from 1.</param>
/// <param name="X">Where the cube rests, across.</param>
/// <param name="Y">Where the cube rests, up.</param>
/// <param name="HighJump">A jump pad: its move is the high jump, with no aim or pull.</param>
/// <param name="AimAtPull">Degrees of aim, unbroken through the route's own, that climb at the route's pull.</param>
/// <param name="AimAcrossTenth">The widest unbroken span of aim (degrees) that climbs at every pull of some tenth of the drag.</param>
/// <param name="Area">Degrees x tenths of the drag that climb in the sampled window.</param>
public sealed record RestWindow(int Rest, float X, float Y, bool HighJump, float AimAtPull, float AimAcrossTenth, float Area);

/// <summary>What the simulated player and the window scan made of one level.</summary>
public sealed record PlaytestResult(int Level, IReadOnlyList<AttemptResult> Attempts, IReadOnlyList<RestWindow> Windows, int WithinLaunches)
{
    public double Completion => Attempts.Count == 0 ? 0 : (double)Attempts.Count(a => a.Completed && a.Launches <= WithinLaunches) / Attempts.Count;
    public double MedianLaunches => Median(Attempts.Where(a => a.Completed).Select(a => (double)a.Launches));
    public double MedianDeaths => Median(Attempts.Select(a => (double)a.Deaths));
    public double MedianSeconds => Median(Attempts.Where(a => a.Completed).Select(a => a.Frames / 60.0));
    public float SmallestWindow => Windows.Where(w => !w.HighJump).Select(w => w.AimAcrossTenth).DefaultIfEmpty(float.NaN).Min();
    public float MedianWindow => (float)Median(Windows.Where(w => !w.HighJump).Select(w => (double)w.AimAcrossTenth));

    static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToList();
        if (v.Count == 0) return double.NaN;
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }
}

/// <summary>`levels playtest`: the simulated player's attempts at each level and the landing windows of its route, all levels' work on one pool of workers.</summary>
public static class Playtest
{
    /// <summary>The window scan's grid: aim every degree this far either side, pull rows this far apart either side.</summary>
    public const int AimSteps = 8;
    public const int PullSteps = 3;
    public const float PullStep = RouteTolerance.PullRange / 40f;

    /// <summary>The launches an attempt gets when none are given: two for every move of the level's route, and four to spare.</summary>
    public static int LaunchesFor(string? routesDir, int level)
    {
        var path = routesDir is null ? null : Path.Combine(routesDir, RouteFile.FileName(level));
        var moves = path is not null && File.Exists(path) ? RouteTolerance.Parts(InputScript.Load(path)).Count : 8;
        return 2 * moves + 4;
    }

    /// <summary>Plays every level's attempts and, with <paramref name="windows"/>, scans its route's landing windows; all on one pool of <paramref name="jobs"/> workers.</summary>
    /// <param name="levels">The levels, by number.</param>
    /// <param name="attempts">Attempts a level.</param>
    /// <param name="withinLaunches">Launches an attempt gets; 0: <see cref="LaunchesFor"/> each level.</param>
    /// <param name="windows">Whether to scan the windows too.</param>
    /// <param name="routesDir">Where the routes are.</param>
    /// <param name="jobs">Workers.</param>
    /// <param name="hand">The player's errors.</param>
    /// <param name="load">Reads a level (the shipped file when not given).</param>
    public static List<PlaytestResult> Run(IReadOnlyList<int> levels, int attempts, int withinLaunches, bool windows, string? routesDir, int jobs, PlayerHand hand, Func<int, LevelData>? load = null)
    {
        load ??= n => LevelFile.LoadShipped(RouteFile.FileName(n));
        var data = levels.ToDictionary(n => n, load);
        var budget = levels.ToDictionary(n => n, n => withinLaunches > 0 ? withinLaunches : LaunchesFor(routesDir, n));
        var work = new List<Action>();
        var results = new ConcurrentDictionary<(int Level, int Attempt), AttemptResult>();
        var cells = new ConcurrentDictionary<(int Level, int RestIndex, int Aim, int Pull), bool>();
        var rests = new Dictionary<int, List<RouteTolerance.RestOfRoute>>();

        if (windows && routesDir is not null)
        {
            // the rests of every route, found first (one replay a level, in parallel)
            var found = new ConcurrentDictionary<int, List<RouteTolerance.RestOfRoute>>();
            Parallel.ForEach(levels, new ParallelOptions { MaxDegreeOfParallelism = jobs }, n =>
            {
                var path = Path.Combine(routesDir, RouteFile.FileName(n));
                if (File.Exists(path)) found[n] = RouteTolerance.Rests(data[n], InputScript.Load(path));
            });
            foreach (var (n, found1) in found) rests[n] = found1;
            foreach (var (n, ofLevel) in rests)
                foreach (var r in ofLevel.Where(r => r.Part.IsLaunch))
                {
                    var rows = RouteTolerance.PullRows(r.Pull, PullSteps * PullStep, PullSteps);
                    for (var a = -AimSteps; a <= AimSteps; a++)
                        for (var p = 0; p < rows.Length; p++)
                        {
                            var (level, rest, aim, row) = (n, r, a, p);
                            work.Add(() => cells[(level, rest.Index, aim, row)] = RouteTolerance.Play(data[level], rest.Prefix, rest.LaunchAt(rest.Angle + aim, rows[row]), rest.Position.Y) == RouteTolerance.Landing.Climbed);
                        }
                }
        }
        foreach (var n in levels)
            for (var i = 0; i < attempts; i++)
            {
                var (level, attempt) = (n, i);
                work.Add(() => results[(level, attempt)] = new SimulatedPlayer(data[level], hand with { MaxLaunches = budget[level] }, level * 100003 + attempt).Play());
            }

        // the long jobs (whole attempts) first, so the pool does not end waiting on one
        work.Reverse();
        Parallel.For(0, work.Count, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i => work[i]());

        var list = new List<PlaytestResult>();
        foreach (var n in levels)
        {
            var tries = Enumerable.Range(0, attempts).Select(i => results[(n, i)]).ToList();
            var measured = new List<RestWindow>();
            if (rests.TryGetValue(n, out var rs))
                foreach (var r in rs)
                {
                    if (!r.Part.IsLaunch)
                    {
                        measured.Add(new RestWindow(r.Index + 1, r.Position.X, r.Position.Y, true, 0, 0, 0));
                        continue;
                    }
                    bool Ok(int a, int p) => cells.TryGetValue((n, r.Index, a, p), out var ok) && ok;
                    var rows = RouteTolerance.PullRows(r.Pull, PullSteps * PullStep, PullSteps);
                    var own = Array.IndexOf(rows, rows.OrderBy(x => MathF.Abs(x - r.Pull)).First());
                    var atPull = 0f;
                    if (Ok(0, own))
                    {
                        int lo = 0, hi = 0;
                        while (lo > -AimSteps && Ok(lo - 1, own)) lo--;
                        while (hi < AimSteps && Ok(hi + 1, own)) hi++;
                        atPull = hi - lo;
                    }
                    // a tenth of the drag is four rows apart: the widest aim span unbroken across five rows in a row
                    var across = 0f;
                    for (var p0 = 0; p0 + 4 < rows.Length; p0++)
                    {
                        var run = 0;
                        for (var a = -AimSteps; a <= AimSteps; a++)
                        {
                            var all = true;
                            for (var p = p0; p <= p0 + 4; p++) all &= Ok(a, p);
                            run = all ? run + 1 : 0;
                            across = MathF.Max(across, run - 1);
                        }
                    }
                    var count = 0;
                    for (var a = -AimSteps; a <= AimSteps; a++)
                        for (var p = 0; p < rows.Length; p++)
                            if (Ok(a, p)) count++;
                    measured.Add(new RestWindow(r.Index + 1, r.Position.X, r.Position.Y, false, atPull, across, count * PullStep / (RouteTolerance.PullRange / 10f)));
                }
            list.Add(new PlaytestResult(n, tries, measured, budget[n]));
        }
        return list;
    }

    public static void Report(IReadOnlyList<PlaytestResult> results, TextWriter output, PlayerHand hand)
    {
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"simulated player: aim error {hand.AimError:0.#} deg, pull error {hand.PullError:0.##} (standard deviations), release up to {hand.ReleaseJitter} frames early or late, reaction {hand.ReactionFrames} frames, gives up after {(hand.MaxLaunches > 0 ? $"{hand.MaxLaunches} launches" : "twice the route's moves and four launches")}"));
        foreach (var r in results)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level {r.Level}: {r.Completion:P0} of {r.Attempts.Count} attempts completed within {r.WithinLaunches} launches; median launches {r.MedianLaunches:0.#}, median deaths {r.MedianDeaths:0.#}, median seconds {r.MedianSeconds:0.#}; taps {r.Attempts.Sum(a => a.Taps)}, nearest-trap {r.Attempts.Sum(a => a.NearestUses)}, rewinds {r.Attempts.Sum(a => a.Rewinds)}, swaps {r.Attempts.Sum(a => a.Swaps)}, high jumps {r.Attempts.Sum(a => a.HighJumps)}"));
            foreach (var w in r.Windows)
                output.WriteLine(w.HighJump
                    ? string.Create(CultureInfo.InvariantCulture, $"  rest {w.Rest} ({w.X:F2}, {w.Y:F2}): high jump")
                    : string.Create(CultureInfo.InvariantCulture, $"  rest {w.Rest} ({w.X:F2}, {w.Y:F2}): window {w.AimAtPull:0} deg at the route's pull, {w.AimAcrossTenth:0} deg across a tenth of the pull, area {w.Area:0.#} deg x tenths"));
        }
        output.WriteLine();
        output.WriteLine("| Level | Completed | Median launches | Median deaths | Median seconds | Smallest window (deg across a tenth of pull) | Median window |");
        output.WriteLine("|---|---|---|---|---|---|---|");
        foreach (var r in results)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Level} | {r.Completion:P0} | {r.MedianLaunches:0.#} | {r.MedianDeaths:0.#} | {r.MedianSeconds:0.#} | {r.SmallestWindow:0} | {r.MedianWindow:0.#} |"));
    }
}
