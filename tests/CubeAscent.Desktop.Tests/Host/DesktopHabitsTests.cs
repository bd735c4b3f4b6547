using CubeAscent.Desktop.Host;
using CubeAscent.Game.Content;

namespace CubeAscent.Desktop.Tests.Host;

public class DesktopHabitsTests
{
    [Fact]
    public void Leaving_the_window_pauses_a_level_once_but_neither_the_menu_nor_a_finished_level()
    {
        using var dir = new TempDir();
        using var rt = GameSetup.Create(HostOptions.Parse(["--headless", "--frames", "1", "--data-dir", dir.Path, "--offline"]), logToConsole: false);
        GameContent.Open(rt, Game.Names.SceneRules.MainScene);
        rt.RunFrames(20, 1f / 60f);
        Assert.False(DesktopHabits.PauseGame(rt), "nothing is played on the menu");

        GameContent.Open(rt, "Level 1");
        rt.RunFrames(20, 1f / 60f);
        Assert.True(DesktopHabits.PauseGame(rt));
        Assert.Equal(1, rt.Prefs.GetInt("IsGamePaused"));
        Assert.Equal(0f, rt.Time.TimeScale);
        Assert.True(rt.Find("PauseMenu")!.ActiveSelf);
        Assert.False(DesktopHabits.PauseGame(rt), "a paused game stays paused");

        rt.Find("PauseMenu")!.SetActive(false);
        var menu = rt.FindOfType<Game.Flow.PauseMenu>()!;
        menu.Resume();
        rt.Find("InGamePanel")!.Transform.Find("CompleteLevelPanel")!.GameObject.SetActive(true);
        Assert.False(DesktopHabits.PauseGame(rt), "a finished level is not paused");
        Assert.Equal(1f, rt.Time.TimeScale);
    }
}
