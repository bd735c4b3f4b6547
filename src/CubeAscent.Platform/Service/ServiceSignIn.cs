using System.Net;
using CubeAscent.Engine.Platform;
using CubeAscent.Platform.Accounts;
using CubeAscent.Server;

namespace CubeAscent.Platform.Service;

/// <summary>
/// Sign-in through the account service: a guest signs in with this device's key, an account with the
/// access token of the browser flow. The service checks every token and names the player; the game
/// keeps only the session's token (in memory) and the player id it was given.
/// </summary>
public sealed class ServiceSignIn : ISignIn
{
    readonly ServiceClient _client;
    readonly PlayerIdentity _identity;
    readonly IDevice _device;

    public ServiceSignIn(ServiceClient client, PlayerIdentity identity, IDevice device)
    {
        _client = client;
        _identity = identity;
        _device = device;
    }

    public string? PlayerId { get; private set; }

    public bool IsSignedIn => PlayerId is not null;

    public Task SignInAnonymouslyAsync()
    {
        if (Refusal("Sign-in") is { } refused) return refused;
        return Apply(_client.OnMainThread(async () =>
        {
            string deviceKey;
            try
            {
                deviceKey = _identity.GetOrCreate();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new SignInException(SignInException.StorageError, $"The player of this device could not be kept: {e.Message}", e);
            }
            var (token, error) = await Guard(() => _client.RequestToken(GuestGrant(deviceKey)));
            if (token is null) throw new SignInException(SignInException.ServiceError, $"The account service refused the guest sign-in ({error})");
            var session = await Session(token);
            // a guest's token that runs out mid-session (a clock gone forward by weeks) is renewed the same way
            _client.Renew = () => RenewGuest(deviceKey, session.PlayerId);
            return session;
        }));
    }

    static Dictionary<string, string> GuestGrant(string deviceKey) => new()
    {
        ["grant_type"] = GameClient.AnonymousGrantType,
        ["client_id"] = GameClient.ClientId,
        [GameClient.DeviceKeyParameter] = deviceKey,
        ["scope"] = GameClient.CloudScope,
    };

    ServiceClient.Session? RenewGuest(string deviceKey, string player)
    {
        try
        {
            var (token, _) = _client.RequestToken(GuestGrant(deviceKey)).GetAwaiter().GetResult();
            return token is null ? null : new ServiceClient.Session(token, player);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or ServiceException or System.Text.Json.JsonException)
        {
            return null;
        }
    }

    public Task SignInWithAccessTokenAsync(string accessToken) => SignInWithAccessTokenAsync(accessToken, null);

    public event Action<string, string>? SessionRenewed;

    /// <summary>
    /// An account's sign-in; with its refresh token, an access token that has run out (a remembered one, weeks
    /// old) is renewed first, and one that runs out mid-session is renewed when the service refuses it.
    /// </summary>
    public Task SignInWithAccessTokenAsync(string accessToken, string? refreshToken)
    {
        if (Refusal("Sign-in") is { } refused) return refused;
        if (string.IsNullOrEmpty(accessToken))
            return _client.OnMainThread<bool>(() => throw new SignInException(SignInException.TokenRefused, "There is no access token to sign in with"));
        _client.Renew = null;
        var refresh = string.IsNullOrEmpty(refreshToken) ? null : new AccountRefresh(refreshToken);
        return Apply(_client.OnMainThread(async () =>
        {
            (string Token, string PlayerId) session;
            try
            {
                session = await Session(accessToken);
            }
            catch (SignInException e) when (e.ErrorCode == SignInException.TokenRefused && refresh is not null && RenewAccount(refresh) is { } renewed)
            {
                session = await Session(renewed);
            }
            if (refresh is not null)
            {
                var player = session.PlayerId;
                _client.Renew = () => RenewAccount(refresh) is { } token ? new ServiceClient.Session(token, player) : null;
            }
            return session;
        }));
    }

    /// <summary>An account's newest refresh token: each renewal spends it and gives the next one.</summary>
    sealed class AccountRefresh(string token)
    {
        public string Token = token;
    }

    /// <summary>Off the main thread: a new access token for the account (and the next refresh token, then remembered), or null.</summary>
    string? RenewAccount(AccountRefresh refresh)
    {
        lock (refresh)
        {
            try
            {
                var (token, next, _) = _client.RequestTokens(new Dictionary<string, string>
                {
                    ["grant_type"] = "refresh_token",
                    ["client_id"] = GameClient.ClientId,
                    ["refresh_token"] = refresh.Token,
                }).GetAwaiter().GetResult();
                if (token is null) return null;
                if (next is not null) refresh.Token = next;
                var kept = refresh.Token;
                _client.Post(() => SessionRenewed?.Invoke(token, kept));
                return token;
            }
            catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or ServiceException or System.Text.Json.JsonException)
            {
                return null;
            }
        }
    }

    public void SignOut(bool clearCredentials)
    {
        PlayerId = null;
        _client.Current = null;
        _client.Renew = null;
    }

    public void ClearSessionToken() => _client.Current = null;

    /// <summary>Deletes the signed-in player at the service; a guest's device key is dropped too, so the next guest is a new player.</summary>
    public Task DeleteAccountAsync()
    {
        if (Refusal("Account deletion") is { } refused) return refused;
        var token = _client.SessionToken;
        if (token is null || PlayerId is null)
            return _client.OnMainThread<bool>(() => throw new SignInException(SignInException.NotSignedIn, "No player is signed in"));
        var guest = PlayerId.StartsWith("anon-", StringComparison.Ordinal);
        return _client.OnMainThread(async () =>
        {
            var (status, body) = await Guard(() => _client.Send(HttpMethod.Delete, "api/account", token));
            if (status == HttpStatusCode.Unauthorized)
                throw new SignInException(ServiceClient.IsAccountGone(body) ? SignInException.AccountGone : SignInException.TokenRefused, "The account service refused the session");
            if (status != HttpStatusCode.NoContent) throw new SignInException(SignInException.ServiceError, $"The account service could not delete the account (status {(int)status})");
            if (guest) _identity.Forget();
            return true;
        });
    }

    async Task<(string Token, string PlayerId)> Session(string token)
    {
        var (status, body) = await Guard(() => _client.Send(HttpMethod.Get, "api/session", token));
        if (status == HttpStatusCode.OK) return (token, body.GetProperty("playerId").GetString()!);
        if (status == HttpStatusCode.Unauthorized)
            throw ServiceClient.IsAccountGone(body)
                ? new SignInException(SignInException.AccountGone, "The account of this sign-in no longer exists")
                : new SignInException(SignInException.TokenRefused, "The account service refused the sign-in: it has expired or is not valid");
        throw new SignInException(SignInException.ServiceError, $"The account service answered the sign-in with status {(int)status}");
    }

    /// <summary>The player counts as signed in only when the awaiting caller resumes, on the main thread.</summary>
    async Task Apply(Task<(string Token, string PlayerId)> session)
    {
        var (token, player) = await session;
        _client.Current = new ServiceClient.Session(token, player);
        PlayerId = player;
    }

    Task? Refusal(string what)
    {
        if (_device.IsOnline()) return null;
        return _client.OnMainThread<bool>(() => throw new SignInException(SignInException.NetworkError, $"{what} needs a network connection"));
    }

    static async Task<T> Guard<T>(Func<Task<T>> call)
    {
        try
        {
            return await call();
        }
        catch (ServiceException e)
        {
            throw new SignInException(SignInException.ServiceError, e.Message, e);
        }
        catch (HttpRequestException e)
        {
            throw new SignInException(SignInException.NetworkError, $"The account service could not be reached: {e.Message}", e);
        }
        catch (TaskCanceledException e)
        {
            throw new SignInException(SignInException.NetworkError, "The account service did not answer in time", e);
        }
    }
}
