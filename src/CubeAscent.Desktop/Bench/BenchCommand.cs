using CubeAscent.Desktop.Host;

namespace CubeAscent.Desktop.Bench;

/// <summary>`cubeascent bench NAME`: prints performance figures.</summary>
public static class BenchCommand
{
    public static int Run(HostOptions options, TextWriter output, TextWriter errors)
    {
        switch (options.Bench)
        {
            case "runtime":
                RuntimeBench.Run(output);
                return 0;
            case "level":
                return LevelBench.Run(options.BenchArgs, output, errors);
            case "physics":
                PhysicsBench.Run(output);
                return 0;
            case "draw":
                return DrawBench.Run(options.BenchArgs, output, errors);
            case "shatter":
                return ShatterBench.Run(options.BenchArgs, output, errors);
            default:
                errors.WriteLine($"cubeascent: unknown benchmark \"{options.Bench}\" (known: runtime, physics, level, draw, shatter)");
                return 2;
        }
    }
}
