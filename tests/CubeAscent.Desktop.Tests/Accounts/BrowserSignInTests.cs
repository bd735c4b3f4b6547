using CubeAscent.Engine;
using CubeAscent.Game.Account;
using CubeAscent.Game.Content;
using CubeAscent.Game.Flow;
using CubeAscent.Platform;
using CubeAscent.Platform.Credentials;
using Microsoft.Playwright;

namespace CubeAscent.Desktop.Tests.Accounts;

/// <summary>
/// The account sign-in as a player goes through it: the game starts its account service, the account
/// button opens the sign-in page in Debian's Chromium (driven by Playwright, never a downloaded browser),
/// and the code comes back to the game's loopback listener.
/// </summary>
public sealed class BrowserSignInTests : IDisposable
{
    const string Chromium = "/usr/bin/chromium";
    readonly TempDir _dir = new("cubeascent-browser-");

    public void Dispose() => _dir.Dispose();

    sealed class Game : IDisposable
    {
        public Game(string dataDir)
        {
            Rt = new Runtime(new RuntimeOptions { DataDir = dataDir, LogToFile = true });
            Services = EmbeddedServices.Register(Rt, accountService: true);
            GameContent.Register(Rt);
            Rt.Scenes.Load(SceneRules.LoginScene);
            Pump(() => LoginManager.Instance.Exists(), "the login manager never registered (the account service did not start?)");
        }

        public Runtime Rt { get; }
        public EmbeddedServices Services { get; }
        public string Scenes => string.Join(", ", Rt.Scenes.Loaded.Select(s => s.Name));

        /// <summary>
        /// Runs frames in real time until the condition holds (the service answers on other threads). The
        /// bound is for a machine busy with several builds (the service's start took over 30 s there).
        /// </summary>
        public void Pump(Func<bool> done, string failure, double seconds = 180)
        {
            var until = DateTime.UtcNow.AddSeconds(seconds);
            while (!done())
            {
                Assert.True(DateTime.UtcNow < until, failure + "; scenes: " + Scenes + "; errors: " + string.Join(" | ", Rt.Log.Texts(LogLevel.Error)));
                Rt.Frame(Frames.Dt);
                Thread.Sleep(5);
            }
        }

        /// <summary>
        /// Drives the browser off the game's thread (whose awaits wait for frames) and runs frames until
        /// it is done, as the game goes on while the player types.
        /// </summary>
        public T Browse<T>(Func<Task<T>> step)
        {
            var task = Task.Run(step);
            Pump(() => task.IsCompleted, "the browser step did not finish", 300);
            return task.GetAwaiter().GetResult();
        }

        public void Browse(Func<Task> step) => Browse(async () =>
        {
            await step();
            return true;
        });

        /// <summary>Presses the account button and gives the address the game opened.</summary>
        public string StartBrowserFlow()
        {
            var before = Services.Device.OpenedUrls.Count;
            Rt.FindOfType<NeededFunctions>()!.CheckAccountSignIn();
            Pump(() => Services.Device.OpenedUrls.Count > before, "the account button opened no browser");
            return Services.Device.OpenedUrls[^1];
        }

        public void Dispose()
        {
            Services.Dispose();
            Rt.Dispose();
        }
    }

    static async Task<IBrowser> Browser(IPlaywright playwright) =>
        await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions { ExecutablePath = Chromium, Headless = true, Args = ["--no-sandbox"] });

    static async Task Fill(IPage page, string name, string password, string button)
    {
        await page.FillAsync("#username", name);
        await page.FillAsync("#password", password);
        // "Enter" submits as a player typing would, with the form's own default action
        if (button == "Enter") await page.PressAsync("#password", "Enter");
        else await page.ClickAsync(button);
    }

    [Fact]
    public void Signing_up_in_chromium_brings_the_game_to_the_main_scene_as_that_account_and_a_wrong_password_signs_nobody_in()
    {
        Assert.True(File.Exists(Chromium), $"{Chromium} is missing: .ci/run installs Debian's chromium package");
        using var game = new Game(_dir.Path);
        using var playwright = game.Browse(Playwright.CreateAsync);
        var browser = game.Browse(() => Browser(playwright));
        try
        {
            Play(game, browser);
        }
        finally
        {
            game.Browse(() => browser.CloseAsync());
        }
    }

    void Play(Game game, IBrowser browser)
    {
        var url = game.StartBrowserFlow();
        Assert.StartsWith(game.Services.AccountService!.BaseAddress!.AbsoluteUri + "connect/authorize?", url);
        Assert.Contains("code_challenge_method=S256", url);
        Assert.Contains("redirect_uri=http%3A%2F%2F127.0.0.1%3A", url);
        var page = game.Browse(() => browser.NewPageAsync());
        // the page's own waits (load, a selector) get the same patience as the frames' (Playwright's is 30 s)
        page.SetDefaultTimeout(180_000);
        game.Browse(() => page.GotoAsync(url));
        Assert.Equal("Create your Cube Ascent account", game.Browse(page.TitleAsync));
        game.Browse(() => SaveShot(page, "signin-page.png"));
        game.Browse(() => Fill(page, "climber", "a long enough password", "Enter"));
        game.Browse(() => page.WaitForSelectorAsync("text=You are signed in."));

        game.Pump(() => game.Scenes == SceneRules.MainScene && game.Services.ServiceSignIn!.IsSignedIn, "the game never reached the main scene signed in");
        var player = game.Services.ServiceSignIn!.PlayerId!;
        Assert.StartsWith("acct-", player);
        var token = game.Services.Client!.SessionToken!;
        AssertTokenKeptProtected(game, token);
        // the cloud save's start-up ran through the service for this account
        game.Pump(() => game.Services.Store.ListKeys(player).Count == 4, "the cloud defaults were not written for the account");

        // signed out, the account button opens the page again: a wrong password shows the page's error only
        game.Rt.FindOfType<NeededFunctions>()!.SignOut();
        game.Pump(() => game.Scenes == SceneRules.LoginScene && LoginManager.Instance.Exists(), "sign-out did not return to the login screen");
        Assert.False(game.Rt.Prefs.HasKey("AccessToken"));
        url = game.StartBrowserFlow();
        page = game.Browse(() => browser.NewPageAsync());
        page.SetDefaultTimeout(180_000);
        game.Browse(() => page.GotoAsync(url));
        game.Browse(() => Fill(page, "climber", "not the password", "#signin"));
        Assert.Equal("Wrong name or password.", game.Browse(() => page.InnerTextAsync("#error")));
        game.Browse(() => SaveShot(page, "signin-wrong-password.png"));
        for (var i = 0; i < 30; i++) game.Rt.Frame(Frames.Dt);
        Assert.Equal(SceneRules.LoginScene, game.Scenes);
        Assert.False(game.Services.ServiceSignIn.IsSignedIn);

        game.Browse(() => Fill(page, "climber", "a long enough password", "#signin"));
        game.Browse(() => page.WaitForSelectorAsync("text=You are signed in."));
        game.Pump(() => game.Scenes == SceneRules.MainScene && game.Services.ServiceSignIn.IsSignedIn, "the second sign-in never reached the main scene");
        Assert.Equal(player, game.Services.ServiceSignIn.PlayerId);

        var allLines = game.Rt.Log.Lines.Select(l => l.Text).Append(File.ReadAllText(Path.Combine(_dir.Path, "logs", "cubeascent.log")));
        foreach (var t in new[] { token, game.Services.Client.SessionToken! })
            Assert.DoesNotContain(allLines, l => l.Contains(t, StringComparison.Ordinal));
    }

    static void AssertTokenKeptProtected(Game game, string token)
    {
        var kept = game.Rt.Prefs.GetString("AccessToken");
        Assert.True(game.Services.Credentials.IsProtected(kept), kept.Length > 12 ? kept[..12] : kept);
        Assert.DoesNotContain(token, kept);
        game.Rt.Prefs.Save();
        Assert.DoesNotContain(token, File.ReadAllText(game.Rt.Prefs.FilePath!));
        // where the session has a keyring the token is there; else it is encrypted under the user's key file
        if (kept.StartsWith(KeyFileProtector.Prefix, StringComparison.Ordinal) && !OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(game.Services.Credentials.KeyFile.KeyPath!));
        Assert.Equal(token, game.Services.Credentials.Unprotect("AccessToken", kept));
    }

    /// <summary>Keeps a picture of the page where CUBEASCENT_SHOTS points (for the record), else nowhere.</summary>
    static async Task SaveShot(IPage page, string name)
    {
        var dir = Environment.GetEnvironmentVariable("CUBEASCENT_SHOTS");
        if (string.IsNullOrEmpty(dir)) return;
        Directory.CreateDirectory(dir);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(dir, name) });
    }
}
