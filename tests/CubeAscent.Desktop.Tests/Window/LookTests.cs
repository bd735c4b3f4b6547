using System.Numerics;
using CubeAscent.Desktop.Host;
using CubeAscent.Engine;
using CubeAscent.Game.Content;
using CubeAscent.Game.Content.Levels;
using static CubeAscent.Desktop.Tests.Window.PixelCheck;

namespace CubeAscent.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public class LookTests
{
    static (int R, int G, int B) Mean(Snapshot s, int x0, int y0, int x1, int y1)
    {
        long r = 0, g = 0, b = 0, n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var p = s.Pixel(x, y);
                r += p.R;
                g += p.G;
                b += p.B;
                n++;
            }
        return ((int)(r / n), (int)(g / n), (int)(b / n));
    }

    static int Brightness((int R, int G, int B) c) => c.R + c.G + c.B;

    [DisplayFact]
    public void A_button_is_lighter_under_the_pointer_and_darker_while_pressed_than_at_rest()
    {
        Button? button = null;
        using var rig = new WindowRig(540, 960, rt =>
        {
            var canvas = new GameObject(rt, "Canvas").AddComponent<Canvas>();
            var image = new GameObject(rt, "PlayButton", canvas.Transform).AddComponent(new Image { Color = new Color(0.3f, 0.55f, 0.9f) });
            image.PlaceAt(new Vector2(0.5f), Vector2.Zero, new Vector2(560, 180));
            button = image.GameObject.AddComponent<Button>();
        });
        // the middle of the button, clear of its lighter upper half: pixels 220..320 across, 482..500 down
        var rest = Mean(rig.Frames(2), 220, 482, 320, 500);
        var centre = button!.ScreenRect.Center;
        rig.Hover(centre);
        var hover = Mean(rig.Frames(2), 220, 482, 320, 500);
        rig.Press(centre);
        var pressed = Mean(rig.Frames(2), 220, 482, 320, 500);

        Assert.True(Brightness(hover) > Brightness(rest) + 40, $"hover {hover} should be lighter than rest {rest}");
        Assert.True(Brightness(pressed) < Brightness(rest) - 40, $"pressed {pressed} should be darker than rest {rest}");
        // the corners are rounded: the very corner of the rectangle shows what is behind
        var corner = rig.Frames().Pixel(130, 390);
        Assert.False(corner.B > 150 && corner.R < 120, "the button's corner should be rounded off");
    }

    /// <summary>The menus' buttons are near white: under the pointer they still change, to a cool tint.</summary>
    [DisplayFact]
    public void A_white_menu_button_shows_its_hover_too()
    {
        Button? button = null;
        using var rig = new WindowRig(540, 960, rt =>
        {
            var canvas = new GameObject(rt, "Canvas").AddComponent<Canvas>();
            var image = new GameObject(rt, "PlayButton", canvas.Transform).AddComponent(new Image { Color = new Color(1f, 1f, 1f, 0.92f) });
            image.PlaceAt(new Vector2(0.5f), Vector2.Zero, new Vector2(560, 180));
            button = image.GameObject.AddComponent<Button>();
        });
        var rest = Mean(rig.Frames(2), 220, 482, 320, 500);
        rig.Hover(button!.ScreenRect.Center);
        var hover = Mean(rig.Frames(2), 220, 482, 320, 500);
        Assert.True(Math.Abs(hover.R - rest.R) + Math.Abs(hover.G - rest.G) + Math.Abs(hover.B - rest.B) > 40, $"hover {hover} looks like rest {rest}");
    }

    [DisplayFact]
    public void The_evening_sky_of_a_level_group_differs_from_its_day_sky()
    {
        var palette = LevelTheme.Of(1).Sky;
        using var rig = new WindowRig(540, 960, rt =>
        {
            var cam = new GameObject(rt, "Main Camera") { Tag = Camera.MainCameraTag };
            cam.Transform.Position = new Vector3(0, 0, -10);
            cam.AddComponent(new Camera { FixedAspect = MainSceneBuilder.LevelViewAspect });
            var world = RenderWorld.Of(rt);
            world.Palette = palette;
            world.Skybox = SkyMaterial.Day();
        });
        var day = rig.Frames(2);
        RenderWorld.Of(rig.Rt).Skybox = SkyMaterial.Evening();
        var evening = rig.Frames(2);

        // the top rows are the gradient's top colour in each form (clouds only soften it)
        var dayTop = Mean(day, 0, 0, 540, 8);
        var eveningTop = Mean(evening, 0, 0, 540, 8);
        Assert.True(dayTop.B > dayTop.R + 60, $"the day sky's top {dayTop} should be blue");
        // a dusk, not a night (the ledges are dark against it): the evening's top turns from blue to lilac
        Assert.True(eveningTop.R - eveningTop.B > dayTop.R - dayTop.B + 60, $"the evening sky's top {eveningTop} should be warmer than the day's {dayTop}");
        var dayLow = Mean(day, 0, 860, 540, 960);
        var eveningLow = Mean(evening, 0, 860, 540, 960);
        Assert.True(eveningLow.R - eveningLow.B > dayLow.R - dayLow.B + 60, $"the evening's low sky {eveningLow} should be warmer than the day's {dayLow}");
    }

    [DisplayFact]
    public void A_resized_window_keeps_the_world_views_aspect_with_sky_bands_at_the_sides()
    {
        using var rig = new WindowRig(540, 960, rt =>
        {
            var cam = new GameObject(rt, "Main Camera") { Tag = Camera.MainCameraTag };
            cam.Transform.Position = new Vector3(0, 0, -10);
            cam.AddComponent(new Camera { FixedAspect = MainSceneBuilder.LevelViewAspect });
            RenderWorld.Of(rt).Skybox = SkyMaterial.Day();
            // a green wall far wider and taller than the view fills it
            var wall = Primitives.CreateCube(rt, "Wall", new Vector3(0, 0, 5));
            wall.Transform.LocalScale = new Vector3(200, 200, 1);
            wall.GetComponent<MeshRenderer>()!.Material = new Material(new Color(0, 1, 0)) { Unlit = true };
        });
        var tall = Assert.IsType<(int L, int T, int R, int B)>(Bounds(rig.Frames(2), IsGreen));
        Assert.Equal((0, 0, 539, 959), tall);

        rig.Window.Resize(1280, 800);
        var wide = rig.Frames(3);
        Assert.Equal((1280, 800), (wide.Width, wide.Height));
        var box = Assert.IsType<(int L, int T, int R, int B)>(Bounds(wide, IsGreen));

        // 800 high at 9:16 is 450 wide, centred: the world keeps its shape, the sky fills the sides
        Assert.InRange(box.R - box.L + 1, 448, 452);
        Assert.InRange(box.L, 413, 417);
        Assert.Equal((0, 799), (box.T, box.B));
        var band = wide.Pixel(100, 400);
        // the day sky or its clouds: light and blue-white, neither the world's green nor the bare background
        Assert.True(band.B >= band.R && band.B > 150 && !IsGreen(band), $"the side band {band} should show the sky");
    }
}
