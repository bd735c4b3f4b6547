
/*
 * Plays through the scene flow of the whole game: menu, level, next level and credits. Each test
 * starts a `ShippedGame` with a chosen unlocked level, presses buttons by path and compares the
 * loaded scenes in order. `Climb` needs a level already loaded by a press, because it starts the
 * route from the frame of that load.
 */
namespace CubeAscent.Game.Tests.Levels;

public class ShippedFlowTests
{
    const string PlayButton = "GameIn/StartPanel/PlayButton";
    const string NextButton = "GameIn/InGamePanel/CompleteLevelPanel/NextButton";

    [Fact]
    public void From_the_menu_level_3_played_to_the_end_and_Next_load_level_4()
    {
        using var game = new ShippedGame(unlocked: 3);
        game.Press(PlayButton);
        // The level loads on top of the main scene, which stays loaded and keeps the menu canvas
        // available for the later press.
        Assert.Equal(["Main Scene", "Level 3"], game.LoadedScenes);

        Assert.True(game.Climb(3), "the route of level 3 did not complete it from the menu");
        // Completing level 3 already stores 4, before Next is pressed.
        Assert.Equal(4, game.Rt.Prefs.GetInt("currentLastLevel"));
        game.Press(NextButton);
        game.Rt.RunFrames(3, ShippedGame.Dt);

        Assert.Equal(["Main Scene", "Level 4"], game.LoadedScenes);
        Assert.NotNull(game.Rt.FindWithTag("Player"));
    }

    [Fact]
    public void Play_after_a_restart_with_level_40_unlocked_loads_level_40()
    {
        using var game = new ShippedGame(unlocked: 40);
        game.Press(PlayButton);
        game.Rt.RunFrames(3, ShippedGame.Dt);

        Assert.Equal(["Main Scene", "Level 40"], game.LoadedScenes);
        Assert.NotNull(game.Rt.FindWithTag("Player"));
    }

    [Fact]
    public void Level_72_completed_leads_to_the_credits_and_from_there_to_a_fresh_main_menu()
    {
        using var game = new ShippedGame(unlocked: SceneRules.LevelCount);
        game.Press(PlayButton);
        Assert.Equal(["Main Scene", "Level 72"], game.LoadedScenes);

        Assert.True(game.Climb(72), "the route of level 72 did not complete it from the menu");
        game.Press(NextButton);
        game.Rt.RunFrames(3, ShippedGame.Dt);
        // Unlike a level, the credits replace the main scene instead of joining it.
        Assert.Equal(["Credits Scene"], game.LoadedScenes);

        game.Press("CreditsCanvas/MenuButton");
        game.Rt.RunFrames(30, ShippedGame.Dt);
        Assert.Equal(["Main Scene"], game.LoadedScenes);
        Assert.Null(game.Rt.FindWithTag("Player"));
        Assert.True(game.Rt.Find("GameIn")!.Transform.Find("StartPanel")!.GameObject.ActiveSelf);
    }
}
