using CubeAscent.Engine;
using CubeAscent.Engine.Platform;

namespace CubeAscent.Platform.Tests.Service;

public class ServiceSignInTests
{
    static void Pump(Runtime rt, Func<bool> done, string failure)
    {
        // the in-process service's start took over 30 s on a machine busy with several builds: a bound, not a pace
        var until = DateTime.UtcNow.AddSeconds(180);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, failure);
            rt.Frame(Frames.Dt);
            Thread.Sleep(5);
        }
    }

    /// <summary>The service's own starts and stops, kept off the thread whose awaits wait for frames.</summary>
    static void OffTheGameThread(Func<Task> work) => Task.Run(work).GetAwaiter().GetResult();

    static string Value(Task<IReadOnlyDictionary<string, CloudItem>> done, string key) => done.GetAwaiter().GetResult()[key].Value;

    static T Result<T>(Task<T> task) => task.GetAwaiter().GetResult();

    [Fact]
    public void A_guest_signs_in_through_the_service_in_this_process_and_keeps_their_keys_across_a_restart()
    {
        using var dir = new TempDir();
        string? player;
        using (var rt = new Runtime(new RuntimeOptions { DataDir = dir.Path }))
        using (var s = EmbeddedServices.Register(rt, accountService: true))
        {
            var init = rt.Services.Get<IServiceRuntime>().InitializeAsync();
            Pump(rt, () => init.IsCompleted, "the service did not start");
            Assert.True(init.IsCompletedSuccessfully, init.Exception?.ToString());
            var signIn = rt.Services.Get<ISignIn>();
            var done = signIn.SignInAnonymouslyAsync();
            Pump(rt, () => done.IsCompleted, "the guest sign-in did not finish");
            Assert.True(done.IsCompletedSuccessfully, done.Exception?.ToString());
            player = signIn.PlayerId;
            Assert.StartsWith("anon-", player);
            var save = rt.Services.Get<ICloudSave>().SaveAsync(new Dictionary<string, CloudValue> { ["totalGris"] = 150 });
            Pump(rt, () => save.IsCompleted, "the save did not finish");
            Assert.True(save.IsCompletedSuccessfully, save.Exception?.ToString());
        }
        using (var rt = new Runtime(new RuntimeOptions { DataDir = dir.Path }))
        using (var s = EmbeddedServices.Register(rt, accountService: true))
        {
            var init = rt.Services.Get<IServiceRuntime>().InitializeAsync();
            Pump(rt, () => init.IsCompleted, "the service did not start again");
            var signIn = rt.Services.Get<ISignIn>();
            var done = signIn.SignInAnonymouslyAsync();
            Pump(rt, () => done.IsCompleted, "the guest sign-in did not finish");
            Assert.Equal(player, signIn.PlayerId);
            var load = rt.Services.Get<ICloudSave>().LoadAsync(new HashSet<string> { "totalGris" });
            Pump(rt, () => load.IsCompleted, "the load did not finish");
            Assert.True(load.IsCompletedSuccessfully, load.Exception?.ToString());
            Assert.Equal("150", Value(load, "totalGris"));
        }
    }

    [Fact]
    public void Through_the_service_a_purchase_is_one_conditional_write_and_versions_another_write_moved_on_are_refused_whole()
    {
        using var dir = new TempDir();
        using var rt = new Runtime(new RuntimeOptions { DataDir = dir.Path });
        using var s = EmbeddedServices.Register(rt, accountService: true);
        var init = rt.Services.Get<IServiceRuntime>().InitializeAsync();
        Pump(rt, () => init.IsCompleted, "the service did not start");
        var signIn = rt.Services.Get<ISignIn>().SignInAnonymouslyAsync();
        Pump(rt, () => signIn.IsCompleted, "the guest sign-in did not finish");
        var cloud = rt.Services.Get<ICloudSave>();
        var save = cloud.SaveAsync(new Dictionary<string, CloudValue> { ["totalGris"] = 300, ["cubeOwnings"] = "" });
        Pump(rt, () => save.IsCompleted, "the save did not finish");
        Pump(rt, () => s.CloudSave.Idle.IsCompleted, "the save was not stored");
        IReadOnlyDictionary<string, CloudItem> Load()
        {
            var load = cloud.LoadAsync(new HashSet<string> { "totalGris", "cubeOwnings" });
            Pump(rt, () => load.IsCompleted, "the load did not finish");
            return load.Result;
        }
        bool Buy(IReadOnlyDictionary<string, CloudItem> read, long gris, string list)
        {
            var write = cloud.SaveIfUnchangedAsync(read.ToDictionary(i => i.Key, i => i.Value.Version),
                new Dictionary<string, CloudValue> { ["totalGris"] = gris, ["cubeOwnings"] = list });
            Pump(rt, () => write.IsCompleted, "the conditional write did not finish");
            return write.Result;
        }

        var read = Load();
        Assert.True(Buy(read, 275, "5,"));
        // a second purchase from the same read (another device, say) would spend the same Gris: refused whole
        Assert.False(Buy(read, 150, "9,"));
        var stored = Load();
        Assert.Equal(("275", "5,"), (stored["totalGris"].Value, stored["cubeOwnings"].Value));
    }

    [Fact]
    public void With_a_standalone_service_the_game_signs_in_and_saves_there_and_an_unreachable_one_fails_as_offline()
    {
        using var serviceDir = new TempDir();
        using var gameDir = new TempDir();
        using var store = new CubeAscent.Server.Storage.SqlitePlayerStore(Path.Combine(serviceDir.Path, "cloud.db"));
        var app = CubeAscent.Server.AccountService.Build(new CubeAscent.Server.ServiceOptions { Urls = ["http://127.0.0.1:0"] }, store);
        OffTheGameThread(() => app.StartAsync());
        try
        {
            var address = new Uri(Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions
                .GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>(app.Services)
                .Features.Get<Microsoft.AspNetCore.Hosting.Server.Features.IServerAddressesFeature>()!.Addresses.First());
            using (var rt = new Runtime(new RuntimeOptions { DataDir = gameDir.Path }))
            using (EmbeddedServices.Register(rt, accountService: true, serviceUrl: address))
            {
                var init = rt.Services.Get<IServiceRuntime>().InitializeAsync();
                Pump(rt, () => init.IsCompleted, "the service was not reached");
                Assert.True(init.IsCompletedSuccessfully, init.Exception?.ToString());
                var signIn = rt.Services.Get<ISignIn>();
                var done = signIn.SignInAnonymouslyAsync();
                Pump(rt, () => done.IsCompleted, "the guest sign-in did not finish");
                var save = rt.Services.Get<ICloudSave>().SaveAsync(new Dictionary<string, CloudValue> { ["totalGris"] = 9 });
                Pump(rt, () => save.IsCompleted && store.ListKeys(signIn.PlayerId!).Count == 1, "the save never reached the standalone service");
            }
            Assert.False(File.Exists(Path.Combine(gameDir.Path, "cloud.db.keys")));
        }
        finally
        {
            OffTheGameThread(() => app.DisposeAsync().AsTask());
        }

        using var away = new Runtime(new RuntimeOptions { DataDir = gameDir.Path });
        using (EmbeddedServices.Register(away, accountService: true, serviceUrl: new Uri("http://127.0.0.1:9/")))
        {
            var init = away.Services.Get<IServiceRuntime>().InitializeAsync();
            Pump(away, () => init.IsCompleted, "the unreachable service was waited for forever");
            Assert.Equal(ServiceErrorKind.Offline, Assert.IsType<ServiceException>(init.Exception!.InnerException).Kind);
        }
    }

    /// <summary>The service's clock, moved on by the test (weeks in a moment).</summary>
    sealed class MovableClock : TimeProvider
    {
        DateTimeOffset _now = DateTimeOffset.UtcNow;

        public override DateTimeOffset GetUtcNow() => _now;

        public void Advance(TimeSpan by) => _now += by;
    }

    /// <summary>The service's answer to a call with <paramref name="token"/> now.</summary>
    static System.Net.HttpStatusCode Answer(Runtime rt, EmbeddedServices s, string token) =>
        Result(Task.Run(() => s.Client!.Send(HttpMethod.Get, "api/session", token))).Status;

    /// <summary>
    /// A token that runs out mid-session (the service's clock goes on by weeks, past the token's 30 days) is
    /// renewed unseen, and the write it was carrying (a watched ad's Gris) is stored: a guest's with the
    /// device's key, an account's (the browser sign-in's) with its refresh token, the renewed tokens then
    /// handed on to be remembered.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_token_that_expires_mid_session_is_renewed_unseen_and_the_reward_it_carried_is_stored(bool account)
    {
        using var dir = new TempDir();
        using var rt = new Runtime(new RuntimeOptions { DataDir = dir.Path });
        using var s = EmbeddedServices.Register(rt, accountService: true);
        var clock = new MovableClock();
        s.AccountService!.Clock = clock;
        var init = rt.Services.Get<IServiceRuntime>().InitializeAsync();
        Pump(rt, () => init.IsCompleted, "the service did not start");
        var signIn = rt.Services.Get<ISignIn>();
        var renewals = new List<(string Access, string Refresh)>();
        signIn.SessionRenewed += (access, refresh) => renewals.Add((access, refresh));
        var accounts = s.BrowserAccounts!;
        Task done;
        if (account)
        {
            // the browser flow, followed as a browser would: the start address, the sign-up form, back to the game
            var completed = false;
            accounts.SignedIn += () => completed = true;
            var start = accounts.StartSignInAsync(isSigningUp: true);
            Pump(rt, () => start.IsCompleted, "the browser sign-in did not start");
            Assert.True(start.IsCompletedSuccessfully, start.Exception?.ToString());
            OffTheGameThread(() => Browse(s.AccountService.BaseAddress!, accounts.LastStartUrl!, "weeks-away", "a session of many weeks"));
            Pump(rt, () => completed, "the browser sign-in did not come back to the game");
            Assert.NotNull(accounts.RefreshToken);
            done = signIn.SignInWithAccessTokenAsync(accounts.AccessToken!, accounts.RefreshToken);
        }
        else done = signIn.SignInAnonymouslyAsync();
        Pump(rt, () => done.IsCompleted, "the sign-in did not finish");
        Assert.True(done.IsCompletedSuccessfully, done.Exception?.ToString());
        Assert.Equal(!account, signIn.PlayerId!.StartsWith("anon-", StringComparison.Ordinal));

        ExpiresAndTheRewardIsStored(rt, s, clock, signIn.PlayerId!);
        if (!account) return;
        Pump(rt, () => renewals.Count > 0, "the renewed tokens were never handed on");
        var (renewed, next) = Assert.Single(renewals);
        Assert.Equal(s.Client!.SessionToken, renewed);
        Assert.NotEqual(accounts.RefreshToken, next);

        // a later start signs in with what was remembered, weeks on: the access token has run out, the
        // refresh token renews it before the player sees anything
        var player = signIn.PlayerId;
        clock.Advance(TimeSpan.FromDays(45));
        var later = signIn.SignInWithAccessTokenAsync(renewed, next);
        Pump(rt, () => later.IsCompleted, "the remembered sign-in did not finish");
        Assert.True(later.IsCompletedSuccessfully, later.Exception?.ToString());
        Assert.Equal(player, signIn.PlayerId);
        Pump(rt, () => renewals.Count > 1, "the tokens renewed at sign-in were never handed on");
        Assert.Equal(System.Net.HttpStatusCode.OK, Answer(rt, s, s.Client.SessionToken!));
    }

    /// <summary>A first write stored; the clock goes on 45 days; a conditional write (an ad's Gris) on the run-out token is stored through a renewal.</summary>
    static void ExpiresAndTheRewardIsStored(Runtime rt, EmbeddedServices s, MovableClock clock, string player)
    {
        var cloud = rt.Services.Get<ICloudSave>();
        var first = cloud.SaveAsync(new Dictionary<string, CloudValue> { ["totalGris"] = 150 });
        Pump(rt, () => first.IsCompleted, "the save did not finish");
        Pump(rt, () => s.CloudSave.Idle.IsCompleted, "the first save was not stored");
        var read = cloud.LoadAsync(new HashSet<string> { "totalGris" });
        Pump(rt, () => read.IsCompleted, "the read did not finish");
        var version = Result(read)["totalGris"].Version;

        var token = s.Client!.SessionToken!;
        clock.Advance(TimeSpan.FromDays(45));
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, Answer(rt, s, token));
        var reward = cloud.SaveIfUnchangedAsync(new Dictionary<string, long> { ["totalGris"] = version }, new Dictionary<string, CloudValue> { ["totalGris"] = 200 });
        Pump(rt, () => reward.IsCompleted, "the reward's write did not finish");
        Assert.True(reward.IsCompletedSuccessfully, reward.Exception?.ToString());
        Assert.True(Result(reward));
        Assert.NotEqual(token, s.Client.SessionToken);
        Assert.Equal(System.Net.HttpStatusCode.OK, Answer(rt, s, s.Client.SessionToken!));
        Assert.Equal("200", s.Store.Load(player, ["totalGris"])["totalGris"].Value);
        Assert.Null(s.CloudSave.Notice);
    }

    /// <summary>What the player's browser does with the sign-in address: the page, the sign-up form, the redirects back to the game's listener.</summary>
    static async Task Browse(Uri service, string startUrl, string username, string password)
    {
        using var browser = new HttpClient(new HttpClientHandler { CookieContainer = new System.Net.CookieContainer(), AllowAutoRedirect = true }) { Timeout = TimeSpan.FromMinutes(3) };
        var page = await (await browser.GetAsync(startUrl)).Content.ReadAsStringAsync();
        string Field(string name)
        {
            var match = System.Text.RegularExpressions.Regex.Match(page, $"name=\"{name}\" value=\"([^\"]*)\"");
            Assert.True(match.Success, $"no field {name} on the page:\n{page}");
            return System.Net.WebUtility.HtmlDecode(match.Groups[1].Value);
        }
        var back = await browser.PostAsync(new Uri(service, "account/signin"), new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["__RequestVerificationToken"] = Field("__RequestVerificationToken"),
            ["returnUrl"] = Field("returnUrl"),
            ["username"] = username,
            ["password"] = password,
            ["action"] = "signup",
        }));
        var answer = await back.Content.ReadAsStringAsync();
        Assert.True(answer.Contains("You are signed in.", StringComparison.Ordinal), $"{(int)back.StatusCode} {back.RequestMessage?.RequestUri}: {answer}");
    }
}
