using System.Text.Json;
using CubeAscent.Engine;

namespace CubeAscent.Desktop.Tests.Host;

/// <summary>Routes that leave a level or bot scene with something in flight, played headless: the next attempt starts clean.</summary>
public class LevelUnloadRouteTests : IDisposable
{
    readonly TempDir _temp = new("cubeascent-unload-");

    public void Dispose() => _temp.Dispose();

    JsonElement Run(int frames, string scene, string route) =>
        RouteRun.Report(Path.Combine(_temp.Path, $"{route}-{frames}"), frames, scene, route);

    [Fact]
    public void A_switch_charged_before_escape_and_replay_locks_no_trap_the_new_attempt_taps()
    {
        // charge at frame 20, Escape at 40, Replay at 52; the new attempt's first fling collects the
        // energy on level 10's first ledge, and at frame 260 the player taps the lower of its two traps
        var before = Run(255, "Level 10", "switch-replay-level-10.json");
        Assert.Equal(2, before.GetProperty("traps").GetInt32());
        Assert.Equal(new[] { "Main Scene", "Level 10", "Level 10" }, before.GetProperty("scenes").EnumerateArray().Select(s => s.GetString()));

        var after = Run(300, "Level 10", "switch-replay-level-10.json");
        Assert.Equal(1, after.GetProperty("traps").GetInt32());
        Assert.Equal(0, after.GetProperty("log").GetProperty("error").GetInt32());
    }

    [Fact]
    public void Escape_over_the_revive_offer_then_replay_starts_one_attempt_that_is_never_reloaded()
    {
        // the first fling bursts the cube on level 2's trap, the offer opens; Escape at 260, Replay at 272,
        // then nine seconds of the new attempt, far past the offer's five-second countdown
        long offerShown = -1;
        RouteRun.Step(Path.Combine(_temp.Path, "offer"), 259, "Level 2", "revive-pause-level-2.json", rt =>
        {
            if (offerShown < 0 && rt.Find("RevivePanel") is { ActiveInHierarchy: true }) offerShown = rt.Time.FrameCount;
        });
        Assert.InRange(offerShown, 1, 259);

        var report = Run(800, "Level 2", "revive-pause-level-2.json");
        Assert.Equal(new[] { "Main Scene", "Level 2", "Level 2" }, report.GetProperty("scenes").EnumerateArray().Select(s => s.GetString()));
        Assert.Equal(JsonValueKind.Object, report.GetProperty("player").ValueKind);
        Assert.Equal(0, report.GetProperty("prefs").GetProperty("IsGamePaused").GetInt32());
        Assert.Equal(0, report.GetProperty("log").GetProperty("error").GetInt32());
    }

    [Fact]
    public void Shuffle_after_a_switch_use_opens_the_next_bot_race_with_the_counts_refilled()
    {
        // a switch use at frame 20, Escape at 40, Shuffle at 52: the next race is shown paused
        string? countBefore = null, countAfter = null;
        var scenes = new List<string>();
        RouteRun.Step(Path.Combine(_temp.Path, "shuffle"), 90, "Bot 809", "shuffle-bot-809.json", rt =>
        {
            var count = rt.Find("PositionSwitcherIcon")?.Transform.Find("CountPlate/Count")?.GameObject.GetComponent<Label>()?.Text;
            if (rt.Time.FrameCount == 45) countBefore = count;
            if (rt.Time.FrameCount == 90) countAfter = count;
            if (rt.Scenes.GetAt(1) is { } played && (scenes.Count == 0 || scenes[^1] != played.Name)) scenes.Add(played.Name);
        });
        Assert.Equal("1", countBefore);
        Assert.Equal(2, scenes.Count);
        Assert.StartsWith("Bot ", scenes[1]);
        Assert.Equal("2", countAfter);
    }
}
