/*
 * Checks where images and labels land in a real 540x960 window by reading back its pixels. A
 * callback given to WindowRig builds a scene with a pure green widget, a frame is drawn, and
 * Bounds gives the box of the green pixels, or null when there are none. Canvas units are drawn at
 * half scale at this size, so the expected boxes are half as large as the sizes given to PlaceAt.
 */
using System.Numerics;
using CubeAscent.Desktop.Rendering;
using CubeAscent.Engine;
using static CubeAscent.Desktop.Tests.Window.PixelCheck;

namespace CubeAscent.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public class WidgetDrawingTests
{
    /// <summary>
    /// The setUp callback runs last, so a test can override the defaults or keep the image for
    /// later. The caller owns the rig and disposes it.
    /// </summary>
    static WindowRig ImageRig(Action<Image> setUp) => new(540, 960, rt =>
    {
        var canvas = new GameObject(rt, "Canvas").AddComponent<Canvas>();
        var image = new GameObject(rt, "Bar", canvas.Transform).AddComponent<Image>();
        image.PlaceAt(new Vector2(0.5f), Vector2.Zero, new Vector2(400, 400));
        image.Color = new Color(0, 1, 0);
        setUp(image);
    });

    // the 400-unit square sits at 0.5 scale in the middle of the window: x 170..370, y 380..580 from the top
    [DisplayTheory]
    [InlineData(FillMethod.None, 1f, 170, 380, 370, 580)]
    [InlineData(FillMethod.Horizontal, 0.5f, 170, 380, 270, 580)]
    [InlineData(FillMethod.Radial, 0.25f, 270, 380, 370, 480)]
    [InlineData(FillMethod.Radial, 0.5f, 270, 380, 370, 580)]
    public void Fill_amount_shows_the_right_part_of_an_image(FillMethod method, float fill, int left, int top, int right, int bottom)
    {
        // A radial fill grows clockwise from the top: 0.25 leaves the top right quarter (x
        // 270..370, y 380..480) and 0.5 the right half. A horizontal 0.5 keeps the left 100 of the
        // 200 pixels.
        using var rig = ImageRig(i =>
        {
            i.FillMethod = method;
            i.FillAmount = fill;
        });

        var box = Assert.IsType<(int L, int T, int R, int B)>(Bounds(rig.Frames(), IsGreen));

        Assert.InRange(box.L, left - 2, left + 2);
        Assert.InRange(box.T, top - 2, top + 2);
        // R and B are the last green pixels, so one is added to compare them with an edge: a box
        // ending at 370 has R = 369.
        Assert.InRange(box.R + 1, right - 2, right + 2);
        Assert.InRange(box.B + 1, bottom - 2, bottom + 2);
    }

    [DisplayFact]
    public void Image_at_fill_zero_or_switched_off_draws_nothing()
    {
        Image? image = null;
        using var rig = ImageRig(i =>
        {
            i.FillMethod = FillMethod.Radial;
            i.FillAmount = 0;
            image = i;
        });

        Assert.Null(Bounds(rig.Frames(), IsGreen));
        // Filled again, so that being switched off is the one thing left to explain the second
        // empty picture.
        image!.FillAmount = 1;
        image.Enabled = false;
        Assert.Null(Bounds(rig.Frames(), IsGreen));
    }

    [DisplayFact]
    public void Label_text_is_drawn_inside_its_rectangle_in_the_bundled_font()
    {
        Label? label = null;
        using var rig = new WindowRig(540, 960, rt =>
        {
            var canvas = new GameObject(rt, "Canvas").AddComponent<Canvas>();
            label = new GameObject(rt, "Height", canvas.Transform).AddComponent<Label>();
            label.PlaceAt(new Vector2(0, 1), new Vector2(100, -100), new Vector2(600, 120));
            label.Text = "12 M\n∞";
            label.FontSize = 50;
            label.Color = new Color(0, 1, 0);
        });

        var shot = rig.Frames();
        var box = Assert.IsType<(int L, int T, int R, int B)>(Bounds(shot, IsGreen));

        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, GameFont.RelativePath)));
        Assert.Empty(rig.Rt.Log.Texts(LogLevel.Warning));
        // 600 x 120 units at 0.5 scale from (50, 50): text centred in it, two lines of 25 px
        Assert.InRange(box.L, 51, 349);
        Assert.InRange(box.R, 51, 349);
        Assert.InRange(box.T, 51, 109);
        Assert.InRange(box.B, 51, 109);
        // One line is 25 px high, so a box taller than 30 needs ink from both.
        Assert.True(box.B - box.T > 30, "both lines should be drawn");
    }
}
