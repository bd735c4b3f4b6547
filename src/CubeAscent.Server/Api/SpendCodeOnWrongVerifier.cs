using System.Security.Cryptography;
using System.Text;
using Microsoft.IdentityModel.Tokens;
using OpenIddict.Abstractions;
using OpenIddict.Server;
using static OpenIddict.Abstractions.OpenIddictConstants;
using static OpenIddict.Server.OpenIddictServerEvents;

namespace CubeAscent.Server.Api;

/// <summary>
/// A code presented with a wrong PKCE verifier is spent: whoever holds a stolen code gets one guess,
/// and the code is then worth nothing to anyone. Runs just before the sign-in server's own verifier
/// check, which then refuses the request as usual.
/// </summary>
public sealed class SpendCodeOnWrongVerifier(IOpenIddictTokenManager tokens) : IOpenIddictServerHandler<ValidateTokenRequestContext>
{
    public static OpenIddictServerHandlerDescriptor Descriptor { get; } = OpenIddictServerHandlerDescriptor.CreateBuilder<ValidateTokenRequestContext>()
        .UseScopedHandler<SpendCodeOnWrongVerifier>()
        .SetOrder(OpenIddictServerHandlers.Exchange.ValidateCodeVerifier.Descriptor.Order - 1)
        .SetType(OpenIddictServerHandlerType.Custom)
        .Build();

    public async ValueTask HandleAsync(ValidateTokenRequestContext context)
    {
        if (!context.Request.IsAuthorizationCodeGrantType() || context.AuthorizationCodePrincipal is not { } code) return;
        var challenge = code.GetClaim(Claims.Private.CodeChallenge);
        if (string.IsNullOrEmpty(challenge) || Matches(context.Request.CodeVerifier, challenge)) return;
        if (code.GetTokenId() is { } id && await tokens.FindByIdAsync(id) is { } entry) await tokens.TryRevokeAsync(entry);
    }

    /// <summary>S256, the one method served: the verifier's SHA-256, base64url, is the challenge.</summary>
    static bool Matches(string? verifier, string challenge)
    {
        if (string.IsNullOrEmpty(verifier)) return false;
        var computed = Base64UrlEncoder.Encode(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(computed), Encoding.ASCII.GetBytes(challenge));
    }
}
