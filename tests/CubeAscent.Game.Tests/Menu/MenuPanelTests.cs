/*
 * Drives the main menu in a running game and checks which panels are left active after clicks,
 * back presses and scene loads. Each test builds its own GameWorld, so no state passes between
 * them. Input goes in through Click, PressEscape or Play, and the result is mostly read back with
 * Shown, which is compared with the full list of expected names, so a panel left open by mistake
 * fails as surely as one that is missing.
 */
using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Game.Flow;
using CubeAscent.Game.Tests.Flow;

namespace CubeAscent.Game.Tests.Menu;

public class MenuPanelTests
{
    /// <summary>
    /// Shown keeps this order, so expected arrays must follow it: a side panel comes before
    /// "BackButton" because the button is listed last. A panel missing here would escape these
    /// tests.
    /// </summary>
    static readonly string[] Panels = ["StartPanel", "InGamePanel", "CharactersPanel", "SettingsPanel", "LevelsPanel", "BackButton"];

    /// <summary>Which of the canvas's panels (and the back button) have their own flag set.</summary>
    static string[] Shown(GameWorld w) => Panels.Where(p => w.Canvas(p).ActiveSelf).ToArray();

    static void PressEscape(GameWorld w)
    {
        // The back press is only queued here; the frame that follows is what lets the game read it
        // and switch panels before the caller asserts.
        InputQueue.On(w.Rt).Then(i => i.PressBack());
        w.Rt.Frame(GameWorld.Dt);
    }

    [Fact]
    public void The_menu_opens_on_the_start_panel_with_the_camera_at_its_menu_place()
    {
        using var w = new GameWorld();
        Assert.Equal(["StartPanel"], Shown(w));
        var camera = w.Object("Main Camera").Transform;
        Assert.Equal(new Vector3(0, 1, -10), camera.Position);
        Assert.Equal(Quaternion.Identity, camera.Rotation);
    }

    [Theory]
    [InlineData("SkinsButton", "CharactersPanel")]
    [InlineData("SettingsButton", "SettingsPanel")]
    [InlineData("LevelsButton", "LevelsPanel")]
    public void A_side_panel_opens_with_the_back_button_and_Escape_returns_to_the_menu(string button, string panel)
    {
        using var w = new GameWorld();
        w.Click(w.Canvas($"StartPanel/{button}"));
        Assert.Equal([panel, "BackButton"], Shown(w));

        PressEscape(w);

        Assert.Equal(["StartPanel"], Shown(w));
    }

    [Fact]
    public void The_back_button_returns_to_the_menu()
    {
        using var w = new GameWorld();
        w.Click(w.Canvas("StartPanel/SettingsButton"));

        w.Click(w.Canvas("BackButton"));

        Assert.Equal(["StartPanel"], Shown(w));
    }

    [Fact]
    public void Escape_on_the_start_panel_or_in_a_level_changes_no_panel()
    {
        using var w = new GameWorld();
        // The start panel is the root of the menu, so there is nothing to go back to and the press
        // must leave it open.
        PressEscape(w);
        Assert.Equal(["StartPanel"], Shown(w));

        w.Play("Level 2");
        Assert.Equal(["InGamePanel"], Shown(w));
        PressEscape(w);
        Assert.Equal(["InGamePanel"], Shown(w));
    }

    [Theory]
    [InlineData("Bot 809")]
    [InlineData("Level 3")]
    public void A_level_or_bot_scene_loaded_beside_the_menu_switches_to_the_in_game_panel(string scene)
    {
        using var w = new GameWorld();
        // Opening the levels panel first means that two flags, the panel's and the back button's,
        // must be cleared by the scene load, not just the start panel's.
        w.Click(w.Canvas("StartPanel/LevelsButton"));

        // A single frame is allowed, so the switch has to happen as soon as the scene is in.
        w.Play(scene, frames: 1);

        Assert.Equal(["InGamePanel"], Shown(w));
    }

    [Fact]
    public void The_delete_prompt_opens_and_closes_inside_the_settings_panel()
    {
        using var w = new GameWorld();
        var manager = w.Rt.FindOfType<CanvasManager>()!;
        Assert.False(manager.IsSettingsActive());
        w.Click(w.Canvas("StartPanel/SettingsButton"));
        Assert.True(manager.IsSettingsActive());

        w.Click(w.Canvas("SettingsPanel/DeleteAccount"));
        Assert.True(w.Canvas("SettingsPanel/DeletePromptPanel").ActiveInHierarchy);
        w.Click(w.Canvas("SettingsPanel/DeletePromptPanel/Keep"));
        // ActiveSelf shows that the prompt's own flag was cleared; ActiveInHierarchy would also
        // turn false if the whole settings panel had closed.
        Assert.False(w.Canvas("SettingsPanel/DeletePromptPanel").ActiveSelf);
    }

    /// <summary>The settings' rows lie under the delete prompt's shade; its question and buttons stand on an opaque card drawn before them.</summary>
    [Fact]
    public void The_delete_prompt_stands_on_an_opaque_card()
    {
        using var w = new GameWorld();
        w.Click(w.Canvas("StartPanel/SettingsButton"));
        w.Click(w.Canvas("SettingsPanel/DeleteAccount"));
        var prompt = w.Canvas("SettingsPanel/DeletePromptPanel").Transform;
        var parts = new[] { "Question", "Delete", "Keep" }.Select(n => prompt.Find(n)!).ToList();
        // The card is found by its properties, not by name: the first child image with alpha of at
        // least 0.99 whose rectangle encloses the question and both buttons. A translucent shade
        // is skipped by the alpha test even if it covers them all.
        var card = prompt.Children.Select(c => c.GameObject.GetComponent<Image>())
            .FirstOrDefault(i => i is not null && i.Color.A >= 0.99f && parts.All(p => Contains(i.ScreenRect, p.GameObject.GetComponent<Widget>()!.ScreenRect)));
        Assert.NotNull(card);
        // Siblings are drawn in index order, so the card needs the lower index or it would hide
        // the part it should carry.
        Assert.All(parts, p => Assert.True(card.Transform.GetSiblingIndex() < p.GetSiblingIndex(), $"{p.GameObject.Name} is drawn under the card"));
    }

    /// <summary>
    /// Edges may touch, since the comparisons are inclusive. Top is the larger y, so the inner
    /// rectangle's Top must not exceed the outer one's.
    /// </summary>
    static bool Contains(Rect outer, Rect r) => r.X >= outer.X && r.Y >= outer.Y && r.Right <= outer.Right && r.Top <= outer.Top;

    [Fact]
    public void The_credits_lead_back_to_a_fresh_menu()
    {
        using var w = new GameWorld(unlocked: 72);
        w.Play("Level 72");
        // The panel is shown directly instead of playing the level to its end, because only the
        // way on from its next button matters here.
        w.Canvas("InGamePanel/CompleteLevelPanel").SetActive(true);
        w.Rt.Frame(GameWorld.Dt);
        w.Click(w.Canvas("InGamePanel/CompleteLevelPanel/NextButton"));
        Assert.Equal(["Credits Scene"], w.LoadedScenes);

        w.Click(w.Object("MenuButton"));
        w.Rt.Frame(GameWorld.Dt);

        // The list must hold the main scene alone, which proves that the credits were unloaded and
        // that no second menu scene was added.
        Assert.Equal(["Main Scene"], w.LoadedScenes);
        Assert.Equal(["StartPanel"], Shown(w));
    }
}
