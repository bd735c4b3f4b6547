using System.Globalization;
using CubeAscent.Engine;
using CubeAscent.Game.Content.Levels;

namespace CubeAscent.Desktop.Levels;

/// <summary>
/// How long each row of a float's traps is on screen before the cube reaches it, on the level's route:
/// the time a player has to see the gap and steer for it.
/// </summary>
public static class FloatPacing
{
    /// <summary>What a row of the float gets: its height and the seconds from its first frame on screen to the cube at its height (NaN: never reached).</summary>
    public sealed record Row(float Y, double Lead);

    /// <summary>The rows above the height mark (traps at one height make one row), each with its lead, along the route.</summary>
    public static List<Row> Measure(LevelData level, IReadOnlyList<InputEvent> events)
    {
        if (level.HeightMark is not { } mark) return [];
        var rows = level.Traps.Where(t => t.Y > mark).Select(t => t.Y).Distinct().Order().ToList();
        var seen = new long?[rows.Count];
        var reached = new long?[rows.Count];
        using var run = new LevelRun(level, events);
        var last = events.Count == 0 ? 0 : events[^1].Frame;
        while (!run.Completed && !run.Dead && run.Frame < last + 900)
        {
            run.Step();
            for (var i = 0; i < rows.Count; i++)
            {
                // the row's middle across the level, where its gap or its traps are
                var s = run.ScreenPoint(new System.Numerics.Vector3(0, rows[i], 0));
                if (seen[i] is null && s.Y >= 0 && s.Y <= run.Height) seen[i] = run.Frame;
                if (reached[i] is null && run.Position.Y >= rows[i] - 0.45f) reached[i] = run.Frame;
            }
        }
        return rows.Select((y, i) => new Row(y, reached[i] is { } r && seen[i] is { } v ? (r - v) * LevelRun.FrameTime : double.NaN)).ToList();
    }

    public static string Describe(int level, IReadOnlyList<Row> rows) =>
        rows.Count == 0 ? $"level {level}: no float"
            : string.Create(CultureInfo.InvariantCulture, $"level {level}: {string.Join(", ", rows.Select(r => $"row at {r.Y:0.#} in view {r.Lead:0.00} s before the cube"))}");
}
