using CubeAscent.Desktop.Levels;
using CubeAscent.Engine;
using CubeAscent.Game.Content.Levels;

namespace CubeAscent.Desktop.Tests.Levels;

/// <summary>The gate over the shipped levels, and what it and the simulated player tell apart.</summary>
public class LevelGateTests
{
    /// <summary>The shipped levels the gate holds for; the ones not listed are still being rebuilt (see the Levels README).</summary>
    public static TheoryData<int> Gated => new(1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 14, 15, 16, 19, 20, 21, 22, 23, 24, 25, 26, 28, 29, 30, 31, 32);
    /// <summary>Groups 3 and 4 (levels 37-72) as they are rebuilt through the gate.</summary>
    public static TheoryData<int> GatedUpper => new(37, 39, 40, 41, 42, 43, 45, 46, 48, 49, 51, 54, 56, 57, 59, 61, 62, 63, 65, 67, 69, 71);

    [Theory]
    [MemberData(nameof(Gated))]
    [MemberData(nameof(GatedUpper))]
    public void A_shipped_levels_route_lands_with_the_hand_a_little_off_and_needs_nothing_untaught(int level)
    {
        var events = InputScript.Load(Routes.OfLevel(level));
        var failures = RouteTolerance.Check(LevelFile.LoadShipped(RouteFile.FileName(level)), events, workers: 4);
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>A climb of one step: from the ground to a ledge, which is wide or a sliver between two traps.</summary>
    static LevelData OneStep(int level, float ledgeWidth, bool traps, float x = 1.5f, float holeY = 5f) => LevelFile.Parse(RouteFile.FileName(level), $$"""
        {
          "level": {{level}},
          "spawn": { "x": -1.5, "y": -4 },
          "blackHole": { "x": 1.5, "y": {{holeY}} },
          "finishLine": {{holeY}},
          "platforms": [
            { "x": 0, "y": -4.5, "width": 6.5, "height": 0.5 },
            { "x": {{x}}, "y": -1.5, "width": {{ledgeWidth}}, "height": 0.5 }
          ],
          "walls": [ { "x": -3.5, "y": 1, "width": 0.5, "height": 14 }, { "x": 3.5, "y": 1, "width": 0.5, "height": 14 } ]
          {{(traps ? $$""", "traps": [ { "x": {{1.5 - ledgeWidth / 2 - 0.3}}, "y": -1.3, "width": 0.4, "height": 0.4 }, { "x": {{1.5 + ledgeWidth / 2 + 0.3}}, "y": -1.3, "width": 0.4, "height": 0.4 } ]""" : "")}}
        }
        """);

    /// <summary>The wide step: from x 0.2 to the right wall, which it meets (a gap there would be one the cube wedges in).</summary>
    static LevelData Wide => OneStep(4, 3.05f, traps: false, x: 1.725f);

    /// <summary>
    /// The gate's pair, with the hole out of a throw's reach from the ground: the route must land on the ledge,
    /// and the gate weighs that landing.
    /// </summary>
    static LevelData GateStep(float ledgeWidth, bool traps, float x = 1.5f) => OneStep(4, ledgeWidth, traps, x, holeY: 7f);

    [Fact]
    public void A_ledge_that_only_an_exact_launch_lands_on_fails_the_gate_and_a_wide_one_passes()
    {
        var wide = GateStep(3.05f, traps: false, x: 1.725f);
        var sliver = GateStep(0.9f, traps: true);
        var wideRoute = new LevelSolver(wide, 4).Solve();
        var sliverRoute = new LevelSolver(sliver, 4).Solve();
        Assert.NotNull(wideRoute);
        Assert.NotNull(sliverRoute);
        Assert.Empty(RouteTolerance.Check(wide, wideRoute.Events, 4));
        Assert.Contains(RouteTolerance.Check(sliver, sliverRoute.Events, 4), f => f.Contains("rest 1") && f.Contains("window"));
    }

    [Fact]
    public void Each_float_row_is_timed_from_its_first_frame_on_screen_to_the_cube_at_its_height()
    {
        var level = LevelFile.LoadShipped(RouteFile.FileName(7));
        var rows = FloatPacing.Measure(level, InputScript.Load(Routes.OfLevel(7)));
        Assert.Equal([10.5f, 14f], rows.Select(r => r.Y));
        // the first row shows while the cube still climbs the ledges; each is on screen before it is reached
        Assert.All(rows, r => Assert.InRange(r.Lead, 0.3, 5));
        Assert.True(rows[0].Lead > rows[1].Lead);
        // without the route's input the cube never floats: no row is reached
        Assert.All(FloatPacing.Measure(level, []), r => Assert.True(double.IsNaN(r.Lead)));
    }

    [Fact]
    public void A_route_needing_the_high_jump_or_tilt_before_they_are_taught_is_refused()
    {
        var jump = new List<InputEvent>
        {
            new(10, InputEventKind.TouchBegan, new(200, 900), TouchId: 1),
            new(10, InputEventKind.TouchBegan, new(800, 900), TouchId: 2),
            new(40, InputEventKind.Tilt, Tilt: 0.5f),
        };
        Assert.Equal(2, RouteTolerance.Untaught(2, jump).Count);
        Assert.Single(RouteTolerance.Untaught(8, jump));
        Assert.Empty(RouteTolerance.Untaught(9, jump));
    }

    [Fact]
    public void The_simulated_player_climbs_a_plain_step_and_not_a_sliver()
    {
        var hand = new PlayerHand { MaxLaunches = 6 };
        var wide = Enumerable.Range(0, 6).Count(i => new SimulatedPlayer(Wide, hand, i).Play().Completed);
        var sliver = Enumerable.Range(0, 6).Count(i => new SimulatedPlayer(OneStep(4, 0.7f, traps: true), hand with { MaxLaunches = 2 }, i).Play().Completed);
        Assert.True(wide >= 5, $"{wide} of 6 attempts climbed the wide step");
        Assert.True(sliver < wide, $"the sliver was climbed {sliver} times of 6, the wide step {wide}");
    }

    [Fact]
    public void Levels_playtest_reports_each_level_and_its_rests()
    {
        var output = new StringWriter();
        var code = Program.Run(["levels", "playtest", "1", "--attempts", "3", "--jobs", "4"], output, new StringWriter());
        Assert.Equal(0, code);
        var text = output.ToString();
        Assert.Contains("level 1: ", text);
        // twice the route's moves and four more
        Assert.Matches(@"of 3 attempts completed within \d+ launches", text);
        Assert.Contains("  rest 1 (", text);
        Assert.Contains("levels playtest: 1 levels, 3 attempts each", text);
    }

    [Fact]
    public void The_readme_table_gets_the_players_figures_beside_the_solvers_and_a_second_run_replaces_them()
    {
        const string readme = "| Group | Levels | Mean moves |\n|---|---|---|\n| 1 | 1-18 | 5.4 |\n\n"
            + "| Level | Group | Moves (launches and jumps) | Share of sampled moves that climb | Seconds to the hole | Moves by kind |\n|---|---|---|---|---|---|\n"
            + "| 1 | 1 | 3 | 14 % | 7.2 | 3 launch |\n| 2 | 1 | 3 | 23 % | 7.4 | 2 launch, 1 high jump |\n";
        AttemptResult Try(bool done, int launches) => new(done, launches, done ? 0 : 2, 0, 600, 0, 0, 0, 0, 0);
        var first = PlaytestReport.WithFigures(readme, [new PlaytestResult(1, [Try(true, 4), Try(true, 6), Try(false, 10)], [new RestWindow(1, 0, -4, false, 9, 7, 20)], 10)]);
        Assert.Contains("| 1 | 1 | 3 | 14 % | 7.2 | 3 launch | 67 % | 5 | 0 | 7 |", first);
        Assert.Contains("| 2 | 1 | 3 | 23 % | 7.4 | 2 launch, 1 high jump | | | | |", first);
        Assert.Contains("| 1 | 1-18 | 5.4 |\n", first);
        var second = PlaytestReport.WithFigures(first, [new PlaytestResult(2, [Try(false, 10)], [], 10)]);
        Assert.Contains("| 2 | 1 | 3 | 23 % | 7.4 | 2 launch, 1 high jump | 0 % | - | 2 | - |", second);
        Assert.Contains("| 1 | 1 | 3 | 14 % | 7.2 | 3 launch | 67 % | 5 | 0 | 7 |", second);
        Assert.Single(second.Split('\n'), l => l.StartsWith("| Level |", StringComparison.Ordinal) && l.EndsWith("smallest window (deg) |", StringComparison.Ordinal));
        // the chart over every level is drawn from what the table holds
        var figures = PlaytestReport.FiguresIn(second);
        Assert.Equal([1, 2], figures.Select(f => f.Level));
        Assert.Equal((5.0, 0.67), (figures[0].MedianLaunches, figures[0].Completion));
        Assert.True(double.IsNaN(figures[1].MedianLaunches));
        Assert.Equal(0, figures[1].Completion);
    }
}
