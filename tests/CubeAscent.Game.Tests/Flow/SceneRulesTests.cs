/*
 * Checks how a number is read from a scene name and how the next bot scene is picked. Name parsing
 * is tested on bare strings, while the bot cycle and the played scene's number need a Runtime for
 * its prefs, scenes and log.
 */
using CubeAscent.Engine;

namespace CubeAscent.Game.Tests.Flow;

public class SceneRulesTests
{
    [Theory]
    [InlineData("Level 12", true, 12)]
    [InlineData("Bot 809", true, 809)]
    [InlineData("Level", false, 0)]
    [InlineData("Level  12", false, 0)]
    [InlineData("Level 7a", false, 0)]
    [InlineData("Main Scene", false, 0)]
    public void Scene_number_is_the_second_blank_separated_part(string name, bool has, int expected)
    {
        Assert.Equal(has, SceneRules.TryGetNumber(name, out var n));
        if (has) Assert.Equal(expected, n);
    }

    [Fact]
    public void Bot_cycle_runs_809_810_811_808_from_nothing_and_increments_strays()
    {
        using var rt = new Runtime();
        var seen = Enumerable.Range(0, 5).Select(_ => SceneRules.NextBotNumber(rt.Prefs, save: false)).ToArray();
        // The cycle wraps from 811 to 808, so the starting value 809 comes back on the fifth call.
        Assert.Equal(new[] { 809, 810, 811, 808, 809 }, seen);
        rt.Prefs.SetInt("LastBotIndex", 900);
        Assert.Equal(901, SceneRules.NextBotNumber(rt.Prefs, save: false));
    }

    [Fact]
    public void Played_scene_number_without_a_second_scene_logs_one_error()
    {
        using var rt = new Runtime();
        rt.Catalog.Add("Main Scene", _ => { });
        rt.Catalog.Add("Level", _ => { });
        rt.Scenes.Load("Main Scene");
        Assert.Null(SceneRules.PlayedSceneNumber(rt, "test"));
        rt.Scenes.Load("Level", LoadMode.Additive);
        Assert.Null(SceneRules.PlayedSceneNumber(rt, "test"));
        // One error per call: first no second scene is loaded, then the second scene's name
        // carries no number.
        Assert.Equal(2, rt.Log.Count(LogLevel.Error));
    }
}
