using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Game.Content;
using CubeAscent.Game.Content.Levels;
using CubeAscent.Game.Powers;
using CubeAscent.Game.Flow;
using CubeAscent.Game.Game;

namespace CubeAscent.Game.Tests.Flow;

public class TutorialTests
{
    /// <summary>A level of the game world with scripted input; the time the camera found the cube is noted.</summary>
    sealed class Run : IDisposable
    {
        public readonly GameWorld World = new();
        public readonly InputQueue Input;
        public float FoundAt = -1;

        public Run(int level, int energy = 1)
        {
            Input = InputQueue.On(World.Rt);
            // a trap beside the floor, for the lessons that shatter one
            World.Furnish(level, traps: [new LevelBox(2.5f, -3.9f, 0.5f, 0.5f, 0)]);
            World.Play($"Level {level}", frames: 1);
            // level 2's lesson waits for energy to pay a tap with
            World.Rt.FindWithTag(Tags.Player)!.GetComponent<CollectEnergy>()!.EnergyAmount = energy;
            while (FoundAt < 0 && World.Rt.Time.Now < 5)
            {
                World.Rt.Frame(GameWorld.Dt);
                if (World.Rt.FindOfType<CameraController>()!.doneSearchingPlayer) FoundAt = World.Rt.Time.Now;
            }
            Assert.True(FoundAt >= 0, "the camera never found the cube");
        }

        public GameObject Prompt(string name) => World.Canvas("InGamePanel/" + name);

        /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed since the cube was found.</summary>
        public void Until(float seconds)
        {
            for (var n = 0; World.Rt.Time.Now < FoundAt + seconds - 0.001f; n++)
            {
                // game time stands still while the pause menu is open
                Assert.True(n < 3000, "game time does not move");
                World.Rt.Frame(GameWorld.Dt);
            }
        }

        public void Pause(bool paused)
        {
            var menu = World.Rt.FindOfType<PauseMenu>()!;
            if (paused) menu.Pause();
            else menu.Resume();
        }

        /// <summary>Escape in the next frame: the pause menu opens (or closes again).</summary>
        public void Escape()
        {
            Input.Back();
            World.Rt.Frame(GameWorld.Dt);
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void Level_one_shows_the_drag_prompt_a_second_after_the_cube_is_found_and_the_first_drag_hides_it()
    {
        using var run = new Run(1);
        var prompt = run.Prompt("TutorialDrag");
        run.Until(0.95f);
        Assert.False(prompt.ActiveSelf);
        run.Until(1.05f);
        Assert.True(prompt.ActiveSelf);

        var rt = run.World.Rt;
        run.Input.Then(i => i.PressPointer(new Vector2(540, 900)));
        rt.Frame(GameWorld.Dt);
        Assert.True(rt.FindOfType<DragController>()!.isDragging);
        Assert.False(prompt.ActiveSelf);

        run.Input.Then(i => i.ReleasePointer(i.PointerPosition));
        run.Until(6);
        Assert.False(prompt.ActiveSelf);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(8)]
    public void Levels_without_a_lesson_show_no_prompt(int level)
    {
        using var run = new Run(level);
        run.Until(5);
        foreach (var (name, _) in InGamePromptsBuilder.Prompts) Assert.False(run.Prompt(name).ActiveSelf, name);
        Assert.DoesNotContain(run.World.Lines(LogLevel.Error), l => l.Contains("Tutorial", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1, "TutorialDrag")]
    [InlineData(2, "TutorialDestroyClick")]
    [InlineData(3, "TutorialTrinityTutorial")]
    [InlineData(5, "TutorialRevive")]
    [InlineData(10, "TutorialTeleport")]
    public void Pausing_before_the_prompt_delays_it_and_pausing_after_hides_it_for_good(int level, string name)
    {
        using var run = new Run(level);
        var prompt = run.Prompt(name);
        run.Until(0.5f);
        run.Pause(true);
        run.World.Rt.RunFrames(120, GameWorld.Dt);
        Assert.False(prompt.ActiveSelf);
        run.Pause(false);
        // the wait stood still while paused: half a second of it is left
        run.Until(0.95f);
        Assert.False(prompt.ActiveSelf);
        run.Until(1.05f);
        Assert.True(prompt.ActiveSelf);

        run.Pause(true);
        run.World.Rt.Frame(GameWorld.Dt);
        Assert.False(prompt.ActiveSelf);
        run.Pause(false);
        run.Until(5);
        Assert.False(prompt.ActiveSelf);
    }

    [Fact]
    public void Level_seven_shows_the_tilt_prompt_when_the_cube_reaches_its_height_for_three_seconds()
    {
        using var run = new Run(7);
        var prompt = run.Prompt("TutorialShake");
        // Escape before the height is reached does nothing (beyond opening and closing the pause menu)
        run.Escape();
        Assert.Equal(1, run.World.Rt.Prefs.GetInt(Keys.IsGamePaused));
        run.Escape();
        run.Until(2);
        Assert.False(prompt.ActiveSelf);

        var cube = run.World.Rt.FindWithTag(Tags.Player)!;
        var body = cube.GetComponent<RigidBody>()!;
        body.UseGravity = false;
        body.Velocity = Vector3.Zero;
        body.Position = new Vector3(0, 7.9f, 0);
        run.World.Rt.Frame(GameWorld.Dt);
        var shownAt = run.World.Rt.Time.Now;
        Assert.True(prompt.ActiveSelf);
        run.Until(shownAt - run.FoundAt + 2.9f);
        Assert.True(prompt.ActiveSelf);
        run.Until(shownAt - run.FoundAt + 3.1f);
        Assert.False(prompt.ActiveSelf);
        run.Until(shownAt - run.FoundAt + 6);
        Assert.False(prompt.ActiveSelf);
    }

    [Fact]
    public void Level_nine_shows_the_jump_prompt_after_a_second_and_escape_hides_it()
    {
        using var run = new Run(9);
        var prompt = run.Prompt("TutorialJump");
        run.Until(1.05f);
        Assert.True(prompt.ActiveSelf);
        run.Until(2);
        run.Escape();
        Assert.False(prompt.ActiveSelf);
        run.Escape();
        run.Until(6);
        Assert.False(prompt.ActiveSelf);
    }

    [Fact]
    public void Level_nine_hides_the_jump_prompt_three_seconds_after_showing_it()
    {
        using var run = new Run(9);
        var prompt = run.Prompt("TutorialJump");
        run.Until(3.9f);
        Assert.True(prompt.ActiveSelf);
        run.Until(4.1f);
        Assert.False(prompt.ActiveSelf);
    }

    /// <summary>A drag while the prompt is up, in this and the next frame, and the release after it.</summary>
    static void Drag(Run run)
    {
        var rt = run.World.Rt;
        run.Input.Then(i => i.PressPointer(new Vector2(540, 900)));
        rt.Frame(GameWorld.Dt);
        Assert.True(rt.FindOfType<DragController>()!.isDragging);
        run.Input.Then(i => i.ReleasePointer(i.PointerPosition));
        rt.RunFrames(3, GameWorld.Dt);
    }

    /// <summary>
    /// Level 2's lesson asks for a tap that energy pays: it waits until the cube has energy, stays through
    /// drags (the counter it speaks of is on screen), and goes once a trap has been shattered.
    /// </summary>
    [Fact]
    public void Level_two_shows_the_trap_prompt_once_there_is_energy_and_hides_it_once_a_trap_is_shattered()
    {
        using var run = new Run(2, energy: 0);
        var prompt = run.Prompt("TutorialDestroyClick");
        run.Until(3);
        Assert.False(prompt.ActiveSelf, "shown with no energy to pay a tap");
        Assert.True(run.World.Canvas("InGamePanel/PowerIcons/EnergyCounter").ActiveInHierarchy, "the prompt speaks of energy the level does not show");
        run.World.Rt.FindWithTag(Tags.Player)!.GetComponent<CollectEnergy>()!.EnergyAmount = 1;
        run.Until(3.95f);
        Assert.False(prompt.ActiveSelf);
        run.Until(4.1f);
        Assert.True(prompt.ActiveSelf);

        Drag(run);
        Assert.True(prompt.ActiveSelf, "a drag took away the lesson of a tap");
        run.World.InFrame(() => run.World.Rt.FindWithTag(Tags.Trap)!.GetComponent<DestroyTrap>()!.Tapped());
        run.World.Rt.RunFrames(2, GameWorld.Dt);
        Assert.False(prompt.ActiveSelf);
    }

    /// <summary>Level 3's lesson names the nearest-trap power: drags leave it up, using the power takes it away.</summary>
    [Fact]
    public void Level_three_hides_the_power_prompt_once_the_power_has_been_used()
    {
        using var run = new Run(3);
        var prompt = run.Prompt("TutorialTrinityTutorial");
        run.Until(1.05f);
        Assert.True(prompt.ActiveSelf);
        Drag(run);
        Assert.True(prompt.ActiveSelf, "a drag took away the lesson of a power button");
        var power = run.World.Canvas("InGamePanel/PowerIcons/DestroyNearestTrapsIcon").GetComponent<DestroyNearestTraps>()!;
        run.World.InFrame(power.Press);
        run.World.InFrame(power.Release);
        run.World.RunSeconds(1);
        Assert.Null(run.World.Rt.FindWithTag(Tags.Trap));
        Assert.False(prompt.ActiveSelf);
    }

    /// <summary>No hint is carried into another level: level 7's tilt hint, up when the level is left, goes with it.</summary>
    [Fact]
    public void A_prompt_showing_when_its_level_is_left_does_not_follow_into_the_next()
    {
        using var run = new Run(7);
        var prompt = run.Prompt("TutorialShake");
        var body = run.World.Rt.FindWithTag(Tags.Player)!.GetComponent<RigidBody>()!;
        body.UseGravity = false;
        body.Velocity = Vector3.Zero;
        body.Position = new Vector3(0, 7.9f, 0);
        run.World.Rt.Frame(GameWorld.Dt);
        Assert.True(prompt.ActiveSelf);
        run.World.Rt.Scenes.Unload(run.World.Rt.Scenes.GetAt(1)!);
        run.World.Play("Level 8", frames: 10);
        Assert.False(prompt.ActiveSelf);
    }
}
