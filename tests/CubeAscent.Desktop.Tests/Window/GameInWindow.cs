/*
 * Runs the game in a real window so that a test can play it frame by frame. The constructor builds
 * the runtime from parsed options, stores the text size, opens the window and opens the content
 * last, so the first scene starts with all of that in place. Play then advances time, and Dispose
 * closes everything.
 */
using CubeAscent.Desktop.Host;
using CubeAscent.Engine;
using CubeAscent.Game.Content;
using CubeAscent.Game.Services;

namespace CubeAscent.Desktop.Tests.Window;

/// <summary>The whole game opened on a scene (the login screen for "") in a window of its own, played with a script of events.</summary>
sealed class GameInWindow : IDisposable
{
    readonly TempDir _dir = new("cubeascent-window-");
    public readonly Runtime Rt;
    public readonly GameWindow Window;

    public GameInWindow(string scene, int width, int height, string events = "", int textSize = 100)
    {
        var args = new List<string> { "--headless", "--frames", "1", "--data-dir", _dir.Path, "--screen", $"{width}x{height}" };
        if (scene.Length > 0) args.AddRange(["--scene", scene]);
        var options = HostOptions.Parse(args.ToArray());
        Rt = GameSetup.Create(options, logToConsole: false);
        Rt.Prefs.SetInt(Accessibility.TextSizeKey, textSize);
        Accessibility.Apply(Rt);
        Window = GameWindow.TryOpen(width, height, "Cube Ascent window tests", Rt.Log, out var problem)
            ?? throw new InvalidOperationException($"window: {problem}");
        Window.SyncScreen(Rt);
        // The events come without their enclosing brackets, so the default "" parses as the empty
        // array [].
        Rt.InputSource = new ScriptedInput(InputScript.Parse("[" + events + "]"));
        GameContent.Open(Rt, GameSetup.StartScene(options));
    }

    /// <summary>Plays and draws this many frames.</summary>
    public void Play(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Window.SyncScreen(Rt);
            // The step is fixed: 60 frames are one second of game time, however long drawing
            // takes.
            Rt.Frame(1f / 60f);
            Window.Draw(Rt, capture: false);
        }
    }

    public void Dispose()
    {
        Window.Dispose();
        Rt.Dispose();
        _dir.Dispose();
    }
}
