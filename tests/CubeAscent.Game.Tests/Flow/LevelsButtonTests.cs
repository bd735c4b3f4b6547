using CubeAscent.Engine;
using CubeAscent.Game.Content;
using CubeAscent.Game.Flow;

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
        Entry Of(int n) => new(world.Canvas($"LevelsPanel/Grid/Level {n}"));
        Assert.Equal(new Color(1, 1, 1, 0.7f), Of(1).Background);
        Assert.Equal(Color.FromBytes(154, 0, 104), Of(18).Text);
        Assert.Equal(Color.FromBytes(190, 63, 13), Of(20).Text);
        Assert.Equal(MenuCanvasBuilder.LockedEntry, Of(21).Background);
        Assert.Equal(MenuCanvasBuilder.LockedText, Of(21).Text);
    }

    readonly struct Entry(GameObject entry)
    {
        public Color Background => entry.GetComponent<Image>()!.Color;
        public Color Text => entry.GetComponentInChildren<Label>(includeInactive: true)!.Color;
    }
}
