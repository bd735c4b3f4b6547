/*
 * Checks the screen rectangles that widgets get from anchor, offset, size, margins and object
 * scale, and the limits on an image's fill amount. Rectangles are read straight after a property
 * is set, with no frame between, so ScreenRect must already reflect the change.
 */
using System.Numerics;

namespace CubeAscent.Engine.Tests.UI;

public class WidgetLayoutTests
{
    [Theory]
    [InlineData(1080, 1920, 0, 1920, 1)]
    [InlineData(540, 960, 0, 960, 0.5)]
    // wider than the reference: the height decides the scale, and the canvas reaches the left and top edges
    [InlineData(1920, 1080, 0, 1080, 0.5625)]
    // narrower: the width decides, the canvas is taller than 1920 units and the top edge is still the screen's
    [InlineData(540, 1200, 0, 1200, 0.5)]
    public void Panel_anchored_top_left_sits_at_the_top_left_of_any_screen(int width, int height, float left, float top, float scale)
    {
        Panel? panel = null;
        using var ui = new UiFixture(width, height, f =>
        {
            panel = f.Add<Panel>("Corner", null, new Vector2(0, 1), new Vector2(20, -30), new Vector2(400, 200));
        });

        var r = panel!.ScreenRect;

        Assert.Equal(scale, ui.Canvas.Scale, 4);
        // The offset is in canvas units and is scaled with the size. At 1920 by 1080 the left edge
        // is 20 * 0.5625 = 11.25 and the top is 1080 - 16.875 = 1063.125.
        Assert.Equal(left + 20 * scale, r.X, 3);
        Assert.Equal(top - 30 * scale, r.Top, 3);
        Assert.Equal(400 * scale, r.Width, 3);
        Assert.Equal(200 * scale, r.Height, 3);
    }

    [Fact]
    public void Stretched_child_follows_its_parent_and_margins_and_the_object_scale()
    {
        Panel? parent = null;
        Image? child = null;
        using var ui = new UiFixture(build: f =>
        {
            parent = f.Add<Panel>("Bar", null, new Vector2(0, 0), new Vector2(100, 100), new Vector2(600, 80));
            child = f.Add<Image>("Fill", parent.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            child.Stretch(10);
        });

        // A margin of 10 on each side turns 600 by 80 at (100, 100) into 580 by 60 at (110, 110).
        Assert.Equal(new Rect(110, 110, 580, 60), child!.ScreenRect);

        parent!.Transform.LocalScale = new Vector3(2, 1, 1);
        Assert.Equal(new Rect(100, 100, 1200, 80), parent.ScreenRect);
        // Scaling the parent widens its rectangle to 1200, but the child's margins stay 10, so its
        // width is 1200 - 20 = 1180 and not 2 * 580.
        Assert.Equal(new Rect(110, 110, 1180, 60), child.ScreenRect);
    }

    [Fact]
    public void Image_and_button_on_one_object_share_one_rectangle()
    {
        Button? button = null;
        Image? image = null;
        using var ui = new UiFixture(build: f =>
        {
            image = f.Add<Image>("Play", null, new Vector2(0.5f), Vector2.Zero, new Vector2(300, 100));
            button = image.GameObject.AddComponent<Button>();
        });

        // The position is set through the button alone; the image must move with it because both
        // use the object's one rectangle.
        button!.AnchoredPosition = new Vector2(0, 50);

        Assert.Equal(image!.ScreenRect, button.ScreenRect);
        Assert.Equal(new Rect(390, 960, 300, 100), button.ScreenRect);
    }

    /// <summary>
    /// NaN needs its own case because comparisons with it are false, so an ordinary clamp would let
    /// it through.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_is_held_between_0_and_1(float set, float expected)
    {
        var image = new Image { FillAmount = set };
        Assert.Equal(expected, image.FillAmount);
    }
}
