using System.Text.Json;

namespace CubeAscent.Desktop.Tests.Host;

/// <summary>The settings' controls panel played headless: a rebind refused for a conflict, one taken and stored, and the defaults back.</summary>
public class ControlsPanelTests : IDisposable
{
    readonly TempDir _temp = new("cubeascent-controls-");

    public void Dispose() => _temp.Dispose();

    static string Tap(int frame, string key) =>
        $"{{\"frame\": {frame}, \"key\": \"{key}\", \"state\": \"down\"}}, {{\"frame\": {frame + 1}, \"key\": \"{key}\", \"state\": \"up\"}}";

    string Run(string name, params string[] events)
    {
        var route = Path.Combine(_temp.Path, name + ".json");
        // the pointer opens the settings and their controls panel (540x960); the keys do the rest: the focus
        // starts on Done, two Ups and a Left reach the position switch's key box
        File.WriteAllText(route, "[" + string.Join(", ", new[]
        {
            "{\"frame\": 30, \"pointer\": \"down\", \"x\": 370, \"y\": 148}, {\"frame\": 31, \"pointer\": \"up\", \"x\": 370, \"y\": 148}",
            "{\"frame\": 60, \"pointer\": \"down\", \"x\": 270, \"y\": 150}, {\"frame\": 61, \"pointer\": \"up\", \"x\": 270, \"y\": 150}",
            Tap(90, "tab"), Tap(95, "up"), Tap(100, "up"), Tap(102, "left"),
        }.Concat(events)) + "]");
        var dir = Path.Combine(_temp.Path, "data");
        var errors = new StringWriter();
        var code = Program.Run(["--headless", "--frames", "160", "--scene", "Main Scene", "--screen", "540x960", "--input", route, "--data-dir", dir], new StringWriter(), errors);
        Assert.Equal(0, code);
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")));
        return prefs.RootElement.GetProperty("values").TryGetProperty("controlBindings", out var v) ? v.GetProperty("text").GetString()! : "";
    }

    [Fact]
    public void A_key_of_another_play_action_is_refused_a_free_one_is_stored_and_restore_defaults_clears_it()
    {
        // 1 is the slow time's key: refused, nothing stored; then P is taken
        Assert.Equal("power_switch=k:p,b:y", Run("rebind", Tap(105, "enter"), Tap(110, "1"), Tap(115, "enter"), Tap(120, "p")));
        // the next start keeps P; Escape while waiting cancels; Down, Left to Restore defaults, Enter
        Assert.Equal("", Run("restore", Tap(105, "enter"), Tap(110, "escape"), Tap(115, "down"), Tap(120, "down"), Tap(125, "left"), Tap(130, "enter")));
    }
}
