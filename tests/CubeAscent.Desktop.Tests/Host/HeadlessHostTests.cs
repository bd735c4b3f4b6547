/*
 * Calls the game's command-line entry point in-process and checks its contract: the exit code,
 * what goes to standard output and what goes to the error writer. Runs that succeed return 0;
 * refused arguments return 2, leave the output empty and explain themselves in a text starting
 * with "cubeascent:". The private Run helper adds this test's own data folder to the arguments and
 * returns the code with both texts, while tests that must control the complete argument list call
 * Program.Run themselves.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace CubeAscent.Desktop.Tests.Host;

public class HeadlessHostTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no run sees preferences or
    /// logs left by another.
    /// </summary>
    readonly TempDir _temp = new("cubeascent-host-");
    string _dataDir => _temp.Path;

    public void Dispose() => _temp.Dispose();

    (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // The folder goes last, after the caller's arguments, so an argument list ending in an
        // option without its value would swallow "--data-dir" as what follows it.
        var code = Program.Run([.. args, "--data-dir", _dataDir], output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void Headless_run_prints_one_summary_line_exits_zero_and_saves_the_preferences()
    {
        var (code, output, errors) = Run("--headless", "--frames", "30");

        Assert.Equal(0, code);
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Without --scene the run starts at the login screen; the optional group allows further
        // scenes, separated by commas, up to the semicolon. The anchors refuse any extra text on
        // the line, so a change of wording breaks this test.
        Assert.Matches(new Regex(@"^headless: 30 frames, scenes loaded: Login Scene(, [^;]+)?; log: \d+ info, \d+ warnings, \d+ errors$"), line);
        Assert.DoesNotContain("cubeascent:", errors);
        Assert.True(File.Exists(Path.Combine(_dataDir, "prefs.json")));
        Assert.True(File.Exists(Path.Combine(_dataDir, "logs", "cubeascent.log")));
    }

    [Fact]
    public void Unknown_scene_is_a_clear_error_with_exit_code_two()
    {
        var (code, output, errors) = Run("--headless", "--frames", "5", "--scene", "Level 999");

        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.StartsWith("cubeascent: unknown scene \"Level 999\"; known scenes: ", errors);
        // One known name is enough here: it shows that the message really lists scenes, without
        // tying the test to the complete list.
        Assert.Contains("\"Main Scene\"", errors);
    }

    [Theory]
    [InlineData("--frames", "many")]
    [InlineData("--frames", "-3")]
    [InlineData("--frame-time", "0")]
    [InlineData("--frame-time", "fast")]
    [InlineData("--wobble", "1")]
    public void Bad_command_line_is_a_clear_error_with_exit_code_two(string option, string value)
    {
        // In the --frames rows the option comes twice, first with the valid 1 and then with "many"
        // or "-3", so a good first value must not hide a bad later one.
        var (code, output, errors) = Run("--headless", "--frames", "1", option, value);

        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.StartsWith("cubeascent: ", errors);
        Assert.Contains("usage: cubeascent", errors);
    }

    [Fact]
    public void Help_prints_the_usage_to_standard_output_and_exits_zero()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(0, Program.Run(["--help"], output, errors));
        Assert.StartsWith("usage: cubeascent", output.ToString());
        Assert.Equal("", errors.ToString());
    }

    [Fact]
    public void Version_prints_the_repository_version_and_exits_zero()
    {
        // the one number, in Directory.Build.props beside the solution
        var props = File.ReadAllText(Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(Path.GetDirectoryName(Routes.OfLevel(1))))!, "Directory.Build.props"));
        var version = Regex.Match(props, "<Version>([^<]+)</Version>").Groups[1].Value;
        // A failed match gives an empty group, so this check also stops the test when the Version
        // element is missing, before the comparisons below.
        Assert.Matches(@"^\d+\.\d+\.\d+$", version);

        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(0, Program.Run(["--version"], output, errors));
        Assert.Equal($"Cube Ascent {version}\n", output.ToString().ReplaceLineEndings("\n"));
        Assert.Equal("", errors.ToString());
        // The credits show the number on their second line, so a version bump has to reach them as
        // well as the --version output.
        Assert.Equal("Version " + version, CubeAscent.Game.Content.CreditsSceneBuilder.Lines[1]);
    }

    [Theory]
    [InlineData(new[] { "--headless", "--frames", "3", "--scene" }, "--scene needs a value (a scene name, such as \"Level 2\")")]
    [InlineData(new[] { "--scene", "--headless", "--frames", "3" }, "--scene needs a value (a scene name, such as \"Level 2\")")]
    [InlineData(new[] { "--headless", "--frames", "3", "--data-dir", "" }, "--data-dir needs a folder name, not an empty text")]
    [InlineData(new[] { "--headless", "--frames", "3", "--data-dir", " " }, "--data-dir needs a folder name, not an empty text")]
    public void A_missing_or_empty_value_says_which_option_lacks_it(string[] args, string message)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // Called without the helper, whose added --data-dir would follow the first row's final
        // --scene and give the last two rows a second folder. In the second row --scene is
        // followed by --headless, which must count as the next option and not as a scene name.
        Assert.Equal(2, Program.Run(args, output, errors));
        Assert.Equal("", output.ToString());
        Assert.StartsWith($"cubeascent: {message}\n", errors.ToString().ReplaceLineEndings("\n"));
    }

    [Fact]
    public void Frame_time_is_read_with_a_point_whatever_the_machine_language()
    {
        var previous = CultureInfo.CurrentCulture;
        // German uses the comma as decimal mark and the point to group digits, so parsing "0.05"
        // by the current culture could give 5 instead of a twentieth of a second.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var (code, output, _) = Run("--headless", "--frames", "3", "--frame-time", "0.05");

            Assert.Equal(0, code);
            Assert.StartsWith("headless: 3 frames", output);
        }
        finally
        {
            // Restored even when an assertion throws, since later tests may run on this same
            // thread.
            CultureInfo.CurrentCulture = previous;
        }
    }
}
