/*
 * Checks the picture and the screenshot command from end to end. One test draws the sample scene
 * in a window rig and counts coloured pixels; the others call Program.Run with command-line
 * arguments and judge it by its exit code, its written output and the file it leaves. Temporary
 * folders keep the saved data and pictures of a run apart.
 */
using CubeAscent.Desktop.Host;
using Raylib_cs;
using static CubeAscent.Desktop.Tests.Window.PixelCheck;

namespace CubeAscent.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public class ScreenshotModeTests
{
    [DisplayFact]
    public void The_sample_scene_draws_red_on_the_right_and_blue_on_the_left()
    {
        using var rig = new WindowRig(GameWindow.DefaultWidth, GameWindow.DefaultHeight, SampleScene.Build);
        var shot = rig.Frames(5);
        var half = shot.Width / 2;
        // The orange countdown disc, (255, 120, 80), is also on the right but has too much green
        // to count as red.
        Assert.True(Count(shot, half, shot.Width, IsRed) > 500);
        Assert.True(Count(shot, 0, half, IsBlue) > 500);
        // A mirrored picture would put the blue cube here.
        Assert.Equal(0, Count(shot, half, shot.Width, IsBlue));
    }

    [DisplayFact]
    public unsafe void A_screenshot_is_saved_as_a_png_of_the_window_s_size()
    {
        using var dir = new TempDir("cubeascent-shot-");
        // The test does not create the "out" folder, so the run has to make it before saving.
        var file = Path.Combine(dir.Path, "out", "credits.png");
        var output = new StringWriter();
        var errors = new StringWriter();

        var code = Program.Run(["--screenshot", file, "--frames", "5", "--scene", "Credits Scene", "--data-dir", Path.Combine(dir.Path, "data")], output, errors);

        Assert.True(code == 0, errors.ToString());
        Assert.StartsWith($"screenshot: {file} ({GameWindow.DefaultWidth}x{GameWindow.DefaultHeight}, 5 frames)", output.ToString());
        // The image's pixels are native memory that the garbage collector does not free, hence the
        // unload in finally even when the size check fails.
        var image = Raylib.LoadImage(file);
        try
        {
            Assert.Equal((GameWindow.DefaultWidth, GameWindow.DefaultHeight), (image.Width, image.Height));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void The_shipped_catalog_has_no_sample_scene()
    {
        using var dir = new TempDir("cubeascent-no-sample-");
        var errors = new StringWriter();
        var code = Program.Run(["--headless", "--frames", "1", "--scene", "Sample Scene", "--offline", "--data-dir", dir.Path], new StringWriter(), errors);
        Assert.Equal(2, code);
        Assert.StartsWith("cubeascent: unknown scene \"Sample Scene\"", errors.ToString());
    }

    [Fact]
    public void Screenshot_file_must_be_png()
    {
        var errors = new StringWriter();

        var code = Program.Run(["--screenshot", "shot.jpg", "--frames", "1"], new StringWriter(), errors);

        Assert.Equal(2, code);
        Assert.Contains("give a file name ending in .png", errors.ToString());
    }
}
