using System.Diagnostics;
using System.Runtime.InteropServices;

namespace CubeAscent.Desktop.Tests.Window;

/// <summary>Whether these tests can have a display: one is set, or Xvfb is installed to start one.</summary>
static class Display
{
    public static bool IsSet =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static string? XvfbPath =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, "Xvfb"))
            .FirstOrDefault(File.Exists);

    public static string? SkipReason =>
        IsSet || XvfbPath is not null ? null
            : "no display: DISPLAY is not set and Xvfb is not installed (install xvfb, or run the tests under xvfb-run -a)";
}

/// <summary>A test that needs a window; skipped with the reason when no display can be had.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (Display.SkipReason is { } reason) Skip = reason;
    }
}

public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (Display.SkipReason is { } reason) Skip = reason;
    }
}

/// <summary>Starts a private Xvfb server for the window tests when no display is set, and stops it after them.</summary>
public sealed class DisplayFixture : IDisposable
{
    readonly Process? _xvfb;

    public DisplayFixture()
    {
        if (Display.IsSet || Display.XvfbPath is not { } xvfb) return;
        // a small shell keeps watch, so the server goes away with this process even if it dies without cleaning up
        var start = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add("\"$0\" -displayfd 1 -screen 0 1280x1024x24 -nolisten tcp & x=$!; " +
            "while kill -0 \"$1\" 2>/dev/null && kill -0 $x 2>/dev/null; do sleep 1; done; kill $x 2>/dev/null");
        start.ArgumentList.Add(xvfb);
        start.ArgumentList.Add(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _xvfb = Process.Start(start) ?? throw new InvalidOperationException("Xvfb could not be started");
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        var number = _xvfb.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number)) throw new InvalidOperationException("Xvfb started but reported no display number");
        SetDisplay(":" + number.Trim());
    }

    // .NET keeps its own copy of the environment; the window library reads the process's own with getenv
    [DllImport("libc", EntryPoint = "setenv")]
    static extern int NativeSetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    static extern int NativeUnsetEnv(string name);

    static void SetDisplay(string? value)
    {
        Environment.SetEnvironmentVariable("DISPLAY", value);
        if (value is null) NativeUnsetEnv("DISPLAY");
        else NativeSetEnv("DISPLAY", value, 1);
    }

    public void Dispose()
    {
        if (_xvfb is null) return;
        try
        {
            if (!_xvfb.HasExited) _xvfb.Kill(entireProcessTree: true);
            _xvfb.WaitForExit(2000);
        }
        catch (InvalidOperationException)
        {
        }
        _xvfb.Dispose();
        SetDisplay(null);
    }
}

/// <summary>Raylib has one window per process: window tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "Window";
}
