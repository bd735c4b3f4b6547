/*
 * Chooses what the desktop executable does and turns the outcome into a process exit code. Main
 * fixes the culture before anything is parsed, then Run parses the arguments and hands control to
 * the first match among usage, version, a named tool, the bench, the headless host and the window.
 * Exit code 2 means bad arguments and 1 an unusable level or route; otherwise the chosen runner's
 * own result is returned.
 */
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
        // Tested before the version and the tools, so help wins when several are given, but only
        // once the whole command line has parsed.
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
        if (options.Tool == "levels") return OneLineOnBadInput(() => Levels.LevelsCommand.Run(options.ToolArgs, output, errors), errors);
        if (options.Tool == "replay") return ReplayCommand.Run(options.ToolArgs, output, errors);
        if (options.Tool == "render-level") return OneLineOnBadInput(() => Levels.LevelPicture.Run(options.ToolArgs, output, errors), errors);
        if (options.Bench is not null) return Bench.BenchCommand.Run(options, output, errors);
        if (options.Headless) return HeadlessHost.Run(options, output, errors);
        return WindowHost.Run(options, output, errors);
    }

    /// <summary>A level file or route the tools cannot use is one line on standard error and exit code 1, never a stack trace (also from their parallel workers).</summary>
    public static int OneLineOnBadInput(Func<int> tool, TextWriter errors)
    {
        try
        {
            return tool();
        }
        catch (Exception e) when (BadInput(e) is { } bad)
        {
            errors.WriteLine($"cubeascent: {bad.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Returns null for anything else, which makes the caller's filter fail and lets the exception
    /// travel on unhandled. An aggregate holding an InvalidOperationException and a
    /// SceneLoadException yields the latter, so one bad input among several failures is enough for
    /// exit code 1.
    /// </summary>
    static Exception? BadInput(Exception e) => e switch
    {
        Engine.SceneLoadException or Engine.InputScriptException => e,
        AggregateException a => a.Flatten().InnerExceptions.Select(BadInput).FirstOrDefault(x => x is not null),
        _ => null,
    };
}
