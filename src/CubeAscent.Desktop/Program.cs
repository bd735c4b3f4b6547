using System.Globalization;
using CubeAscent.Desktop.Host;

namespace CubeAscent.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // every number the program prints or stores uses a point, whatever the machine's language
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        return Run(args, Console.Out, Console.Error);
    }

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (UsageException e)
        {
            errors.WriteLine($"cubeascent: {e.Message}");
            errors.WriteLine(HostOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            output.WriteLine(HostOptions.Usage);
            return 0;
        }
        if (options.Version)
        {
            output.WriteLine(GameVersion.Line);
            return 0;
        }
        if (options.Tool == "notify") return Host.NotifyTool.Run(options.ToolArgs, output, errors);
        if (options.Tool == "levels") return Levels.LevelsCommand.Run(options.ToolArgs, output, errors);
        if (options.Tool == "render-level") return Levels.LevelPicture.Run(options.ToolArgs, output, errors);
        if (options.Bench is not null) return Bench.BenchCommand.Run(options, output, errors);
        if (options.Headless) return HeadlessHost.Run(options, output, errors);
        return WindowHost.Run(options, output, errors);
    }
}
