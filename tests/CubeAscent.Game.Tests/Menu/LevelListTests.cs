/*
 * Checks how the level list is ordered, coloured and opened. The first tests use the full menu of
 * a `GameWorld`; the others build a small canvas through `Shuffled`, where names, order and
 * visibility of the entries can be chosen freely. There the stored `currentLastLevel` is set after
 * loading and `ShowLevels` is called directly, so its effect on colours, log and panel can be read
 * at once.
 */
using CubeAscent.Engine;
using CubeAscent.Game.Content;
using CubeAscent.Game.Flow;
using CubeAscent.Game.Tests.Flow;

namespace CubeAscent.Game.Tests.Menu;

public class LevelListTests
{
    static readonly Color Lit = new(1, 1, 1, 0.7f);
    static readonly Color Magenta = Color.FromBytes(154, 0, 104);
    static readonly Color Orange = Color.FromBytes(190, 63, 13);
    static readonly Color Blue = Color.FromBytes(24, 113, 152);
    static readonly Color Black = new(0, 0, 0, 0.8f);

    static GameObject Entry(GameWorld w, int level) => w.Canvas($"LevelsPanel/Grid/Level {level}");
    static Color TextOf(GameObject entry) => entry.GetComponentInChildren<Label>()!.Color;

    /// <summary>
    /// The arms are tried from the top, so each bound closes a group of 18: level 18 is magenta, 19
    /// orange, 54 blue and 55 black.
    /// </summary>
    static Color ExpectedText(int level) => level switch
    {
        <= 18 => Magenta,
        <= 36 => Orange,
        <= 54 => Blue,
        _ => Black,
    };

    [Theory]
    [InlineData(1)]
    [InlineData(20)]
    [InlineData(72)]
    public void The_list_lights_the_unlocked_levels_by_group_and_leaves_the_locked_ones_as_built(int unlocked)
    {
        using var w = new GameWorld(unlocked);
        w.Click(w.Canvas("StartPanel/LevelsButton"));

        // The logged errors and warnings serve as the failure message, since a list that stops
        // early leaves the panel closed and says why in the log.
        Assert.True(w.Canvas("LevelsPanel").ActiveSelf, string.Join("\n", w.Lines(LogLevel.Error).Concat(w.Lines(LogLevel.Warning))));
        Assert.True(w.Canvas("BackButton").ActiveSelf);
        Assert.False(w.Canvas("StartPanel").ActiveSelf);
        for (var level = 1; level <= 72; level++)
        {
            var entry = Entry(w, level);
            if (level <= unlocked)
            {
                Assert.Equal(Lit, entry.GetComponent<Image>()!.Color);
                Assert.Equal(ExpectedText(level), TextOf(entry));
            }
            else
            {
                Assert.Equal(MenuCanvasBuilder.LockedEntry, entry.GetComponent<Image>()!.Color);
                Assert.Equal(MenuCanvasBuilder.LockedText, TextOf(entry));
            }
        }
        Assert.Single(w.Lines(LogLevel.Info), l => l.StartsWith("all Levels"));
    }

    [Fact]
    public void Every_entry_opens_its_own_level()
    {
        using var w = new GameWorld(unlocked: 72);
        w.Click(w.Canvas("StartPanel/LevelsButton"));

        w.Click(Entry(w, 37));
        w.Rt.RunFrames(2, GameWorld.Dt);

        Assert.Equal(["Main Scene", "Level 37"], w.LoadedScenes);
        // With 72 unlocked, the index must still be 37: the clicked entry picks the level, not the
        // stored progress.
        Assert.Contains("currentLevelFromPrefs = 72 index = 37", w.Lines(LogLevel.Info));
        Assert.True(w.Canvas("InGamePanel").ActiveSelf);
        Assert.False(w.Canvas("LevelsPanel").ActiveSelf);
    }

    /// <summary>A canvas of its own with its entries laid out in the given order; the first one hidden when asked.</summary>
    static (Runtime Rt, CanvasButtons Buttons, GameObject LevelsPanel) Shuffled(bool hideFirst, params string[] names)
    {
        // Assigned inside the scene's build callback, which runs on `Load`; that is why it starts
        // as null and is only returned after the load.
        GameObject? levelsPanel = null;
        var rt = new Runtime();
        rt.Catalog.Add("Menu", _ =>
        {
            var canvas = new GameObject(rt, "GameIn");
            canvas.AddComponent<Canvas>();
            var list = new GameObject(rt, "List", canvas.Transform);
            foreach (var name in names)
            {
                var entry = new GameObject(rt, name, list.Transform) { Tag = "LevelTag" };
                entry.AddComponent(new Image { Color = Color.Grey });
                new GameObject(rt, "Text", entry.Transform).AddComponent(new Label { Text = name, Color = Color.Grey });
            }
            // Hides the first entry in the given order, not the lowest number; for the ordering
            // test that is "Level 10".
            if (hideFirst) list.Transform.GetChild(0)!.GameObject.SetActive(false);
            levelsPanel = new GameObject(rt, "LevelsPanel", canvas.Transform);
            canvas.AddComponent(new CanvasManager { LevelsPanel = levelsPanel });
            canvas.AddComponent<CanvasButtons>();
        });
        rt.Scenes.Load("Menu");
        rt.Frame(GameWorld.Dt);
        return (rt, rt.FindOfType<CanvasButtons>()!, levelsPanel!);
    }

    [Fact]
    public void Entries_are_ordered_by_their_number_so_level_10_gathered_before_level_9_comes_after_it()
    {
        var (rt, buttons, panel) = Shuffled(hideFirst: true, "Level 10", "Level 2", "Level 9", "Level 1");
        using var _ = rt;
        // Three unlocked means the first three entries by number: 1, 2 and 9. Sorted as text,
        // "Level 10" would come right after "Level 1" and be lit in place of "Level 9".
        rt.Prefs.SetInt("currentLastLevel", 3);

        buttons.ShowLevels();

        Color ImageOf(string name) => buttons.GetEveryLevels()!.Single(e => e.Name == name).GetComponent<Image>()!.Color;
        Assert.Equal(Lit, ImageOf("Level 1"));
        Assert.Equal(Lit, ImageOf("Level 2"));
        Assert.Equal(Lit, ImageOf("Level 9"));
        Assert.Equal(Color.Grey, ImageOf("Level 10"));
        // The count of 4 includes the hidden entry, so inactive entries must be gathered too.
        Assert.Single(rt.Log.Texts(LogLevel.Info), l => l == "all Levels: 4 entries, Level 1 to Level 10");
        Assert.True(panel.ActiveSelf);
    }

    [Fact]
    public void An_entry_without_a_number_stops_the_list_with_one_error_and_opens_nothing()
    {
        var (rt, buttons, panel) = Shuffled(hideFirst: false, "Level 1", "Bonus", "Level 2");
        using var _ = rt;
        rt.Prefs.SetInt("currentLastLevel", 2);

        buttons.ShowLevels();

        Assert.Single(rt.Log.Texts(LogLevel.Error), l => l.Contains("\"Bonus\""));
        // Grey throughout shows that the names are checked before colouring begins; otherwise
        // "Level 1" could already be lit.
        Assert.All(buttons.GetEveryLevels()!, e => Assert.Equal(Color.Grey, e.GetComponent<Image>()!.Color));
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void More_unlocked_levels_than_entries_lights_what_there_is_and_logs_one_error()
    {
        var (rt, buttons, panel) = Shuffled(hideFirst: false, "Level 2", "Level 1");
        using var _ = rt;
        rt.Prefs.SetInt("currentLastLevel", 5);

        buttons.ShowLevels();

        // Here the colouring does run before the error: both entries are lit, the three levels
        // without an entry are reported once, and the panel stays closed.
        Assert.All(buttons.GetEveryLevels()!, e => Assert.Equal(Lit, e.GetComponent<Image>()!.Color));
        Assert.Single(rt.Log.Texts(LogLevel.Error), l => l.Contains("5 levels are unlocked"));
        Assert.False(panel.ActiveSelf);
    }
}
