using System.Globalization;
using System.Text.Json;
using CubeAscent.Server.Storage;

namespace CubeAscent.Server.Board;

/// <summary>
/// What the service reads of a submitted replay before it is queued: that it is a replay of this format
/// version, of a level, that it claims a completed attempt, and how long it is. Everything else is the
/// game's to judge when it plays it.
/// </summary>
public static class ReplayClaimReader
{
    public const string Format = "cubeascent-replay";
    public const int FormatVersion = 1;

    /// <summary>The level and the claim, or why the replay is refused.</summary>
    public static (string? Level, ReplayClaim? Claim, string? Problem) Read(byte[] replay, int maxFrames)
    {
        try
        {
            using var doc = JsonDocument.Parse(replay);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != Format)
                return (null, null, $"not a Cube Ascent replay (no \"format\": \"{Format}\")");
            if (root.GetProperty("formatVersion").GetInt32() is var version && version != FormatVersion)
                return (null, null, $"a replay of format version {version}; the boards take version {FormatVersion}");
            var scene = root.GetProperty("level").GetProperty("scene").GetString() ?? "";
            if (LevelNumber(scene) is null) return (null, null, $"\"{scene}\" is not a level with a board");
            long frames = 0;
            foreach (var run in root.GetProperty("steps").EnumerateArray()) frames += run.GetProperty("frames").GetInt32();
            if (frames > maxFrames) return (null, null, $"{frames} frames; a replay on the boards has at most {maxFrames}");
            var outcome = root.GetProperty("outcome");
            if (!outcome.GetProperty("completed").GetBoolean()) return (null, null, "it does not claim the level completed");
            return ("Level " + LevelNumber(scene)!.Value.ToString(CultureInfo.InvariantCulture),
                new ReplayClaim(outcome.GetProperty("frames").GetInt32(), outcome.GetProperty("time").GetDouble(), outcome.GetProperty("launches").GetInt32()), null);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return (null, null, "not a readable replay");
        }
    }

    /// <summary>The number of "Level N" (N from 1 to 999, no leading zero), or null.</summary>
    public static int? LevelNumber(string scene) =>
        scene.StartsWith("Level ", StringComparison.Ordinal) && scene.Length is > 6 and <= 9 && scene[6] != '0' && scene[6..].All(char.IsAsciiDigit)
            ? int.Parse(scene[6..], CultureInfo.InvariantCulture)
            : null;
}
