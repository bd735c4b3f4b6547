/*
 * Runs the `levels` subcommands: it reads the arguments, works out which levels and folders they
 * mean, and hands the work to the solver, generator, gate, simulated player or survey. Run handles
 * `print` and `chart` first, since they take fixed arguments; the others share one option loop,
 * one check of level names and one search for the folders. After that each subcommand has its own
 * branch and returns, and what falls through to the end is `solve` or `build`, which share a
 * parallel loop and a closing table. Workers there write results and output lines under one lock.
 */
using System.Diagnostics;
using CubeAscent.Engine;
using System.Globalization;
using CubeAscent.Game.Content.Levels;

namespace CubeAscent.Desktop.Levels;

/// <summary>`cubeascent levels solve NAME|--all [--jobs N] [--routes DIR]`: proves levels climbable and writes their routes.</summary>
public static class LevelsCommand
{
    /// <summary>
    /// In this raw string the indentation of the closing quotes is cut from each line, so a line
    /// set further left than those quotes would not compile.
    /// </summary>
    public const string Usage = """
        usage: cubeascent levels solve NAME...|--all [--jobs N] [--routes DIR]
               cubeascent levels build NAME...|--all [--tries N] [--jobs N] [--routes DIR] [--levels DIR]
               cubeascent levels playtest NAME...|--all [--attempts N] [--launches N] [--jobs N] [--no-windows] [--routes DIR]
                                          [--chart FILE.png] [--readme]
               cubeascent levels check NAME...|--all [--jobs N] [--routes DIR]
               cubeascent levels chart --out FILE.png
               cubeascent levels floats NAME...|--all [--routes DIR]
               cubeascent levels print NAME [VARIANT]
               cubeascent levels survey NAME...|--all [--jobs N] [--routes DIR] [--rests FILE]
          solve: proves shipped levels climbable and writes their routes (NAME: "Level 3", level-3 or 3)
          build: lays levels out with the seeded generator, keeps the first variant the solver proves,
                 and writes its level file and route (--all: levels 4 to 72)
          playtest: the simulated player's attempts at shipped levels (its share completed within N
                 launches, by default twice the route's moves and four; median launches and deaths) and
                 each route rest's landing window; --chart draws the curve, --readme writes the figures
                 into the Levels README's table
          check: the gate on shipped levels and their routes: landing windows, a frame and a few pixels off, nothing untaught
          chart: the curve drawn from the simulated player's figures in the Levels README's table
          floats: on each route, how long each row of the float's traps is in view before the cube reaches it
          print: the generator's layout of a level, as its file would hold it
          survey: replays each route's launches with some aim error and prints the share of landings
                 on a ledge that stay there and of launches that leave the level (--rests: keep the
                 routes' rests in FILE, or read them from it, to survey the same launches after a change)
        """;

    /// <summary>
    /// Returns the exit code: 0 when the work is done, 1 when it ran but a level failed or a
    /// picture could not be made, 2 when the arguments or folders are unusable. A survey returns
    /// its own code, and a playtest returns 0 however few attempts were completed.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        // A `print` whose name holds no number does not match here; it falls through to the usage
        // text and code 2.
        if (args.Count is 2 or 3 && args[0] == "print" && ParseLevel(args[1]) is { } shown)
        {
            // a layout of the generator's (the first unless a variant is named), as its file would hold it
            var v = args.Count == 3 && int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out var given) ? given : 0;
            // The JSON goes out with Write and nothing around it, so redirected output holds just
            // what ToJson gives.
            output.Write(LevelGenerator.Generate(shown, v).ToJson());
            return 0;
        }
        if (args.Count == 3 && args[0] == "chart" && args[1] == "--out")
        {
            // the curve over every level in the README's table, however many runs wrote it
            var folder = RouteFile.FindUp(Path.Combine("src", "CubeAscent.Game", "Content", "Levels"));
            // The folder is looked for upwards from where the command is run, so it works from any
            // subfolder of the repository.
            var readmeFile = folder is null ? null : Path.Combine(folder, "README.md");
            if (readmeFile is null || !File.Exists(readmeFile))
            {
                errors.WriteLine("cubeascent: no src/CubeAscent.Game/Content/Levels/README.md above the current one; run from the repository");
                return 2;
            }
            // A table row counts only when its completed cell reads as a number, so levels not yet
            // played are left out; "85 %" is read as 0.85.
            var figures = PlaytestReport.FiguresIn(File.ReadAllText(readmeFile));
            if (figures.Count == 0)
            {
                errors.WriteLine($"cubeascent: no simulated player's figures in {readmeFile} (run levels playtest --readme first)");
                return 1;
            }
            var (cw, ch, pixels) = PlaytestReport.Chart(figures);
            if (!Host.GameWindow.SavePng(new Host.Snapshot(cw, ch, pixels), args[2], out var why))
            {
                errors.WriteLine($"cubeascent: {why}");
                return 1;
            }
            output.WriteLine($"levels chart: {figures.Count} levels drawn in {args[2]}");
            return 0;
        }
        // `print` and `chart` are missing from this list on purpose: they get here only when their
        // arguments had the wrong shape, and then the usage text is the answer.
        if (args.Count == 0 || args[0] is not ("solve" or "build" or "playtest" or "check" or "survey" or "floats"))
        {
            errors.WriteLine(Usage);
            return 2;
        }
        var all = false;
        var names = new List<string>();
        // The number of workers for the whole command; the branches below divide it between levels
        // and the work inside each level.
        var jobs = Environment.ProcessorCount;
        string? routes = null;
        string? levelsDir = null;
        string? restsFile = null;
        var tries = 12;
        var attempts = 100;
        // 0 means no limit was given: Playtest.LaunchesFor then sets one for each level, twice the
        // route's moves and four, so 18 launches for a route of 7 moves.
        var within = 0;
        var windows = true;
        string? chart = null;
        var readme = false;
        var build = args[0] == "build";
        var playtest = args[0] == "playtest";
        // Options and names may come in any order. An option whose guard fails (no value, a value
        // that is not a positive whole number, or the wrong subcommand) lands in the default case
        // as a level name. "--jobs 0" thus adds the name "--jobs", which has no digits, and the
        // name check below ends the run with code 2.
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
                case "--rests" when i + 1 < args.Count:
                    restsFile = args[++i];
                    break;
                case "--levels" when i + 1 < args.Count:
                    levelsDir = args[++i];
                    break;
                case "--attempts" when i + 1 < args.Count && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var a) && a > 0:
                    attempts = a;
                    i++;
                    break;
                case "--launches" when i + 1 < args.Count && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var l) && l > 0:
                    within = l;
                    i++;
                    break;
                case "--no-windows" when playtest:
                    windows = false;
                    break;
                case "--chart" when playtest && i + 1 < args.Count:
                    chart = args[++i];
                    break;
                case "--readme" when playtest:
                    readme = true;
                    break;
                case "--tries" when i + 1 < args.Count && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var t) && t > 0:
                    tries = t;
                    i++;
                    break;
                default:
                    names.Add(args[i]);
                    break;
            }
        }
        // A level can get in twice, by being named twice or by a name beside --all, so the
        // branches below go through Distinct. Without it, two workers could write the same route
        // file at once.
        var levels = new List<int>();
        // File names that give no number come back as null, and OfType drops them.
        var bots = LevelFile.ShippedBots().Select(LevelFile.NumberInFileName).OfType<int>().ToList();
        // the player's routes up the bot scenes are solved with the levels
        if (all) levels.AddRange(build ? Enumerable.Range(4, LevelFile.LastLevel - 3) : [.. LevelFile.ShippedLevels(), .. args[0] == "solve" ? bots : []]);
        if (args[0] == "check") build = false;
        foreach (var name in names)
        {
            // A build accepts any number from FirstLevel to LastLevel, shipped or not, while its
            // --all starts at 4. The other subcommands need a shipped level, and a bot scene's
            // number passes only for `solve` and `playtest`. One bad name stops the command before
            // any work starts.
            if (ParseLevel(name) is not { } n || (build ? n is < LevelFile.FirstLevel or > LevelFile.LastLevel : !LevelFile.ShippedLevels().Contains(n) && !(bots.Contains(n) && args[0] is "solve" or "playtest")))
            {
                errors.WriteLine($"cubeascent: no shipped level \"{name}\" (shipped: {string.Join(", ", LevelFile.ShippedLevels())})");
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

        // Only a build insists on this folder; a playtest uses it for --readme, and the rest run
        // without it.
        levelsDir ??= RouteFile.FindUp(Path.Combine("src", "CubeAscent.Game", "Content", "Levels"));
        if (build && levelsDir is null)
        {
            errors.WriteLine("cubeascent: no src/CubeAscent.Game/Content/Levels folder above the current one; run from the repository or pass --levels DIR");
            return 2;
        }

        // Full paths are compared, so a relative and an absolute spelling of one folder count as
        // the same. In a shared folder the route, written second, would replace the level file
        // just written.
        if (build && Path.GetFullPath(levelsDir!) == Path.GetFullPath(routes))
        {
            errors.WriteLine("cubeascent: --levels and --routes must be two folders: a level's file and its route share the name level-N.json");
            return 2;
        }

        if (args[0] == "floats")
        {
            foreach (var n in levels.Distinct().Order())
            {
                var path = Path.Combine(routes, RouteFile.FileName(n));
                // A level without a route is passed over without a line, and the exit code stays
                // 0.
                if (!File.Exists(path)) continue;
                output.WriteLine(FloatPacing.Describe(n, FloatPacing.Measure(LevelFile.LoadShipped(RouteFile.FileName(n)), InputScript.Load(path))));
            }
            return 0;
        }
        if (args[0] == "survey") return LandingSurvey.Run(levels.Distinct().ToList(), routes, jobs, output, errors, restsFile);

        // Started after the argument checks, so the times in the closing lines cover the work
        // alone.
        var watch = Stopwatch.StartNew();
        if (args[0] == "check")
        {
            // Workers finish in any order, so the findings are collected here and printed sorted
            // by level afterwards.
            var refused = new System.Collections.Concurrent.ConcurrentDictionary<int, List<string>>();
            // Each check gets 4 workers of its own, so a quarter as many levels run at once: 16
            // jobs make 4 levels of 4. Below 4 jobs, one level still runs.
            Parallel.ForEach(levels.Distinct(), new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, jobs / 4) }, n =>
            {
                var path = Path.Combine(routes, RouteFile.FileName(n));
                // A missing route counts as a failure of its level, so the check then ends with 1.
                refused[n] = File.Exists(path)
                    ? RouteTolerance.Check(LevelFile.LoadShipped(RouteFile.FileName(n)), InputScript.Load(path), 4)
                    : [$"level {n}: no route {path}"];
            });
            foreach (var (n, why) in refused.OrderBy(r => r.Key))
            {
                output.WriteLine(why.Count == 0 ? $"level {n}: passes the gate" : $"level {n}: {why.Count} failures");
                foreach (var line in why) output.WriteLine("  " + line);
            }
            var bad = refused.Count(r => r.Value.Count > 0);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"levels check: {refused.Count - bad} of {refused.Count} levels pass the gate in {watch.Elapsed.TotalSeconds:F1} s"));
            return bad == 0 ? 0 : 1;
        }
        if (playtest)
        {
            // Run replaces MaxLaunches with each level's own limit; the value set here is what
            // Report prints, where 0 becomes the words for the default limit.
            var hand = new PlayerHand { MaxLaunches = within };
            // a bot scene is played as it is solved, without its bot: the player's own time up it, to set against the bot's
            var played = Playtest.Run(levels.Distinct().Order().ToList(), attempts, within, windows, routes, jobs, hand, ShippedToSolve);
            Playtest.Report(played, output, hand);
            // This curve holds just the levels played in this run; `levels chart` draws those in
            // the README's table.
            if (chart is not null)
            {
                var (w, h, rgba) = PlaytestReport.Chart(played);
                if (!Host.GameWindow.SavePng(new Host.Snapshot(w, h, rgba), chart, out var problem))
                {
                    // Returning here leaves the README as it was, because the figures are written
                    // after the picture.
                    errors.WriteLine($"cubeascent: {problem}");
                    return 1;
                }
                output.WriteLine($"levels playtest: the curve drawn in {chart}");
            }
            if (readme && levelsDir is not null)
            {
                var file = Path.Combine(levelsDir, "README.md");
                // WithFigures keeps the rows of levels not played, so the table can be filled over
                // several runs.
                File.WriteAllText(file, PlaytestReport.WithFigures(File.ReadAllText(file), played));
                output.WriteLine($"levels playtest: the figures written into {file}");
            }
            if (Environment.GetEnvironmentVariable("CUBEASCENT_PLAYTEST_TRACE") == "1")
                errors.WriteLine($"planning {SimulatedPlayer.PlanTicks / (double)Stopwatch.Frequency:F1} s, frames {SimulatedPlayer.StepTicks / (double)Stopwatch.Frequency:F1} s");
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"levels playtest: {played.Count} levels, {attempts} attempts each, in {watch.Elapsed.TotalSeconds:F1} s wall time with {jobs} workers"));
            return 0;
        }
        // Sorted by level for the closing table. It is not safe for writes from several threads,
        // so workers add to it only while holding the gate.
        var results = new SortedDictionary<int, (SolvedRoute? Route, int Evaluations, double Seconds)>();
        // Also held around output lines, so that one level's refusals are not mixed with
        // another's.
        var gate = new object();
        // A concurrent dictionary because workers fill it outside the lock. Only `solve` adds to
        // it; a build turns down a failing route instead.
        var gateFailures = new System.Collections.Concurrent.ConcurrentDictionary<int, List<string>>();
        // levels in parallel, and each level's candidates in parallel on the same workers
        Parallel.ForEach(levels.Distinct(), new ParallelOptions { MaxDegreeOfParallelism = jobs }, n =>
        {
            var w = Stopwatch.StartNew();
            // Each level's share of the workers: 16 jobs over 3 levels give 5 each, and 8 jobs
            // over 20 levels give 1. The inner Min keeps the divisor from exceeding the jobs.
            var inner = Math.Max(1, jobs / Math.Min(jobs, levels.Count));
            SolvedRoute? route = null;
            // Adds up the solver's runs over every variant tried, including those refused.
            var runs = 0;
            var variant = 0;
            if (build)
            {
                // The increment also runs after the pass that found a route, so variant ends one
                // past the one kept: when variant 2 is kept, the loop leaves with 3. The report
                // below subtracts 1 for this.
                for (; variant < tries && route is null; variant++)
                {
                    // `levels print N VARIANT` makes this same call, so a refused layout can be
                    // looked at by its number.
                    var blueprint = LevelGenerator.Generate(n, variant);
                    var json = blueprint.ToJson();
                    LevelData data;
                    try
                    {
                        // The level is parsed from the very text that is later written, so the
                        // route is proved on what the file will hold.
                        data = LevelFile.Parse(RouteFile.FileName(n), json);
                    }
                    catch (SceneLoadException e)
                    {
                        // a layout the level rules refuse is one more variant that failed, not the end of the build
                        lock (gate) output.WriteLine($"level {n} variant {variant}: refused: {e.Message}");
                        continue;
                    }
                    var solver = new LevelSolver(data, inner) { Strict = true };
                    route = solver.Solve();
                    runs += solver.Evaluations;
                    // the gate: a route a person's hand would miss is no proof; the next variant is tried
                    if (route is not null && RouteTolerance.Check(data, route.Events, inner, firstOnly: true) is { Count: > 0 } refused)
                    {
                        lock (gate) foreach (var why in refused) output.WriteLine($"level {n} variant {variant}: refused: {why}");
                        // Clearing the route is what keeps the loop going and stops this layout
                        // from being written.
                        route = null;
                    }
                    // Written only once the route has passed the gate; when no variant passes, the
                    // existing level file stays untouched.
                    if (route is not null) File.WriteAllText(Path.Combine(levelsDir!, RouteFile.FileName(n)), json);
                }
            }
            else
            {
                var data = ShippedToSolve(n);
                var solver = new LevelSolver(data, inner);
                route = solver.Solve();
                runs = solver.Evaluations;
                // Unlike in a build, a failure here is only noted: the route is still written and
                // the failures are listed at the end.
                if (route is not null) gateFailures[n] = RouteTolerance.Check(data, route.Events, inner);
            }
            // Bot scenes get their own file name, matching the level file they are loaded from.
            // With no route found, an earlier route file is left in place.
            if (route is not null) File.WriteAllText(Path.Combine(routes, n >= LevelFile.FirstBot ? $"bot-{n}.json" : RouteFile.FileName(n)), RouteFile.Format(route.Events));
            lock (gate)
            {
                results[n] = (route, runs, w.Elapsed.TotalSeconds);
                var kept = build ? $", variant {variant - 1} kept" : "";
                output.WriteLine(route is null
                    ? string.Create(CultureInfo.InvariantCulture, $"level {n}: NO ROUTE found ({runs} runs, {w.Elapsed.TotalSeconds:F1} s)")
                    : string.Create(CultureInfo.InvariantCulture, $"level {n}: {route.Moves} moves, {route.ProgressShare:P0} of sampled moves climb, completes at frame {route.CompletedFrame}{kept} ({runs} runs, {w.Elapsed.TotalSeconds:F1} s)"));
            }
        });
        output.WriteLine();
        output.WriteLine("| Level | Moves | Share of sampled moves that climb | Moves by kind |");
        output.WriteLine("|---|---|---|---|");
        foreach (var (n, r) in results)
            output.WriteLine(r.Route is { } route
                ? string.Create(CultureInfo.InvariantCulture, $"| {n} | {route.Moves} | {route.ProgressShare:P0} | {string.Join(", ", route.Stages.GroupBy(s => s.Kind).Select(g => $"{g.Count()} {g.Key}"))} |")
                : $"| {n} | no route | | |");
        foreach (var (_, why) in gateFailures.OrderBy(g => g.Key))
            foreach (var line in why) output.WriteLine("gate: " + line);
        var failed = results.Count(r => r.Value.Route is null);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"levels solve: {results.Count - failed} of {results.Count} levels solved in {watch.Elapsed.TotalSeconds:F1} s wall time with {jobs} workers"));
        // Gate failures are counted and reported but do not change the exit code, which depends on
        // unsolved levels alone.
        var refusedLevels = gateFailures.Count(g => g.Value.Count > 0);
        if (refusedLevels > 0) output.WriteLine($"levels solve: {refusedLevels} routes fail the gate (the tolerance test will refuse them)");
        return failed == 0 ? 0 : 1;
    }


    /// <summary>
    /// A shipped level as the solver plays it; a bot scene without its bot, so the route found is the
    /// player's own (played in the race it must still beat the bot).
    /// </summary>
    static LevelData ShippedToSolve(int n)
    {
        // Numbers from FirstBot up are bot scenes, stored as bot-N.json.
        if (n < LevelFile.FirstBot) return LevelFile.LoadShipped(RouteFile.FileName(n));
        var d = LevelFile.LoadShipped($"bot-{n}.json");
        // Members are carried over one by one, so one added to LevelData must be added here too,
        // or bot scenes will be solved without it.
        return new LevelData
        {
            FileName = d.FileName,
            Level = d.Level,
            Theme = d.Theme,
            Spawn = d.Spawn,
            BlackHole = d.BlackHole,
            FinishLine = d.FinishLine,
            HeightMark = d.HeightMark,
            Platforms = d.Platforms,
            JumpPads = d.JumpPads,
            Walls = d.Walls,
            Blocks = d.Blocks,
            Traps = d.Traps,
            Energy = d.Energy,
        };
    }

    /// <summary>"Level 3", "level-3", "level-3.json" or "3".</summary>
    public static int? ParseLevel(string name)
    {
        // Digits are gathered from anywhere in the name and joined, so "level-3.json" gives 3 but
        // "1-2" gives 12, and a minus sign is dropped.
        var digits = new string(name.Where(char.IsAsciiDigit).ToArray());
        // Null when there are no digits or the number is too large for an int; callers treat both
        // as an unknown level.
        return digits.Length > 0 && int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
    }
}
