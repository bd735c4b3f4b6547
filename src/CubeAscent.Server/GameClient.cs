namespace CubeAscent.Server;

/// <summary>The one client of the service: the game, a public native app (no secret, PKCE, loopback redirect).</summary>
public static class GameClient
{
    public const string ClientId = "cubeascent-game";

    /// <summary>Registered without a port: a loopback redirect may use any port, the game takes a free one at each sign-in.</summary>
    public const string RedirectUri = "http://127.0.0.1/callback";

    /// <summary>The scope of the cloud-save API.</summary>
    public const string CloudScope = "cloud";

    /// <summary>The token request by which a device signs its anonymous player in with its device key.</summary>
    public const string AnonymousGrantType = "urn:cube-ascent:grant-type:anonymous";

    public const string DeviceKeyParameter = "device_key";

    /// <summary>Asks the sign-in page to open on "create account".</summary>
    public const string ScreenHintParameter = "screen_hint";
}
