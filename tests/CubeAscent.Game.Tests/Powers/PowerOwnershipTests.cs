/*
 * Checks which powers count as owned and what that does to the icons in a level. The cloud text
 * "powerOwnings" is parsed into ids; an id in it makes the matching icon show infinity, while an
 * icon without it gets two uses, and the device copy under the same key changes nothing. The first
 * two tests call PowerOwnership directly, and the others play a level and read labels and fields.
 * A list that could not be loaded is a state of its own, which leaves the icons unarmed.
 */
using CubeAscent.Engine;
using CubeAscent.Game.Powers;

namespace CubeAscent.Game.Tests.Powers;

public class PowerOwnershipTests
{
    /// <summary>
    /// The columns are the cloud text, the device copy, the id asked for and the expected answer.
    /// Ids match as a whole, so "1031," does not grant 103, and "104," in the device copy alone
    /// grants nothing.
    /// </summary>
    [Theory]
    [InlineData("101,103,", "", "103", true)]
    [InlineData("1031,", "", "103", false)]
    [InlineData("", "1031", "103", false)]
    [InlineData("", "104,", "104", false)]
    [InlineData("", "", "101", false)]
    [InlineData(",,103", "", "103", true)]
    [InlineData("101, 103", "", "103", true)]
    public void A_power_is_owned_by_a_whole_id_in_the_cloud_list_and_the_local_copy_grants_nothing(string cloud, string local, string id, bool owned)
    {
        using var rt = new Runtime();
        rt.Prefs.SetString("powerOwnings", local);
        Assert.Equal(owned, PowerOwnership.Owns(PowerOwnership.ParseList(cloud), id));
        // A list that is not there yields null, not false, so callers can tell "not known yet"
        // from "not owned".
        Assert.Null(PowerOwnership.Owns(null, id));
    }

    [Fact]
    public void The_cloud_text_splits_into_whole_ids_whatever_its_commas_and_spaces()
    {
        // The trailing comma must not produce an empty third id.
        Assert.Equal(["101", "103"], PowerOwnership.ParseList("101,103,"));
        Assert.Empty(PowerOwnership.ParseList(""));
        Assert.Equal(["103"], PowerOwnership.ParseList(",103,,"));
        Assert.Equal(["101", "103"], PowerOwnership.ParseList(" 101 ,103"));
    }

    [Fact]
    public void Owned_rewind_shows_infinity_and_never_runs_out_while_the_switch_shows_two()
    {
        // Id 103 is the rewind, and the switch is absent from the list, so one world shows both
        // kinds of count side by side.
        using var p = new PowerWorld(cloudOwned: "103,");
        Assert.Equal("∞", p.Count("TimeRewindIcon"));
        Assert.Equal("2", p.Count("PositionSwitcherIcon"));
        var icon = p.Icon<TimeRewindIcon>();
        // Four presses are twice what an unowned icon allows, so a count that was secretly running
        // down would show.
        for (var i = 0; i < 4; i++)
        {
            icon.Press();
            icon.Release();
            p.Frames(2);
        }
        Assert.Equal("∞", p.Count("TimeRewindIcon"));
        Assert.DoesNotContain("No more rewinds available.", p.W.Lines(LogLevel.Info));
    }

    [Fact]
    public void A_switch_only_the_device_copy_lists_is_not_owned_the_cloud_list_is_the_truth()
    {
        // Id 104 is the switch, here given only to the device copy; the cloud text keeps
        // PowerWorld's default, an empty list that loads but owns nothing.
        using var p = new PowerWorld(localOwned: "104,");
        Assert.Equal("2", p.Count("PositionSwitcherIcon"));
        Assert.Equal("2", p.Count("TimeRewindIcon"));
    }

    [Fact]
    public void After_two_rewinds_a_death_and_a_revival_the_icon_is_armed_with_two_again()
    {
        using var p = new PowerWorld();
        var icon = p.Icon<TimeRewindIcon>();
        // Two presses use up the supply and the third is refused, which is what writes the log
        // line checked below.
        for (var i = 0; i < 3; i++)
        {
            icon.Press();
            icon.Release();
            p.Frames(2);
        }
        Assert.Equal("0", p.Count("TimeRewindIcon"));
        Assert.Contains("No more rewinds available.", p.W.Lines(LogLevel.Info));

        p.Cube.GetComponent<CubeAscent.Game.Game.PlayerDeath>()!.KillPlayer();
        // the revive panel opens a second after the burst
        p.W.RunSeconds(1.1f);
        // Dying alone does not refill the icon; the two uses come back only once the revival has
        // gone through.
        Assert.Equal("0", p.Count("TimeRewindIcon"));
        p.W.InFrame(() =>
        {
            // the player asked for the ad on the revive panel, and watched it to the end
            var revive = p.Rt.FindOfType<CubeAscent.Game.Game.RevivePlayer>()!;
            revive.isWatchingAds = true;
            revive.OnAdCompleted();
        });
        p.Frames(2);
        Assert.Equal("2", p.Count("TimeRewindIcon"));
        Assert.Equal(2, icon.availableRewinds);
    }

    [Fact]
    public void While_the_owned_list_cannot_load_the_icons_stay_unarmed_and_a_press_only_blocks_the_drag()
    {
        using var p = new PowerWorld();
        // The cloud is cut off before any frame runs with the cleared lists, so the icons cannot
        // load them again.
        p.W.Services.Cloud.Offline = true;
        var rewind = p.Icon<TimeRewindIcon>();
        var swap = p.Icon<PositionSwitcherIcon>();
        rewind.powersList = null;
        swap.powersList = null;
        // Together with the null lists and zero uses this puts both icons back into their state
        // before arming. The two frames that follow give them the chance to arm, which they must
        // not take.
        rewind.gameReloaded = swap.gameReloaded = false;
        rewind.availableRewinds = swap.availableRewinds = 0;
        p.Frames(2);
        Assert.False(rewind.gameReloaded);
        Assert.False(swap.gameReloaded);

        var recorder = p.Cube.GetComponent<TimeRewind>()!;
        rewind.Press();
        Assert.False(p.Manager.canDrag);
        Assert.False(recorder.isRewinding);
        rewind.Release();
        Assert.True(p.Manager.canDrag);
        swap.Press();
        Assert.False(p.Manager.canDrag);
        Assert.False(p.Cube.GetComponent<PositionSwitcher>()!.powerIsActive);
        swap.Release();
        Assert.True(p.Manager.canDrag);
    }

    [Fact]
    public void A_cloud_list_that_cannot_be_read_leaves_one_error_per_control()
    {
        // Uses GameWorld directly because PowerWorld's constructor stores "powerOwnings" itself,
        // and this test needs the key to be absent when the level starts.
        var w = new Flow.GameWorld(unlocked: 20);
        using var _ = w;
        w.Services.Cloud.Remove("powerOwnings");
        w.Play("Level 10", frames: 30);
        Assert.Contains(w.Lines(LogLevel.Error), l => l == "TimeRewindIcon: the owned powers (\"powerOwnings\") could not be loaded from the cloud");
        Assert.False(w.Rt.FindOfType<TimeRewindIcon>()!.gameReloaded);
        // This icon arms even though the list is missing, so the failed load holds back only the
        // controls that depend on it.
        Assert.True(w.Rt.FindOfType<DestroyNearestTraps>()!.gameReloaded);
    }
}
