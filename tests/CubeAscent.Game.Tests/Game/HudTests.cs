/*
 * Checks the parts of the main scene that follow the player's cube or its height: the camera, the
 * height label and the progress bar. The camera and label tests depend on a stored flag,
 * Keys.PlayerIsInstantiated, which tells those components that a cube is there to search for. Each
 * test registers its scene builders, loads them, sets the flag or moves objects, then steps a
 * frame before reading the result. Expected numbers follow from the frame time passed in, so
 * changing a step length changes them too.
 */
using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Game.Game;

namespace CubeAscent.Game.Tests.Game;

public class HudTests
{
    /// <summary>Main scene with the camera; a level scene with a cube at cubeY, flagged as instantiated.</summary>
    static (CameraController Cam, GameObject Cube) CameraScene(Runtime rt, float camY, float cubeY, bool withLevel = true)
    {
        // Both locals are filled in by the scene builders during Load. Without the level the cube
        // stays null, so a caller passing withLevel: false must ignore it.
        CameraController? controller = null;
        rt.Catalog.Add("Main Scene", _ => controller = Worlds.Camera(rt, camY).AddComponent<CameraController>());
        GameObject? cube = null;
        rt.Catalog.Add("Level 1", _ => cube = Held(rt, 1, cubeY));
        rt.Scenes.Load("Main Scene");
        if (withLevel) rt.Scenes.Load("Level 1", LoadMode.Additive);
        // This frame has to come before the flag is set, because the camera writes 0 under the
        // flag when it starts and would wipe out the 1.
        rt.Frame(0.01f);
        rt.Prefs.SetInt(Keys.PlayerIsInstantiated, 1);
        return (controller!, cube!);
    }

    /// <summary>A cube held in place (kinematic), so only the camera moves.</summary>
    static GameObject Held(Runtime rt, int skin, float y)
    {
        var (cube, _, body) = Worlds.Cube(rt, skin, new Vector3(0, y, 0), withCollider: false);
        body.IsKinematic = true;
        return cube;
    }

    /// <summary>
    /// The target is 10 + 2.8 = 12.8 and the share covered is 4 times the frame time. At 0.05 s
    /// that is 0.2 of the 7.8 gap, so 5 + 1.56 = 6.56. At 0.25 s the share is exactly 1, and at 0.3
    /// s it would be 1.2 but is capped, so the camera does not overshoot.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 6.56f)]
    [InlineData(0.25f, 12.8f)]
    [InlineData(0.3f, 12.8f)]
    public void Camera_moves_towards_the_cube_plus_offset_by_smoothness_times_frame_time(float dt, float expected)
    {
        using var rt = new Runtime();
        var (cam, cube) = CameraScene(rt, camY: 5, cubeY: 10);
        cube.GetComponent<RigidBody>()!.Transform.Position = new Vector3(0, 10, 0);
        // Sets the exact starting point the expected values are worked out from, after the frame
        // already run in CameraScene.
        cam.Transform.Position = new Vector3(0, 5, -10);
        rt.Frame(dt);
        Assert.Equal(expected, cam.Transform.Position.Y, 4);
        Assert.Equal(0f, cam.Transform.Position.X);
        Assert.Equal(-10f, cam.Transform.Position.Z);
        Assert.True(cam.doneSearchingPlayer);
        Assert.Contains("is in playerrrr camera controller", rt.Log.Texts(LogLevel.Info));
    }

    [Fact]
    public void Camera_does_not_move_with_only_the_main_scene_and_resets_the_cube_flag_when_it_starts()
    {
        using var rt = new Runtime();
        rt.Prefs.SetInt(Keys.PlayerIsInstantiated, 1);
        var (cam, _) = CameraScene(rt, camY: 5, cubeY: 10, withLevel: false);
        // Set again after the camera's start, so the flag is 1 during the ten frames: the flag
        // alone, with no level loaded, must not move the camera.
        rt.Prefs.SetInt(Keys.PlayerIsInstantiated, 1);
        rt.RunFrames(10, 0.1f);
        Assert.Equal(5f, cam.Transform.Position.Y);
        Assert.False(cam.doneSearchingPlayer);
    }

    [Fact]
    public void Camera_start_stores_zero_under_the_cube_flag()
    {
        using var rt = new Runtime();
        rt.Prefs.SetInt(Keys.PlayerIsInstantiated, 1);
        rt.Catalog.Add("Main Scene", _ => Worlds.Camera(rt).AddComponent<CameraController>());
        rt.Scenes.Load("Main Scene");
        rt.Frame(0.01f);
        Assert.Equal(0, rt.Prefs.GetInt(Keys.PlayerIsInstantiated));
    }

    [Fact]
    public void Camera_searches_again_after_its_cube_is_destroyed()
    {
        using var rt = new Runtime();
        var (cam, cube) = CameraScene(rt, camY: 0, cubeY: 0);
        rt.Frame(0.3f);
        Assert.True(cam.doneSearchingPlayer);
        rt.DestroyNow(cube);
        // The flag is still 1 here, so it is the loss of the cube that puts the camera back to
        // searching.
        rt.Frame(0.05f);
        Assert.False(cam.doneSearchingPlayer);
        var next = Held(rt, 2, 20);
        // At 0.3 s the step is capped at the whole gap, so one frame takes the camera all the way
        // to 20 + 2.8.
        rt.Frame(0.3f);
        Assert.Same(next.Transform, cam.player);
        Assert.Equal(22.8f, cam.Transform.Position.Y, 4);
    }

    /// <summary>
    /// Ties go to the even number: -1.5 + 4 = 2.5 gives 2, while -0.5 + 4 = 3.5 gives 4. Below
    /// zero, -4.6 + 4 = -0.6 gives -1.
    /// </summary>
    [Theory]
    [InlineData(-1.5f, "2 M")]
    [InlineData(-0.5f, "4 M")]
    [InlineData(8.3f, "12 M")]
    [InlineData(-4.6f, "-1 M")]
    [InlineData(-4f, "0 M")]
    public void Height_label_shows_height_plus_four_rounded_half_to_even(float y, string expected)
    {
        using var rt = new Runtime();
        Label? label = null;
        rt.Catalog.Add("Main Scene", _ =>
        {
            var obj = new GameObject(rt, "HeightLabel");
            label = obj.AddComponent(new Label { Text = "" });
            obj.AddComponent(new YAxisTracker { meters = label });
        });
        rt.Scenes.Load("Main Scene");
        // A frame with the flag unset: the label must stay empty, and this frame accounts for the
        // "player instan 0" line expected below.
        rt.Frame(0.01f);
        Assert.Equal("", label!.Text);
        var cube = Held(rt, 1, y);
        rt.Prefs.SetInt(Keys.PlayerIsInstantiated, 1);
        rt.Frame(0.01f);
        Assert.Equal(expected, label.Text);
        // without a cube only the flag is written (no "null" line every frame), with one its name first
        Assert.Equal(["player instan 0", cube.Name, "player instan 1"], rt.Log.Texts(LogLevel.Info));
    }

    [Fact]
    public void Height_label_searches_again_whenever_its_cube_is_gone_and_keeps_its_text_without_one()
    {
        using var rt = new Runtime();
        Label? label = null;
        YAxisTracker? tracker = null;
        rt.Catalog.Add("Main Scene", _ =>
        {
            var obj = new GameObject(rt, "HeightLabel");
            label = obj.AddComponent(new Label());
            tracker = obj.AddComponent(new YAxisTracker { meters = label });
        });
        rt.Scenes.Load("Main Scene");
        rt.Prefs.SetInt(Keys.PlayerIsInstantiated, 1);
        rt.Frame(0.01f);
        // True although no cube was found, so this field alone does not show that the tracker
        // holds one.
        Assert.True(tracker!.isInicialized);
        // the flag is still 1 and the first search found nothing: a cube appearing now is picked up
        var cube = Worlds.Cube(rt, 1, new Vector3(0, 1, 0), withCollider: false).Cube;
        rt.Frame(0.01f);
        Assert.Same(cube, tracker.player);
        Assert.Equal("5 M", label!.Text);

        // a replay: the cube goes while the flag stays 1, the new one comes a frame later
        rt.DestroyNow(cube);
        rt.Frame(0.01f);
        Assert.Equal("5 M", label.Text);
        var next = Worlds.Cube(rt, 1, new Vector3(0, 3, 0), withCollider: false).Cube;
        rt.Frame(0.01f);
        Assert.Same(next, tracker.player);
        Assert.Equal("7 M", label.Text);
        rt.DestroyNow(next);
        // Replaced between two frames, with no frame in which the cube is missing, so the tracker
        // has to notice that its own cube is gone rather than see an empty level.
        var third = Worlds.Cube(rt, 1, new Vector3(0, -2, 0), withCollider: false).Cube;
        rt.Frame(0.01f);
        Assert.Same(third, tracker.player);
        Assert.Equal("2 M", label.Text);

        // with the flag at 0 nothing is searched
        rt.DestroyNow(third);
        // A cube does exist in the next frame, so the tracker staying without one is down to the
        // flag.
        rt.Prefs.SetInt(Keys.PlayerIsInstantiated, 0);
        Worlds.Cube(rt, 1, new Vector3(0, 1, 0), withCollider: false);
        rt.Frame(0.01f);
        Assert.False(tracker.player.Exists());
        Assert.False(tracker.isInicialized);
    }

    [Fact]
    public void Progress_bar_fills_with_height_over_the_finish_line_and_stays_full()
    {
        using var rt = new Runtime();
        Image? image = null;
        GameObject? measured = null;
        rt.Catalog.Add("Main Scene", _ =>
        {
            var finish = new GameObject(rt, "FinishLine");
            finish.Transform.Position = new Vector3(0, 40, 0);
            measured = new GameObject(rt, "Measured");
            var bar = new GameObject(rt, "ProgressBar");
            image = bar.AddComponent(new Image { FillAmount = 0 });
            bar.AddComponent(new ProgressBar { finishLine = finish, player = measured });
        });
        rt.Scenes.Load("Main Scene");
        // Moves the measured object, runs a frame so the bar updates, and returns the fill. The
        // calls below share one bar, so their order is part of the test.
        float FillAt(float y)
        {
            measured!.Transform.Position = new Vector3(0, y, 0);
            rt.Frame(0.01f);
            return image!.FillAmount;
        }
        Assert.Equal(0f, FillAt(0));
        Assert.Equal(0.5f, FillAt(20), 5);
        // Below the start the fill is held at 0 instead of going to -0.1. It also drops back from
        // 0.5, so the bar can still fall before it has been full.
        Assert.Equal(0f, FillAt(-4));
        Assert.Equal(1f, FillAt(40));
        // 10 / 40 would be 0.25, but having reached 1 the bar stays there.
        Assert.Equal(1f, FillAt(10));
    }
}
