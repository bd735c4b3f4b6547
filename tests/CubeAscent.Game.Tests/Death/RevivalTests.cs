/*
 * Follows a cube from its death at a trap, through the revive panel, to either a reloaded level or
 * a revival paid for by a rewarded ad. Most tests build a furnished Level 4 with Playing, kill the
 * cube with DieAndWaitForPanel, click the watch button and then call CompleteRewardedAd, in that
 * order. Teleport stands in for dragging the cube. The preferences carry state between the steps:
 * the burst position, the selected skin and the flags for a revived and an instantiated cube. The
 * tests both read these and overwrite them to force special cases.
 */
using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;
using CubeAscent.Game.Content.Levels;
using CubeAscent.Game.Flow;
using CubeAscent.Game.Game;
using CubeAscent.Game.Powers;
using CubeAscent.Game.Tests.Flow;

namespace CubeAscent.Game.Tests.Death;

public class RevivalTests
{
    /// <summary>
    /// The tests furnish level number 4 separately, so this name and that number have to stay in
    /// step.
    /// </summary>
    const string Level = "Level 4";
    /// <summary>
    /// Both places are above the test level's platform, whose top is at y = -4.25. The 0.6 wide
    /// trap begins at x = 1.9, well away from the cube that spawns at x = 0, so nothing is touched
    /// until a test moves the cube.
    /// </summary>
    static readonly Vector3 TrapAt = new(2.2f, -3.9f, 0);
    static readonly Vector3 EnergyAt = new(-2f, -3.9f, 0);

    /// <summary>Level 4 with one trap and one energy item beside the spawn point, played and settled.</summary>
    static GameWorld Playing(int skin = 1)
    {
        var w = new GameWorld(unlocked: 4);
        w.Rt.Prefs.SetInt("SelectedPlayer", skin);
        // Must come before Play, because the scene builder reads the traps and energy items when
        // the level loads.
        w.Furnish(4, traps: [new LevelBox(TrapAt.X, TrapAt.Y, 0.6f, 0.6f, 0)], energy: [new LevelPoint(EnergyAt.X, EnergyAt.Y)]);
        w.Play(Level, frames: 20);
        return w;
    }

    static GameObject Cube(GameWorld w) => w.Rt.FindWithTag("Player") ?? throw new InvalidOperationException("no player cube");

    /// <summary>Puts the cube (standing still) at a place and lets one physics step see it there.</summary>
    static void Teleport(GameWorld w, Vector3 to)
    {
        var cube = Cube(w);
        cube.Transform.Position = to;
        // Without this, speed gathered earlier could carry the cube off the spot during the step.
        cube.GetComponent<RigidBody>()!.Velocity = Vector3.Zero;
        w.Rt.Frame(GameWorld.Dt);
    }

    static GameObject RevivePanel(GameWorld w) => w.Canvas("InGamePanel/RevivePanel");
    static GameObject WatchButton(GameWorld w) => w.Canvas("InGamePanel/RevivePanel/ReviveControl/WatchAdButton");

    /// <summary>The cube dies at the trap and the revive panel opens a second later.</summary>
    static void DieAndWaitForPanel(GameWorld w)
    {
        Teleport(w, TrapAt);
        // Slightly more than the one-second delay, so that the panel is open when this returns.
        w.RunSeconds(1.05f);
        Assert.True(RevivePanel(w).ActiveInHierarchy, "the revive panel did not open");
    }

    /// <summary>
    /// Reports a finished ad to the listener of the latest show request, so the watch button must
    /// have been clicked before. It runs inside a frame, and the results can be checked as soon as
    /// it returns.
    /// </summary>
    static void CompleteRewardedAd(GameWorld w) =>
        w.InFrame(() => w.Services.Ads.LastShowListener!.OnAdShowComplete("Rewarded_Desktop", AdsShowCompletionState.Completed));

    [Fact]
    public void A_trap_kills_the_cube_and_the_revive_panel_opens_one_second_later()
    {
        using var w = Playing();
        var cube = Cube(w);
        var sound = w.Object("PlayerDeathSound").GetComponent<SoundSource>()!;
        // Shows that the sound heard below is started by the death and was not playing already.
        Assert.False(sound.IsPlaying);

        Teleport(w, TrapAt);

        Assert.True(sound.IsPlaying);
        Assert.False(cube.Exists());
        Assert.Null(w.Rt.FindWithTag("Player"));
        Assert.Equal(343, w.Rt.FindAllWithTag("LittleCube").Count);
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, w.Rt.Prefs.GetInt("PlayerIsInstantiated", -1));
        Assert.True(RevivePosition.TryParse(w.Rt.Prefs.GetString("LastRevivePosition"), out var burst));
        Assert.True(Vector3.Distance(TrapAt, burst) < 0.05f, $"burst at {burst}");

        // The two runs bracket the delay: the panel is still closed after 0.9 s and open after 1.1
        // s.
        w.RunSeconds(0.9f);
        Assert.False(RevivePanel(w).ActiveSelf);
        w.RunSeconds(0.2f);
        Assert.True(RevivePanel(w).ActiveInHierarchy);
    }

    [Fact]
    public void Two_traps_touched_in_one_step_kill_the_cube_once()
    {
        using var w = new GameWorld(unlocked: 4);
        // The traps span x from 1.9 to 2.5 and from 2.1 to 2.7, so a 0.5 wide cube centred at 2.2
        // touches both in the same step. A second death would show as more than 343 pieces.
        w.Furnish(4, traps: [new LevelBox(TrapAt.X, TrapAt.Y, 0.6f, 0.6f, 0), new LevelBox(TrapAt.X + 0.2f, TrapAt.Y, 0.6f, 0.6f, 0)]);
        w.Play(Level, frames: 20);

        Teleport(w, TrapAt);

        Assert.Null(w.Rt.FindWithTag("Player"));
        Assert.Equal(343, w.Rt.FindAllWithTag("LittleCube").Count);
    }

    [Fact]
    public void Restart_on_the_revive_panel_reloads_the_level_and_closes_the_panel()
    {
        using var w = Playing();
        DieAndWaitForPanel(w);
        // an ad that was skipped leaves the request standing; giving up drops it
        w.Click(WatchButton(w));
        // The reloaded scene has the same name, so only comparing the scene objects can show that
        // a reload took place.
        var level = w.Rt.Scenes.GetAt(1);

        w.Click(w.Canvas("InGamePanel/RevivePanel/ReviveControl/GiveUpButton"));
        w.Rt.RunFrames(2, GameWorld.Dt);

        Assert.NotSame(level, w.Rt.Scenes.GetAt(1));
        Assert.Equal(["Main Scene", Level], w.LoadedScenes);
        Assert.False(RevivePanel(w).ActiveSelf);
        Assert.NotNull(w.Rt.FindWithTag("Player"));

        // the next death counts down and reloads again instead of waiting for the dropped ad
        DieAndWaitForPanel(w);
        var second = w.Rt.Scenes.GetAt(1);
        w.RunSeconds(RevivePlayer.OfferSeconds + 0.2f);
        Assert.NotSame(second, w.Rt.Scenes.GetAt(1));
        Assert.False(RevivePanel(w).ActiveSelf);
    }

    [Fact]
    public void The_countdown_runs_eight_seconds_of_game_time_emptying_the_button_then_reloads_the_level()
    {
        using var w = Playing();
        DieAndWaitForPanel(w);
        var level = w.Rt.Scenes.GetAt(1);
        var fill = WatchButton(w).GetComponent<Image>()!;
        var seconds = w.Canvas("InGamePanel/RevivePanel/ReviveControl/SecondsLeft").GetComponent<Label>()!;
        // a slowed clock slows the countdown with it
        w.Rt.Time.TimeScale = 0.5f;

        // At half speed these 8 s are 4 s of game time, so about half of the eight-second offer is
        // left. The next 7.7 s bring it to about 7.85 s, where the label rounds the remainder up
        // to 1, and the final 0.6 s add 0.3 s and pass the end.
        w.RunSeconds(8f, 1f / 30);
        Assert.InRange(fill.FillAmount, 0.4f, 0.6f);
        Assert.Equal("4 s left", seconds.Text);
        w.RunSeconds(7.7f, 1f / 30);
        Assert.Same(level, w.Rt.Scenes.GetAt(1));
        Assert.True(RevivePanel(w).ActiveSelf);
        // the last second still says so
        Assert.Equal("1 s left", seconds.Text);

        w.RunSeconds(0.6f, 1f / 30);
        Assert.NotSame(level, w.Rt.Scenes.GetAt(1));
        Assert.Equal(["Main Scene", Level], w.LoadedScenes);
        Assert.False(RevivePanel(w).ActiveSelf);
        Assert.NotNull(w.Rt.FindWithTag("Player"));
    }

    [Fact]
    public void A_watched_ad_revives_a_cube_of_the_selected_skin_at_the_burst_position_and_clears_the_debris()
    {
        using var w = Playing(skin: 3);
        DieAndWaitForPanel(w);
        w.RunSeconds(3f);
        var level = w.Rt.Scenes.GetAt(1);
        // Kept as text because the stored position is rounded to two decimals. The cube's position
        // is formatted the same way before the two are compared.
        var burst = w.Rt.Prefs.GetString("LastRevivePosition");

        w.Click(WatchButton(w));
        Assert.Equal(1, w.Services.Ads.Shows("Rewarded_Desktop"));
        // the countdown stopped: waiting for the ad never reloads
        w.RunSeconds(3f);
        Assert.Same(level, w.Rt.Scenes.GetAt(1));
        Assert.True(RevivePanel(w).ActiveSelf);

        CompleteRewardedAd(w);

        var cube = Cube(w);
        Assert.Equal("3", SkinNumber.Of(cube.Name));
        Assert.Equal(burst, RevivePosition.Format(cube.Transform.Position));
        Assert.Equal("PlayerParentComponent", cube.Transform.Parent!.GameObject.Name);
        Assert.Same(level, cube.Scene);
        Assert.Empty(w.Rt.FindAllWithTag("LittleCube"));
        Assert.Equal(1, w.Rt.Prefs.GetInt("PlayerIsRevived"));
        Assert.Equal(1, w.Rt.Prefs.GetInt("PlayerIsInstantiated"));
        Assert.False(RevivePanel(w).ActiveSelf);
        Assert.Same(level, w.Rt.Scenes.GetAt(1));
    }

    [Fact]
    public void The_revived_cube_survives_the_trap_it_died_in_and_the_trap_bursts()
    {
        using var w = Playing();
        DieAndWaitForPanel(w);
        // Fetched while the trap still exists, so the test can later ask this same object whether
        // it is gone.
        var trap = w.Rt.FindWithTag("Trap")!;
        w.Click(WatchButton(w));
        CompleteRewardedAd(w);
        var cube = Cube(w);

        w.Rt.Frame(GameWorld.Dt);

        // Reviving has already cleared the cube's own debris, so these 343 pieces come from the
        // trap. The same contact uses up the protection, which sets PlayerIsRevived back to 0.
        Assert.Equal(343, w.Rt.FindAllWithTag("LittleCube").Count);
        Assert.Equal(0, w.Rt.Prefs.GetInt("PlayerIsRevived", -1));
        w.Rt.Frame(GameWorld.Dt);
        Assert.False(trap.Exists());
        Assert.True(cube.Exists());
        Assert.Equal(1, w.Rt.Prefs.GetInt("PlayerIsInstantiated"));

        // the shatter blocks dragging for a second, then the debris fades away
        w.RunSeconds(2.5f);
        Assert.True(cube.Exists());
        Assert.False(RevivePanel(w).ActiveSelf);
        Assert.Empty(w.Rt.FindAllWithTag("LittleCube"));
        Assert.True(w.Rt.FindOfType<GameManager>()!.canDrag);
    }

    [Fact]
    public void A_revived_cube_leaves_with_its_level()
    {
        using var w = Playing();
        DieAndWaitForPanel(w);
        w.Click(WatchButton(w));
        CompleteRewardedAd(w);
        var revived = Cube(w);

        w.InFrame(() => w.Object("GameIn").GetComponent<NeededFunctions>()!.ReloadLevel());
        w.Rt.RunFrames(3, GameWorld.Dt);

        Assert.False(revived.Exists());
        var cubes = w.Rt.FindAllWithTag("Player");
        // A revived cube that outlived its level would be found here as a second one. The position
        // check then shows that the remaining cube is the fresh one at the spawn point.
        Assert.Single(cubes);
        Assert.True(Vector3.Distance(new Vector3(0, -4, 0), cubes[0].Transform.Position) < 0.05f, $"cube at {cubes[0].Transform.Position}");
    }

    [Fact]
    public void Touching_energy_first_ends_the_protection_and_the_next_trap_kills()
    {
        using var w = Playing();
        DieAndWaitForPanel(w);
        // Moves the revival onto the energy item, so that energy and not the trap is the first
        // thing touched. It has to happen before the ad completes, because the position is read
        // then.
        w.Rt.Prefs.SetString("LastRevivePosition", RevivePosition.Format(EnergyAt));
        w.Click(WatchButton(w));
        CompleteRewardedAd(w);
        w.Rt.RunFrames(3, GameWorld.Dt);
        Assert.Equal(0, w.Rt.Prefs.GetInt("PlayerIsRevived", -1));
        Assert.Null(w.Rt.Find("Energy 1"));
        var trap = w.Rt.FindWithTag("Trap")!;

        Teleport(w, TrapAt);

        Assert.Null(w.Rt.FindWithTag("Player"));
        // A protected cube would have burst the trap, so a trap still standing confirms an
        // ordinary death.
        Assert.True(trap.Exists());
        w.RunSeconds(1.05f);
        Assert.True(RevivePanel(w).ActiveSelf);
    }

    [Fact]
    public void An_active_position_switch_spares_the_cube_at_a_trap()
    {
        using var w = Playing();
        var cube = Cube(w);
        cube.GetComponent<PositionSwitcher>()!.ActivatePower();

        Teleport(w, TrapAt);
        // Longer than the one-second delay, so a panel that was merely late would be caught too.
        w.RunSeconds(1.1f);

        Assert.True(cube.Exists());
        Assert.NotNull(w.Rt.FindWithTag("Trap"));
        Assert.Empty(w.Rt.FindAllWithTag("LittleCube"));
        Assert.False(RevivePanel(w).ActiveSelf);
    }

    /// <summary>
    /// Covers a missing key (null deletes it), text that is no position, a position with two
    /// numbers instead of three, and one whose NaN is a valid float but no usable place.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("somewhere high")]
    [InlineData("(1.00, 2.00)")]
    [InlineData("(NaN, 2.00, 0.00)")]
    public void An_unreadable_burst_position_revives_at_the_spawn_point_with_one_warning(string? stored)
    {
        using var w = Playing();
        DieAndWaitForPanel(w);
        if (stored is null) w.Rt.Prefs.DeleteKey("LastRevivePosition");
        else w.Rt.Prefs.SetString("LastRevivePosition", stored);
        // Earlier steps may have logged warnings, so only lines past this count are charged to the
        // revival.
        var warnings = w.Lines(LogLevel.Warning).Count;
        w.Click(WatchButton(w));

        CompleteRewardedAd(w);

        var cube = Cube(w);
        Assert.Equal(new Vector3(0, -4, 0), cube.Transform.Position);
        Assert.Single(w.Lines(LogLevel.Warning).Skip(warnings));
        Assert.Empty(w.Rt.FindAllWithTag("LittleCube"));
        Assert.False(RevivePanel(w).ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_completed_ad_without_a_template_or_a_parent_makes_no_cube_and_hides_the_panel(bool templateMissing)
    {
        using var w = Playing();
        DieAndWaitForPanel(w);
        // Changed only after the death, so the level itself starts normally with skin 1 and the
        // failure arises in the revival.
        if (templateMissing) w.Rt.Prefs.SetInt("SelectedPlayer", 99);
        else w.Rt.DestroyNow(w.Object("PlayerParentComponent"));
        w.Click(WatchButton(w));
        var errors = w.Lines(LogLevel.Error).Count;

        CompleteRewardedAd(w);

        Assert.Null(w.Rt.FindWithTag("Player"));
        var error = Assert.Single(w.Lines(LogLevel.Error).Skip(errors));
        if (templateMissing) Assert.EndsWith("Characters/Player 99", error);
        else Assert.Contains("the parent object \"PlayerParentComponent\" was not found", error);
        Assert.Equal(0, w.Rt.Prefs.GetInt("PlayerIsRevived", 0));
        // A failed revival leaves the debris where it is, unlike a successful one, which clears
        // it.
        Assert.Equal(343, w.Rt.FindAllWithTag("LittleCube").Count);
        Assert.False(RevivePanel(w).ActiveSelf);
    }

    [Fact]
    public void A_rewarded_ad_completed_while_a_cube_is_in_play_revives_no_second_cube()
    {
        using var w = Playing();
        DieAndWaitForPanel(w);
        w.Click(WatchButton(w));
        CompleteRewardedAd(w);
        w.Rt.RunFrames(2, GameWorld.Dt);
        var revived = Cube(w);

        // Sends the completion a second time through the same listener while the revived cube is
        // alive. The same object must remain, neither doubled nor replaced.
        CompleteRewardedAd(w);
        w.Rt.RunFrames(2, GameWorld.Dt);
        Assert.Single(w.Rt.FindAllWithTag("Player"));
        Assert.Same(revived, Cube(w));
    }
}
