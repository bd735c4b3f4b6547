using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Game.Content;
using CubeAscent.Game.Flow;

namespace CubeAscent.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public class CreditsDrawingTests
{
    /// <summary>
    /// The credits roll passes behind the "Back to menu" button: inside the button nothing of it shows,
    /// so the button looks the same with a line of the roll under it as with the roll far away.
    /// </summary>
    [DisplayFact]
    public void The_credits_roll_does_not_read_through_the_menu_button()
    {
        using var rig = new WindowRig(540, 960, CreditsSceneBuilder.Build);
        rig.Frames(2);
        var roll = rig.Rt.Find("Roll")!;
        roll.GetComponent<CreditsRoll>()!.Enabled = false;
        // the roll itself never brings a line behind the button: here its first line is put there by hand
        var rollArea = roll.GetComponent<Widget>()!;
        var text = roll.GetComponentInChildren<Label>()!;
        text.Stretch();
        text.Enabled = true;
        text.Text = "WWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWW";
        text.Color = new Color(1, 0, 0);
        var button = rig.Rt.Find("MenuButton")!.GetComponent<Widget>()!;

        rollArea.PlaceAt(new Vector2(0.5f, 0), new Vector2(0, 3000), new Vector2(1000, 100));
        var clear = rig.Frames(30);
        // the line across the whole button, in canvas units
        rollArea.PlaceAt(new Vector2(0.5f, 0), button.AnchoredPosition, new Vector2(1000, 150));
        var behind = rig.Frames(2);

        var r = button.ScreenRect;
        var differing = 0;
        // inside the button, clear of its rounded corners (rows counted from the top)
        for (var y = (int)(clear.Height - r.Top) + 10; y < (int)(clear.Height - r.Y) - 10; y++)
            for (var x = (int)r.X + 20; x < (int)r.Right - 20; x++)
            {
                var (ar, ag, ab, _) = clear.Pixel(x, y);
                var (br, bg, bb, _) = behind.Pixel(x, y);
                if (Math.Abs(ar - br) + Math.Abs(ag - bg) + Math.Abs(ab - bb) > 12) differing++;
            }
        Assert.True(differing == 0, $"{differing} pixels of the menu button change with the roll behind it");
        Assert.True(PixelCheck.Count(behind, 0, 540, PixelCheck.IsRed) > 100, "the roll's line is not drawn beside the button");
    }
}
