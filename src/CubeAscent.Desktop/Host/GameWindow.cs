using CubeAscent.Desktop.Rendering;
using CubeAscent.Engine;
using Raylib_cs;

namespace CubeAscent.Desktop.Host;

/// <summary>
/// The native window (one per process, as raylib allows): opens resizable, draws frames of a runtime
/// and reads back what it drew. It keeps running without focus (tests and screenshots draw in the
/// background); telling the runtime the player left the window is <see cref="DesktopHabits"/>' job.
/// </summary>
public sealed unsafe class GameWindow : IDisposable
{
    /// <summary>The window a player gets: the levels' 9:16 world 540 wide beside the HUD column, before it is fitted to the monitor.</summary>
    public const int DefaultWidth = 660;
    public const int DefaultHeight = 960;
    /// <summary>The share of the monitor's width and height a default window may take (room for the title bar and a panel).</summary>
    public const float MonitorShare = 0.9f;
    /// <summary>
    /// The smallest window a player can make (the interface's text is sized to read at it): 720 high, as
    /// wide as the levels' 9:16 world needs at that height.
    /// </summary>
    public const int SmallestWidth = 405;
    public const int SmallestHeight = 720;

    readonly FrameDrawer _drawer;
    bool _open;

    GameWindow(Log log, Task<GameFont.Glyphs?>? glyphs)
    {
        _open = true;
        _drawer = new FrameDrawer(log, glyphs);
    }

    public FrameDrawer Drawer => _drawer;

    /// <summary>Why no window can be opened here, or null when one may be.</summary>
    public static string? DisplayProblem()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return "no display (DISPLAY is not set); run under a desktop session or xvfb-run -a";
        return null;
    }

    /// <summary>Opens the window, or returns null with the reason; the font's glyphs may be on their way already.</summary>
    public static GameWindow? TryOpen(int width, int height, string title, Log log, out string? error, Task<GameFont.Glyphs?>? glyphs = null)
    {
        error = DisplayProblem();
        if (error is not null) return null;
        KeepGraphicsLibraryLoaded();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        // a busy display server can refuse a window now and then: a few tries before giving up
        for (var attempt = 0; attempt < OpenAttempts && !Raylib.IsWindowReady(); attempt++)
        {
            if (attempt > 0) Thread.Sleep(100);
            Raylib.InitWindow(width, height, title);
        }
        if (!Raylib.IsWindowReady())
        {
            error = "the window could not be opened (no usable display or OpenGL)";
            return null;
        }
        // Escape is the game's back key, never "quit"
        Raylib.SetExitKey(KeyboardKey.Null);
        return new GameWindow(log, glyphs);
    }

    const int OpenAttempts = 3;

    static bool _graphicsPinned;

    /// <summary>
    /// Holds the OpenGL library for the whole process. Closing a window unloads it otherwise, and the next
    /// window of the process (the window tests open many) may find it mapped elsewhere while the drawing
    /// library still calls its old entry points: a crash in the window's start-up, seen under load.
    /// </summary>
    static void KeepGraphicsLibraryLoaded()
    {
        if (_graphicsPinned || !OperatingSystem.IsLinux()) return;
        _graphicsPinned = true;
        System.Runtime.InteropServices.NativeLibrary.TryLoad("libGL.so.1", out _);
    }

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>The runtime's screen follows the window's size.</summary>
    public void SyncScreen(Runtime runtime)
    {
        runtime.Screen.Width = Math.Max(1, Width);
        runtime.Screen.Height = Math.Max(1, Height);
    }

    public void Resize(int width, int height) => Raylib.SetWindowSize(width, height);

    /// <summary>A window size shrunk, its shape kept, to fit <see cref="MonitorShare"/> of a monitor; a monitor of unknown size leaves it as it is.</summary>
    public static (int Width, int Height) Fit(int width, int height, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0 || width <= 0 || height <= 0) return (width, height);
        var k = MathF.Min(1, MathF.Min(monitorWidth * MonitorShare / width, monitorHeight * MonitorShare / height));
        // never below the smallest window, whose text is still readable (a short monitor gets a window that fills more of it)
        k = MathF.Max(k, MathF.Min(1, MathF.Max(SmallestWidth / (float)width, SmallestHeight / (float)height)));
        return (Math.Max(1, (int)MathF.Floor(width * k)), Math.Max(1, (int)MathF.Floor(height * k)));
    }

    /// <summary>Shrinks the window to fit the monitor it opened on (so no button falls off a short screen) and centres it there; the player cannot make it smaller than the smallest window.</summary>
    public void FitToMonitor()
    {
        Raylib.SetWindowMinSize(SmallestWidth, SmallestHeight);
        var monitor = Raylib.GetCurrentMonitor();
        var (mw, mh) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        var (w, h) = Fit(Width, Height, mw, mh);
        if ((w, h) == (Width, Height)) return;
        Resize(w, h);
        var at = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)at.X + (mw - w) / 2, (int)at.Y + (mh - h) / 2);
    }

    /// <summary>Draws the runtime's current state; with capture, returns the drawn pixels too.</summary>
    public Snapshot? Draw(Runtime runtime, bool capture = false)
    {
        Raylib.BeginDrawing();
        _drawer.Draw(runtime);
        var shot = capture ? Capture() : null;
        Raylib.EndDrawing();
        return shot;
    }

    static Snapshot Capture()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var bytes = new byte[image.Width * image.Height * 4];
        new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
        var shot = new Snapshot(image.Width, image.Height, bytes);
        Raylib.UnloadImage(image);
        return shot;
    }

    /// <summary>Writes a snapshot as PNG; false with the reason when it cannot.</summary>
    public static bool SavePng(Snapshot shot, string path, out string? error)
    {
        error = null;
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = Raylib.GenImageColor(shot.Width, shot.Height, new Raylib_cs.Color(0, 0, 0, 0));
            fixed (byte* src = shot.Rgba) Buffer.MemoryCopy(src, image.Data, shot.Rgba.Length, shot.Rgba.Length);
            var ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (!ok) error = $"{full} could not be written";
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"{path} could not be written ({e.Message})";
            return false;
        }
    }

    public static void ToggleFullScreen() => Raylib.ToggleBorderlessWindowed();

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        _drawer.Dispose();
        Raylib.CloseWindow();
    }
}
