/*
 * Picks the benchmark named on the command line and hands it the remaining arguments and the two
 * writers. The benchmark's own result becomes the exit code, and an unknown name gives 2.
 * Benchmarks that draw can take their window from OpenWindow, which reports a failure itself, so a
 * caller given null only has to stop.
 */
using CubeAscent.Desktop.Host;
using CubeAscent.Engine;
using Raylib_cs;

namespace CubeAscent.Desktop.Bench;

/// <summary>`cubeascent bench NAME`: prints performance figures.</summary>
public static class BenchCommand
{
    public static int Run(HostOptions options, TextWriter output, TextWriter errors)
    {
        switch (options.Bench)
        {
            case "purchase":
                return PurchaseBench.Run(options.BenchArgs, output, errors);
            case "reward":
                return RewardBench.Run(options.BenchArgs, output, errors);
            case "service":
                return ServiceBench.Run(options.BenchArgs, output, errors);
            case "board":
                return BoardBench.Run(options.BenchArgs, output, errors);
            case "bodies":
                return BodiesBench.Run(options.BenchArgs, output, errors);
            case "runtime":
                // Returns no code of its own, as with physics below, so finishing without an
                // exception counts as success.
                RuntimeBench.Run(output);
                return 0;
            case "level":
                return LevelBench.Run(options.BenchArgs, output, errors);
            case "live":
                return LiveBench.Run(options.BenchArgs, output, errors);
            case "physics":
                PhysicsBench.Run(output);
                return 0;
            case "draw":
                return DrawBench.Run(options.BenchArgs, output, errors);
            case "shatter":
                return ShatterBench.Run(options.BenchArgs, output, errors);
            case "script":
                return ScriptBench.Run(options.BenchArgs, output, errors);
            case "soak":
                return SoakBench.Run(options.BenchArgs, output, errors);
            default:
                // The list of names is written by hand and has to be kept in step with the cases
                // above.
                errors.WriteLine($"cubeascent: unknown benchmark \"{options.Bench}\" (known: runtime, physics, level, live, draw, shatter, script, soak, service, bodies, board, purchase, reward)");
                return 2;
        }
    }

    /// <summary>The window a drawing benchmark measures in, with no frame-rate cap; null (and one error line) when none can be had.</summary>
    internal static GameWindow? OpenWindow(Runtime runtime, string bench, TextWriter errors)
    {
        var window = GameWindow.TryOpen(GameWindow.DefaultWidth, GameWindow.DefaultHeight, "Cube Ascent bench", runtime.Log, out var problem);
        if (window is null)
        {
            errors.WriteLine($"cubeascent: bench {bench} needs a window: {problem}");
            return null;
        }
        // A target of 0 lifts raylib's frame cap. With a cap, the wait at the end of each frame
        // would be measured along with the drawing.
        Raylib.SetTargetFPS(0);
        window.SyncScreen(runtime);
        return window;
    }
}
