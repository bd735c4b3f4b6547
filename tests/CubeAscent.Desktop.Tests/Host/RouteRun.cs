using System.Globalization;
using System.Text.Json;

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
}
