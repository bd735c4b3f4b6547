using CubeAscent.Engine;
using CubeAscent.Game.Account;
using CubeAscent.Game.Content;
using CubeAscent.Game.Game;
using CubeAscent.Game.Tests.Services;

namespace CubeAscent.Game.Tests.Bot;

public class PlayerRaceRouteTests
{
    /// <summary>
    /// The player can climb every bot scene too, and faster than the bot: each route in tests/routes/bot-N.json
    /// (found by `cubeascent levels solve` on the scene without its bot, about 570 to 780 frames) is played in the race
    /// itself, bot and all, and the player's cube reaches the hole first, which pays the race's Gris.
    /// </summary>
    [Theory]
    [InlineData(808)]
    [InlineData(809)]
    [InlineData(810)]
    [InlineData(811)]
    public void A_player_following_the_route_wins_the_race(int bot)
    {
        var route = InputScript.Load(Routes.Path($"bot-{bot}.json"));
        using var rt = new Runtime();
        HudLayout.UseHeadlessScreen(rt);
        var services = FakeServices.Register(rt);
        services.Cloud.Store("currentLastLevel", "1");
        services.Cloud.Store("totalGris", 0);
        GameContent.Register(rt);
        rt.InputSource = new ScriptedInput(route);
        GameContent.Open(rt, $"Bot {bot}");
        BlackHole? hole = null;
        for (var f = 0; f < route[^1].Frame + 600 && hole is not { raceDecided: true }; f++)
        {
            rt.Frame(1f / 60f);
            hole ??= rt.FindOfType<BlackHole>();
        }
        Assert.True(hole is { raceDecided: true }, $"Bot {bot}: nobody reached the hole; the player's cube is at {rt.FindWithTag(Tags.Player)?.Transform.Position}");
        var banner = rt.Find("InGamePanel")!.Transform.Find(BlackHole.RaceResultName)!.GameObject;
        Assert.True(BlackHole.PlayerWinsText == banner.GetComponentInChildren<Label>()!.Text, $"Bot {bot}: the bot won at frame {rt.Time.FrameCount}; the player's cube is at {rt.FindWithTag(Tags.Player)?.Transform.Position}");
        rt.RunFrames(30);
        Assert.Equal(GrisRewards.BotRaceWin.ToString(), services.Cloud.Stored("totalGris"));
    }
}
