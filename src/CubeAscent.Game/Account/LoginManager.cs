using System.Runtime.CompilerServices;
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;

namespace CubeAscent.Game.Account;

/// <summary>
/// The player's sign-in: starts the outside services, signs in anonymously or with an account through
/// the browser, remembers the account's access token (in protected form) so the next start needs no
/// browser, and moves on to "Main Scene"; signs out or deletes the account and goes back to "Login Scene".
/// One manager lives across scene loads; a later one removes itself.
/// </summary>
public sealed class LoginManager : Behaviour
{
    const string InstanceKey = "LoginManager.Instance";
    const string AnalyticsFlagKey = "LoginManager.isAnalyticsInitialized";

    public const string NoNetworkMessage = "No Internet Connection, Please check your internet connection.";
    public const string SessionExpiredMessage = "Session has expired. Please log in again.";
    /// <summary>The sign-in error code for which the status line says nothing.</summary>
    public const int SilentErrorCode = SignInException.AccountGone;

    /// <summary>The live manager (per runtime): set once the first manager's service start-up is over, cleared by sign-out.</summary>
    public static LoginManager? Instance => Runtime.CurrentOrNull?.GetShared<LoginManager>(InstanceKey);

    /// <summary>Set once the analytics service has been started in this run.</summary>
    public static bool isAnalyticsInitialized
    {
        get => Runtime.CurrentOrNull?.GetShared<StrongBox<bool>>(AnalyticsFlagKey)?.Value ?? false;
        set => Runtime.CurrentOrNull?.SetShared(AnalyticsFlagKey, new StrongBox<bool>(value));
    }

    public Label? text;
    public GameObject? LoadingPanel;

    IPlayerAccounts? _subscribed;
    readonly TaskCompletionSource _started = new(TaskCreationOptions.RunContinuationsAsynchronously);
    Action<LoginManager>? _afterStart;

    protected override void OnCreate() => RunAsync(Create);

    /// <summary>
    /// A button pressed while the services still start: the loading panel shows, and the press is answered
    /// by the live manager once they have started (the last press of the wait counts, once).
    /// </summary>
    public void AfterStart(Action<LoginManager> call)
    {
        ShowLoading();
        var first = _afterStart is null;
        _afterStart = call;
        if (first) RunAsync(AnswerAfterStart);
    }

    async Task AnswerAfterStart()
    {
        await _started.Task;
        var call = _afterStart;
        _afterStart = null;
        if (Instance is { } live && live.Exists() && call is not null) call(live);
    }

    async Task Create()
    {
        Prefs.DeleteKey(Keys.CurrentLastLevel);
        Prefs.DeleteKey(Keys.PowerOwnings);
        try
        {
            await Runtime.Services.Get<IServiceRuntime>().InitializeAsync();
            InitializeAnalytics();
        }
        catch (Exception e)
        {
            Log.Error("Initialization failed: " + e.Message);
        }
        var live = Runtime.GetShared<LoginManager>(InstanceKey);
        if (live.Exists() && live != this)
        {
            Destroy(GameObject);
            _started.TrySetResult();
            return;
        }
        Runtime.SetShared(InstanceKey, this);
        Scenes.KeepAlive(GameObject);
        _started.TrySetResult();
    }

    protected override void OnStart()
    {
        if (LoadingPanel.Exists()) LoadingPanel.SetActive(false);
        _subscribed = Runtime.Services.TryGet<IPlayerAccounts>();
        if (_subscribed is not null) _subscribed.SignedIn += SignedIn;
        // the status line also tells the player when their save had to be set aside
        if (text.Exists()) text.Text = Runtime.Services.TryGet<ICloudSaveStatus>()?.Notice ?? "";
    }

    // the handler goes with its manager: a removed manager never answers a later sign-in
    protected override void OnDestroy()
    {
        if (_subscribed is not null) _subscribed.SignedIn -= SignedIn;
        _subscribed = null;
        if (_renewals is not null) _renewals.SessionRenewed -= KeepRenewed;
        _renewals = null;
    }

    ISignIn? _renewals;
    bool _renewed;

    /// <summary>The session's tokens were renewed (an account's ran out): the new ones are remembered for the next start.</summary>
    void KeepRenewed(string accessToken, string refreshToken)
    {
        _renewed = true;
        RememberToken(Keys.AccessToken, accessToken);
        RememberToken(Keys.RefreshToken, refreshToken);
        Prefs.Save();
    }

    protected override void OnFrame()
    {
        if (!Online())
        {
            if (LoadingPanel.Exists()) LoadingPanel.SetActive(false);
            if (text.Exists()) text.Text = NoNetworkMessage;
            return;
        }
        if (Input.BackPressed && LoadingPanel.Exists() && LoadingPanel.ActiveSelf) LoadingPanel.SetActive(false);
    }

    public void InitializeAnalytics()
    {
        if (isAnalyticsInitialized)
        {
            Log.Info("Analytics is already initialized");
            return;
        }
        Runtime.Services.Get<IAnalytics>().Initialize();
        isAnalyticsInitialized = true;
        Log.Info("Analytics initialized");
    }

    /// <summary>The anonymous sign-in button.</summary>
    public void SignInAnonymous() => RunAsync(SignInAnonymousAsync);

    async Task SignInAnonymousAsync()
    {
        if (!Online()) return;
        ShowLoading();
        var signIn = SignInService();
        try
        {
            await signIn.SignInAnonymouslyAsync();
        }
        catch (SignInException e)
        {
            Log.Error("Sign in failed!!");
            Log.Error(e.ToString());
            return;
        }
        await Task.WhenAll(ChosenCube.Owned(Runtime), GrisAmount.ReadAtSignIn(Runtime));
        Scenes.Load(SceneRules.MainScene, LoadMode.Replace);
        Log.Info("Sign in Success");
        Log.Info("Player Id:" + signIn.PlayerId);
    }

    /// <summary>The account sign-in button: the remembered token if there is one, else the browser flow.</summary>
    public void CheckAccountSignIn() => RunAsync(CheckAccountSignInAsync);

    async Task CheckAccountSignInAsync()
    {
        if (!Online()) return;
        if (text.Exists()) text.Text = "";
        if (SignInService().IsSignedIn) return;
        ShowLoading();
        if (RememberedToken(Keys.AccessToken).Length == 0) await InitSignIn();
        else SignedIn();
    }

    public async Task InitSignIn()
    {
        try
        {
            await Runtime.Services.Get<IPlayerAccounts>().StartSignInAsync(isSigningUp: true);
        }
        catch (Exception e)
        {
            // the game goes on without a signed-in player; its cloud reads then give nothing
            Log.Error("The browser sign-in could not start: " + e.Message);
            Scenes.Load(SceneRules.MainScene, LoadMode.Replace);
        }
    }

    /// <summary>The browser flow completed (or a remembered token is there): signs in with the token.</summary>
    public void SignedIn() => RunAsync(SignedInAsync);

    async Task SignedInAsync()
    {
        var remembered = RememberedToken(Keys.AccessToken);
        var accounts = Runtime.Services.TryGet<IPlayerAccounts>();
        var token = remembered.Length > 0 ? remembered : accounts?.AccessToken ?? "";
        var refresh = remembered.Length > 0 ? RememberedToken(Keys.RefreshToken) : accounts?.RefreshToken ?? "";
        try
        {
            await SignInWithPlayerAccountAsync(token, refresh);
        }
        catch (Exception e)
        {
            Log.Error("Sign-in failed: " + e.Message);
        }
    }

    /// <summary>Signs in with an account's tokens; with its refresh token, an access token that runs out is renewed unseen (and remembered anew).</summary>
    public async Task SignInWithPlayerAccountAsync(string accessToken, string? refreshToken = null)
    {
        var signIn = SignInService();
        if (_renewals is not null) _renewals.SessionRenewed -= KeepRenewed;
        _renewals = signIn;
        signIn.SessionRenewed += KeepRenewed;
        _renewed = false;
        try
        {
            await signIn.SignInWithAccessTokenAsync(accessToken, string.IsNullOrEmpty(refreshToken) ? null : refreshToken);
        }
        catch (SignInException e)
        {
            if (e.ErrorCode != SilentErrorCode && text.Exists()) text.Text = SessionExpiredMessage;
            signIn.SignOut(clearCredentials: true);
            ForgetToken();
            if (LoadingPanel.Exists()) LoadingPanel.SetActive(false);
            return;
        }
        ShowLoading();
        // a remembered token renewed on the way in is remembered already, by KeepRenewed
        if (!_renewed)
        {
            RememberToken(Keys.AccessToken, accessToken);
            if (!string.IsNullOrEmpty(refreshToken)) RememberToken(Keys.RefreshToken, refreshToken);
        }
        Log.Info("SignIn is successful.");
        await Task.WhenAll(ChosenCube.Owned(Runtime), GrisAmount.ReadAtSignIn(Runtime));
        Scenes.Load(SceneRules.MainScene, LoadMode.Replace);
    }

    /// <summary>The sign-out button: forgets the token, signs both services out and starts over on the login screen.</summary>
    public void SignOut()
    {
        ForgetToken();
        GrisAmount.Forget(Runtime);
        Prefs.Save();
        var signIn = SignInService();
        signIn.SignOut(clearCredentials: true);
        signIn.ClearSessionToken();
        Runtime.Services.TryGet<IPlayerAccounts>()?.SignOut();
        var live = Runtime.GetShared<LoginManager>(InstanceKey);
        if (live.Exists())
        {
            Destroy(live.GameObject);
            Runtime.SetShared<LoginManager>(InstanceKey, null);
        }
        Scenes.Load(SceneRules.LoginScene, LoadMode.Replace);
    }

    /// <summary>The delete-account prompt's confirmation.</summary>
    public void DeleteAccount() => RunAsync(DeleteAccountAsync);

    async Task DeleteAccountAsync()
    {
        if (!Online())
        {
            if (text.Exists()) text.Text = NoNetworkMessage;
            return;
        }
        var signIn = SignInService();
        try
        {
            await signIn.DeleteAccountAsync();
            ForgetToken();
            GrisAmount.Forget(Runtime);
            Prefs.Save();
            signIn.SignOut(clearCredentials: true);
            Runtime.Services.TryGet<IPlayerAccounts>()?.SignOut();
            Log.Info("Account deletion successful.");
            Runtime.Services.TryGet<IAnalytics>()?.ResourceEvent(ResourceFlowType.Source, "Account Deleted Successfully", 2048, "User Deleted Account", "Account Deleted!");
            Scenes.Load(SceneRules.LoginScene, LoadMode.Replace);
        }
        catch (SignInException e)
        {
            Log.Error("Account deletion failed!");
            Log.Error(e.ToString());
        }
    }

    /// <summary>A remembered token (<see cref="Keys.AccessToken"/> or <see cref="Keys.RefreshToken"/>) in plain form, or empty. A plain value kept by an earlier version is read and kept protected from then on.</summary>
    string RememberedToken(string key)
    {
        var stored = Prefs.GetString(key);
        if (stored.Length == 0) return "";
        var protector = Runtime.Services.TryGet<ICredentialProtector>();
        if (protector is null) return "";
        var token = protector.Unprotect(key, stored);
        if (string.IsNullOrEmpty(token))
        {
            Log.Warning("The remembered account sign-in could not be read back; the account button opens the browser again");
            ForgetToken();
            return "";
        }
        if (!protector.IsProtected(stored)) RememberToken(key, token);
        return token;
    }

    void RememberToken(string key, string token)
    {
        var protector = Runtime.Services.TryGet<ICredentialProtector>();
        if (protector is null)
        {
            // never kept in the clear: without protection the next start signs in through the browser again
            Log.Warning("No credential protection: the account sign-in is not remembered");
            return;
        }
        var old = Prefs.GetString(key);
        var kept = protector.Protect(key, token);
        if (old.Length > 0 && old != kept) protector.Forget(key, old);
        Prefs.SetString(key, kept);
    }

    void ForgetToken()
    {
        foreach (var key in new[] { Keys.AccessToken, Keys.RefreshToken })
        {
            var stored = Prefs.GetString(key);
            if (stored.Length > 0) Runtime.Services.TryGet<ICredentialProtector>()?.Forget(key, stored);
            Prefs.DeleteKey(key);
        }
    }

    ISignIn SignInService() => Runtime.Services.Get<ISignIn>();

    bool Online() => Runtime.Services.TryGet<IDevice>()?.IsOnline() ?? true;

    void ShowLoading()
    {
        if (LoadingPanel.Exists()) LoadingPanel.SetActive(true);
    }
}
