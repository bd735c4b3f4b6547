/*
 * Runs the level commands in process through Program.Run, reading their exit codes and captured
 * output, and checks the level generator and the shipped layouts directly. The command tests that
 * write files do so in a temporary directory of their own, so the shipped routes are only read.
 * Shape reduces a level to a text without its measurements, which the last test uses to find
 * levels that are the same layout twice.
 */
using CubeAscent.Engine;
using CubeAscent.Desktop.Levels;
using CubeAscent.Game.Content.Levels;

namespace CubeAscent.Desktop.Tests.Levels;

public class LevelToolTests
{
    [Fact]
    public void Levels_solve_writes_a_route_that_completes_the_level()
    {
        using var dir = new TempDir("routes-");
        var output = new StringWriter();
        var code = Program.Run(["levels", "solve", "1", "--jobs", "2", "--routes", dir.Path], output, new StringWriter());

        Assert.Equal(0, code);
        Assert.Contains("levels solve: 1 of 1 levels solved", output.ToString());
        // A null result means no failure: the route just written is replayed against the shipped
        // level, so the command's own report of success is not taken on its word.
        Assert.Null(Routes.Check(1, dir.Path, events => RouteCheck.Replay(LevelFile.LoadShipped(RouteCheck.FileName(1)), events)));
    }

    [Fact]
    public void Levels_survey_replays_the_route_s_launches_with_aim_error_and_the_same_rests_give_the_same_figures()
    {
        using var dir = new TempDir("survey-");
        var rests = Path.Combine(dir.Path, "rests.txt");
        // The survey takes a directory, so it is derived from the path of one known route.
        var routes = Path.GetDirectoryName(Routes.Path("level-1.json"))!;
        var first = new StringWriter();
        Assert.Equal(0, Program.Run(["levels", "survey", "1", "--jobs", "2", "--routes", routes, "--rests", rests], first, new StringWriter()));

        var text = first.ToString();
        // every press of the route is a rest, each launched 15 ways
        var restCount = File.ReadAllLines(rests).Length;
        Assert.Equal(InputScript.Load(Routes.Path("level-1.json")).Count(e => e.Kind == InputEventKind.PointerDown), restCount);
        Assert.Contains($"landing survey: 1 levels, {restCount} rests of their routes, {restCount * 15} launches", text);
        Assert.Contains("| Levels | Launches | Landings on a ledge | Landings that stay | Launches that leave the level | At a trap |", text);
        // The zero in the last matched column requires that no launch leaves the level.
        Assert.Matches(@"\| all \| \d+ \| \d+ \| \d+\.\d % \(\d+\) \| 0\.0 % \(0\) \|", text);

        var again = new StringWriter();
        // Given the rests file from the first run but three jobs instead of two, the text must
        // match exactly, so the figures may not depend on how the work is divided.
        Assert.Equal(0, Program.Run(["levels", "survey", "1", "--jobs", "3", "--routes", routes, "--rests", rests], again, new StringWriter()));
        Assert.Equal(text, again.ToString());
    }

    [Theory]
    [InlineData("levels")]
    [InlineData("levels solve")]
    [InlineData("levels solve 99")]
    [InlineData("levels survey")]
    [InlineData("levels survey 808")]
    [InlineData("levels build 5 --levels /tmp/same --routes /tmp/same")]
    [InlineData("render-level 3")]
    public void A_bad_levels_or_render_command_is_refused_with_exit_code_2(string command)
    {
        // Errors go to their own writer, so the test also proves that a refusal says something
        // there.
        var errors = new StringWriter();
        Assert.Equal(2, Program.Run(command.Split(' '), new StringWriter(), errors));
        Assert.NotEqual("", errors.ToString());
    }

    [Fact]
    public void The_generator_is_repeatable_and_every_layout_it_makes_is_a_valid_level_file()
    {
        for (var level = 4; level <= LevelFile.LastLevel; level++)
        {
            var json = LevelGenerator.Generate(level, 0).ToJson();
            // Generated twice with the same arguments, the text must be identical; any unseeded
            // randomness would show up here.
            Assert.Equal(json, LevelGenerator.Generate(level, 0).ToJson());
            var data = LevelFile.Parse(RouteFile.FileName(level), json);
            Assert.Equal(LevelData.GroupOf(level), data.Theme);
        }
    }

    /// <summary>
    /// What a layout is made of, whatever its numbers: how many of each element (traps by kind: spikes on a
    /// ledge, rows of the float, hanging, swinging, turning), whether it floats, and the side of the level
    /// each platform stands on, bottom to top.
    /// </summary>
    static string Shape(LevelData d)
    {
        // A trap counts as on a ledge when its centre is within the platform's half width and less
        // than 0.8 above the platform's centre.
        bool OnLedge(LevelBox t) => d.Platforms.Any(p => MathF.Abs(t.X - p.X) < p.Width / 2 && t.Y > p.Y && t.Y - p.Y < 0.8f);
        // Without a height mark there is no float, so the pattern fails and no trap counts as in
        // it.
        bool InFloat(LevelBox t) => d.HeightMark is { } m && t.Y > m;
        var still = d.Traps.Where(t => !t.Motion.Moves).ToList();
        // The order of the fields is fixed because shapes are compared as whole strings. Platforms
        // at x -1.5, 0.5 and 2, from the bottom up, end the text with LMR, since exactly 0.5 still
        // counts as the middle.
        return string.Join(" ",
            d.Platforms.Count, d.JumpPads.Count, d.Walls.Count, d.Blocks.Count,
            still.Count(OnLedge), still.Count(InFloat), still.Count(t => !OnLedge(t) && !InFloat(t)),
            d.Traps.Count(t => t.Motion.MoveX != 0), d.Traps.Count(t => t.Motion.Spin != 0),
            d.HeightMark is null ? "-" : "float",
            new string(d.Platforms.OrderBy(p => p.Y).Select(p => p.X < -0.5f ? 'L' : p.X > 0.5f ? 'R' : 'M').ToArray()));
    }

    [Fact]
    public void No_shipped_level_is_another_with_its_numbers_changed()
    {
        // Only shapes shared by two or more levels remain, and the message names all the levels in
        // each such group.
        var shapes = LevelFile.ShippedLevels().GroupBy(n => Shape(LevelFile.LoadShipped(RouteFile.FileName(n)))).Where(g => g.Count() > 1).ToList();
        Assert.True(shapes.Count == 0, string.Join("; ", shapes.Select(g => $"levels {string.Join(", ", g)} share the layout {g.Key}")));
    }
}
