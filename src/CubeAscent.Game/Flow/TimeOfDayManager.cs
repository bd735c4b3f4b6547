using CubeAscent.Engine;
using CubeAscent.Engine.Platform;

namespace CubeAscent.Game.Flow;

/// <summary>Picks the sky by the device's clock when it starts: the daytime sky from 06:00 to 18:59, the evening sky otherwise.</summary>
public sealed class TimeOfDayManager : Behaviour
{
    public SkyMaterial? sunriseSkybox;
    public SkyMaterial? sunsetSkybox;

    protected override void OnStart()
    {
        var device = Runtime.Services.TryGet<IDevice>();
        if (device is null)
        {
            Log.Warning("TimeOfDayManager: no device clock to read the hour from; the sky is left as it is");
            return;
        }
        RenderWorld.Of(Runtime).Skybox = IsDaytime(device.LocalNow.Hour) ? sunriseSkybox : sunsetSkybox;
    }

    public static bool IsDaytime(int hour) => hour is >= 6 and <= 18;
}
