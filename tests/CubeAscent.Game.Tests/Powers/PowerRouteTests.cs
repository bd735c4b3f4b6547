using CubeAscent.Engine;
using CubeAscent.Game.Content;
using CubeAscent.Game.Content.Levels;
using CubeAscent.Game.Powers;

namespace CubeAscent.Game.Tests.Powers;

public class PowerRouteTests
{
    /// <summary>
    /// Level 3's layout under a number from 10 up, where every power group shows: the rewind icon appears
    /// from level 5 and level 3 is the first shipped level with traps and a climb.
    /// </summary>
    const string Scene = "Level 99";

    [Fact]
    public void The_rewind_route_flings_twice_then_rewinds_to_where_the_cube_was_five_seconds_before()
    {
        using var rt = new Runtime();
        var services = Services.FakeServices.Register(rt);
        services.Cloud.Store("currentLastLevel", "3");
        GameContent.Register(rt);
        rt.Catalog.Add(Scene, _ => LevelSceneBuilder.Build(rt, LevelFile.LoadShipped("level-3.json")));
        rt.InputSource = new ScriptedInput(InputScript.Load(Routes.Path("rewind-level-3.json")));
        GameContent.Open(rt, Scene);

        var heights = new float[800];
        for (var f = 1; f < heights.Length; f++)
        {
            rt.Frame(1f / 60f);
            heights[f] = rt.FindWithTag(Tags.Player)?.Transform.Position.Y ?? float.NaN;
            if (f == 421) Assert.True(rt.FindOfType<TimeRewind>()!.isRewinding, "the icon press started the rewind");
        }

        // before the press the cube rests on the second platform; five seconds of rewind take it back to the first
        Assert.True(heights[419] > heights[120] + 1.5f, $"the route climbed from y {heights[120]:F2} to {heights[419]:F2}");
        Assert.Equal(heights[120], heights[^1], 1);
        Assert.Equal("1", rt.FindOfType<TimeRewindIcon>()!.rewindTime!.Text);
        Assert.Equal(0, rt.Log.Count(LogLevel.Error));
    }
}
