using CubeAscent.Desktop.Host;
using Raylib_cs;
using static CubeAscent.Desktop.Tests.Window.PixelCheck;

namespace CubeAscent.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public class ScreenshotModeTests
{
    [DisplayFact]
    public unsafe void Screenshot_of_the_sample_scene_is_saved_as_png_with_red_right_and_blue_left()
    {
        using var dir = new TempDir("cubeascent-shot-");
        var file = Path.Combine(dir.Path, "out", "sample.png");
        var output = new StringWriter();
        var errors = new StringWriter();

        var code = Program.Run(["--screenshot", file, "--frames", "5", "--scene", "Sample Scene", "--data-dir", Path.Combine(dir.Path, "data")], output, errors);

        Assert.True(code == 0, errors.ToString());
        Assert.StartsWith($"screenshot: {file} ({GameWindow.DefaultWidth}x{GameWindow.DefaultHeight}, 5 frames)", output.ToString());
        var image = Raylib.LoadImage(file);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            var shot = new Snapshot(image.Width, image.Height, bytes);
            var half = shot.Width / 2;
            Assert.True(Count(shot, half, shot.Width, IsRed) > 500);
            Assert.True(Count(shot, 0, half, IsBlue) > 500);
            Assert.Equal(0, Count(shot, half, shot.Width, IsBlue));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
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
