using CubeAscent.Engine;

namespace CubeAscent.Game.Content.Levels;

/// <summary>Replays a level's route headless and says, by level, what is wrong with it (the route's events come from the caller: the game reads no files).</summary>
public static class RouteCheck
{
    /// <summary>Frames the cube gets after the route's last input to reach the hole.</summary>
    const int Grace = 600;

    /// <summary>A level's file name, and its route's: level-N.json.</summary>
    public static string FileName(int level) => $"level-{level}.json";

    /// <summary>Null when the events complete the level without touching a trap; else why not.</summary>
    /// <remarks>With services registered, an error line in the log fails the route too.</remarks>
    public static string? Replay(LevelData level, IReadOnlyList<InputEvent> events, Action<Runtime>? services = null)
    {
        using var run = new LevelRun(level, events, services);
        var last = events.Count == 0 ? 0 : events[^1].Frame;
        while (!run.Completed && !run.Dead && run.Frame < last + Grace) run.Step();
        if (run.Completed && run.TrapTouches == 0 && (services is null || run.Errors == 0)) return null;
        if (run.Completed && run.TrapTouches == 0) return $"level {level.Level}: the route completes with {run.Errors} error lines in the log";
        var hole = level.BlackHole;
        var why = run.TrapTouches > 0 ? "touched a trap" : run.Dead ? "was lost" : "did not reach the black hole";
        return $"level {level.Level}: the route no longer completes: the cube {why} at ({run.Position.X:F2}, {run.Position.Y:F2}), highest y {run.MaxY:F2}, frame {run.Frame}; the black hole is at ({hole.X:0.##}, {hole.Y:0.##}) (run: cubeascent levels solve {level.Level})";
    }
}
