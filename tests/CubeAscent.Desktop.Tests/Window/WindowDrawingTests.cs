/*
 * Checks that a real window shows the world and the canvas the right way round, and that buttons
 * react where they are drawn. The tests build a scene through WindowRig, draw frames and then
 * count or box pixels of a pure colour in the snapshot. The button tests also send clicks through
 * the rig's scripted pointer and count the calls of the listener. Two y directions meet here:
 * screen rectangles count from the bottom, snapshot rows from the top.
 */
using System.Numerics;
using CubeAscent.Engine;
using static CubeAscent.Desktop.Tests.Window.PixelCheck;

namespace CubeAscent.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public class WindowDrawingTests
{
    static void RedRightBlueLeft(Runtime rt, bool withCamera)
    {
        // Without a camera object the same picture is expected, so the drawing needs a view of its
        // own to fall back on.
        if (withCamera)
        {
            var cam = new GameObject(rt, "Main Camera") { Tag = Camera.MainCameraTag };
            cam.Transform.Position = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>();
        }
        var red = Primitives.CreateCube(rt, "Red", new Vector3(2, 0, 0));
        red.GetComponent<MeshRenderer>()!.Color = new Color(1, 0, 0);
        var blue = Primitives.CreateCube(rt, "Blue", new Vector3(-2, 0, 0));
        blue.GetComponent<MeshRenderer>()!.Color = new Color(0, 0, 1);
    }

    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Red_cube_at_plus_x_is_drawn_on_the_right_and_blue_at_minus_x_on_the_left(bool withCamera)
    {
        using var rig = new WindowRig(540, 960, rt => RedRightBlueLeft(rt, withCamera));

        var shot = rig.Frames(2);

        var half = shot.Width / 2;
        // Much red on one side and none on the other catches a mirrored view as well as a missing
        // cube.
        Assert.True(Count(shot, half, shot.Width, IsRed) > 1000, "red cube missing from the right half");
        Assert.Equal(0, Count(shot, 0, half, IsRed));
        Assert.True(Count(shot, 0, half, IsBlue) > 1000, "blue cube missing from the left half");
        Assert.Equal(0, Count(shot, half, shot.Width, IsBlue));
    }

    [DisplayTheory]
    [InlineData(540, 960)]
    [InlineData(900, 600)]
    public void Panel_anchored_top_left_is_drawn_at_the_top_left_of_the_window(int width, int height)
    {
        using var rig = new WindowRig(width, height, rt =>
        {
            var canvas = new GameObject(rt, "Canvas").AddComponent<Canvas>();
            var panel = new GameObject(rt, "Corner", canvas.Transform).AddComponent<Panel>();
            // Anchor (0, 1) is the top left corner and y grows upwards, so an offset of -60 puts
            // the panel 60 units below the top edge.
            panel.PlaceAt(new Vector2(0, 1), new Vector2(40, -60), new Vector2(300, 200));
            panel.Color = new Color(0, 1, 0);
        });

        var shot = rig.Frames(2);
        // The smaller ratio to 1080x1920 wins, so the layout fits both ways. 540x960 gives 0.5 and
        // a panel of 150x100 px at (20, 30); 900x600 gives min(0.833, 0.3125) = 0.3125 and one of
        // 93.75x62.5 px at (12.5, 18.75), hence the tolerances for part pixels.
        var scale = Math.Min(width / 1080f, height / 1920f);

        Assert.Equal((width, height), (shot.Width, shot.Height));
        var box = Assert.IsType<(int L, int T, int R, int B)>(Bounds(shot, IsGreen));
        Assert.InRange(box.L, 40 * scale - 1.5f, 40 * scale + 1.5f);
        Assert.InRange(box.T, 60 * scale - 1.5f, 60 * scale + 1.5f);
        Assert.InRange(box.R - box.L + 1, 300 * scale - 2, 300 * scale + 2);
        Assert.InRange(box.B - box.T + 1, 200 * scale - 2, 200 * scale + 2);
    }

    static Button MenuButton(Runtime rt, Transform parent, Action onClick)
    {
        var image = new GameObject(rt, "Play", parent).AddComponent<Image>();
        image.PlaceAt(new Vector2(0.5f, 0.25f), Vector2.Zero, new Vector2(400, 160));
        image.Color = new Color(0, 1, 0);
        var button = image.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        return button;
    }

    [DisplayFact]
    public void Button_clicked_by_a_scripted_pointer_runs_its_binding_where_it_is_drawn()
    {
        var clicks = 0;
        Button? button = null;
        using var rig = new WindowRig(540, 960, rt =>
        {
            var canvas = new GameObject(rt, "Canvas").AddComponent<Canvas>();
            button = MenuButton(rt, canvas.Transform, () => clicks++);
        });
        var shot = rig.Frames();
        var at = button!.ScreenRect.Center;

        // Turns a y counted from the bottom into a row counted from the top: the centre lies a
        // quarter of the way up, at y = 240, which is row 960 - 1 - 240 = 719.
        Assert.True(IsGreen(shot.Pixel((int)at.X, shot.Height - 1 - (int)at.Y)), "the button is not drawn where its rectangle says");
        rig.Click(at);
        Assert.Equal(1, clicks);
        // The button is 160 units, or 80 px, high, so a point 200 px above its centre is well
        // outside.
        rig.Click(new Vector2(at.X, at.Y + 200));
        Assert.Equal(1, clicks);
    }

    [DisplayFact]
    public void Button_of_a_hidden_panel_is_neither_drawn_nor_clickable()
    {
        var clicks = 0;
        Button? button = null;
        GameObject? panel = null;
        using var rig = new WindowRig(540, 960, rt =>
        {
            var canvas = new GameObject(rt, "Canvas").AddComponent<Canvas>();
            panel = new GameObject(rt, "Settings Panel", canvas.Transform);
            panel.AddComponent<Widget>().Stretch();
            button = MenuButton(rt, panel.Transform, () => clicks++);
        });
        // Taken while the panel is still active, so the click on the hidden button aims at the
        // place where it would be.
        var at = button!.ScreenRect.Center;

        panel!.SetActive(false);
        var shot = rig.Frames();
        rig.Click(at);

        Assert.Equal(0, Count(shot, 0, shot.Width, IsGreen));
        Assert.Equal(0, clicks);
        // The same point works once the panel is back, which shows that the earlier click was lost
        // to the hiding and not to a wrong position.
        panel.SetActive(true);
        rig.Click(at);
        Assert.Equal(1, clicks);
    }
}
