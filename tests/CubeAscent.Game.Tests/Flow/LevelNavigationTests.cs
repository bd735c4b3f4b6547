/*
 * Drives the level navigation of the running game: the next, previous and replay buttons of the
 * complete panel, the level list, the store link and the sign-in forwarders. Each test builds its
 * own GameWorld with a chosen number of unlocked levels, presses a button or calls
 * NeededFunctions, and runs a few frames. It then checks the outcome from outside through the
 * loaded scene names, the active panels, the level labels, the log lines and the stored "adCount".
 * Scene names alone cannot reveal a reload, so some tests also compare the scene object at index 1
 * before and after.
 */
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;
using CubeAscent.Game.Flow;

namespace CubeAscent.Game.Tests.Flow;

public class LevelNavigationTests
{
    static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);
    static readonly Color White = new(1f, 1f, 1f, 1f);

    /// <summary>Plays a level and opens its complete panel, as finishing it does, so its buttons are live.</summary>
    static GameWorld AtCompletePanel(string scene, int unlocked)
    {
        // The caller owns the returned world and has to dispose it.
        var w = new GameWorld(unlocked);
        w.Play(scene);
        w.Canvas("InGamePanel/CompleteLevelPanel").SetActive(true);
        // The panel is opened by hand, so a few frames pass before a test reads or clicks its
        // buttons.
        w.Rt.RunFrames(3, GameWorld.Dt);
        return w;
    }

    /// <summary>The texts of every label tagged "LevelIndexText" on the main canvas, shown or not.</summary>
    static string[] LevelLabels(GameWorld w)
    {
        var texts = new List<string>();
        Collect(w.Object("GameIn").Transform);
        return texts.ToArray();

        // Walks depth first and adds a parent's text before its children's. Comparing the result
        // with a one-element array such as ["5"] therefore also proves that a single label carries
        // the tag.
        void Collect(Transform t)
        {
            if (t.GameObject.CompareTag(Tags.LevelIndexText) && t.GameObject.GetComponent<Label>() is { } label) texts.Add(label.Text);
            foreach (var child in t.Children) Collect(child);
        }
    }

    [Fact]
    public void The_complete_panel_shows_the_level_number_once_and_none_of_its_texts_overlap()
    {
        using var w = AtCompletePanel("Level 5", unlocked: 6);
        // Labels with empty text are left out, since they draw nothing that could overlap.
        var labels = new List<Label>();
        foreach (var widget in Shown(w.Canvas("InGamePanel/CompleteLevelPanel")))
            if (widget is Label { Text.Length: > 0 } label) labels.Add(label);

        // Lines are counted rather than labels, so a heading inside a multi-line text counts too:
        // "Level 5" followed by a second line in the same label is one hit.
        Assert.Equal(1, labels.SelectMany(l => l.Text.Split('\n')).Count(line => line == "Level 5"));
        // Starting j at i + 1 compares each pair once and never a label with itself.
        for (var i = 0; i < labels.Count; i++)
            for (var j = i + 1; j < labels.Count; j++)
            {
                var (a, b) = (labels[i].CanvasRect, labels[j].CanvasRect);
                // Two rectangles are apart when one ends at or before the other begins on either
                // axis. Touching edges pass: a right edge at 100 and a left edge at 100 do not
                // overlap.
                var apart = a.Right <= b.X || b.Right <= a.X || a.Top <= b.Y || b.Top <= a.Y;
                Assert.True(apart, $"\"{labels[i].GameObject.Name}\" and \"{labels[j].GameObject.Name}\" are drawn over each other");
            }
    }

    /// <summary>
    /// Keeps the widgets that are shown, except graphics that are switched off. A widget that is
    /// not a Graphic passes the second test whatever its state.
    /// </summary>
    static IEnumerable<Widget> Shown(GameObject panel) =>
        panel.GetComponentsInChildren<Widget>().Where(x => x.IsShown && x is not Graphic { Enabled: false });

    [Theory]
    [InlineData(1)]
    [InlineData(72)]
    public void Next_at_level_72_loads_the_credits_whatever_is_unlocked(int unlocked)
    {
        // With one level unlocked, level 73 would be far out of range, so that row shows that the
        // last level skips the unlock check.
        using var w = AtCompletePanel("Level 72", unlocked);
        w.Click(w.Canvas("InGamePanel/CompleteLevelPanel/NextButton"));
        w.Rt.RunFrames(2, GameWorld.Dt);

        // The credits replace everything, so even "Main Scene" is gone from the list, unlike a
        // level, which loads beside it.
        Assert.Equal(["Credits Scene"], w.LoadedScenes);
    }

    [Fact]
    public void Next_at_the_furthest_unlocked_level_does_nothing()
    {
        using var w = AtCompletePanel("Level 5", unlocked: 5);
        // Index 0 is the main scene and index 1 the level beside it. Keeping the object lets the
        // test tell an untouched level from a reloaded one with the same name.
        var level = w.Rt.Scenes.GetAt(1);

        w.Click(w.Canvas("InGamePanel/CompleteLevelPanel/NextButton"));
        w.Rt.RunFrames(3, GameWorld.Dt);

        Assert.Same(level, w.Rt.Scenes.GetAt(1));
        Assert.Equal(["Main Scene", "Level 5"], w.LoadedScenes);
        Assert.True(w.Canvas("InGamePanel/CompleteLevelPanel").ActiveSelf);
        // A refused press must not count towards the next interstitial.
        Assert.Equal(0, w.Rt.Prefs.GetInt("adCount"));
    }

    [Fact]
    public void Next_below_the_furthest_level_loads_it_hides_the_panel_and_every_label_shows_its_number()
    {
        using var w = AtCompletePanel("Level 5", unlocked: 6);
        // Fixes the starting text, so the "6" read later can only come from the move.
        Assert.Equal(["5"], LevelLabels(w));

        w.Click(w.Canvas("InGamePanel/CompleteLevelPanel/NextButton"));
        w.Rt.RunFrames(3, GameWorld.Dt);

        Assert.Equal(["Main Scene", "Level 6"], w.LoadedScenes);
        Assert.False(w.Canvas("InGamePanel/CompleteLevelPanel").ActiveSelf);
        Assert.True(w.Canvas("InGamePanel").ActiveSelf);
        Assert.Equal(["6"], LevelLabels(w));
        // The manager's own index has to move with the scene, not just the labels.
        Assert.Equal(6, w.Rt.FindOfType<LevelManager>()!.currentSceneIndex);
        // the move paces interstitials with the goal's frequency and marks the cube as to be found again
        Assert.Equal(1, w.Rt.Prefs.GetInt("adCount"));
    }

    [Fact]
    public void Previous_at_level_1_does_nothing_and_its_button_is_grey_and_not_pressable()
    {
        using var w = AtCompletePanel("Level 1", unlocked: 3);
        var level = w.Rt.Scenes.GetAt(1);
        var previous = w.Canvas("InGamePanel/CompleteLevelPanel/PreviousButton");

        Assert.Equal(Grey, previous.GetComponent<Image>()!.Color);
        Assert.False(previous.GetComponent<Button>()!.Interactable);

        // The click is sent although the button is not interactable, to show that the press itself
        // has no effect.
        w.Click(previous);
        w.Rt.RunFrames(3, GameWorld.Dt);
        Assert.Same(level, w.Rt.Scenes.GetAt(1));
        Assert.Equal(0, w.Rt.Prefs.GetInt("adCount"));
    }

    [Fact]
    public void Previous_goes_back_below_any_unlocked_level_and_leaves_the_panel_alone()
    {
        using var w = AtCompletePanel("Level 3", unlocked: 3);
        w.Click(w.Canvas("InGamePanel/CompleteLevelPanel/PreviousButton"));
        w.Rt.RunFrames(3, GameWorld.Dt);

        Assert.Equal(["Main Scene", "Level 2"], w.LoadedScenes);
        // Next hides the panel after a move, but Previous leaves it open.
        Assert.True(w.Canvas("InGamePanel/CompleteLevelPanel").ActiveSelf);
        Assert.Equal(["2"], LevelLabels(w));
        // A move backwards counts towards the interstitials just as a move forwards does.
        Assert.Equal(1, w.Rt.Prefs.GetInt("adCount"));
    }

    /// <summary>
    /// Next is grey when level + 1 is above the unlocked number, previous when there is no level
    /// below. At 1 of 1 both are grey, at 10 of 10 only next is, and at 9 of 10 both are lit.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true, true)]
    [InlineData(10, 10, true, false)]
    [InlineData(9, 10, false, false)]
    public void Next_and_previous_buttons_grey_out_at_the_ends_of_the_unlocked_range(int level, int unlocked, bool nextGrey, bool previousGrey)
    {
        using var w = AtCompletePanel($"Level {level}", unlocked);
        var next = w.Canvas("InGamePanel/CompleteLevelPanel/NextButton");
        var previous = w.Canvas("InGamePanel/CompleteLevelPanel/PreviousButton");

        Assert.Equal(nextGrey ? Grey : White, next.GetComponent<Image>()!.Color);
        Assert.Equal(!nextGrey, next.GetComponent<Button>()!.Interactable);
        Assert.Equal(previousGrey ? Grey : White, previous.GetComponent<Image>()!.Color);
        Assert.Equal(!previousGrey, previous.GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void The_next_button_lights_up_once_the_next_level_unlocks()
    {
        using var w = AtCompletePanel("Level 4", unlocked: 4);
        var next = w.Canvas("InGamePanel/CompleteLevelPanel/NextButton");
        Assert.False(next.GetComponent<Button>()!.Interactable);

        // The stored number changes while the panel is already open, so the button has to pick it
        // up in the frames that follow and not just when the panel opens.
        w.Rt.Prefs.SetInt("currentLastLevel", 5);
        w.Rt.RunFrames(2, GameWorld.Dt);

        Assert.True(next.GetComponent<Button>()!.Interactable);
        Assert.Equal(White, next.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void A_locked_level_from_the_list_writes_the_info_line_and_loads_nothing()
    {
        using var w = new GameWorld(unlocked: 11);
        var functions = w.Object("GameIn").GetComponent<NeededFunctions>()!;

        // Level 12 is one above the 11 unlocked, the first number the list must refuse.
        w.InFrame(() => functions.LoadLevelByIndex(12));
        w.Rt.RunFrames(2, GameWorld.Dt);

        Assert.Equal(["Main Scene"], w.LoadedScenes);
        // Exactly one line has to equal this text; other info lines may stand beside it.
        Assert.Single(w.Lines(LogLevel.Info), "currentLevelFromPrefs = 11 index = 12");
    }

    [Fact]
    public void An_unlocked_level_from_the_list_loads_beside_the_menu_and_opens_the_level_change_group()
    {
        using var w = new GameWorld(unlocked: 11);
        var functions = w.Object("GameIn").GetComponent<NeededFunctions>()!;

        // The furthest unlocked level itself is allowed, so 11 of 11 loads where 12 of 11 does
        // not.
        w.InFrame(() => functions.LoadLevelByIndex(11));
        w.Rt.RunFrames(2, GameWorld.Dt);

        Assert.Equal(["Main Scene", "Level 11"], w.LoadedScenes);
        Assert.Contains("currentLevelFromPrefs = 11 index = 11", w.Lines(LogLevel.Info));
        Assert.True(w.Canvas("InGamePanel/PauseMenu/ChangeLevel").ActiveSelf);
        Assert.True(w.Canvas("InGamePanel").ActiveSelf);
        Assert.False(w.Canvas("StartPanel").ActiveSelf);
    }

    [Fact]
    public void A_list_press_that_shows_an_interstitial_loads_nothing_and_the_next_press_loads()
    {
        using var w = new GameWorld(unlocked: 3);
        // With the count at 2, the next press from the list is the one that shows the
        // interstitial.
        w.Rt.Prefs.SetInt("adCount", 2);
        var functions = w.Object("GameIn").GetComponent<NeededFunctions>()!;

        w.InFrame(() => functions.LoadLevelByIndex(3));
        w.Rt.RunFrames(2, GameWorld.Dt);
        Assert.Equal(["Main Scene"], w.LoadedScenes);
        // The default of -1 tells a stored zero from a missing key: the count was reset, not
        // deleted.
        Assert.Equal(0, w.Rt.Prefs.GetInt("adCount", -1));
        Assert.Equal(1, w.Services.Ads.Shows("Interstitial_Desktop"));

        // The count starts from zero again, so the same press now gets through to the load.
        w.InFrame(() => functions.LoadLevelByIndex(3));
        w.Rt.RunFrames(2, GameWorld.Dt);
        Assert.Equal(["Main Scene", "Level 3"], w.LoadedScenes);
    }

    /// <summary>
    /// One row is a bot scene and one a level, because a reload has to repeat whichever kind is
    /// being played.
    /// </summary>
    [Theory]
    [InlineData("Bot 809")]
    [InlineData("Level 4")]
    public void Reload_loads_the_scene_being_played_again_and_hides_the_complete_panel(string scene)
    {
        using var w = AtCompletePanel(scene, unlocked: 4);
        var before = w.Rt.Scenes.GetAt(1);

        w.Click(w.Canvas("InGamePanel/CompleteLevelPanel/ReplayButton"));
        w.Rt.RunFrames(3, GameWorld.Dt);

        Assert.Equal(["Main Scene", scene], w.LoadedScenes);
        // The scene names are the same before and after, so only a different object proves that
        // the scene was loaded again.
        Assert.NotSame(before, w.Rt.Scenes.GetAt(1));
        Assert.False(w.Canvas("InGamePanel/CompleteLevelPanel").ActiveSelf);
        // a reload does not pace interstitials
        Assert.Equal(0, w.Rt.Prefs.GetInt("adCount"));
    }

    [Fact]
    public void In_a_bot_scene_the_level_labels_show_the_bot_scene_number()
    {
        using var w = new GameWorld();
        w.Play("Bot 810");
        // The label takes the number from the scene's name, so "Bot 810" reads "810".
        Assert.Equal("810", w.Canvas("InGamePanel/LevelIndex").GetComponent<Label>()!.Text);
    }

    /// <summary>
    /// Only the iPhone goes to the App Store address; desktop shares the Google Play address with
    /// Android.
    /// </summary>
    [Theory]
    [InlineData(DevicePlatform.IPhone, true)]
    [InlineData(DevicePlatform.Android, false)]
    [InlineData(DevicePlatform.Desktop, false)]
    public void The_store_page_opens_the_configured_address_for_the_platform(DevicePlatform platform, bool appStore)
    {
        using var w = new GameWorld();
        w.Services.Device.Platform = platform;
        var functions = w.Object("GameIn").GetComponent<NeededFunctions>()!;
        // Two different addresses are set, so the one that was opened shows which branch ran.
        functions.appStoreUrl = "https://apps.example.test/cube-ascent";
        functions.googlePlayUrl = "https://play.example.test/cube-ascent";

        functions.BrackenfoldLink();

        Assert.Equal([appStore ? functions.appStoreUrl : functions.googlePlayUrl], w.Services.Device.OpenedUrls);
    }

    [Fact]
    public void A_store_page_that_cannot_be_opened_is_one_error_line()
    {
        using var w = new GameWorld();
        w.Services.Device.OpenUrlFailure = new InvalidOperationException("no browser");
        // Errors logged while the world was built are counted first and skipped later, so that
        // only the link's own line is judged.
        var errors = w.Lines(LogLevel.Error).Count;

        // The failure has to end in the log: an exception escaping from this call would fail the
        // test.
        w.Object("GameIn").GetComponent<NeededFunctions>()!.BrackenfoldLink();

        var added = w.Lines(LogLevel.Error).Skip(errors).ToList();
        Assert.Single(added);
        Assert.Contains("no browser", added[0]);
    }

    [Theory]
    [InlineData("CheckAccountSignIn")]
    [InlineData("SignInAnonymous")]
    [InlineData("SignOut")]
    [InlineData("DeleteAccount")]
    public void Sign_in_forwarders_without_a_login_manager_log_one_error_and_change_nothing(string operation)
    {
        using var w = new GameWorld();
        var functions = w.Object("GameIn").GetComponent<NeededFunctions>()!;
        var errors = w.Lines(LogLevel.Error).Count;

        // The method is found by its name, so renaming one breaks its row at run time and not at
        // build time. Anything it throws comes out of Invoke and fails the test.
        typeof(NeededFunctions).GetMethod(operation)!.Invoke(functions, null);

        // Exactly one of the new error lines may name the operation.
        Assert.Single(w.Lines(LogLevel.Error).Skip(errors), l => l.Contains(operation));
        Assert.Equal(["Main Scene"], w.LoadedScenes);
    }
}
