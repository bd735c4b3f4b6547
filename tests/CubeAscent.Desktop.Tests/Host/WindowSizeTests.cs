using CubeAscent.Desktop.Host;

namespace CubeAscent.Desktop.Tests.Host;

public class WindowSizeTests
{
    /// <summary>
    /// The default window fits the screen it opens on: a 900 px tall screen gets a window of 810 px, the same
    /// shape; a big one the full size; a 768 px one the smallest window (720 high), whose text still reads.
    /// </summary>
    [Theory]
    [InlineData(1440, 900, 556, 810)]
    [InlineData(1366, 768, 495, 720)]
    [InlineData(1920, 1080, 660, 960)]
    [InlineData(2560, 1440, 660, 960)]
    [InlineData(0, 0, 660, 960)]
    public void The_default_window_is_shrunk_to_fit_its_monitor_keeping_its_shape(int monitorWidth, int monitorHeight, int width, int height)
    {
        Assert.Equal((width, height), GameWindow.Fit(GameWindow.DefaultWidth, GameWindow.DefaultHeight, monitorWidth, monitorHeight));
    }
}
