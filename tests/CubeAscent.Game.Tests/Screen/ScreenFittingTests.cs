/*
 * Checks how an orthographic camera is sized to the screen and how objects are pinned to the edges
 * of the fitted view. The tests with a hand-made camera call World first, for a runtime with a
 * screen size and an empty scene, then Handler to put a camera into it. The credits test registers
 * the game's content instead and looks at the objects that scene builds.
 */
using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Game.Content;
using CubeAscent.Game.Game.Screen;

namespace CubeAscent.Game.Tests.Screen;

public class ScreenFittingTests
{
    /// <summary>
    /// The screen size is set before the scene loads, and the scene's builder does nothing, so the
    /// caller starts with no camera. The caller owns the runtime and disposes it.
    /// </summary>
    static Runtime World(int width, int height)
    {
        var rt = new Runtime();
        rt.Screen.Width = width;
        rt.Screen.Height = height;
        rt.Catalog.Add("Credits Scene", _ => { });
        rt.Scenes.Load("Credits Scene");
        return rt;
    }

    /// <summary>
    /// The camera goes on before the handler because the handler fits the camera on its own object.
    /// Tests read the fitted size with no frame run in between, so the fitting happens while the
    /// handler is being added.
    /// </summary>
    static CameraViewportHandler Handler(Runtime rt, Vector3 at, CameraViewportHandler.Constraint constraint = CameraViewportHandler.Constraint.Portrait)
    {
        var cam = new GameObject(rt, "Main Camera") { Tag = Tags.MainCamera };
        cam.Transform.Position = at;
        cam.AddComponent(new Camera { Orthographic = true });
        return cam.AddComponent(new CameraViewportHandler { constraint = constraint });
    }

    /// <summary>
    /// Height over width decides: 2400/1080 is about 2.22 and gives 10, 2160/1080 is 2 and gives 9,
    /// 1920/1080 is about 1.78 and gives 8. The landscape screen, at about 0.56, also gets 8.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 10)]
    [InlineData(1080, 2160, 9)]
    [InlineData(1080, 1920, 8)]
    [InlineData(1920, 1080, 8)]
    public void The_unit_size_follows_how_tall_the_screen_is(int width, int height, float units) =>
        Assert.Equal(units, CameraViewportHandler.GetUnitSize(width, height));

    [Fact]
    public void A_portrait_view_of_eight_units_on_a_1080_by_1920_screen_is_4_5_wide_with_its_anchors_on_the_edges()
    {
        using var rt = World(1080, 1920);
        var h = Handler(rt, new Vector3(1, 2, -10));
        var cam = h.GetComponent<Camera>()!;
        // Orthographic size is half the view height, so 8 units give 4; the width is 8 * 1080 /
        // 1920 = 4.5.
        Assert.Equal(4f, cam.OrthographicSize, 4);
        Assert.Equal(8f, h.Height, 4);
        Assert.Equal(4.5f, h.Width, 4);
        // Anchors are the camera's position plus or minus half the view, 2.25 across and 4 up,
        // with z at 0 and not the camera's -10.
        Assert.Equal(new Vector3(1 + 2.25f, 2 + 4, 0), h.TopRight);
        Assert.Equal(new Vector3(1 - 2.25f, 2 - 4, 0), h.BottomLeft);
        Assert.Equal(new Vector3(1, 2 - 4, 0), h.BottomCenter);
        Assert.Equal(new Vector3(1 - 2.25f, 2, 0), h.MiddleLeft);
        Assert.Equal(new Vector3(1, 2, 0), h.MiddleCenter);
        Assert.Same(h, CameraViewportHandler.InstanceIn(rt));
    }

    [Fact]
    public void A_landscape_view_is_its_unit_size_wide()
    {
        using var rt = World(1080, 2400);
        var h = Handler(rt, Vector3.Zero, CameraViewportHandler.Constraint.Landscape);
        // Here the 10 units fix the width, and the height follows from the screen: 10 * 2400 /
        // 1080, about 22.22.
        Assert.Equal(10f, h.Width, 3);
        Assert.Equal(10f * 2400 / 1080, h.Height, 3);
    }

    [Fact]
    public void An_anchor_that_starts_before_any_handler_waits_frame_by_frame_and_says_so_once()
    {
        using var rt = World(1080, 1920);
        var cube = new GameObject(rt, "Cube");
        var anchor = cube.AddComponent(new AnchorGameObject { m_AnchorType = AnchorType.TopLeft, m_AnchorOffset = new Vector3(0.5f, -0.5f, 0) });
        rt.RunFrames(3);
        // A routine that is still set means the anchor is still looking for a handler.
        Assert.NotNull(anchor.m_UpdateAnchorRoutine);
        Handler(rt, new Vector3(0, 0, -10));
        rt.RunFrames(2);
        Assert.Null(anchor.m_UpdateAnchorRoutine);
        // The view is 4.5 by 8 around the origin, so its top left is (-2.25, 4) and the offset
        // brings the cube inward to (-1.75, 3.5).
        Assert.Equal(new Vector3(-2.25f + 0.5f, 4 - 0.5f, 0), cube.Transform.Position);
        var line = Assert.Single(rt.Log.Texts(LogLevel.Info), l => l.StartsWith("CameraAnchor", StringComparison.Ordinal));
        Assert.Equal("CameraAnchor found CameraFit instance after waiting 4 frame(s). You might want to check that CameraFit has an earlie execution order.", line);
    }

    [Fact]
    public void The_credits_scene_holds_its_corner_cubes_at_the_corners_of_the_fitted_view()
    {
        using var rt = new Runtime();
        rt.Screen.Width = 1080;
        rt.Screen.Height = 1920;
        GameContent.Register(rt);
        rt.Scenes.Load("Credits Scene");
        rt.RunFrames(2);
        var h = CameraViewportHandler.InstanceIn(rt)!;
        Assert.Equal(h.BottomLeft + new Vector3(0.6f, 0.6f, 0), rt.Find("CornerCube 1")!.Transform.Position);
        Assert.Equal(h.TopRight + new Vector3(-0.6f, -0.6f, 0), rt.Find("CornerCube 4")!.Transform.Position);
        // An anchor writes this line only after having to wait, so its absence shows the scene has
        // its handler ready before the anchors look for it.
        Assert.DoesNotContain(rt.Log.Texts(LogLevel.Info), l => l.StartsWith("CameraAnchor", StringComparison.Ordinal));
    }
}
