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

/// <summary>The simulated player's figures written where people read them: the Levels README's table and a chart of the curve.</summary>
public static class PlaytestReport
{
    const string SimHeader = " Simulated player: completed | median launches | median deaths | smallest window (deg) |";

    /// <summary>
    /// Puts the simulated player's figures beside the solver's in the README's table of every level (a row
    /// "| N | group | ..."), replacing those of an earlier run; rows of levels not played keep what they had.
    /// </summary>
    public static string WithFigures(string readme, IReadOnlyList<PlaytestResult> results)
    {
        var byLevel = results.ToDictionary(r => r.Level);
        var lines = readme.Split('\n').ToList();
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.StartsWith("| Level | Group | Moves", StringComparison.Ordinal))
            {
                lines[i] = Base(line) + SimHeader;
                if (i + 1 < lines.Count && lines[i + 1].StartsWith("|---", StringComparison.Ordinal))
                    lines[i + 1] = string.Concat(Enumerable.Repeat("|---", lines[i].Count(c => c == '|') - 1)) + "|";
                continue;
            }
            var cells = line.Split('|');
            if (cells.Length < 4 || !int.TryParse(cells[1].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) || !int.TryParse(cells[2].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out _)) continue;
            var kept = Base(line);
            if (byLevel.TryGetValue(n, out var r))
                lines[i] = kept + string.Create(CultureInfo.InvariantCulture, $" {r.Completion:P0} | {Figure(r.MedianLaunches)} | {Figure(r.MedianDeaths)} | {(float.IsNaN(r.SmallestWindow) ? "-" : r.SmallestWindow.ToString("0", CultureInfo.InvariantCulture))} |");
            else if (kept != line) lines[i] = line;
            else lines[i] = kept + " | | | |";
        }
        return string.Join('\n', lines);
    }

    static string Figure(double v) => double.IsNaN(v) ? "-" : v.ToString("0.#", CultureInfo.InvariantCulture);

    /// <summary>A table row without the simulated player's four cells, when it has them.</summary>
    static string Base(string row)
    {
        var cells = row.Split('|');
        // the solver's row has six cells between its seven bars; the player's four follow
        return cells.Length > 8 ? string.Join('|', cells.Take(7)) + "|" : row;
    }

    /// <summary>
    /// The curve as a picture: for each level a bar of the simulated player's launches per climb (the median
    /// of its completed attempts; a level it never completed reaches the top in red), in its group's colour,
    /// with a line every five launches and a gap between groups.
    /// </summary>
    public static (int Width, int Height, byte[] Rgba) Chart(IReadOnlyList<PlaytestResult> results) =>
        Chart(results.Select(r => (r.Level, r.MedianLaunches, r.Completion)).ToList());

    /// <summary>
    /// The simulated player's figures as the README's table holds them (each level's completed share and
    /// median launches), for a chart over every level when the levels were played in several runs.
    /// </summary>
    public static List<(int Level, double MedianLaunches, double Completion)> FiguresIn(string readme)
    {
        var found = new List<(int, double, double)>();
        foreach (var line in readme.Split('\n'))
        {
            var cells = line.Split('|').Select(c => c.Trim()).ToArray();
            // | level | group | moves | share | seconds | kinds | completed | median launches | deaths | window |
            if (cells.Length < 12 || !int.TryParse(cells[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || !int.TryParse(cells[2], NumberStyles.None, CultureInfo.InvariantCulture, out _)) continue;
            if (!double.TryParse(cells[7].TrimEnd('%', ' '), NumberStyles.Float, CultureInfo.InvariantCulture, out var share)) continue;
            var launches = double.TryParse(cells[8], NumberStyles.Float, CultureInfo.InvariantCulture, out var l) ? l : double.NaN;
            found.Add((n, launches, share / 100));
        }
        return found;
    }

    public static (int Width, int Height, byte[] Rgba) Chart(IReadOnlyList<(int Level, double MedianLaunches, double Completion)> results)
    {
        const int bar = 14, gap = 4, groupGap = 24, height = 360, margin = 20;
        const double top = 30;
        var groups = results.GroupBy(r => LevelData.GroupOf(r.Level)).OrderBy(g => g.Key).ToList();
        var width = margin * 2 + results.Count * (bar + gap) + (groups.Count - 1) * groupGap;
        var rgba = new byte[width * height * 4];
        void Fill(int x0, int y0, int x1, int y1, (byte R, byte G, byte B) c)
        {
            for (var y = Math.Max(0, y0); y < Math.Min(height, y1); y++)
                for (var x = Math.Max(0, x0); x < Math.Min(width, x1); x++)
                {
                    var o = (y * width + x) * 4;
                    (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = (c.R, c.G, c.B, 255);
                }
        }
        Fill(0, 0, width, height, (24, 26, 34));
        var plot = height - 2 * margin;
        int Y(double launches) => height - margin - (int)(Math.Min(launches, top) / top * plot);
        for (var l = 5; l <= top; l += 5) Fill(margin, Y(l), width - margin, Y(l) + 1, (60, 64, 78));
        (byte, byte, byte)[] colours = [(110, 200, 110), (230, 170, 80), (120, 190, 240), (190, 130, 240)];
        var x = margin;
        foreach (var g in groups)
        {
            foreach (var r in g.OrderBy(r => r.Level))
            {
                var never = double.IsNaN(r.MedianLaunches);
                Fill(x, never ? Y(top) : Y(r.MedianLaunches), x + bar, height - margin, never ? ((byte)220, (byte)60, (byte)60) : colours[(g.Key - 1) % colours.Length]);
                // the share completed as a tick: at the top for all, at the floor for none
                var tick = height - margin - (int)(r.Completion * plot);
                Fill(x, tick - 1, x + bar, tick + 1, (250, 250, 250));
                x += bar + gap;
            }
            x += groupGap;
        }
        Fill(margin, height - margin, width - margin, height - margin + 1, (200, 200, 210));
        return (width, height, rgba);
    }
}
