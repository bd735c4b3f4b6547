using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;

namespace CubeAscent.Game.Game.Screen;

/// <summary>
/// Screen-size and screen-edge helpers on the main camera of the running runtime, a coin flip from the
/// runtime's random source, and delayed calls on the runtime's real clock (run on its main thread).
/// </summary>
public static class Utils
{
    /// <summary>The one timer callback every delayed call shares.</summary>
    public static TimerCallback timer { get; } = ExecuteDelayedAction;

    /// <summary>(<paramref name="number1"/>, true) or (<paramref name="number2"/>, false), each half the time.</summary>
    public static (T Value, bool First) GetRandomNumber<T>(T number1, T number2) => GetRandomNumber(number1, number2, Runtime.Current.Random);

    public static (T Value, bool First) GetRandomNumber<T>(T number1, T number2, Random random) =>
        random.NextDouble() < 0.5 ? (number1, true) : (number2, false);

    /// <summary>World units per pixel of screen height on the main camera's orthographic view.</summary>
    public static float GetScreenScale()
    {
        var (camera, w, h) = View();
        return 2 * camera.OrthographicSize * w / h / w;
    }

    public static int GetScreenWidthInPixels() => Runtime.Current.Screen.Width;
    public static int GetScreenHeightInPixels() => Runtime.Current.Screen.Height;

    public static Vector3 GetScreenBottomLeftEdgePosition() => AtScreen(0, 0, 1);
    public static Vector3 GetScreenBottomRightEdgePosition() => AtScreen(1, 0, 1);
    public static Vector3 GetScreenTopLeftEdgePosition() => AtScreen(0, 1, 1);
    public static Vector3 GetScreenTopRightEdgePosition() => AtScreen(1, 1, 1);
    public static Vector3 GetScreenRightEdgePosition() => View().Camera.ViewportToWorldPoint(new Vector3(1, 0.5f, 16.5f));
    public static Vector3 GetScreenLeftEdgePosition() => View().Camera.ViewportToWorldPoint(new Vector3(0, 0.5f, 16.5f));
    public static Vector3 GetScreenBottomEdgePosition() => AtScreen(0.5f, 0, 16.5f);
    public static Vector3 GetScreenTopEdgePosition() => AtScreen(0.5f, 1, 1);

    /// <summary>Calls <paramref name="action"/> after the delay (whole milliseconds), then every <paramref name="interval"/> ms (0 or -1: once).</summary>
    public static void Do(Action action, TimeSpan delay, int interval) => Do(action, (int)Math.Round(delay.TotalMilliseconds), interval);

    /// <remarks>
    /// The calls run on the running runtime's main thread, in the frame its real clock passes the time, so an
    /// action may touch scene objects and a headless run with its own clock sees them at the same frame.
    /// </remarks>
    public static void Do(Action action, int delay, int interval)
    {
        var runtime = Runtime.Current;
        var once = interval is 0 or -1;
        void Call()
        {
            timer(action);
            if (!once) runtime.PostAfter(interval / 1000.0, Call);
        }
        runtime.PostAfter(Math.Max(0, delay) / 1000.0, Call);
    }

    /// <summary>At a local date and time of the device's clock; one already past fails at once.</summary>
    public static void Do(Action action, DateTime dueTime, int interval)
    {
        var device = Runtime.Current.Services.TryGet<IDevice>() ?? throw new InvalidOperationException("no device clock to count a due time from");
        var delay = dueTime - device.LocalNow;
        if (delay < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(dueTime), "The specified due time has already elapsed.");
        Do(action, delay, interval);
    }

    /// <summary>Runs <paramref name="o"/> when it is an action without arguments; anything else is ignored.</summary>
    public static void ExecuteDelayedAction(object? o)
    {
        if (o is Action action) action();
    }

    static (Camera Camera, float Width, float Height) View()
    {
        var runtime = Runtime.Current;
        var camera = Camera.Main(runtime) ?? throw new InvalidOperationException("no main camera");
        return (camera, runtime.Screen.Width, runtime.Screen.Height);
    }

    /// <summary>The world point of a screen point given as a share of the screen's width and height, at a depth in front of the camera.</summary>
    static Vector3 AtScreen(float x, float y, float depth)
    {
        var (camera, w, h) = View();
        return camera.ScreenToWorldPoint(new Vector3(x * w, y * h, depth));
    }
}
