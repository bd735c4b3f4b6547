using System.Security.Claims;
using CubeAscent.Server.Storage;
using Microsoft.AspNetCore;
using Microsoft.AspNetCore.Authentication;
using Microsoft.IdentityModel.Tokens;
using OpenIddict.Abstractions;
using OpenIddict.Server.AspNetCore;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace CubeAscent.Server.Api;

/// <summary>
/// The two endpoints OpenIddict hands to us once it has checked a request: the authorisation endpoint
/// (the browser; sends a player who has not signed in to the sign-in page) and the token endpoint (a
/// redeemed code, an account's refresh token, or a device's anonymous player).
/// </summary>
public static class AuthorizationEndpoints
{
    public const string AuthorizePath = "/connect/authorize";

    public static void Map(WebApplication app)
    {
        app.MapMethods(AuthorizePath, [HttpMethods.Get, HttpMethods.Post], async (HttpContext context, IPlayerStore store) =>
        {
            var request = context.GetOpenIddictServerRequest() ?? throw new InvalidOperationException("Not an authorisation request");
            var login = await context.AuthenticateAsync(AccountService.LoginCookie);
            var playerId = login.Principal?.FindFirstValue(Claims.Subject);
            if (playerId is null || !store.PlayerExists(playerId))
            {
                // a client asking to be answered without any page: the player is not signed in here
                if (request.HasPromptValue(PromptValues.None)) return Refuse(Errors.LoginRequired, "The player is not signed in.");
                var parameters = context.Request.HasFormContentType ? context.Request.Form.ToList() : context.Request.Query.ToList();
                var back = AuthorizePath + QueryString.Create(parameters);
                var signUp = string.Equals((string?)request[GameClient.ScreenHintParameter], "signup", StringComparison.Ordinal);
                return Results.Redirect($"{SignInPage.Path}?returnUrl={Uri.EscapeDataString(back)}{(signUp ? "&mode=signup" : "")}");
            }
            // the page's sign-in serves this one authorisation; the next one asks for the password again
            await context.SignOutAsync(AccountService.LoginCookie);
            var identity = PlayerIdentity(playerId, login.Principal!.FindFirstValue(Claims.Name));
            identity.SetScopes(request.GetScopes().Intersect([Scopes.OpenId, Scopes.OfflineAccess, GameClient.CloudScope]));
            return Results.SignIn(new ClaimsPrincipal(identity), authenticationScheme: OpenIddictServerAspNetCoreDefaults.AuthenticationScheme);
        });

        app.MapPost("/connect/token", async (HttpContext context, IPlayerStore store) =>
        {
            var request = context.GetOpenIddictServerRequest() ?? throw new InvalidOperationException("Not a token request");
            // a redeemed code, or an account's refresh token (checked by OpenIddict: not expired, redeemed or revoked)
            if (request.IsAuthorizationCodeGrantType() || request.IsRefreshTokenGrantType())
            {
                var code = await context.AuthenticateAsync(OpenIddictServerAspNetCoreDefaults.AuthenticationScheme);
                var playerId = code.Principal?.GetClaim(Claims.Subject);
                if (playerId is null || !store.PlayerExists(playerId)) return Refuse(Errors.InvalidGrant, "The account no longer exists.");
                return Results.SignIn(code.Principal!, authenticationScheme: OpenIddictServerAspNetCoreDefaults.AuthenticationScheme);
            }
            if (request.GrantType == GameClient.AnonymousGrantType)
            {
                var deviceKey = (string?)request[GameClient.DeviceKeyParameter];
                if (string.IsNullOrWhiteSpace(deviceKey) || deviceKey.Length is < 16 or > 128)
                    return Refuse(Errors.InvalidRequest, "A device key of 16 to 128 characters is needed.");
                if (CloudSaveRules.TextProblem(deviceKey) is { } problem) return Refuse(Errors.InvalidRequest, $"The device key {problem}.");
                var identity = PlayerIdentity(store.SignInAnonymous(deviceKey), null);
                identity.SetScopes(GameClient.CloudScope);
                return Results.SignIn(new ClaimsPrincipal(identity), authenticationScheme: OpenIddictServerAspNetCoreDefaults.AuthenticationScheme);
            }
            return Refuse(Errors.UnsupportedGrantType, "This grant type is not served.");
        });
    }

    static ClaimsIdentity PlayerIdentity(string playerId, string? name)
    {
        var identity = new ClaimsIdentity(TokenValidationParameters.DefaultAuthenticationType, Claims.Name, Claims.Role);
        identity.SetClaim(Claims.Subject, playerId);
        if (name is not null) identity.SetClaim(Claims.Name, name);
        // the subject also goes in the identity token a client asking for "openid" gets; the name only in the access token
        identity.SetDestinations(c => c.Type == Claims.Subject ? [Destinations.AccessToken, Destinations.IdentityToken] : [Destinations.AccessToken]);
        return identity;
    }

    static IResult Refuse(string error, string description) => Results.Forbid(
        new AuthenticationProperties(new Dictionary<string, string?>
        {
            [OpenIddictServerAspNetCoreConstants.Properties.Error] = error,
            [OpenIddictServerAspNetCoreConstants.Properties.ErrorDescription] = description,
        }),
        [OpenIddictServerAspNetCoreDefaults.AuthenticationScheme]);
}
