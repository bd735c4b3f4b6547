using CubeAscent.Engine;
using CubeAscent.Game.Content;
using CubeAscent.Platform;

namespace CubeAscent.Desktop.Host;

/// <summary>Builds a runtime with the game's content and the embedded services, for the window and headless runs alike.</summary>
public static class GameSetup
{
    /// <summary>The game on the taken data folder (benchmarks and tests that made their own folder pass none).</summary>
    public static Runtime Create(HostOptions options, bool logToConsole = true, DataFolder? folder = null)
    {
        var runtime = new Runtime(new RuntimeOptions
        {
            DataDir = folder?.Path ?? options.ResolveDataDir(),
            LogToConsole = logToConsole,
            LogToFile = true,
        });
        runtime.Screen.Width = options.ScreenWidth;
        runtime.Screen.Height = options.ScreenHeight;
        var live = !options.Headless && options.ScreenshotFile is null;
        var fromLogin = options.Scene is null || options.Scene == SceneRules.LoginScene;
        // live play signs in through the account service this process starts; scripted and headless runs
        // answer straight from the same store, frame-exact
        var services = EmbeddedServices.Register(runtime, options.Offline, launchBrowser: live, frameExact: !live, reminderCommand: live ? ThisProgram() : null,
            accountService: live && fromLogin, serviceUrl: options.ServiceUrl);
        // the game's own service verifies the player's leaderboard replays with this very program
        if (services.AccountService is { } service && ThisProgram() is [.., var program]) service.BoardGame = program;
        // a scene asked for on the command line skips the login screen: the device's guest player is signed back in
        if (!fromLogin) services.SignIn.RestoreSession();
        runtime.Services.Register<CubeAscent.Game.Boards.IReplayGhosts>(new ReplayGhosts(runtime));
        GameContent.Register(runtime);
        return runtime;
    }

    /// <summary>Takes the data folder for this process, or writes one line saying why it cannot (the caller exits with 2).</summary>
    public static DataFolder? TakeDataFolder(HostOptions options, TextWriter errors)
    {
        var folder = DataFolder.TryTake(options.ResolveDataDir(), out var error);
        if (folder is null) errors.WriteLine($"cubeascent: {error}");
        return folder;
    }

    /// <summary>The command line that starts this program again: the executable, or dotnet with this assembly.</summary>
    static IReadOnlyList<string> ThisProgram()
    {
        var process = Environment.ProcessPath;
        if (process is null) return [];
        var name = Path.GetFileNameWithoutExtension(process);
        return name == "dotnet" ? [process, typeof(GameSetup).Assembly.Location] : [process];
    }

    /// <summary>Reads the --input script, if any; a bad one is one clear error line (the caller exits with 2).</summary>
    public static bool TryLoadScript(HostOptions options, TextWriter errors, out IReadOnlyList<InputEvent>? script)
    {
        script = null;
        if (options.InputFile is null) return true;
        try
        {
            script = InputScript.Load(options.InputFile);
            return true;
        }
        catch (InputScriptException e)
        {
            errors.WriteLine($"cubeascent: {e.Message}");
            return false;
        }
    }

    /// <summary>False, with one line naming the scenes there are, when the catalog lacks the scene.</summary>
    public static bool KnowsScene(Runtime runtime, string scene, TextWriter errors)
    {
        if (runtime.Catalog.Contains(scene)) return true;
        errors.WriteLine($"cubeascent: unknown scene \"{scene}\"; known scenes: {string.Join(", ", runtime.Catalog.Names.Select(n => $"\"{n}\""))}");
        return false;
    }

    /// <summary>The scene to open: the one asked for, else the game's first scene.</summary>
    public static string StartScene(HostOptions options) => options.Scene ?? SceneRules.LoginScene;
}
