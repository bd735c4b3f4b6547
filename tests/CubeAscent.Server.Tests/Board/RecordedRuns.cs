using System.Globalization;
using System.Text.Json.Nodes;

namespace CubeAscent.Server.Tests.Board;

/// <summary>Replays recorded once by the game headless (in this process) for the board tests: level 3's route, and the same route started half a second later (a slower run).</summary>
public static class RecordedRuns
{
    static readonly Lazy<(byte[] Fast, byte[] Slow)> Runs = new(() => (Record(3, 0), Record(3, 30)));

    /// <summary>Level 3's route as recorded.</summary>
    public static byte[] Fast => Runs.Value.Fast;

    /// <summary>Level 3's route with every input 30 frames later: completes half a second later with as many launches.</summary>
    public static byte[] Slow => Runs.Value.Slow;

    /// <summary>The game that verifies: the same build that recorded.</summary>
    public static string Game => Path.Combine(AppContext.BaseDirectory, "cubeascent.dll");

    static byte[] Record(int level, int delayFrames)
    {
        using var dir = new TempDir("cubeascent-board-run-");
        var events = JsonNode.Parse(File.ReadAllText(Routes.OfLevel(level)))!.AsArray();
        foreach (var e in events) e!["frame"] = e["frame"]!.GetValue<int>() + delayFrames;
        var route = dir.File("route.json");
        File.WriteAllText(route, events.ToJsonString());
        var frames = events[^1]!["frame"]!.GetValue<int>() + 600;
        var replay = dir.File("replay.json");
        var errors = new StringWriter();
        var code = CubeAscent.Desktop.Program.Run(["--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--scene", $"Level {level}",
            "--input", route, "--data-dir", dir.File("data"), "--record", replay], new StringWriter(), errors);
        Assert.True(code == 0, errors.ToString());
        var bytes = File.ReadAllBytes(replay);
        Assert.True(JsonNode.Parse(bytes)!["outcome"]!["completed"]!.GetValue<bool>(), $"level {level} delayed {delayFrames} frames did not complete");
        return bytes;
    }

    /// <summary>The replay as JSON, to edit.</summary>
    public static JsonNode Edit(byte[] replay) => JsonNode.Parse(replay)!;
}
