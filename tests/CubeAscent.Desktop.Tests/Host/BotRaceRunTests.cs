using System.Text.Json;

namespace CubeAscent.Desktop.Tests.Host;

public class BotRaceRunTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("cubeascent-bot-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Measured with no input at 60 frames a second: the bot reaches the hole after 1,394 (808), 1,656
    /// (809), 1,481 (810) and 1,835 (811) frames, and the winner is shown for 2 s (120 frames) before the
    /// next scene loads. 2,400 frames (40 s) leaves room for a slower climb, and is too short for the
    /// next scene's bot to finish as well.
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
