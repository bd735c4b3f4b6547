/*
 * Opens the levels panel from the start screen and checks its grid in two ways. One test compares
 * colours, locks and buttons on both sides of the last unlocked level; the other measures each
 * entry's screen rectangle at several window sizes against the screen edges, the title and the
 * back button. Entry, Inside and Overlap are the small helpers these checks share.
 */
using CubeAscent.Engine;
using CubeAscent.Game.Content;

namespace CubeAscent.Game.Tests.Flow;

public class LevelsButtonTests
{
    [Fact]
    public void Levels_button_opens_the_hidden_levels_panel_with_the_unlocked_entries_lit()
    {
        using var world = new GameWorld(unlocked: 20);
        var panel = world.Canvas("LevelsPanel");
        Assert.False(panel.ActiveSelf);

        world.Click(world.Canvas("StartPanel/LevelsButton"));

        Assert.True(panel.ActiveSelf);
        Assert.True(world.Canvas("BackButton").ActiveSelf);
        Assert.False(world.Canvas("StartPanel").ActiveSelf);
        Assert.DoesNotContain(world.Lines(LogLevel.Error), l => l.StartsWith("CanvasButtons", StringComparison.Ordinal));
        // Built anew on each call, so the colours are those the entry has at that moment.
        Entry Of(int n) => new(world.Canvas($"LevelsPanel/Grid/Level {n}"));
        Assert.Equal(new Color(1, 1, 1, 0.7f), Of(1).Background);
        Assert.Equal(Color.FromBytes(154, 0, 104), Of(18).Text);
        // With 20 levels unlocked, entry 20 is the last lit one and 21 the first locked one, so a
        // limit that is off by one shows up in this pair.
        Assert.Equal(Color.FromBytes(190, 63, 13), Of(20).Text);
        Assert.Equal(MenuCanvasBuilder.LockedEntry, Of(21).Background);
        Assert.Equal(MenuCanvasBuilder.LockedText, Of(21).Text);
        // a locked entry shows its lock and takes neither hover nor click; an unlocked one neither has a lock
        Button ButtonOf(int n) => world.Canvas($"LevelsPanel/Grid/Level {n}").GetComponent<Button>()!;
        GameObject LockOf(int n) => world.Canvas($"LevelsPanel/Grid/Level {n}/{MenuCanvasBuilder.LockName}");
        Assert.True(ButtonOf(20).Interactable);
        Assert.False(LockOf(20).ActiveSelf);
        Assert.False(ButtonOf(21).Interactable);
        Assert.True(LockOf(21).ActiveSelf);
        // The last level of the grid is checked as well, so the locks reach to the end.
        Assert.True(LockOf(72).ActiveSelf);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    [InlineData(1280, 1024)]
    public void Every_level_entry_is_on_screen_clear_of_the_title_and_the_back_button(int width, int height)
    {
        using var world = new GameWorld();
        // The size is set before the panel opens, and the rectangles are read only afterwards.
        world.Rt.Screen.Width = width;
        world.Rt.Screen.Height = height;
        world.Click(world.Canvas("StartPanel/LevelsButton"));

        var screen = new Rect(0, 0, width, height);
        var back = world.Canvas("BackButton").GetComponent<Widget>()!.ScreenRect;
        var title = world.Canvas("LevelsPanel/Title").GetComponent<Widget>()!.ScreenRect;
        Assert.False(Overlap(back, title), $"the back button {back} covers the title {title}");
        var grid = world.Canvas("LevelsPanel/Grid").Transform;
        // The count comes first, because a loop over an empty or short grid would pass without
        // checking the missing entries.
        Assert.Equal(SceneRules.LevelCount, grid.ChildCount);
        foreach (var child in grid.Children)
        {
            var r = child.GameObject.GetComponent<Widget>()!.ScreenRect;
            Assert.True(Inside(r, screen), $"{child.GameObject.Name} at {r} is off the {width}x{height} screen");
            Assert.False(Overlap(r, back) || Overlap(r, title), $"{child.GameObject.Name} at {r} is under the back button or the title");
        }
    }

    /// <summary>
    /// Edges count as inside: an entry ending exactly at the screen's right edge is still on
    /// screen.
    /// </summary>
    static bool Inside(Rect r, Rect outer) => r.X >= outer.X && r.Y >= outer.Y && r.Right <= outer.Right && r.Top <= outer.Top;

    /// <summary>
    /// Strict comparisons on both axes, so rectangles that only touch do not overlap: a right edge
    /// at 100 against a left edge at 100 gives false.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Top && b.Y < a.Top;

    readonly struct Entry(GameObject entry)
    {
        public Color Background => entry.GetComponent<Image>()!.Color;
        /// <summary>
        /// Inactive children are searched too, so the label is found even while it is hidden.
        /// </summary>
        public Color Text => entry.GetComponentInChildren<Label>(includeInactive: true)!.Color;
    }
}
