using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace CubeAscent.Desktop.Tests.Window;

/// <summary>
/// Live play in a real window, driven by the display's own mouse (xdotool), is recorded; the replay plays
/// again headless to the same end, and plays in a window for the player to watch.
/// </summary>
[Collection(WindowCollection.Name)]
public class WindowReplayTests
{
    static readonly TimeSpan Bound = TimeSpan.FromMinutes(3);

    static string Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{tool} could not be started");
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return output;
    }

    /// <summary>A game of its own; what it prints is read as it comes (a full pipe would stop it) and kept.</summary>
    sealed class Game : IDisposable
    {
        readonly List<string> _lines = new();
        public readonly Process Process;

        public Game(params string[] args)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "cubeascent.dll"));
            foreach (var arg in args) start.ArgumentList.Add(arg);
            Process = new Process { StartInfo = start };
            Process.OutputDataReceived += (_, e) => Keep(e.Data);
            Process.ErrorDataReceived += (_, e) => Keep(e.Data);
            if (!Process.Start()) throw new InvalidOperationException("the game could not be started");
            Process.BeginOutputReadLine();
            Process.BeginErrorReadLine();
        }

        void Keep(string? line)
        {
            if (line is null) return;
            lock (_lines) _lines.Add(line);
        }

        public bool Said(string text)
        {
            lock (_lines) return _lines.Any(l => l.Contains(text, StringComparison.Ordinal));
        }

        public string Tail()
        {
            lock (_lines) return string.Join("\n", _lines.TakeLast(20));
        }

        public void Dispose()
        {
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            Process.WaitForExit();
            Process.Dispose();
        }
    }

    /// <summary>Waits until <paramref name="done"/> holds, checking often, for at most <see cref="Bound"/>.</summary>
    static void Await(Func<bool> done, Game game, string what)
    {
        var wait = Stopwatch.StartNew();
        while (!done())
        {
            if (game.Process.HasExited) Assert.Fail($"the game ended before {what}:\n{game.Tail()}");
            Assert.True(wait.Elapsed < Bound, $"no {what} within {Bound.TotalMinutes} minutes");
            Thread.Sleep(50);
        }
    }

    static string Window(Game game)
    {
        string? found = null;
        Await(() => (found = Run("xdotool", "search", "--pid", game.Process.Id.ToString(CultureInfo.InvariantCulture), "--name", "Cube Ascent")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault()) is not null, game, "window");
        return found!;
    }

    static string LogOf(string data)
    {
        try
        {
            using var file = new FileStream(Path.Combine(data, "logs", "cubeascent.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(file).ReadToEnd();
        }
        catch (IOException)
        {
            return "";
        }
    }

    [DisplayFact]
    public void A_window_attempt_played_with_the_mouse_replays_headless_to_the_same_end_and_plays_back_in_a_window()
    {
        using var dir = new TempDir("cubeascent-window-replay-");
        var data = Path.Combine(dir.Path, "data");
        var file = Path.Combine(dir.Path, "replay.json");
        using (var game = new Game("--scene", "Level 1", "--screen", "540x960", "--data-dir", data, "--record", file))
        {
            var window = Window(game);
            Await(() => LogOf(data).Contains("its cube in play"), game, "cube in play");
            // a pull down and left from the middle of the world, its steps a moment apart; on a loaded
            // machine a frame can take longer than the whole pull, so each try leaves longer between them
            for (var tries = 0; !LogOf(data).Contains("launch 1"); tries++)
            {
                Assert.True(tries < 8, "eight pulls and no launch");
                var pause = (Math.Min(5000, 100 << tries) / 1000.0).ToString(CultureInfo.InvariantCulture);
                Run("xdotool", "mousemove", "--window", window, "270", "480", "mousedown", "1", "sleep", pause);
                foreach (var y in new[] { 530, 580, 630, 680 }) Run("xdotool", "mousemove", "--window", window, "230", y.ToString(CultureInfo.InvariantCulture), "sleep", pause);
                Run("xdotool", "mouseup", "1");
                var pulled = Stopwatch.StartNew();
                Await(() => LogOf(data).Contains("launch 1") || pulled.Elapsed > TimeSpan.FromSeconds(20), game, "launch");
            }
            // TERM ends the game as closing the window does: the attempt's replay is written
            Run("kill", "-TERM", game.Process.Id.ToString(CultureInfo.InvariantCulture));
            Assert.True(game.Process.WaitForExit(Bound), "the game did not end on TERM");
            Assert.Equal(0, game.Process.ExitCode);
        }

        var replay = JsonNode.Parse(File.ReadAllText(file))!;
        Assert.True(replay["outcome"]!["launches"]!.GetValue<int>() >= 1, replay["outcome"]!.ToJsonString());
        Assert.Contains(replay["input"]!.AsArray(), e => e!["pointer"]?.GetValue<string>() == "down");
        // the window's own frame times, as they came: a real window never gives one length for every frame
        Assert.True(replay["steps"]!.AsArray().Count > 1, replay["steps"]!.ToJsonString());
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(0, Program.Run(["replay", "verify", file], output, errors));
        Assert.Equal("", errors.ToString());
        Assert.Contains("replay: matches its claim", output.ToString());

        // watched in a window: it plays to the same end, then waits for Escape
        using var watch = new Game("replay", file);
        var shown = Window(watch);
        Await(() => watch.Said("replay: ended"), watch, "end of the replay");
        Assert.True(watch.Said("replay: matches its claim"), watch.Tail());
        // held down until the window has seen it, however slowly its frames come
        Run("xdotool", "mousemove", "--window", shown, "100", "100", "keydown", "Escape");
        Assert.True(watch.Process.WaitForExit(Bound), "Escape did not end the replay");
        Run("xdotool", "keyup", "Escape");
        Assert.Equal(0, watch.Process.ExitCode);
    }
}
