using System.Diagnostics;
using System.Globalization;

namespace CubeAscent.Desktop.Tests.Host;

/// <summary>
/// A scripted run comes out the same in every process: the revival route on level 2 (a death burst, the
/// shattered trap, more than a thousand pieces stepped on worker threads) played by 20 separate
/// processes, several at a time, gives 20 identical reports.
/// </summary>
[Collection(Name)]
[CollectionDefinition(Name, DisableParallelization = true)]
public class RepeatableRunTests : IDisposable
{
    // alone: the processes take every core, and the other tests would see a machine that is not theirs
    const string Name = "Repeatable runs";
    const int Runs = 20;
    const int Frames = 1460;

    readonly TempDir _temp = new("cubeascent-repeat-");
    string _dir => _temp.Path;

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void The_revival_route_gives_the_same_report_in_twenty_separate_processes()
    {
        var program = Path.Combine(AppContext.BaseDirectory, "cubeascent.dll");
        var route = Routes.Path("revive-level-2.json");
        var reports = new string[Runs];
        var problems = new string?[Runs];
        // several processes at once, as a loaded machine runs them: threads then interleave differently
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount, 2, 8) };
        Parallel.For(0, Runs, parallel, i =>
        {
            var run = Path.Combine(_dir, i.ToString(CultureInfo.InvariantCulture));
            var report = Path.Combine(run, "report.json");
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                ArgumentList =
                {
                    "exec", program, "--headless", "--frames", Frames.ToString(CultureInfo.InvariantCulture),
                    "--scene", "Level 2", "--input", route, "--data-dir", Path.Combine(run, "data"), "--report", report,
                },
            };
            using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet could not be started");
            var errors = process.StandardError.ReadToEndAsync();
            process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
            {
                process.Kill(entireProcessTree: true);
                problems[i] = "did not end within 3 minutes";
                return;
            }
            if (process.ExitCode != 0) problems[i] = $"exit {process.ExitCode}: {errors.Result}";
            else reports[i] = File.ReadAllText(report);
        });

        Assert.All(problems, p => Assert.Null(p));
        Assert.Contains("\"Level 3\"", reports[0]);
        var differing = Enumerable.Range(1, Runs - 1).Where(i => reports[i] != reports[0]).ToList();
        Assert.True(differing.Count == 0,
            $"{differing.Count} of {Runs} runs differ from the first, e.g. run {differing.FirstOrDefault()}:\n{reports[differing.FirstOrDefault()]}\nfirst:\n{reports[0]}");
    }
}
