using System.Diagnostics;

namespace CubeAscent.Server.Tests.Api;

/// <summary>What `cubeascent-server` says about itself without starting (an operator's first look, and the packages' check).</summary>
public class CommandLineTests
{
    static (int Code, string Out, string Err) Run(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "cubeascent-server.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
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
}
