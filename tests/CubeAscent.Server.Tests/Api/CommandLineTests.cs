/*
 * Starts the built cubeascent-server.dll as a child dotnet process and judges it by its exit code
 * and what it wrote to each output stream. Run hands its arguments to RunIn with no folder, so the
 * child keeps the test's working directory. The settings test passes a temporary folder instead,
 * so the broken appsettings.json in it is the one the server finds.
 */
using System.Diagnostics;

namespace CubeAscent.Server.Tests.Api;

/// <summary>What `cubeascent-server` says about itself without starting (an operator's first look, and the packages' check).</summary>
public class CommandLineTests
{
    static (int Code, string Out, string Err) Run(params string[] args) => RunIn(null, args);

    static (int Code, string Out, string Err) RunIn(string? folder, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (folder is not null) start.WorkingDirectory = folder;
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "cubeascent-server.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both reads start before the wait: a child that fills one redirected pipe blocks until
        // someone reads it, and WaitForExit would then not return.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        return (process.ExitCode, output.Result, errors.Result);
    }

    [Fact]
    public void Help_and_version_print_to_standard_output_and_exit_zero_without_starting()
    {
        var (code, output, errors) = Run("--help");
        Assert.Equal(0, code);
        Assert.StartsWith("usage: cubeascent-server", output);
        Assert.Contains("--db FILE|CONNECTION", output);
        Assert.Equal("", errors);

        (code, output, errors) = Run("--version");
        Assert.Equal(0, code);
        Assert.Matches(@"^cubeascent-server \d+\.\d+\.\d+\n$", output.ReplaceLineEndings("\n"));
        Assert.Equal("", errors);
    }

    [Fact]
    public void A_settings_file_that_is_not_json_is_one_line_naming_it_and_exit_two()
    {
        var folder = Directory.CreateTempSubdirectory("cubeascent-settings-");
        try
        {
            var file = Path.Combine(folder.FullName, "appsettings.json");
            File.WriteAllText(file, "{ \"Logging\": ");
            var (code, output, errors) = RunIn(folder.FullName, "--db", Path.Combine(folder.FullName, "cloud.db"));
            Assert.Equal(2, code);
            Assert.Equal("", output);
            // TrimEnd drops the closing newline, which would otherwise count as a second, empty
            // line; a stack trace after the message fails here.
            var line = Assert.Single(errors.ReplaceLineEndings("\n").TrimEnd().Split('\n'));
            Assert.StartsWith("cubeascent-server: ", line);
            Assert.Contains(file, line);
            // No database file means the server gave up on the settings before it opened the
            // store.
            Assert.False(File.Exists(Path.Combine(folder.FullName, "cloud.db")));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
