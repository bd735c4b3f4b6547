using System.Diagnostics;

namespace CubeAscent.Platform.Tests.Notifications;

/// <summary>A D-Bus daemon of the test's own, on a socket in a temporary folder, ended with the test.</summary>
sealed class PrivateBus : IDisposable
{
    /// <summary>A machine busy with several builds can take long to start a process; a bound, not an expected time.</summary>
    static readonly TimeSpan ReadyBound = TimeSpan.FromMinutes(2);

    readonly Process _daemon;
    readonly TempDir _dir = new("cubeascent-bus-");

    public PrivateBus()
    {
        var socket = _dir.File("bus");
        var config = _dir.File("bus.conf");
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN" "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:path={socket}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        var start = new ProcessStartInfo("dbus-daemon") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("--config-file=" + config);
        start.ArgumentList.Add("--nofork");
        // the daemon prints its address once it listens: the socket file alone appears a moment before
        // (between bind and listen a connection is refused)
        start.ArgumentList.Add("--print-address");
        try
        {
            _daemon = Process.Start(start) ?? throw new InvalidOperationException("dbus-daemon did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("this test needs dbus-daemon (Debian package dbus; .ci/run installs it): " + e.Message, e);
        }
        var errors = _daemon.StandardError.ReadToEndAsync();
        var listening = _daemon.StandardOutput.ReadLineAsync();
        if (!listening.Wait(ReadyBound))
        {
            _daemon.Kill();
            throw new TimeoutException($"dbus-daemon did not listen within {ReadyBound.TotalSeconds:F0} s");
        }
        if (listening.Result is null)
        {
            _daemon.WaitForExit();
            throw new InvalidOperationException("dbus-daemon ended: " + errors.Result);
        }
        Address = "unix:path=" + socket;
    }

    public string Address { get; }

    public void Dispose()
    {
        try
        {
            if (!_daemon.HasExited) _daemon.Kill();
            _daemon.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        _daemon.Dispose();
        _dir.Dispose();
    }
}
