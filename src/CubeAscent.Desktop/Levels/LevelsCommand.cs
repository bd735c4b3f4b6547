using System.Diagnostics;
using System.Globalization;
using CubeAscent.Game.Content.Levels;

namespace CubeAscent.Desktop.Levels;

/// <summary>`cubeascent levels solve NAME|--all [--jobs N] [--routes DIR]`: proves levels climbable and writes their routes.</summary>
public static class LevelsCommand
{
    public const string Usage = "usage: cubeascent levels solve NAME|--all [--jobs N] [--routes DIR]   (NAME: \"Level 3\", level-3 or 3)";

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        if (args.Count == 0 || args[0] != "solve")
        {
            errors.WriteLine(Usage);
            return 2;
        }
        var all = false;
        var names = new List<string>();
        var jobs = Environment.ProcessorCount;
        string? routes = null;
        for (var i = 1; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--all": all = true; break;
                case "--jobs" when i + 1 < args.Count && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var j) && j > 0:
                    jobs = j;
                    i++;
                    break;
                case "--routes" when i + 1 < args.Count:
                    routes = args[++i];
                    break;
                default:
                    names.Add(args[i]);
                    break;
            }
        }
        var levels = new List<int>();
        if (all) levels.AddRange(ShippedLevels());
        foreach (var name in names)
        {
            if (ParseLevel(name) is not { } n || !ShippedLevels().Contains(n))
            {
                errors.WriteLine($"cubeascent: no shipped level \"{name}\" (shipped: {string.Join(", ", ShippedLevels())})");
                return 2;
            }
            levels.Add(n);
        }
        if (levels.Count == 0)
        {
            errors.WriteLine(Usage);
            return 2;
        }
        routes ??= RouteFile.FindRoutesDir();
        if (routes is null)
        {
            errors.WriteLine("cubeascent: no tests/routes folder above the current one; run from the repository or pass --routes DIR");
            return 2;
        }

        var watch = Stopwatch.StartNew();
        var results = new SortedDictionary<int, (SolvedRoute? Route, int Evaluations, double Seconds)>();
        var gate = new object();
        // levels in parallel, and each level's candidates in parallel on the same workers
        Parallel.ForEach(levels.Distinct(), new ParallelOptions { MaxDegreeOfParallelism = jobs }, n =>
        {
            var w = Stopwatch.StartNew();
            var data = LevelFile.LoadShipped(RouteFile.FileName(n));
            var solver = new LevelSolver(data, Math.Max(1, jobs / Math.Min(jobs, levels.Count)));
            var route = solver.Solve();
            if (route is not null) File.WriteAllText(Path.Combine(routes, RouteFile.FileName(n)), RouteFile.Format(route.Events));
            lock (gate)
            {
                results[n] = (route, solver.Evaluations, w.Elapsed.TotalSeconds);
                output.WriteLine(route is null
                    ? string.Create(CultureInfo.InvariantCulture, $"level {n}: NO ROUTE found ({solver.Evaluations} runs, {w.Elapsed.TotalSeconds:F1} s)")
                    : string.Create(CultureInfo.InvariantCulture, $"level {n}: {route.Moves} moves, {route.ProgressShare:P0} of sampled moves climb, completes at frame {route.CompletedFrame} ({solver.Evaluations} runs, {w.Elapsed.TotalSeconds:F1} s)"));
            }
        });
        output.WriteLine();
        output.WriteLine("| Level | Moves | Share of sampled moves that climb | Moves by kind |");
        output.WriteLine("|---|---|---|---|");
        foreach (var (n, r) in results)
            output.WriteLine(r.Route is { } route
                ? string.Create(CultureInfo.InvariantCulture, $"| {n} | {route.Moves} | {route.ProgressShare:P0} | {string.Join(", ", route.Stages.GroupBy(s => s.Kind).Select(g => $"{g.Count()} {g.Key}"))} |")
                : $"| {n} | no route | | |");
        var failed = results.Count(r => r.Value.Route is null);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"levels solve: {results.Count - failed} of {results.Count} levels solved in {watch.Elapsed.TotalSeconds:F1} s wall time with {jobs} workers"));
        return failed == 0 ? 0 : 1;
    }

    static List<int> ShippedLevels() => LevelFile.Shipped().Select(LevelFile.NumberInFileName).OfType<int>().ToList();

    /// <summary>"Level 3", "level-3", "level-3.json" or "3".</summary>
    public static int? ParseLevel(string name)
    {
        var digits = new string(name.Where(char.IsAsciiDigit).ToArray());
        return digits.Length > 0 && int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
    }
}
