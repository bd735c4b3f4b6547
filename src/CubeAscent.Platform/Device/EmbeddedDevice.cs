using System.Diagnostics;
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;

namespace CubeAscent.Platform.Device;

/// <summary>
/// The desktop as the game's device. The network counts as reachable unless the program runs offline;
/// vibration is an event the window turns into a short shake of the drawn view.
/// </summary>
public sealed class EmbeddedDevice : IDevice
{
    readonly Log _log;
    readonly Func<DateTime> _clock;
    readonly List<string> _openedUrls = new();

    public EmbeddedDevice(Log log, bool offline = false, bool launchBrowser = false, Func<DateTime>? clock = null)
    {
        _log = log;
        Offline = offline;
        LaunchBrowser = launchBrowser;
        _clock = clock ?? (() => DateTime.Now);
    }

    /// <summary>No network: reachability reads as not reachable and every cloud call fails as offline.</summary>
    public bool Offline { get; set; }

    /// <summary>Really start the browser (the window); headless runs only record the address.</summary>
    public bool LaunchBrowser { get; set; }

    public DevicePlatform Platform { get; set; } = DevicePlatform.Desktop;

    public NetworkReachability Reachability => Offline ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork;

    public DateTime LocalNow => _clock();

    public int Vibrations { get; private set; }

    public event Action? Vibrated;

    public IReadOnlyList<string> OpenedUrls => _openedUrls;

    public void OpenUrl(string url)
    {
        // only plain web addresses go to the browser: a file path or a custom scheme could start a program
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _log.Error($"Not a web address, not opened: \"{url}\"");
            return;
        }
        _openedUrls.Add(uri.AbsoluteUri);
        if (!LaunchBrowser)
        {
            _log.Info($"Open web address: {uri.AbsoluteUri}");
            return;
        }
        try
        {
            var start = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
                ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo("xdg-open") { UseShellExecute = false, ArgumentList = { uri.AbsoluteUri } };
            using var _ = Process.Start(start);
        }
        catch (Exception e)
        {
            _log.Error($"Could not open the browser for {uri.AbsoluteUri}: {e.Message}");
        }
    }

    public void Vibrate()
    {
        Vibrations++;
        Vibrated?.Invoke();
    }
}
