using System.Security.Claims;
using System.Text.Encodings.Web;
using CubeAscent.Server.Accounts;
using CubeAscent.Server.Storage;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace CubeAscent.Server.Api;

/// <summary>
/// The page the game's browser flow opens: sign in with a name and password, or create an account.
/// Errors are shown on the page; a success goes back to the authorisation request that sent the player here.
/// </summary>
public static class SignInPage
{
    public const string Path = "/account/signin";

    /// <summary>The rate limit of the form's posts, per client address.</summary>
    public const string FormLimit = "sign-in-form";

    /// <summary>The client's address (behind a proxy on loopback, the one it forwarded), the partition of every per-address limit.</summary>
    public static string ClientAddress(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    public static void Map(WebApplication app)
    {
        app.MapGet(Path, (HttpContext context, IAntiforgery antiforgery, ServiceOptions options, string? returnUrl, string? mode) =>
            PlainHttpRefused(context, options) ?? Page(context, antiforgery, SafeReturnUrl(returnUrl), mode == "signup", "", null, StatusCodes.Status200OK));

        app.MapPost(Path, async (HttpContext context, IAntiforgery antiforgery, ServiceOptions options, PlayerAccounts accounts) =>
        {
            // the form carries a password: refused before it is read, as the sign-in server's own endpoints are
            if (PlainHttpRefused(context, options) is { } refused) return refused;
            try
            {
                await antiforgery.ValidateRequestAsync(context);
            }
            catch (AntiforgeryValidationException)
            {
                return Results.BadRequest("The form has expired. Go back to the game and start the sign-in again.");
            }
            var form = await context.Request.ReadFormAsync();
            var returnUrl = SafeReturnUrl(form["returnUrl"]);
            var username = form["username"].ToString();
            var password = form["password"].ToString();
            var signUp = form["action"] == "signup";
            AccountRecord? account;
            string? error;
            var address = ClientAddress(context);
            (account, error) = signUp ? accounts.SignUp(username, password, address) : accounts.SignIn(username, password, address);
            if (account is null) return Page(context, antiforgery, returnUrl, signUp, username, error, StatusCodes.Status200OK);
            var identity = new ClaimsIdentity(AccountService.LoginCookie, Claims.Name, Claims.Role);
            identity.AddClaim(new Claim(OpenIddict.Abstractions.OpenIddictConstants.Claims.Subject, account.PlayerId));
            identity.AddClaim(new Claim(OpenIddict.Abstractions.OpenIddictConstants.Claims.Name, account.Username));
            await context.SignInAsync(AccountService.LoginCookie, new ClaimsPrincipal(identity));
            return returnUrl is null ? Page(context, antiforgery, null, false, account.Username, null, StatusCodes.Status200OK, signedIn: true) : Results.Redirect(returnUrl);
        }).RequireRateLimiting(FormLimit);
    }

    /// <summary>
    /// The page and its form obey the rule of the OpenID Connect endpoints: where the service is not
    /// allowed plain HTTP (an address other than loopback, with no HTTPS proxy in front), only HTTPS.
    /// </summary>
    static IResult? PlainHttpRefused(HttpContext context, ServiceOptions options) =>
        options.AllowPlainHttp || context.Request.IsHttps
            ? null
            : Results.Text("This page is served only over HTTPS: a password must never cross the network in clear.", "text/plain; charset=utf-8", statusCode: StatusCodes.Status400BadRequest);

    /// <summary>Only a path of this service's own authorisation endpoint may be returned to, never another site.</summary>
    internal static string? SafeReturnUrl(string? url) =>
        url is not null && url.StartsWith(AuthorizationEndpoints.AuthorizePath + "?", StringComparison.Ordinal) && !url.Contains('\\')
            && !url.Any(char.IsControl) ? url : null;

    static IResult Page(HttpContext context, IAntiforgery antiforgery, string? returnUrl, bool signUp, string username, string? error, int status, bool signedIn = false)
    {
        var tokens = antiforgery.GetAndStoreTokens(context);
        var h = HtmlEncoder.Default;
        var title = signUp ? "Create your Cube Ascent account" : "Sign in to Cube Ascent";
        // Enter presses a form's first button: the page's own action comes first, the other second
        var signInButton = $"<button id=\"signin\" name=\"action\" value=\"signin\"{(signUp ? " class=\"second\"" : "")}>Sign in</button>";
        var signUpButton = $"<button id=\"signup\" name=\"action\" value=\"signup\"{(signUp ? "" : " class=\"second\"")}>Create account</button>";
        var body = signedIn
            ? $"<p class=\"ok\">Signed in as {h.Encode(username)}. You can close this page.</p>"
            : $"""
              <form method="post" action="{Path}">
                <input type="hidden" name="{h.Encode(tokens.FormFieldName)}" value="{h.Encode(tokens.RequestToken ?? "")}">
                <input type="hidden" name="returnUrl" value="{h.Encode(returnUrl ?? "")}">
                <label>Name <input id="username" name="username" autocomplete="username" required minlength="3" maxlength="32" value="{h.Encode(username)}"></label>
                <label>Password <input id="password" name="password" type="password" autocomplete="{(signUp ? "new-password" : "current-password")}" required maxlength="{PlayerAccounts.MaxPassword}"></label>
                {(error is null ? "" : $"<p class=\"error\" id=\"error\" role=\"alert\">{h.Encode(error)}</p>")}
                {(signUp ? signUpButton + signInButton : signInButton + signUpButton)}
              </form>
              """;
        var html = $$"""
            <!DOCTYPE html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{{h.Encode(title)}}</title>
            <style>
              body { font-family: sans-serif; background: #101828; color: #f2f4f7; display: flex; justify-content: center; padding-top: 10vh; margin: 0; }
              main { background: #1d2939; padding: 2rem 2.5rem; border-radius: 12px; width: 22rem; box-shadow: 0 8px 30px #0008; }
              h1 { font-size: 1.4rem; margin-top: 0; }
              label { display: block; margin: 1rem 0; }
              input:not([type=hidden]) { display: block; width: 100%; box-sizing: border-box; margin-top: .3rem; padding: .6rem; font-size: 1rem; border-radius: 6px; border: 1px solid #475467; background: #0c111d; color: inherit; }
              button { padding: .6rem 1.2rem; font-size: 1rem; border-radius: 6px; border: 0; background: #7f56d9; color: #fff; margin-right: .5rem; cursor: pointer; }
              button.second { background: #344054; }
              .error { color: #fda29b; }
              .ok { color: #75e0a7; }
            </style>
            </head>
            <body><main>
            <h1>{{h.Encode(title)}}</h1>
            {{body}}
            </main></body>
            </html>
            """;
        return Results.Content(html, "text/html; charset=utf-8", statusCode: status);
    }
}
