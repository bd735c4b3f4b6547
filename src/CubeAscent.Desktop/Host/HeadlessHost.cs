using System.Globalization;
using CubeAscent.Engine;

namespace CubeAscent.Desktop.Host;

/// <summary>Runs the game for a fixed number of frames at a fixed frame time, with no window.</summary>
public static class HeadlessHost
{
    public static int Run(HostOptions options, TextWriter output, TextWriter errors)
    {
        var scene = GameSetup.StartScene(options);
        using var runtime = GameSetup.Create(options, logToConsole: false);
        if (!runtime.Catalog.Contains(scene))
        {
            errors.WriteLine($"cubeascent: unknown scene \"{scene}\"; known scenes: {string.Join(", ", runtime.Catalog.Names.Select(n => $"\"{n}\""))}");
            return 2;
        }
        var loadedNames = new List<string>();
        runtime.Scenes.SceneLoaded += (s, _) => loadedNames.Add(s.Name);
        runtime.Scenes.Load(scene);
        var frames = options.Frames ?? 0;
        for (var i = 0; i < frames; i++) runtime.Frame(options.FrameTime);
        var log = runtime.Log;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"headless: {frames} frames, scenes loaded: {(loadedNames.Count == 0 ? "none" : string.Join(", ", loadedNames))}; log: {log.Count(LogLevel.Info)} info, {log.Count(LogLevel.Warning)} warnings, {log.Count(LogLevel.Error)} errors"));
        return 0;
    }
}
