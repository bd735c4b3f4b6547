using System.Text.Json;

namespace CubeAscent.Desktop.Tests.Host;

public class BotRaceRunTests : IDisposable
{
    readonly TempDir _temp = new("cubeascent-bot-");
    string _dir => _temp.Path;

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Measured with no input at 60 frames a second (at 30, 50, 75 and 144 frames a second the bot gets
    /// there too): the next bot scene loads after 1,514 (808), 1,776 (809), 1,601 (810) and 1,955 (811)
    /// frames, the winner shown for the last 2 s (120 frames) of them. 2,400 frames (40 s) leaves room for
    /// a slower climb, and is too short for the next scene's bot to finish as well.
    /// </summary>
    const int Bound = 2400;

    [Theory]
    [InlineData("Bot 808", "Bot 809")]
    [InlineData("Bot 809", "Bot 810")]
    [InlineData("Bot 810", "Bot 811")]
    [InlineData("Bot 811", "Bot 808")]
    public void With_no_input_the_bot_climbs_to_the_hole_and_the_next_bot_scene_loads(string scene, string next)
    {
        var report = Path.Combine(_dir, "report.json");
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = Program.Run(["--headless", "--frames", Bound.ToString(System.Globalization.CultureInfo.InvariantCulture), "--scene", scene, "--data-dir", _dir, "--report", report], output, errors);
        Assert.Equal(0, code);
        Assert.Equal("", errors.ToString());

        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        Assert.Equal(new[] { "Main Scene", scene, next }, root.GetProperty("scenes").EnumerateArray().Select(s => s.GetString()));
        Assert.Equal(int.Parse(next[4..], System.Globalization.CultureInfo.InvariantCulture), root.GetProperty("prefs").GetProperty("LastBotIndex").GetInt32());
        Assert.Equal(0, root.GetProperty("log").GetProperty("error").GetInt32());
    }
}
