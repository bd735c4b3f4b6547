/*
 * Presses the login scene's buttons in a game runtime built on fake services, then checks the
 * calls those fakes recorded, the stored preferences, the log and the loaded scenes. Each test
 * builds its own World, which registers the fakes, loads the login scene and runs five frames. A
 * test then presses a button and runs more frames before asserting, because sign-in and scene
 * changes finish over later frames. The "AccessToken" preference links the cases: it decides
 * whether an account press signs in with a remembered token or starts the browser flow.
 * LoginManager.Instance is reached through the type rather than the World, so tests that span a
 * scene change compare it before and after.
 */
using CubeAscent.Engine;
using CubeAscent.Game.Account;
using CubeAscent.Game.Content;
using CubeAscent.Game.Flow;
using CubeAscent.Game.Tests.Services;

namespace CubeAscent.Game.Tests.Account;

public class LoginManagerTests
{
    /// <summary>
    /// Owns one runtime with its fakes. Tests hold it in a using, so the runtime is disposed before
    /// the next one is built.
    /// </summary>
    sealed class World : IDisposable
    {
        public World(Action<FakeServices>? arrange = null)
        {
            Rt = new Runtime(new RuntimeOptions());
            Services = FakeServices.Register(Rt);
            // Runs once the fakes exist but before the login scene loads, so a setting such as
            // Online = false or Slow = true is already in force when the scene starts.
            arrange?.Invoke(Services);
            GameContent.Register(Rt);
            Rt.Scenes.Load(SceneRules.LoginScene);
            Rt.RunFrames(5);
        }

        public Runtime Rt { get; }
        public FakeServices Services { get; }
        public FakeSignIn SignIn => Services.SignIn;
        /// <summary>
        /// The fallback text keeps a missing label apart from an empty one, so comparing Status
        /// with "" also proves that the label is there.
        /// </summary>
        public string Status => Rt.Find(LoginSceneBuilder.StatusName)?.GetComponent<Label>()?.Text ?? "(no status line)";
        public bool Loading => Rt.Find(LoginSceneBuilder.LoadingName) is not null;
        /// <summary>
        /// The names are joined, so equality with a single scene name also proves that no second
        /// scene is still loaded.
        /// </summary>
        public string Scenes => string.Join(", ", Rt.Scenes.Loaded.Select(s => s.Name));
        /// <summary>
        /// Looked up on every access, because a scene change replaces the objects; a stored
        /// reference could point at a removed component.
        /// </summary>
        public NeededFunctions Buttons => Rt.FindOfType<NeededFunctions>()!;

        public void Dispose() => Rt.Dispose();
    }

    [Fact]
    public void First_start_without_network_shows_the_message_and_both_buttons_do_nothing_until_it_returns()
    {
        using var w = new World(s => s.Device.Online = false);

        // Both buttons are pressed before any frame runs, and the five frames give a wrongly
        // started sign-in time to show up in the recorded calls.
        w.Buttons.SignInAnonymous();
        w.Buttons.CheckAccountSignIn();
        w.Rt.RunFrames(5);

        Assert.Equal(LoginManager.NoNetworkMessage, w.Status);
        Assert.Empty(w.SignIn.Calls);
        Assert.Equal(0, w.Services.Accounts.Starts);
        Assert.Equal(SceneRules.LoginScene, w.Scenes);

        // Going online is not enough by itself: the flow starts with the next press, which also
        // clears the message.
        w.Services.Device.Online = true;
        w.Buttons.CheckAccountSignIn();
        w.Rt.RunFrames(3);
        Assert.Equal(1, w.Services.Accounts.Starts);
        Assert.Equal("", w.Status);
    }

    /// <summary>
    /// Slow keeps the service start-up pending until Hold is completed, so both presses below
    /// arrive too early to be served at once.
    /// </summary>
    [Fact]
    public void Presses_while_the_services_still_start_wait_for_them_and_sign_in_once()
    {
        using var w = new World(s => s.ServiceRuntime.Slow = true);

        w.Buttons.SignInAnonymous();
        w.Buttons.SignInAnonymous();
        w.Rt.RunFrames(5);
        Assert.Empty(w.SignIn.Calls);
        Assert.True(w.Loading);
        // The buttons must find a registered manager even while start-up is pending; otherwise the
        // presses would be lost instead of waiting.
        Assert.DoesNotContain(w.Rt.Log.Texts(LogLevel.Error), line => line.Contains("no login manager", StringComparison.Ordinal));

        w.Services.ServiceRuntime.Hold.SetResult();
        // The pending work may need real time as well as frames, so each round sleeps 5 ms and
        // runs one frame. The limit of 200 rounds, at least a second, turns a sign-in that never
        // ends into a failed assertion instead of a hang.
        for (var i = 0; i < 200 && w.Scenes != SceneRules.MainScene; i++)
        {
            Thread.Sleep(5);
            w.Rt.RunFrames(1);
        }
        Assert.Equal(["anonymous"], w.SignIn.Calls);
        Assert.Equal(SceneRules.MainScene, w.Scenes);
    }

    [Fact]
    public void A_remembered_token_the_service_accepts_signs_in_without_the_browser_and_is_stored_again()
    {
        using var w = new World(s => { });
        // Set after the login scene has started, so the press itself has to read the token.
        w.Rt.Prefs.SetString("AccessToken", FakeProtector.Seal("tok-1"));

        w.Buttons.CheckAccountSignIn();
        w.Rt.RunFrames(5);

        Assert.Equal(0, w.Services.Accounts.Starts);
        Assert.Equal(["token tok-1"], w.SignIn.Calls);
        Assert.Equal(SceneRules.MainScene, w.Scenes);
        // The sealed text is the same before and after, so comparing it cannot show a rewrite; the
        // count of one Protect call does.
        Assert.Equal(1, w.Services.Protector.Protects);
        Assert.Equal(FakeProtector.Seal("tok-1"), w.Rt.Prefs.GetString("AccessToken"));
        Assert.Contains("SignIn is successful.", w.Rt.Log.Texts(LogLevel.Info));
        Assert.True(w.SignIn.IsSignedIn);
    }

    /// <summary>
    /// Each code deletes the token and signs out; the code only decides the text. 10003 and 10001
    /// show the session message, while 10000 leaves the status line empty.
    /// </summary>
    [Theory]
    [InlineData(10003, LoginManager.SessionExpiredMessage)]
    [InlineData(10001, LoginManager.SessionExpiredMessage)]
    [InlineData(10000, "")]
    public void A_refused_remembered_token_is_deleted_and_the_next_press_opens_the_browser(int code, string status)
    {
        using var w = new World(s => s.SignIn.RefuseTokensWith = code);
        w.Rt.Prefs.SetString("AccessToken", FakeProtector.Seal("old-token"));

        w.Buttons.CheckAccountSignIn();
        w.Rt.RunFrames(5);

        Assert.Equal(status, w.Status);
        Assert.False(w.Rt.Prefs.HasKey("AccessToken"));
        Assert.Equal(["token old-token", "sign out True"], w.SignIn.Calls);
        Assert.False(w.Loading);
        Assert.Equal(SceneRules.LoginScene, w.Scenes);

        // With the key gone there is no token left to try, so this press goes to the browser. The
        // fake still refuses tokens, but that does not matter because the flow is never completed
        // here.
        w.Buttons.CheckAccountSignIn();
        w.Rt.RunFrames(3);
        Assert.Equal(1, w.Services.Accounts.Starts);
    }

    [Fact]
    public void The_browser_flow_signs_in_with_its_token_remembers_it_protected_and_opens_the_main_scene()
    {
        using var w = new World();
        w.Buttons.CheckAccountSignIn();
        w.Rt.RunFrames(3);
        Assert.Equal(1, w.Services.Accounts.Starts);
        Assert.True(w.Loading);

        // Nothing signs in until the browser flow delivers its token; from here it takes the same
        // token sign-in as a remembered one, then is stored sealed.
        w.Services.Accounts.Complete("fresh-token");
        w.Rt.RunFrames(5);

        Assert.Equal(["token fresh-token"], w.SignIn.Calls);
        Assert.Equal(FakeProtector.Seal("fresh-token"), w.Rt.Prefs.GetString("AccessToken"));
        Assert.Equal(SceneRules.MainScene, w.Scenes);
    }

    /// <summary>
    /// A browser that will not open must not trap the player on the login scene, so the game goes
    /// on without a sign-in.
    /// </summary>
    [Fact]
    public void A_browser_flow_that_cannot_start_goes_on_to_the_main_scene_signed_out()
    {
        using var w = new World(s => s.Accounts.FailToStart = true);
        w.Buttons.CheckAccountSignIn();
        w.Rt.RunFrames(5);

        Assert.Equal(SceneRules.MainScene, w.Scenes);
        Assert.False(w.SignIn.IsSignedIn);
    }

    [Fact]
    public void A_plain_token_from_an_earlier_version_is_read_and_kept_protected_afterwards()
    {
        using var w = new World();
        // Stored without Seal. The sign-in must receive this text unchanged, and the same key must
        // hold the sealed form afterwards.
        w.Rt.Prefs.SetString("AccessToken", "plain-old-token");

        w.Buttons.CheckAccountSignIn();
        w.Rt.RunFrames(5);

        Assert.Equal(["token plain-old-token"], w.SignIn.Calls);
        Assert.Equal(FakeProtector.Seal("plain-old-token"), w.Rt.Prefs.GetString("AccessToken"));
    }

    [Fact]
    public void Anonymous_sign_in_opens_the_main_scene_and_a_refusal_only_logs_with_the_indicator_left_up()
    {
        using (var w = new World())
        {
            w.Buttons.SignInAnonymous();
            w.Rt.RunFrames(5);
            Assert.Equal(SceneRules.MainScene, w.Scenes);
            Assert.Equal(["Sign in Success", "Player Id:anon-1"], w.Rt.Log.Texts(LogLevel.Info).Where(t => t.StartsWith("Sign in") || t.StartsWith("Player Id")));
        }
        // A second World with its own log, so the first error entry read below can only come from
        // this refused attempt.
        using (var w = new World(s => s.SignIn.RefuseAnonymousWith = 10001))
        {
            w.Buttons.SignInAnonymous();
            w.Rt.RunFrames(5);
            Assert.Equal(SceneRules.LoginScene, w.Scenes);
            Assert.Equal("Sign in failed!!", w.Rt.Log.Texts(LogLevel.Error)[0]);
            Assert.True(w.Loading);
        }
    }

    [Fact]
    public void Sign_out_forgets_the_token_and_a_new_manager_in_the_login_scene_deletes_the_two_local_keys()
    {
        using var w = new World();
        w.Rt.Prefs.SetString("AccessToken", FakeProtector.Seal("tok"));
        w.Buttons.CheckAccountSignIn();
        w.Rt.RunFrames(5);
        // Kept so that the removed manager can be told from the one the reloaded login scene
        // creates.
        var first = LoginManager.Instance;
        // Written only after the sign-in, so their absence at the end must come from the sign-out
        // and the return to the login scene.
        w.Rt.Prefs.SetInt("currentLastLevel", 7);
        w.Rt.Prefs.SetString("powerOwnings", "101,");

        w.Buttons.SignOut();
        w.Rt.RunFrames(5);

        Assert.False(w.Rt.Prefs.HasKey("AccessToken"));
        Assert.Equal(["token tok", "sign out True", "clear session token"], w.SignIn.Calls);
        Assert.Equal(1, w.Services.Accounts.SignOuts);
        Assert.Equal(SceneRules.LoginScene, w.Scenes);
        // The old manager is gone while Instance points to a living one, so the static reference
        // has moved to the new scene's manager.
        Assert.False(first.Exists());
        Assert.True(LoginManager.Instance.Exists());
        Assert.False(w.Rt.Prefs.HasKey("currentLastLevel"));
        Assert.False(w.Rt.Prefs.HasKey("powerOwnings"));
        // the removed manager's handler went with it
        Assert.Equal(1, w.Services.Accounts.Subscribers);
    }

    /// <summary>Runs frames until the main menu is up and gives what its two balance labels show in that first frame.</summary>
    static (string Start, string Shop) BalanceAtFirstMenuFrame(World w)
    {
        // Steps one frame at a time so that it stops on the very frame the main scene appears; a
        // bigger step could run past a wrong first value. The loop accepts the main scene beside
        // others, while the assertion after it requires it to be alone.
        for (var frame = 0; frame < 200 && !w.Scenes.Contains(SceneRules.MainScene, StringComparison.Ordinal); frame++) w.Rt.RunFrames(1);
        Assert.Equal(SceneRules.MainScene, w.Scenes);
        return Shown(w);
    }

    // the start panel's label, then the shop's (named "TotalGris", the full-number one; its panel is closed)
    static (string Start, string Shop) Shown(World w)
    {
        var labels = w.Rt.FindOfType<GrisAmount>()!.grisAmount!;
        // Fixes the order of the array, since the two return values are picked by index.
        Assert.Equal([ShopPanelBuilder.StartBalanceName, ShopPanelBuilder.ShopBalanceName], labels.Select(l => l.GameObject.Name));
        return (labels[0].Text, labels[1].Text);
    }

    /// <summary>
    /// 340 reads the same on both labels. 1500 shows the difference: the start panel stops at 999
    /// while the shop gives the full number.
    /// </summary>
    [Theory]
    [InlineData("anonymous", "340", "340", "340")]
    [InlineData("account", "1500", "999", "1500")]
    public void The_menu_shows_the_stored_balance_from_its_first_frame_after_sign_in(string how, string stored, string start, string shop)
    {
        using var w = new World(s => s.Cloud.Store("totalGris", stored));
        if (how == "account")
        {
            w.Rt.Prefs.SetString("AccessToken", FakeProtector.Seal("tok"));
            w.Buttons.CheckAccountSignIn();
        }
        else w.Buttons.SignInAnonymous();

        Assert.Equal((start, shop), BalanceAtFirstMenuFrame(w));
        // the cloud's own read, once started, agrees
        w.Rt.RunFrames(60);
        Assert.Equal((start, shop), Shown(w));
    }

    [Fact]
    public void After_a_sign_out_the_next_player_never_sees_the_last_balance()
    {
        using var w = new World(s => s.Cloud.Store("totalGris", "340"));
        w.Buttons.SignInAnonymous();
        Assert.Equal(("340", "340"), BalanceAtFirstMenuFrame(w));
        w.Rt.InFrame(() => LoginManager.Instance!.SignOut());
        w.Rt.RunFrames(10);

        // the next player's save cannot be read at sign-in: the labels wait for the cloud rather than show 340
        w.Services.Cloud.Store("totalGris", "7");
        w.Services.Cloud.Offline = true;
        w.Buttons.SignInAnonymous();
        var first = BalanceAtFirstMenuFrame(w);
        // Only the previous player's number is ruled out; what the labels show while they wait is
        // left open.
        Assert.NotEqual("340", first.Start);
        Assert.NotEqual("340", first.Shop);
    }

    [Fact]
    public void Account_deletion_offline_only_shows_the_message()
    {
        using var w = new World();
        w.Buttons.SignInAnonymous();
        w.Rt.RunFrames(5);
        // Written by hand because the anonymous sign-in does not need a token; its survival shows
        // that the offline press did not start forgetting the account.
        w.Rt.Prefs.SetString("AccessToken", FakeProtector.Seal("tok"));
        w.Services.Device.Online = false;

        w.Buttons.DeleteAccount();
        w.Rt.RunFrames(3);

        Assert.DoesNotContain("delete", w.SignIn.Calls);
        Assert.True(w.SignIn.IsSignedIn);
        Assert.True(w.Rt.Prefs.HasKey("AccessToken"));
        Assert.Equal(SceneRules.MainScene, w.Scenes);
    }

    [Fact]
    public void Account_deletion_signs_out_returns_to_the_login_scene_where_the_newer_manager_removes_itself()
    {
        using var w = new World();
        w.Rt.Prefs.SetString("AccessToken", FakeProtector.Seal("tok"));
        w.Buttons.CheckAccountSignIn();
        w.Rt.RunFrames(5);
        var manager = LoginManager.Instance;
        w.Rt.Prefs.SetInt("currentLastLevel", 4);

        w.Buttons.DeleteAccount();
        w.Rt.RunFrames(6);

        Assert.Equal(["token tok", "delete", "sign out True"], w.SignIn.Calls);
        Assert.False(w.Rt.Prefs.HasKey("AccessToken"));
        Assert.Contains("Account deletion successful.", w.Rt.Log.Texts(LogLevel.Info));
        Assert.Contains("resource Source Account Deleted Successfully 2048 User Deleted Account Account Deleted!", w.Services.Analytics.Events);
        Assert.Equal(SceneRules.LoginScene, w.Scenes);
        // Unlike after a sign-out, the manager that ran the deletion survives. The login scene
        // brings a second one, which must remove itself, so exactly one is left, and the local
        // level key is still deleted.
        Assert.Same(manager, LoginManager.Instance);
        Assert.Single(w.Rt.FindAllOfType<LoginManager>());
        Assert.False(w.Rt.Prefs.HasKey("currentLastLevel"));
    }

    /// <summary>
    /// Only the log may change: the session stays signed in and the main scene stays loaded.
    /// </summary>
    [Fact]
    public void A_refused_deletion_logs_and_changes_nothing()
    {
        using var w = new World(s => s.SignIn.RefuseDeletionWith = 10004);
        w.Buttons.SignInAnonymous();
        w.Rt.RunFrames(5);

        w.Buttons.DeleteAccount();
        w.Rt.RunFrames(5);

        Assert.Contains("Account deletion failed!", w.Rt.Log.Texts(LogLevel.Error));
        Assert.True(w.SignIn.IsSignedIn);
        Assert.Equal(SceneRules.MainScene, w.Scenes);
    }

    [Fact]
    public void A_service_start_up_failure_is_one_error_line_and_the_manager_still_registers()
    {
        using var w = new World(s => s.ServiceRuntime.Fail = true);

        // Compares the whole list of errors, so a second line about the same failure would break
        // the test.
        Assert.Equal(["Initialization failed: The services could not start"], w.Rt.Log.Texts(LogLevel.Error));
        Assert.True(LoginManager.Instance.Exists());
        Assert.False(w.Services.Analytics.Initialized);
    }
}
