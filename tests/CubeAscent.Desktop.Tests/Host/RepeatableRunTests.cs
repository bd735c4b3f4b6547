using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using CubeAscent.Desktop.Tests.Window;

namespace CubeAscent.Desktop.Tests.Host;

/// <summary>
/// A scripted run comes out the same in every process: the revival route on level 2 (a death burst, the
/// shattered trap, more than a thousand pieces stepped on worker threads) and a climb of level 1 under slow
/// time (its uses drawn for the cube, the black hole's and the sparks' particles) played by 20 separate
/// processes each, several at a time, give 20 identical reports: the cube's place, the clocks, the particles.
/// </summary>
// with the window tests, never beside them: a window opened while every core is busy can crash in the
// graphics driver's start-up
[Collection(WindowCollection.Name)]
public class RepeatableRunTests : IDisposable
{
    const int Runs = 20;

    readonly TempDir _temp = new("cubeascent-repeat-");
    string _dir => _temp.Path;

    public void Dispose() => _temp.Dispose();

    [Theory]
    // a death burst and the revival, then level 3
    [InlineData("revive-level-2.json", "Level 2", 1460)]
    // two presses of slow time during the climb: the uses (one or two) are drawn when the cube comes
    [InlineData("slow-time-level-1.json", "Level 1", 600)]
    public async Task A_route_gives_the_same_report_in_twenty_separate_processes(string routeFile, string scene, int frames)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "cubeascent.dll");
        var route = Routes.Path(routeFile);
        // several processes at once, as a loaded machine runs them: threads then interleave differently.
        // Waited for without holding threads: a thread pool grown by blocked waits moved the window tests'
        // later calls onto other threads than their window's
        using var slots = new SemaphoreSlim(3);
        var runs = Enumerable.Range(0, Runs).Select(async i =>
        {
            await slots.WaitAsync();
            try { return await PlayOnce(program, scene, frames, route, i); }
            finally { slots.Release(); }
        });
        var results = await Task.WhenAll(runs);

        Assert.All(results, r => Assert.Null(r.Problem));
        var reports = results.Select(r => r.Report!).ToList();
        using (var first = JsonDocument.Parse(reports[0]))
        {
            var root = first.RootElement;
            Assert.Equal(JsonValueKind.Object, root.GetProperty("player").ValueKind);
            if (scene == "Level 2") Assert.Contains("Level 3", root.GetProperty("scenes").EnumerateArray().Select(s => s.GetString()));
            // slow time did slow the game: its clock is behind the real one
            else Assert.True(root.GetProperty("time").GetProperty("game").GetDouble() < root.GetProperty("time").GetProperty("real").GetDouble() - 1);
            Assert.True(root.GetProperty("particles").GetProperty("live").GetInt32() > 0);
        }
        var differing = Enumerable.Range(1, Runs - 1).Where(i => reports[i] != reports[0]).ToList();
        Assert.True(differing.Count == 0,
            $"{differing.Count} of {Runs} runs differ from the first, e.g. run {differing.FirstOrDefault()}:\n{reports[differing.FirstOrDefault()]}\nfirst:\n{reports[0]}");
    }

    async Task<(string? Report, string? Problem)> PlayOnce(string program, string scene, int frames, string route, int index)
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
                "exec", program, "--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture),
                "--scene", scene, "--input", route, "--data-dir", Path.Combine(run, "data"), "--report", report,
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
