/*
 * Checks that the camera's conversions between screen, viewport and world agree with one another
 * and with the matrix used for drawing. MainCamera loads a scene holding one tagged camera, and
 * the tests then convert points and compare them with hand geometry or with a second route to the
 * same point. Screen points are pixels from the bottom left, with z as the depth in front of the
 * camera; the default screen is 1080x1920. The last test covers a plain rectangle hit test that
 * needs no camera.
 */
using System.Numerics;

namespace CubeAscent.Engine.Tests.Camera;

public class CameraTests
{
    /// <summary>
    /// The camera is made inside a scene load, and Load runs the builder before it returns, so the
    /// captured variable is set by then. The tag lets Camera.Main find the same camera.
    /// </summary>
    static Engine.Camera MainCamera(Runtime rt, Vector3 position, bool orthographic = false)
    {
        Engine.Camera? cam = null;
        rt.Catalog.Add("View", _ =>
        {
            var obj = new GameObject(rt, "Main Camera") { Tag = Engine.Camera.MainCameraTag };
            obj.Transform.Position = position;
            cam = obj.AddComponent<Engine.Camera>();
            cam.Orthographic = orthographic;
        });
        rt.Scenes.Load("View");
        return cam!;
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, 7.5f)]
    [InlineData(2f, -3f)]
    public void Screen_point_at_depth_ten_lies_on_the_play_plane_and_the_centre_is_under_the_camera(float camX, float camY)
    {
        using var rt = new Runtime();
        MainCamera(rt, new Vector3(camX, camY, -10));
        var cam = Engine.Camera.Main(rt)!;

        // The camera stands at z = -10 and looks along +z, so depth 10 ends on the plane z = 0.
        // The pixel (540, 960) is the middle of the screen and stays straight ahead of the camera.
        var centre = cam.ScreenToWorldPoint(new Vector3(540, 960, 10));
        Assert.Equal(camX, centre.X, 4);
        Assert.Equal(camY, centre.Y, 4);
        Assert.Equal(0f, centre.Z, 4);

        var corner = cam.ScreenToWorldPoint(new Vector3(0, 0, 10));
        Assert.Equal(0f, corner.Z, 4);
        // 60 degree vertical view at distance 10: 11.55 units high, 6.5 across in portrait
        Assert.Equal(camY - 10 * MathF.Tan(MathF.PI / 6), corner.Y, 3);
        // Half the height is 10 * tan(30°) = 5.774; times the aspect 1080 / 1920 = 0.5625 that
        // makes half a width of 3.248.
        Assert.Equal(camX - 10 * MathF.Tan(MathF.PI / 6) * 1080f / 1920f, corner.X, 3);
    }

    [Fact]
    public void Right_of_the_screen_is_plus_x_and_top_is_plus_y()
    {
        using var rt = new Runtime();
        var cam = MainCamera(rt, new Vector3(0, 0, -10));
        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 0));
        var up = cam.WorldToScreenPoint(new Vector3(0, 1, 0));
        Assert.True(right.X > 540);
        Assert.Equal(960f, right.Y, 3);
        Assert.True(up.Y > 960);
        Assert.Equal(540f, up.X, 3);
    }

    [Theory]
    [InlineData(false, 100f, 1700f, 10f)]
    [InlineData(false, 1000f, 50f, 16.5f)]
    [InlineData(true, 333f, 1234f, 4f)]
    public void World_to_screen_undoes_screen_to_world(bool orthographic, float x, float y, float depth)
    {
        using var rt = new Runtime();
        var cam = MainCamera(rt, new Vector3(0.5f, 2.8f, -10), orthographic);
        // Turned about all three axes, so that an error in the rotation or its inverse cannot hide
        // behind a camera aligned with the world.
        cam.Transform.Rotation = Transform.Euler(new Vector3(10, -20, 5));
        var world = cam.ScreenToWorldPoint(new Vector3(x, y, depth));
        var back = cam.WorldToScreenPoint(world);
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(depth, back.Z, 3);
    }

    [Fact]
    public void Viewport_and_screen_agree_on_a_custom_screen_size()
    {
        using var rt = new Runtime();
        rt.Screen.Width = 540;
        rt.Screen.Height = 960;
        var cam = MainCamera(rt, new Vector3(0, 0, -10));
        // Viewport coordinates run from 0 to 1, so (1, 0.5) on this 540x960 screen is the pixel
        // (540, 480) used for the second point.
        var a = cam.ViewportToWorldPoint(new Vector3(1, 0.5f, 16.5f));
        var b = cam.ScreenToWorldPoint(new Vector3(540, 480, 16.5f));
        Assert.Equal(a, b);
        Assert.True(a.X > 0);
    }

    [Fact]
    public void Ray_through_a_screen_point_passes_through_its_world_point()
    {
        using var rt = new Runtime();
        var cam = MainCamera(rt, new Vector3(0, 1, -10));
        var target = cam.ScreenToWorldPoint(new Vector3(200, 1500, 10));
        var ray = cam.ScreenPointToRay(new Vector2(200, 1500));
        Assert.Equal(cam.Transform.Position, ray.Origin);
        Assert.Equal(1f, ray.Direction.Length(), 4);
        // The direction has length 1, so the distance to the target is also the step along the ray
        // that should land on it.
        var t = (target - ray.Origin).Length();
        var along = ray.Origin + ray.Direction * t;
        Assert.True((along - target).Length() < 1e-3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void View_and_projection_put_a_world_point_where_the_screen_conversion_does(bool orthographic)
    {
        using var rt = new Runtime();
        var cam = MainCamera(rt, new Vector3(0, 2.8f, -10), orthographic);
        var world = new Vector3(1.5f, 4f, 0);
        var clip = Vector4.Transform(new Vector4(world, 1), cam.ViewProjectionMatrix);
        // The division by W gives coordinates from -1 to 1 across the view. In perspective the
        // point is 1.5 right of the axis at depth 10, where half the width is 3.248, so X is 0.462
        // and the pixel (0.231 + 0.5) * 1080, about 789.
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        var screen = cam.WorldToScreenPoint(world);
        Assert.Equal(screen.X, (ndc.X * 0.5f + 0.5f) * 1080, 1);
        Assert.Equal(screen.Y, (ndc.Y * 0.5f + 0.5f) * 1920, 1);
        Assert.InRange(ndc.Z, -1f, 1f);
    }

    // the play plane 10 units in front of a 60 degree view: 6.5 units across at the fixed portrait aspect
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    [InlineData(1080, 2400)]
    [InlineData(720, 1800)]
    [InlineData(1280, 800)]
    public void A_view_with_a_fixed_aspect_keeps_the_width_of_the_play_plane_on_every_screen(int width, int height)
    {
        using var rt = new Runtime();
        rt.Screen.Width = width;
        rt.Screen.Height = height;
        var cam = MainCamera(rt, new Vector3(0, 0, -10));
        // Set after the screen size and before any conversion, so that the rectangle and the
        // points below all follow the fixed aspect.
        cam.FixedAspect = 9f / 16f;
        var halfWidth = 10 * MathF.Tan(MathF.PI / 6) * 9f / 16f;

        // On 1280x800 the band is 800 * 9 / 16 = 450 px wide and starts at (1280 - 450) / 2 = 415.
        // On 1080x2400 the same sum gives 1350, more than the screen has, so the view takes the
        // full 1080 from x = 0.
        var rect = cam.PixelRect;
        var left = cam.ScreenToWorldPoint(new Vector3(rect.X, height / 2f, 10));
        var right = cam.ScreenToWorldPoint(new Vector3(rect.Right, height / 2f, 10));
        Assert.Equal(-halfWidth, left.X, 3);
        Assert.Equal(halfWidth, right.X, 3);
        // a cube resting against a wall at the edge of the play width stays wholly on screen
        var cube = cam.WorldToScreenPoint(new Vector3(halfWidth - 0.26f, 0, 0));
        Assert.InRange(cube.X, 0, width);
        // the view keeps its aspect: a band as tall as a wide screen, the full width of a narrow one
        Assert.Equal(Math.Min(width, height * 9f / 16f), rect.Width, 0);
        Assert.Equal(height, rect.Height);
        Assert.Equal((width - rect.Width) / 2, rect.X, 0);
        // and what is drawn is what the screen conversion says
        var world = new Vector3(1.5f, 2f, 0);
        var clip = Vector4.Transform(new Vector4(world, 1), cam.ViewProjectionMatrix);
        var screen = cam.WorldToScreenPoint(world);
        // The matrix knows nothing of the band's place on the screen: -1 to 1 spans the rectangle,
        // so its origin is added and its own width used, not the screen's.
        Assert.Equal(screen.X, rect.X + (clip.X / clip.W * 0.5f + 0.5f) * rect.Width, 1);
        Assert.Equal(screen.Y, rect.Y + (clip.Y / clip.W * 0.5f + 0.5f) * rect.Height, 1);
    }

    /// <summary>
    /// The rectangle starts at (10, 10) and is 100 by 50, so it reaches to (110, 60). Both of those
    /// corners count as inside, while x = 111 and y = 9 are one pixel out.
    /// </summary>
    [Theory]
    [InlineData(10f, 10f, true)]
    [InlineData(110f, 60f, true)]
    [InlineData(111f, 30f, false)]
    [InlineData(50f, 9f, false)]
    public void Rectangle_hit_test_includes_edges(float x, float y, bool inside) =>
        Assert.Equal(inside, Engine.Camera.RectangleContainsScreenPoint(new Vector2(10, 10), new Vector2(100, 50), new Vector2(x, y)));
}
