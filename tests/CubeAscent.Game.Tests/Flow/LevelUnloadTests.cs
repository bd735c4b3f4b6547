/*
 * Starts an attempt in a PowerWorld, leaves something unfinished in it, such as a charged switch,
 * running slow time, an open revive offer or spent power counts, and then leaves the scene as a
 * player would. The checks afterwards look at what outlives a level: the time scale, the manager's
 * flags, the canvas and the stored values. Leave holds the ways out and ends with enough frames
 * for the next attempt to be under way. Where an effect has a timer, the test also runs past its
 * end, to show that the old timer no longer acts.
 */
using System.Numerics;
using CubeAscent.Game.Content.Levels;
using CubeAscent.Game.Flow;
using CubeAscent.Game.Game;
using CubeAscent.Game.Powers;
using CubeAscent.Game.Tests.Powers;

namespace CubeAscent.Game.Tests.Flow;

/// <summary>What one attempt leaves in flight ends when its level or bot scene unloads: the next attempt starts clean.</summary>
public class LevelUnloadTests
{
    static readonly Vector3 TrapAt = new(2f, -2f, 0);

    static PauseMenu Pause(PowerWorld p) => p.W.Canvas("InGamePanel").GetComponent<PauseMenu>()!;

    /// <summary>
    /// These texts must match the cases in Leave: an unknown one would fall through the switch and
    /// leave nothing.
    /// </summary>
    public static TheoryData<string> WaysOut => new() { "Replay", "Main menu and Play", "Next" };

    /// <summary>Leaves the level being played the way a player would, and lets the next attempt start on level 10.</summary>
    static void Leave(PowerWorld p, string way)
    {
        var pause = Pause(p);
        switch (way)
        {
            case "Replay":
                p.W.InFrame(pause.Pause);
                p.W.Click(p.W.Canvas("InGamePanel/PauseMenu/Replay"));
                break;
            case "Main menu and Play":
                p.W.InFrame(pause.Pause);
                // The menu is reached from a paused game, and two frames pass before Play, so that
                // the old level is gone before the new one loads.
                p.W.InFrame(pause.BackToMainMenu);
                p.Frames(2);
                p.W.Play("Level 10", frames: 1);
                break;
            case "Next":
                // the next level's number is ours to give: level 9 finished, Next opens level 10
                p.W.InFrame(() => p.Rt.FindOfType<LevelManager>()!.LoadNextLevel());
                break;
        }
        p.Frames(30);
    }

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void A_charged_switch_left_behind_locks_no_trap_of_the_next_attempt(string way)
    {
        // Next opens the level after the current one, so that way has to start on level 9 to
        // arrive at level 10. The other two come back to the level they left.
        using var p = new PowerWorld(way == "Next" ? "Level 9" : "Level 10", traps: [new LevelBox(TrapAt.X, TrapAt.Y, 0.8f, 0.5f, 0)]);
        // Level 10 needs the trap too, or the new attempt would have nothing to tap.
        p.W.Furnish(10, traps: [new LevelBox(TrapAt.X, TrapAt.Y, 0.8f, 0.5f, 0)]);
        p.Rt.FindOfType<PositionSwitcher>()!.ActivatePower();
        // The charged switch locks the traps here; without this check the later one could pass
        // although nothing had ever been locked.
        Assert.False(p.Manager.canDistroyTraps);

        Leave(p, way);

        Assert.Equal(["Main Scene", "Level 10"], p.W.LoadedScenes);
        Assert.True(p.Manager.canDistroyTraps);
        Assert.True(p.Manager.canDrag);
        // a tap with energy in hand shatters the new attempt's trap
        p.Rt.FindOfType<CollectEnergy>()!.EnergyAmount = 1;
        p.Tap(TrapAt);
        p.Frames(2);
        Assert.Empty(p.Rt.FindAllWithTag("Trap"));
    }

    [Fact]
    public void A_slow_time_use_ends_when_its_level_unloads_and_the_next_attempt_runs_at_full_speed()
    {
        using var p = new PowerWorld();
        var slow = p.Icon<SlowTime>();
        // The draw is fixed at two uses, so the press has a use to spend whatever the normal draw
        // would give.
        slow.drawUses = () => 2;
        slow.gameReloaded = false;
        p.Frames(1);
        slow.Press();
        Assert.Equal(0.4f, p.Rt.Time.TimeScale);

        Leave(p, "Replay");

        Assert.Equal(1f, p.Rt.Time.TimeScale);
        // The physics step is compared to six decimals, as it is a small fraction of a second.
        Assert.Equal(SlowTime.NormalPhysicsStep, p.Rt.Time.PhysicsStep, 6);
        // nor does the old use's end, five seconds on, set anything back
        p.W.RunSeconds(6f);
        Assert.Equal(1f, p.Rt.Time.TimeScale);
    }

    [Fact]
    public void Escape_on_the_revive_offer_then_replay_closes_the_offer_and_the_new_attempt_is_not_reloaded()
    {
        using var p = new PowerWorld(traps: [new LevelBox(TrapAt.X, TrapAt.Y, 0.8f, 0.5f, 0)]);
        var loads = 0;
        // Subscribed after the first attempt has loaded, so the counter starts at zero and Replay
        // should bring it to exactly one.
        p.Rt.Scenes.SceneLoaded += (scene, _) => loads += scene.Name == "Level 10" ? 1 : 0;
        p.Cube.GetComponent<PlayerDeath>()!.KillPlayer();
        // The offer does not open at the moment of death, so a little over a second passes first.
        p.W.RunSeconds(1.1f);
        var offer = p.W.Canvas("InGamePanel/RevivePanel");
        Assert.True(offer.ActiveSelf);

        // Back opens the pause menu over the offer, which is still pending when Replay is pressed.
        p.Input.Back();
        p.Frames(2);
        Assert.True(Pause(p).isPaused);
        p.W.Click(p.W.Canvas("InGamePanel/PauseMenu/Replay"));
        p.Frames(2);

        Assert.Equal(1, loads);
        Assert.False(offer.ActiveSelf);
        Assert.NotNull(p.Rt.FindWithTag(Tags.Player));
        // well past the offer's countdown: still the one attempt Replay started
        p.W.RunSeconds(RevivePlayer.OfferSeconds + 2f);
        Assert.Equal(1, loads);
        Assert.NotNull(p.Rt.FindWithTag(Tags.Player));
    }

    [Fact]
    public void Shuffle_refills_the_power_counts_for_the_next_bot_race()
    {
        using var p = new PowerWorld("Bot 809");
        var icon = p.Icon<PositionSwitcherIcon>();
        // One press and release spends a use, taking the shown count from 2 to 1, so the 2 read
        // after the shuffle has to be a refill.
        icon.Press();
        icon.Release();
        Assert.Equal("1", p.Count("PositionSwitcherIcon"));
        var rewind = p.Icon<TimeRewindIcon>();
        rewind.Press();
        rewind.Release();
        Assert.Equal("1", p.Count("TimeRewindIcon"));
        var slow = p.Icon<SlowTime>();
        // Slow time is not used up here; its fixed draw of two makes the new race's count
        // predictable.
        slow.drawUses = () => 2;
        // The shuffle goes on from the stored bot number, so 809 leads to 810.
        p.Rt.Prefs.SetInt("LastBotIndex", 809);

        p.W.InFrame(Pause(p).Pause);
        p.W.Click(p.W.Canvas("InGamePanel/PauseMenu/Shuffle"));
        p.Frames(5);

        Assert.Equal("Bot 810", p.W.LoadedScenes[1]);
        Assert.Equal("2", p.Count("PositionSwitcherIcon"));
        Assert.Equal("2", p.Count("TimeRewindIcon"));
        Assert.Equal("2", p.Count("SlowTimeIcon"));
    }

    [Fact]
    public void After_a_death_the_shop_s_rewarded_ad_pays_and_touches_no_level_object()
    {
        using var p = new PowerWorld();
        p.Cube.GetComponent<PlayerDeath>()!.KillPlayer();
        p.W.RunSeconds(1.1f);
        Assert.True(p.W.Canvas("InGamePanel/RevivePanel").ActiveSelf);
        // The revive offer is left unanswered, so the menu is reached with no player alive.
        p.Input.Back();
        p.Frames(2);
        p.W.InFrame(Pause(p).BackToMainMenu);
        p.Frames(2);
        var canvas = p.Rt.FindOfType<CanvasManager>()!;
        p.W.InFrame(canvas.ShowSkinPanel);
        p.Frames(2);

        p.W.InFrame(() => p.Rt.FindOfType<CubeAscent.Game.Account.GrisAdOffer>()!.WatchAd());
        // The ad's end is reported by hand to whoever listened last, which has to be the shop's
        // offer and not the revive that was abandoned.
        p.W.InFrame(() => p.W.Services.Ads.LastShowListener!.OnAdShowComplete("Rewarded_Desktop", Engine.Platform.AdsShowCompletionState.Completed));
        p.Frames(10);

        Assert.DoesNotContain(p.W.Lines(Engine.LogLevel.Error), l => l.Contains("RevivePlayer", StringComparison.Ordinal));
        Assert.Null(p.Rt.FindWithTag(Tags.Player));
        // The reward must not be taken for a revive: the stored flag stays at zero and no player
        // comes back.
        Assert.Equal(0, p.Rt.Prefs.GetInt("PlayerIsRevived", 0));
    }
}
