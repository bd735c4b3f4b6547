using CubeAscent.Engine;
using CubeAscent.Game.Content;
using CubeAscent.Platform;

namespace CubeAscent.Desktop.Host;

/// <summary>Builds a runtime with the game's content and the embedded services, for the window and headless runs alike.</summary>
public static class GameSetup
{
    public static Runtime Create(HostOptions options, bool logToConsole = true)
    {
        var runtime = new Runtime(new RuntimeOptions
        {
            DataDir = options.ResolveDataDir(),
            LogToConsole = logToConsole,
            LogToFile = true,
        });
        runtime.Screen.Width = options.ScreenWidth;
        runtime.Screen.Height = options.ScreenHeight;
        var services = EmbeddedServices.Register(runtime, options.Offline, launchBrowser: !options.Headless && options.ScreenshotFile is null);
        // stands in for the login screen until it exists: the player of this device is signed back in
        services.SignIn.RestoreSession();
        GameContent.Register(runtime);
        return runtime;
    }

    /// <summary>The scene to open: the one asked for, else the game's first scene.</summary>
    public static string StartScene(HostOptions options) => options.Scene ?? GameContent.MainScene;
}
