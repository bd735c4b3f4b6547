/*
 * Covers how a game is paused and how it gets running again: by Escape, by the pause button, by
 * losing focus, and by resume, restart, shuffle, the main menu or a scene change. A pause is
 * spread over several places that must agree: the menu's isPaused, its panel, the stored
 * IsGamePaused, the time scale and the manager's canDrag. The tests therefore check several of
 * these together after each step. Playing starts a scene with an input queue, Escape and Focus
 * each deliver one event and run one frame, and Menu fetches the component under test.
 */
using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Game.Flow;
using CubeAscent.Game.Game;

namespace CubeAscent.Game.Tests.Flow;

public class PauseMenuTests
{
    /// <summary>
    /// The caller takes over the world, which is why the tests follow with "using var _ = w" to
    /// dispose it.
    /// </summary>
    static (GameWorld World, InputQueue Input) Playing(string scene)
    {
        var w = new GameWorld(unlocked: 20);
        var input = InputQueue.On(w.Rt);
        w.Play(scene, frames: 30);
        return (w, input);
    }

    static void Escape(GameWorld w, InputQueue input)
    {
        // The press is only queued here; the frame after it delivers it.
        input.Then(i => i.PressBack());
        w.Rt.Frame(GameWorld.Dt);
    }

    static PauseMenu Menu(GameWorld w) => w.Canvas("InGamePanel").GetComponent<PauseMenu>()!;

    [Fact]
    public void Escape_pauses_a_second_escape_resumes_and_over_the_complete_panel_it_does_nothing()
    {
        var (w, input) = Playing("Level 3");
        using var _ = w;
        var panel = w.Canvas("InGamePanel/PauseMenu");

        Escape(w, input);
        Assert.True(Menu(w).isPaused);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(1, w.Rt.Prefs.GetInt(Keys.IsGamePaused));
        Assert.Equal(0f, w.Rt.Time.TimeScale);
        // Dragging is blocked in the manager and the drag object is switched off too, so a paused
        // game has two bars against a launch.
        Assert.False(w.Object("GameManager").GetComponent<GameManager>()!.canDrag);
        Assert.False(w.Object("DrugComponentParent").Transform.Find("DrugComponent")!.GameObject.ActiveSelf);

        Escape(w, input);
        Assert.False(Menu(w).isPaused);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(0, w.Rt.Prefs.GetInt(Keys.IsGamePaused));
        Assert.Equal(1f, w.Rt.Time.TimeScale);
        Assert.True(w.Object("DrugComponent").ActiveSelf);

        // A finished level shows its own panel, and Escape must not put the pause menu over it.
        w.Canvas("InGamePanel/CompleteLevelPanel").SetActive(true);
        Escape(w, input);
        Assert.False(Menu(w).isPaused);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(1f, w.Rt.Time.TimeScale);
    }

    static void Focus(GameWorld w, bool focused)
    {
        w.Rt.ReportApplicationFocus(focused);
        w.Rt.Frame(GameWorld.Dt);
    }

    [Fact]
    public void Leaving_the_program_pauses_a_level_once_but_neither_the_menu_nor_a_finished_level()
    {
        using var w = new GameWorld(unlocked: 20);
        var menu = Menu(w);
        // Focus is lost on the start screen first, where there is no level to pause.
        Focus(w, false);
        Assert.False(menu.isPaused, "nothing is played on the menu");
        Assert.Equal(0, w.Rt.Prefs.GetInt(Keys.IsGamePaused));
        Focus(w, true);

        w.Play("Level 3", frames: 30);
        Focus(w, false);
        Assert.True(menu.isPaused);
        Assert.Equal(1, w.Rt.Prefs.GetInt(Keys.IsGamePaused));
        Assert.Equal(0f, w.Rt.Time.TimeScale);
        Assert.True(w.Canvas("InGamePanel/PauseMenu").ActiveSelf);
        // coming back leaves the game paused: the player resumes it
        Focus(w, true);
        Assert.True(menu.isPaused);
        Assert.Equal(0f, w.Rt.Time.TimeScale);

        // Regaining focus does not resume, so the game has to be resumed by hand before the
        // finished level can be checked at time scale one.
        w.InFrame(menu.Resume);
        w.Canvas("InGamePanel/CompleteLevelPanel").SetActive(true);
        Focus(w, false);
        Assert.False(menu.isPaused, "a finished level is not paused");
        Assert.Equal(1f, w.Rt.Time.TimeScale);
    }

    [Fact]
    public void The_pause_button_pauses_and_while_paused_time_stands_still_and_a_drag_launches_nothing()
    {
        var (w, input) = Playing("Level 3");
        using var _ = w;
        var cube = w.Rt.FindWithTag(Tags.Player)!;
        w.Click(w.Canvas("InGamePanel/PauseButton"));
        var before = cube.Transform.Position;
        Assert.Equal(1, w.Rt.Prefs.GetInt(Keys.IsGamePaused));
        // Read after the pause has taken hold, so any later change means that the clock kept
        // running.
        var gameTime = w.Rt.Time.Now;

        var camera = Camera.Main(w.Rt)!;
        var at = camera.WorldToScreenPoint(cube.Transform.Position);
        // The drag starts on the cube and pulls 300 pixels down, a gesture meant to launch it if
        // the pause let it through.
        var start = new Vector2(at.X, at.Y);
        input.Then(i => i.PressPointer(start));
        w.Rt.Frame(GameWorld.Dt);
        input.Then(i => i.MovePointer(start - new Vector2(0, 300)));
        w.Rt.Frame(GameWorld.Dt);
        input.Then(i => i.ReleasePointer(start - new Vector2(0, 300)));
        // A full second of frames passes while the game's own clock must not advance.
        w.RunSeconds(1);
        Assert.Equal(gameTime, w.Rt.Time.Now);
        Assert.Equal(before, cube.Transform.Position);
        // A missing drag controller counts as not dragging, as the pause may have switched its
        // object off.
        Assert.False(w.Rt.FindOfType<DragController>()?.isDragging ?? false);

        w.Click(w.Canvas("InGamePanel/PauseMenu/ResumeButton"));
        w.RunSeconds(1);
        Assert.Equal(1f, w.Rt.Time.TimeScale);
        // Height is compared to one decimal, since physics runs again and the cube may settle
        // slightly.
        Assert.Equal(before.Y, cube.Transform.Position.Y, 1);
        // The limit of 0.9 leaves room for rounding in the one second that was run.
        Assert.True(w.Rt.Time.Now > gameTime + 0.9f);
    }

    /// <summary>
    /// A level offers Replay and a bot scene offers Shuffle in its place, but RestartLevel reloads
    /// the current scene in both.
    /// </summary>
    [Theory]
    [InlineData("Level 14", "Level 14", true)]
    [InlineData("Bot 809", "Bot 809", false)]
    public void Restart_loads_the_same_scene_again_and_leaves_the_game_running(string scene, string reloaded, bool isLevel)
    {
        var (w, input) = Playing(scene);
        using var _ = w;
        var old = w.Rt.Scenes.GetAt(1);
        Escape(w, input);
        w.Rt.Frame(GameWorld.Dt);
        Assert.Equal(isLevel, w.Canvas("InGamePanel/PauseMenu/Replay").ActiveSelf);
        Assert.Equal(!isLevel, w.Canvas("InGamePanel/PauseMenu/Shuffle").ActiveSelf);

        Menu(w).RestartLevel();
        w.Rt.RunFrames(3, GameWorld.Dt);
        Assert.Equal(["Main Scene", reloaded], w.LoadedScenes);
        // The names do not change on a restart, so the scene object is what shows that a new one
        // was loaded.
        Assert.NotSame(old, w.Rt.Scenes.GetAt(1));
        Assert.False(Menu(w).isPaused);
        Assert.Equal(1f, w.Rt.Time.TimeScale);
        Assert.Equal(0, w.Rt.Prefs.GetInt(Keys.IsGamePaused));
        Assert.False(w.Canvas("InGamePanel/PauseMenu").ActiveSelf);
    }

    [Fact]
    public void Shuffle_in_bot_809_loads_bot_810_and_the_pause_menu_stays_open()
    {
        var (w, input) = Playing("Bot 809");
        using var _ = w;
        // Shuffle counts on from this stored number, so 809 gives 810, which is then stored in
        // turn.
        w.Rt.Prefs.SetInt(Keys.LastBotIndex, 809);
        Escape(w, input);
        w.Rt.Frame(GameWorld.Dt);
        w.Click(w.Canvas("InGamePanel/PauseMenu/Shuffle"));
        w.Rt.RunFrames(3, GameWorld.Dt);
        Assert.Equal(["Main Scene", "Bot 810"], w.LoadedScenes);
        Assert.Equal(810, w.Rt.Prefs.GetInt(Keys.LastBotIndex));
        // Unlike a restart, a shuffle keeps the game paused, so the new race stands still until
        // the player resumes.
        Assert.True(Menu(w).isPaused);
        Assert.True(w.Canvas("InGamePanel/PauseMenu").ActiveSelf);
        Assert.Equal(0f, w.Rt.Time.TimeScale);
    }

    [Fact]
    public void Back_to_the_main_menu_unloads_the_level_shows_the_start_panel_and_runs_at_time_scale_one()
    {
        var (w, input) = Playing("Level 3");
        using var _ = w;
        Escape(w, input);
        w.Click(w.Canvas("InGamePanel/PauseMenu/MainMenuButton"));
        w.Rt.RunFrames(2, GameWorld.Dt);
        Assert.Equal(["Main Scene"], w.LoadedScenes);
        Assert.True(w.Canvas("StartPanel").ActiveSelf);
        Assert.False(w.Canvas("InGamePanel").ActiveSelf);
        // The camera has to return to its place for the menu after having been used in the level.
        Assert.Equal(new Vector3(0, 1, -10), Camera.Main(w.Rt)!.Transform.Position);
        Assert.Equal(1f, w.Rt.Time.TimeScale);
        Assert.Equal(0, w.Rt.Prefs.GetInt(Keys.IsGamePaused));
        // The pause took dragging away, and leaving for the menu has to give it back.
        Assert.True(w.Object("GameManager").GetComponent<GameManager>()!.canDrag);
    }

    [Fact]
    public void Replacing_the_main_scene_while_paused_restores_the_running_state()
    {
        var (w, input) = Playing("Level 3");
        using var _ = w;
        Escape(w, input);
        Assert.Equal(0f, w.Rt.Time.TimeScale);
        // Replacing removes the main scene together with its pause menu, while the time scale and
        // the stored flag remain. Without a reset, the credits would run at time scale zero.
        w.Rt.Scenes.Load("Credits Scene", LoadMode.Replace);
        w.Rt.Frame(GameWorld.Dt);
        Assert.Equal(1f, w.Rt.Time.TimeScale);
        Assert.Equal(0, w.Rt.Prefs.GetInt(Keys.IsGamePaused));
    }

    [Fact]
    public void Without_a_game_manager_a_pause_stops_after_noting_it_with_an_error()
    {
        var (w, input) = Playing("Level 3");
        using var _ = w;
        // Removed at once rather than at the end of a frame, so the coming Escape already finds no
        // manager.
        w.Rt.DestroyNow(w.Object("GameManager"));
        Escape(w, input);
        // The menu's own flag is set before the manager is looked for. The time scale and the
        // stored flag come after that, so they keep their running values.
        Assert.True(Menu(w).isPaused);
        Assert.Equal(1f, w.Rt.Time.TimeScale);
        Assert.Equal(0, w.Rt.Prefs.GetInt(Keys.IsGamePaused));
        Assert.Contains("PauseMenu: no game manager; the game cannot be paused", w.Lines(LogLevel.Error));
    }
}
