namespace CubeAscent.Engine.Platform;

/// <summary>The device the game runs on: network, platform, clock, browser and vibration.</summary>
public interface IDevice
{
    NetworkReachability Reachability { get; }

    DevicePlatform Platform { get; }

    /// <summary>The local date and time.</summary>
    DateTime LocalNow { get; }

    /// <summary>Opens a web address (http or https only) in the browser.</summary>
    void OpenUrl(string url);

    void Vibrate();
}

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

public enum DevicePlatform
{
    Desktop,
    Android,
    IPhone,
}

public static class DeviceExtensions
{
    /// <summary>The device has a network connection.</summary>
    public static bool IsOnline(this IDevice device) => device.Reachability != NetworkReachability.NotReachable;
}
