/*
 * Checks that the sky is chosen from the device clock as the main scene starts: hours 6 to 18 give
 * Sunrise, the others Sunset. A fake device supplies the time, set before the scene loads.
 */
using CubeAscent.Engine;

namespace CubeAscent.Game.Tests.Flow;

public class TimeOfDayTests
{
    [Theory]
    [InlineData(18, 59, "Sunrise")]
    [InlineData(19, 0, "Sunset")]
    [InlineData(5, 59, "Sunset")]
    [InlineData(6, 0, "Sunrise")]
    [InlineData(0, 0, "Sunset")]
    [InlineData(12, 0, "Sunrise")]
    public void The_sky_follows_the_device_hour_when_the_main_scene_starts(int hour, int minute, string sky)
    {
        using var rt = new Runtime();
        var services = Services.FakeServices.Register(rt);
        services.Device.LocalNow = new DateTime(2026, 12, 23, hour, minute, 0, DateTimeKind.Local);
        rt.Catalog.Add("Main Scene", _ => CubeAscent.Game.Content.MainSceneBuilder.Build(rt));
        rt.Scenes.Load("Main Scene");
        rt.Frame(1f / 60);
        Assert.Equal(sky, RenderWorld.Of(rt).Skybox?.Name);
        // and stays, however the clock goes on
        services.Device.LocalNow = services.Device.LocalNow.AddHours(12);
        rt.RunFrames(3);
        // A scene started at 12:00 now has a clock at 0:00, yet must still show Sunrise.
        Assert.Equal(sky, RenderWorld.Of(rt).Skybox?.Name);
    }
}
