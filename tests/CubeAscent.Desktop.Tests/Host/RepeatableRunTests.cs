using System.Diagnostics;
using System.Globalization;
using CubeAscent.Desktop.Tests.Window;

namespace CubeAscent.Desktop.Tests.Host;

/// <summary>
/// A scripted run comes out the same in every process: the revival route on level 2 (a death burst, the
/// shattered trap, more than a thousand pieces stepped on worker threads) played by 20 separate
/// processes, several at a time, gives 20 identical reports.
/// </summary>
// with the window tests, never beside them: a window opened while every core is busy can crash in the
// graphics driver's start-up
[Collection(WindowCollection.Name)]
public class RepeatableRunTests : IDisposable
{
    const int Runs = 20;
    const int Frames = 1460;

    readonly TempDir _temp = new("cubeascent-repeat-");
    string _dir => _temp.Path;

    public void Dispose() => _temp.Dispose();

    [Fact]
    public async Task The_revival_route_gives_the_same_report_in_twenty_separate_processes()
    {
        var program = Path.Combine(AppContext.BaseDirectory, "cubeascent.dll");
        var route = Routes.Path("revive-level-2.json");
        // several processes at once, as a loaded machine runs them: threads then interleave differently.
        // Waited for without holding threads: a thread pool grown by blocked waits moved the window tests'
        // later calls onto other threads than their window's
        using var slots = new SemaphoreSlim(3);
        var runs = Enumerable.Range(0, Runs).Select(async i =>
        {
            await slots.WaitAsync();
            try { return await PlayOnce(program, route, i); }
            finally { slots.Release(); }
        });
        var results = await Task.WhenAll(runs);

        Assert.All(results, r => Assert.Null(r.Problem));
        var reports = results.Select(r => r.Report).ToList();
        Assert.Contains("\"Level 3\"", reports[0]);
        var differing = Enumerable.Range(1, Runs - 1).Where(i => reports[i] != reports[0]).ToList();
        Assert.True(differing.Count == 0,
            $"{differing.Count} of {Runs} runs differ from the first, e.g. run {differing.FirstOrDefault()}:\n{reports[differing.FirstOrDefault()]}\nfirst:\n{reports[0]}");
    }

    async Task<(string? Report, string? Problem)> PlayOnce(string program, string route, int index)
    {
        var run = Path.Combine(_dir, index.ToString(CultureInfo.InvariantCulture));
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
        // a headless run needs no display, and the window tests of this process share it
        start.Environment.Remove("DISPLAY");
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet could not be started");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            return (null, "did not end within 3 minutes");
        }
        await output;
        if (process.ExitCode != 0) return (null, $"exit {process.ExitCode}: {await errors}");
        return (await File.ReadAllTextAsync(report), null);
    }
}
