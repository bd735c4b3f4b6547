using System.Numerics;
using CubeAscent.Desktop.Host;
using CubeAscent.Engine;
using CubeAscent.Game.Content;
using CubeAscent.Game.Ghosts;

namespace CubeAscent.Desktop.Tests.Host;

/// <summary>The best completed run of a level is kept in the player's save and comes back as a ghost following it.</summary>
public class GhostTests
{
    const int Frames = 900;

    /// <summary>Per frame of the level: the attempt's clock, the cube's place and the ghost's (when there is one); and whether the run was kept as the best.</summary>
    static (List<(float Clock, Vector3? Cube, Vector3? Ghost)> Frames, bool Kept) Run(string dir, string route)
    {
        var frames = new List<(float, Vector3?, Vector3?)>();
        GhostKeeper? keeper = null;
        var kept = false;
        RouteRun.Step(dir, Frames, "Level 1", route, rt =>
        {
            keeper ??= rt.FindOfType<GhostKeeper>();
            if (keeper?.Kept is { IsCompleted: true } k) kept = k.Result;
            if (keeper?.AttemptClock() is { } clock)
                frames.Add((clock, rt.FindWithTag("Player")?.Transform.Position, rt.FindOfType<Ghost>() is { } g && g.body!.Enabled ? g.Transform.Position : null));
        });
        Assert.True(keeper?.Kept.IsCompleted, "the run was neither kept nor turned down");
        return (frames, kept);
    }

    [Fact]
    public void The_best_run_is_kept_across_a_restart_and_its_ghost_follows_the_cubes_path()
    {
        using var dir = new TempDir("cubeascent-ghost-");
        var first = Run(dir.Path, "level-1.json");
        Assert.True(first.Kept, "the first completed run was not kept");
        Assert.DoesNotContain(first.Frames, f => f.Ghost is not null);

        // a new process on the same folder, the same climb: its ghost stands where the first run's cube
        // stood at the same moment of the attempt, all the way up
        var second = Run(dir.Path, "level-1.json");
        Assert.False(second.Kept, "a run no faster than the best replaced it");
        var cubeAt = first.Frames.Where(f => f.Cube is not null).GroupBy(f => f.Clock).ToDictionary(g => g.Key, g => g.First().Cube!.Value);
        // the path is sampled 20 times a second and drawn in straight lines between: off by a little where
        // a launch or a landing turns the cube sharply, never by half the cube's edge
        var compared = new List<Vector3>();
        var off = new List<float>();
        foreach (var (clock, _, ghost) in second.Frames)
        {
            if (ghost is not { } g || !cubeAt.TryGetValue(clock, out var cube)) continue;
            Assert.True(Vector3.Distance(cube, g) < 0.25f, $"at {clock:0.000} s the ghost is at {g}, the first run's cube was at {cube}");
            compared.Add(cube);
            off.Add(Vector3.Distance(cube, g));
        }
        Assert.True(compared.Count > 300, $"only {compared.Count} frames compared");
        Assert.True(off.Average() < 0.03f, $"the ghost is {off.Average():0.000} away from the cube's path on average");
        Assert.True(compared.Max(c => c.Y) - compared.Min(c => c.Y) > 5, "the compared frames do not cover the climb");
    }

    [Fact]
    public void The_settings_ghost_switch_turns_the_ghost_off_in_the_preferences()
    {
        using var dir = new TempDir("cubeascent-ghost-setting-");
        var options = HostOptions.Parse(["--headless", "--frames", "1", "--scene", "Main Scene", "--data-dir", dir.Path, "--screen", "540x960"]);
        using var rt = GameSetup.Create(options, logToConsole: false);
        var input = InputQueue.On(rt);
        GameContent.Open(rt, "Main Scene");
        rt.RunFrames(20);
        // as a player taps them: Settings, then the switch of "Ghost of best run"
        foreach (var name in new[] { "SettingsButton", "GhostToggle" })
        {
            input.Tap(rt.Find(name)!.GetComponent<Selectable>()!.ScreenRect.Center);
            rt.RunFrames(10);
        }
        Assert.Equal(0, rt.Prefs.GetInt(Keys.ShowGhost, 1));
    }
}
