/*
 * Plays the credits scene frame by frame on a tall and a wide screen, checking where each enabled
 * line stands and collecting the lines that have been shown.
 */
using CubeAscent.Engine;
using CubeAscent.Game.Content;

namespace CubeAscent.Game.Tests.Flow;

public class CreditsRollTests
{
    /// <summary>Credits lines never pass behind the Back button: a line shows only clear above it, and every line shows on the way up.</summary>
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1280, 800)]
    public void No_credits_line_is_shown_behind_the_menu_button_and_every_line_is_shown(int width, int height)
    {
        using var rt = new Runtime();
        rt.Screen.Width = width;
        rt.Screen.Height = height;
        rt.Catalog.Add("Credits", _ => CreditsSceneBuilder.Build(rt));
        rt.Scenes.Load("Credits");
        var button = rt.Find("MenuButton")!.GetComponent<Widget>()!;
        // Inactive labels are included, so a line that starts hidden is still expected to appear.
        var lines = rt.Find("Roll")!.GetComponentsInChildren<Label>(includeInactive: true);
        Assert.Equal(CreditsSceneBuilder.Lines.Length, lines.Count);
        var seen = new HashSet<Label>();
        // Thirty seconds at 60 frames per second, within which the whole roll must have passed.
        for (var frame = 0; frame < 60 * 30; frame++)
        {
            rt.Frame(1f / 60f);
            foreach (var line in lines)
            {
                if (!line.Enabled) continue;
                seen.Add(line);
                // Y is a rectangle's lower edge, so a line may touch the button's top but not dip
                // below it.
                Assert.True(line.CanvasRect.Y >= button.CanvasRect.Top, $"\"{line.Text}\" at {line.CanvasRect} is shown over the button at {button.CanvasRect} (frame {frame})");
            }
        }
        Assert.Equal(lines.Count, seen.Count);
    }
}
