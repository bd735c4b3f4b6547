using CubeAscent.Engine;
using Raylib_cs;

namespace CubeAscent.Desktop.Host;

/// <summary>
/// What a desktop player expects of the window: F11 switches full screen and the choice is kept for the
/// next start; the runtime hears when the window loses focus or is minimised (the game pauses itself);
/// the mouse cursor turns into a hand over anything that can be pressed.
/// </summary>
public sealed class DesktopHabits
{
    /// <summary>The device preference that remembers full screen (1) or a window (0).</summary>
    public const string FullScreenKey = "FullScreen";

    readonly Runtime _runtime;
    MouseCursor _cursor = MouseCursor.Default;

    public DesktopHabits(Runtime runtime)
    {
        _runtime = runtime;
        if (runtime.Prefs.GetInt(FullScreenKey, 0) == 1 && !IsFullScreen) GameWindow.ToggleFullScreen();
    }

    static bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Before the runtime's frame: the full-screen key, and whether the player is at the window.</summary>
    public void BeforeFrame()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            GameWindow.ToggleFullScreen();
            _runtime.Prefs.SetInt(FullScreenKey, IsFullScreen ? 1 : 0);
            _runtime.Prefs.Save();
        }
        _runtime.ReportApplicationFocus(Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized());
    }

    /// <summary>After the frame: the cursor shows whether what is under it can be pressed.</summary>
    public void AfterFrame()
    {
        var cursor = _runtime.UI.Hovered is Selectable { Interactable: true } && !_runtime.Input.PointerCaptured
            ? MouseCursor.PointingHand
            : MouseCursor.Default;
        if (cursor == _cursor) return;
        _cursor = cursor;
        Raylib.SetMouseCursor(cursor);
    }
}
