using System.Globalization;
using System.Text.Json;
using CubeAscent.Desktop.Host;
using CubeAscent.Engine;
using CubeAscent.Game.Content;

namespace CubeAscent.Desktop.Tests.Host;

/// <summary>A scripted headless run of the game in this process, on its own data folder, read back from its report.</summary>
static class RouteRun
{
    public static JsonElement Report(string dir, int frames, string scene, string route)
    {
        var report = Path.Combine(dir, "report.json");
        var errors = new StringWriter();
        var code = Program.Run(["--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--scene", scene,
            "--input", Routes.Path(route), "--data-dir", dir, "--report", report], new StringWriter(), errors);
        Assert.Equal(0, code);
        Assert.Equal("", errors.ToString());
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        return doc.RootElement.Clone();
    }

    /// <summary>The same run as the command line's, stepped in this process so a test can watch it after every frame.</summary>
    public static void Step(string dir, int frames, string scene, string route, Action<Runtime> afterFrame)
    {
        var options = HostOptions.Parse(["--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--scene", scene,
            "--input", Routes.Path(route), "--data-dir", dir]);
        using var runtime = GameSetup.Create(options, logToConsole: false);
        runtime.InputSource = new ScriptedInput(InputScript.Load(options.InputFile!));
        GameContent.Open(runtime, options.Scene!);
        for (var f = 0; f < frames; f++)
        {
            runtime.Frame(options.FrameTime);
            afterFrame(runtime);
        }
    }
}
