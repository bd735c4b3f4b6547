/*
 * Checks the bot races from two sides: the shipped scenes as they open in a running game, and the
 * parser that reads their files. The scene tests register the content in a Runtime, open a race
 * directly or by clicking the start panel's button, and look for the bot, the player and the
 * loaded scenes. The parser tests start from the one valid text in Good and change it by string
 * replacement before handing it to LevelFile.Parse. The file name passed along matters as much as
 * the text, because it decides whether a bot is required or unknown.
 */
using CubeAscent.Engine;
using CubeAscent.Game.Content;
using CubeAscent.Game.Content.Levels;
using CubeAscent.Game.Game;
using CubeAscent.Game.Tests.Services;

namespace CubeAscent.Game.Tests.Bot;

public class BotSceneFileTests
{
    /// <summary>
    /// The replacements in the tests match this text literally, spaces included; a fragment that no
    /// longer matches would leave the text valid and unchanged.
    /// </summary>
    const string Good = """
        {
          "level": 810,
          "theme": 3,
          "spawn": { "x": 1.5, "y": -4 },
          "bot": { "x": -1.5, "y": -4 },
          "blackHole": { "x": 0, "y": 10 },
          "finishLine": 10,
          "platforms": [ { "x": 0, "y": -4.5, "width": 6, "height": 0.5 } ]
        }
        """;

    [Fact]
    public void The_four_shipped_bot_scenes_load_with_a_bot_cube_beside_the_player_spawn()
    {
        Assert.Equal(new[] { "bot-808.json", "bot-809.json", "bot-810.json", "bot-811.json" }, LevelFile.ShippedBots());
        Assert.DoesNotContain(LevelFile.Shipped(), LevelFile.IsBotFile);
        using var rt = new Runtime();
        GameContent.Register(rt);
        // All four scenes open one after another in the same runtime, so the check on the loaded
        // scenes also shows that the previous race was unloaded while the main scene stayed.
        for (var n = 808; n <= 811; n++)
        {
            var name = $"Bot {n}";
            Assert.Contains(name, rt.Catalog.Names);
            GameContent.Open(rt, name);
            rt.Frame(1f / 60f);
            var bot = rt.FindWithTag(Tags.Bot);
            Assert.NotNull(bot);
            Assert.NotNull(bot!.GetComponent<BotController>());
            Assert.NotNull(rt.FindWithTag(Tags.Player));
            Assert.Equal(new[] { "Main Scene", name }, rt.Scenes.Loaded.Select(s => s.Name));
            Assert.Equal(n, rt.Prefs.GetInt("LastBotIndex"));
        }
        // the power icons complain without a cloud save here; nothing may go wrong with the scenes themselves
        Assert.DoesNotContain(rt.Log.Texts(LogLevel.Error), e => e.Contains("Bot", StringComparison.Ordinal) || e.StartsWith("Level file", StringComparison.Ordinal) || e.Contains("scene", StringComparison.Ordinal));
    }

    [Fact]
    public void Race_the_bot_on_the_start_panel_opens_the_next_bot_scene_with_its_bot()
    {
        using var rt = new Runtime();
        FakeServices.Register(rt).Cloud.Store("currentLastLevel", "1");
        GameContent.Register(rt);
        rt.Scenes.Load("Main Scene");
        rt.RunFrames(30);
        var button = rt.Find("GameIn")!.Transform.Find("StartPanel")!.Find("BotModeButton")!.GameObject;
        // The click goes through the input queue at the button's place on screen, so it takes the
        // same way as a player's click instead of calling the handler.
        InputQueue.On(rt).Click(rt, button.GetComponent<Widget>()!.ScreenRect.Center);
        rt.RunFrames(5);
        Assert.Equal(new[] { "Main Scene", "Bot 809" }, rt.Scenes.Loaded.Select(s => s.Name));
        Assert.NotNull(rt.FindWithTag(Tags.Bot)?.GetComponent<BotController>());
        Assert.NotNull(rt.FindWithTag(Tags.Player));
    }

    [Fact]
    public void A_bot_file_reads_its_bot_start_and_any_theme()
    {
        var data = LevelFile.Parse("bot-810.json", Good);
        Assert.Equal(new LevelPoint(-1.5f, -4), data.Bot);
        Assert.Equal(3, data.Theme);
        Assert.Equal("Bot 810", data.SceneName);
        // The same text turned into an ordinary level: number 9, with theme and bot taken out. It
        // parses, and its Bot is null.
        Assert.Null(LevelFile.Parse("level-9.json", Good.Replace("810", "9").Replace("\"theme\": 3,", "").Replace("\"bot\": { \"x\": -1.5, \"y\": -4 },", "")).Bot);
    }

    /// <summary>
    /// Each row replaces one fragment of Good and gives the full message expected. In the overlap
    /// row the platform spans y -4.75 to -4.25 (centre -4.5, height 0.5), so a bot centred at y
    /// -4.4 is inside it. In the black hole row the bot at y 12 is above the hole at y 10.
    /// </summary>
    [Theory]
    [InlineData("bot-810.json", "\"bot\": { \"x\": -1.5, \"y\": -4 },", "", "Level file \"bot-810.json\": bot: missing")]
    [InlineData("bot-810.json", "\"level\": 810", "\"level\": 812", "Level file \"bot-810.json\": level: must be 808 to 811, got 812")]
    [InlineData("bot-810.json", "\"bot\": { \"x\": -1.5, \"y\": -4 }", "\"bot\": { \"x\": 0, \"y\": -4.4 }", "Level file \"bot-810.json\": platforms[0]: overlaps the bot (0, -4.4), so the cube would start inside it")]
    [InlineData("bot-810.json", "\"bot\": { \"x\": -1.5, \"y\": -4 }", "\"bot\": { \"x\": -1.5, \"y\": 12 }", "Level file \"bot-810.json\": blackHole.y: the black hole must be above the bot (y 12), not at 10")]
    [InlineData("level-9.json", "\"level\": 810", "\"level\": 9", "Level file \"level-9.json\": bot: unknown field (known: level, theme, spawn, blackHole, finishLine, heightMark, platforms, jumpPads, walls, blocks, traps, energy)")]
    public void A_bad_bot_file_gives_one_clear_error(string file, string from, string to, string message)
    {
        // A level file also loses its theme line, which leaves the bot as the field to be
        // reported; for a bot file the second replacement puts back the same text.
        var e = Assert.Throws<SceneLoadException>(() => LevelFile.Parse(file, Good.Replace(from, to).Replace("\"theme\": 3,", file.StartsWith("bot", StringComparison.Ordinal) ? "\"theme\": 3," : "")));
        Assert.Equal(message, e.Message);
    }
}
