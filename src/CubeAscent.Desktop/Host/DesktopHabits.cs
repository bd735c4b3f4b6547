using CubeAscent.Engine;
using CubeAscent.Game.Flow;
using Raylib_cs;

namespace CubeAscent.Desktop.Host;

/// <summary>
/// What a desktop player expects of the window: F11 switches full screen and the choice is kept for the
/// next start; the game pauses when the window loses focus or is minimised; the mouse cursor turns into
/// a hand over anything that can be pressed.
/// </summary>
public sealed class DesktopHabits
{
    /// <summary>The device preference that remembers full screen (1) or a window (0).</summary>
    public const string FullScreenKey = "FullScreen";

    readonly Runtime _runtime;
    bool _wasFocused = true;
    bool _wasMinimised;
    MouseCursor _cursor = MouseCursor.Default;

    public DesktopHabits(Runtime runtime)
    {
        _runtime = runtime;
        if (runtime.Prefs.GetInt(FullScreenKey, 0) == 1 && !IsFullScreen) GameWindow.ToggleFullScreen();
    }

    static bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Before the runtime's frame: the full-screen key, and a pause when the window was left.</summary>
    public void BeforeFrame()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            GameWindow.ToggleFullScreen();
            _runtime.Prefs.SetInt(FullScreenKey, IsFullScreen ? 1 : 0);
            _runtime.Prefs.Save();
        }
        var focused = Raylib.IsWindowFocused();
        var minimised = Raylib.IsWindowMinimized();
        if ((_wasFocused && !focused) || (minimised && !_wasMinimised)) PauseGame(_runtime);
        _wasFocused = focused;
        _wasMinimised = minimised;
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

    /// <summary>
    /// Pauses a level or bot run the way the pause control does, when one is being played and neither
    /// paused already nor finished (the level-complete panel is up); anywhere else nothing happens.
    /// </summary>
    public static bool PauseGame(Runtime runtime)
    {
        if (SceneRules.PlayedScene(runtime) is null) return false;
        if (runtime.FindOfType<PauseMenu>() is not { isPaused: false } menu) return false;
        if (menu.Transform.Find(PauseMenu.CompletePanelName) is { } complete && complete.GameObject.ActiveSelf) return false;
        menu.Pause();
        return true;
    }
}
