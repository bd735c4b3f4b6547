/*
 * Checks the device's offline switch, and which addresses it agrees to open. Opened addresses are
 * recorded in OpenedUrls and refused ones leave an error in the log, so no browser is needed to
 * see the result.
 */
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;
using CubeAscent.Platform.Device;

namespace CubeAscent.Platform.Tests.Device;

public class EmbeddedDeviceTests
{
    [Fact]
    public void Reachability_follows_the_offline_switch()
    {
        using var log = new Log();
        var device = new EmbeddedDevice(log);
        Assert.True(device.IsOnline());
        device.Offline = true;
        Assert.Equal(NetworkReachability.NotReachable, device.Reachability);
    }

    [Theory]
    [InlineData("https://example.org/game?id=1", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("not a url", false)]
    public void Only_web_addresses_are_opened(string url, bool opened)
    {
        using var log = new Log();
        // With launching turned off the address check still runs and accepted addresses are still
        // recorded.
        var device = new EmbeddedDevice(log, launchBrowser: false);
        device.OpenUrl(url);

        // Exactly one of the two counts is 1: an accepted address is recorded without an error,
        // and a refused one logs an error without being recorded.
        Assert.Equal(opened ? 1 : 0, device.OpenedUrls.Count);
        Assert.Equal(opened ? 0 : 1, log.Count(LogLevel.Error));
    }
}
