using System.Globalization;
using System.Numerics;
using System.Text.Json;
using CubeAscent.Desktop.Host;
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;
using CubeAscent.Game.Content;
using CubeAscent.Game.Game;
using CubeAscent.Platform.Ads;

namespace CubeAscent.Desktop.Tests.Host;

/// <summary>
/// Level 2 played headless with tests/routes/revive-level-2.json: the first fling comes down on the spikes
/// at the far end of the first ledge, the player watches the rewarded ad on the revive panel, the fresh cube
/// climbs to the black hole and "Next" opens level 3.
/// </summary>
public class ReviveRunTests : IDisposable
{
    const string RouteName = "revive-level-2.json";
    const int Frames = 1460;
    const string WatchAdPress = "WatchAdButton";

    readonly TempDir _temp = new("cubeascent-revive-");
    string _dir => _temp.Path;

    public void Dispose() => _temp.Dispose();

    string[] Args(string dataDir, params string[] more) =>
        ["--headless", "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--scene", "Level 2",
         "--input", Routes.Path(RouteName), "--data-dir", dataDir, .. more];

    [Fact]
    public void Revive_route_on_level_2_ends_with_level_3_loaded_after_a_revival_at_the_burst_position()
    {
        var report = Path.Combine(_dir, "report.json");
        var output = new StringWriter();
        var errors = new StringWriter();

        var code = Program.Run(Args(Path.Combine(_dir, "data"), "--report", report), output, errors);

        Assert.Equal(0, code);
        Assert.Equal("", errors.ToString());
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        Assert.Equal(new[] { "Main Scene", "Level 2", "Level 3" }, root.GetProperty("scenes").EnumerateArray().Select(s => s.GetString()));
        var prefs = root.GetProperty("prefs");
        Assert.Equal(3, prefs.GetProperty("currentLastLevel").GetInt32());
        // the burst on the spikes at the far end of the first ledge, about (-3, -1.3)
        Assert.True(RevivePosition.TryParse(prefs.GetProperty("LastRevivePosition").GetString(), out var burst));
        Assert.InRange(burst.X, -3.25f, -2.6f);
        Assert.InRange(burst.Y, -1.7f, -1.0f);
        Assert.Equal(0, root.GetProperty("log").GetProperty("error").GetInt32());
        Assert.Equal(0, root.GetProperty("log").GetProperty("warning").GetInt32());
    }

    /// <summary>What the run went through, frame by frame, in the order the player sees it.</summary>
    sealed class Milestones
    {
        public long Burst = -1, PanelShown = -1, AdStarted = -1, AdEnded = -1, Revived = -1, TrapShattered = -1, Completed = -1, NextLevel = -1;
        public int DebrisAtBurst;
        public Vector3 CubeBeforeBurst;
        public string? StoredBurst;
        public Vector3 RevivedAt;
        public int DebrisRightAfterRevival = -1;
        public bool AdWasRewarded;
        public bool AdCompleted;
        public bool RevivedFlagOnRevival;
        public bool CubeAliveAtTheHole;
    }

    /// <summary>The same run as the command line's, stepped here so each stage can be watched.</summary>
    Milestones Play()
    {
        var options = HostOptions.Parse(Args(Path.Combine(_dir, "steps")));
        var m = new Milestones();
        using var runtime = GameSetup.Create(options, logToConsole: false);
        runtime.InputSource = new ScriptedInput(InputScript.Load(options.InputFile!));
        var ads = Assert.IsType<HouseAds>(runtime.Services.Get<IAdvertising>());
        ads.ShowStarted += show =>
        {
            if (m.AdStarted >= 0) return;
            m.AdStarted = runtime.Time.FrameCount;
            m.AdWasRewarded = show.Kind == HouseAdKind.Rewarded;
        };
        ads.ShowEnded += show =>
        {
            if (m.AdEnded >= 0) return;
            m.AdEnded = runtime.Time.FrameCount;
            m.AdCompleted = show.Remaining <= 0;
        };
        GameContent.Open(runtime, options.Scene!);

        GameObject? trap = null;
        var lastCube = Vector3.Zero;
        for (long f = 1; f <= Frames; f++)
        {
            runtime.Frame(options.FrameTime);
            trap ??= runtime.Find("Trap 1");
            var cube = runtime.FindWithTag(Tags.Player);
            var panels = runtime.Find("InGamePanel")?.Transform;
            if (m.Burst < 0 && cube is null && f > 1)
            {
                m.Burst = f;
                m.CubeBeforeBurst = lastCube;
                m.DebrisAtBurst = runtime.FindAllWithTag(Tags.LittleCube).Count();
                m.StoredBurst = runtime.Prefs.GetString(Keys.LastRevivePosition);
            }
            if (m.PanelShown < 0 && panels?.Find("RevivePanel")?.GameObject.ActiveInHierarchy == true) m.PanelShown = f;
            if (m.Burst >= 0 && m.Revived < 0 && cube is not null)
            {
                m.Revived = f;
                m.RevivedAt = cube.Transform.Position;
                m.RevivedFlagOnRevival = runtime.Prefs.GetInt(Keys.PlayerIsRevived) == 1;
                m.DebrisRightAfterRevival = runtime.FindAllWithTag(Tags.LittleCube).Count();
            }
            if (m.Revived >= 0 && m.TrapShattered < 0 && !trap.Exists()) m.TrapShattered = f;
            if (m.Completed < 0 && panels?.Find("CompleteLevelPanel")?.GameObject.ActiveInHierarchy == true)
            {
                m.Completed = f;
                m.CubeAliveAtTheHole = cube is not null;
            }
            if (m.NextLevel < 0 && runtime.Scenes.Count > 1 && runtime.Scenes.GetAt(1)!.Name == "Level 3") m.NextLevel = f;
            if (cube is not null) lastCube = cube.Transform.Position;
        }
        Assert.Equal(0, runtime.Log.Count(LogLevel.Error));
        Assert.Contains(runtime.Log.Lines, l => l.Text == "Ads fully watched");
        return m;
    }

    [Fact]
    public void Revive_route_goes_trap_burst_panel_rewarded_ad_revival_black_hole_complete_panel_next_in_that_order()
    {
        var m = Play();

        // the trap kills: 343 pieces where the cube was, and that place is stored
        Assert.True(m.Burst > 0, "the cube never touched a trap");
        Assert.Equal(343, m.DebrisAtBurst);
        Assert.True(RevivePosition.TryParse(m.StoredBurst, out var burst), $"stored burst position \"{m.StoredBurst}\"");
        // stored at the trap touch, within the frame's physics steps after the last drawn position
        Assert.True(Vector3.Distance(burst, m.CubeBeforeBurst) < 0.05f, $"burst stored at {burst}, cube last seen at {m.CubeBeforeBurst}");
        // the panel a second after the burst
        Assert.InRange(m.PanelShown - m.Burst, 55, 65);
        // the scripted press on the watch-ad button starts the rewarded ad, which runs to its end (10 s)
        Assert.True(m.AdStarted > m.PanelShown, $"no ad after the press on {WatchAdPress}");
        Assert.True(m.AdWasRewarded);
        Assert.True(m.AdCompleted);
        Assert.InRange(m.AdEnded - m.AdStarted, 595, 605);
        // a fresh cube at the burst position, protected, the debris gone
        Assert.InRange(m.Revived - m.AdEnded, 1, 3);
        Assert.True(Vector3.Distance(burst, m.RevivedAt) < 0.02f, $"revived at {m.RevivedAt}, burst at {burst}");
        Assert.True(m.RevivedFlagOnRevival);
        Assert.Equal(0, m.DebrisRightAfterRevival);
        // the trap that killed the first cube is the revived cube's first trap: it bursts, the cube lives on
        Assert.True(m.TrapShattered > m.Revived, "the killing trap is still there after the revival");
        // on to the black hole, the complete panel, and "Next" loads level 3
        Assert.True(m.Completed > m.TrapShattered, "the revived cube never completed the level");
        Assert.True(m.CubeAliveAtTheHole);
        Assert.True(m.NextLevel > m.Completed, "\"Next\" did not load level 3");
    }
}
