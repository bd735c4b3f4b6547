using System.Security.Claims;
using System.Text.Json;
using CubeAscent.Server.Storage;
using OpenIddict.Abstractions;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace CubeAscent.Server.Api;

/// <summary>
/// The cloud-save and account API. Every call carries the player's access token; the player is the
/// token's subject, never a field of the request, so a player reaches only their own keys. A token
/// whose player was deleted is refused with "account_gone".
/// </summary>
public static class CloudApi
{
    public const string AccountGone = "account_gone";
    public const string VersionConflict = "version_conflict";

    /// <summary>The most keys one read or write may name (<see cref="CloudSaveRules"/>).</summary>
    public const int MaxKeysPerCall = CloudSaveRules.MaxKeysPerCall;

    /// <summary>The most keys one player may keep (<see cref="CloudSaveRules"/>; checked by the store, in the write).</summary>
    public const int MaxKeysPerPlayer = CloudSaveRules.MaxKeysPerPlayer;

    /// <summary>The largest request body the API reads (a few values at their longest).</summary>
    public const long MaxBodyBytes = 8 << 20;

    public static void Map(WebApplication app)
    {
        var api = app.MapGroup("/api").RequireAuthorization(AccountService.ApiPolicy);

        api.MapGet("/session", (HttpContext context, IPlayerStore store) =>
            WithPlayer(context, store, player => Results.Json(new SessionResponse(player, context.User.FindFirstValue(Claims.Name)))));

        api.MapGet("/cloud/keys", (HttpContext context, IPlayerStore store) =>
            WithPlayer(context, store, player => Results.Json(new KeysResponse(store.ListKeys(player)))));

        api.MapPost("/cloud/load", (HttpContext context, IPlayerStore store, LoadRequest request) =>
            WithPlayer(context, store, player =>
            {
                if (CloudSaveRules.CallProblem(request.Keys?.Count ?? 0) is not null) return TooManyKeys();
                if (request.Keys?.Select(CloudSaveRules.TextProblem).FirstOrDefault(p => p is not null) is { } problem)
                    return Results.BadRequest(new ErrorBody("invalid_key", $"A key asked for {problem}"));
                var items = store.Load(player, request.Keys ?? []);
                return Results.Json(new ItemsResponse(items.ToDictionary(i => i.Key, i => new ItemBody(i.Value.Value, i.Value.Version), StringComparer.Ordinal)));
            }));

        api.MapPost("/cloud/save", (HttpContext context, IPlayerStore store, SaveRequest request) =>
            WithPlayer(context, store, player =>
            {
                // the keys only read count as much as the keys written
                if (CloudSaveRules.CallProblem((request.Values?.Keys ?? []).Union(request.Expected?.Keys ?? [], StringComparer.Ordinal).Count()) is not null) return TooManyKeys();
                var values = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
                foreach (var (key, value) in request.Values ?? new Dictionary<string, JsonElement>())
                {
                    switch (value.ValueKind)
                    {
                        case JsonValueKind.String when TextOf(value) is { } text: values[key] = text; break;
                        case JsonValueKind.String:
                            return Results.BadRequest(new ErrorBody("invalid_value", "A value holds half of a surrogate pair (not valid Unicode); nothing was stored."));
                        case JsonValueKind.Number when value.TryGetInt64(out var n): values[key] = n; break;
                        default: return Results.BadRequest(new ErrorBody("invalid_value", $"The value of \"{key}\" is neither a text nor a whole number"));
                    }
                }
                if (request.Expected?.Keys.Select(CloudSaveRules.TextProblem).FirstOrDefault(p => p is not null) is { } badExpected)
                    return Results.BadRequest(new ErrorBody("invalid_key", $"A key of \"expected\" {badExpected}; nothing was stored."));
                try
                {
                    // with a request id: a purchase repeated after a lost answer is applied once, and answered the same
                    if (request.RequestId is { } requestId)
                    {
                        return store.SaveOnce(player, requestId, request.Expected ?? new Dictionary<string, long>(), values) is { } versions
                            ? Results.Json(new VersionsResponse(versions))
                            : Results.Json(new ErrorBody(VersionConflict, "A key was written since it was read; nothing was stored."), statusCode: StatusCodes.Status409Conflict);
                    }
                    // with the versions a read saw: all or nothing, and 409 when another write came first
                    if (request.Expected is { } expected)
                    {
                        return store.SaveIfUnchanged(player, expected, values) is { } versions
                            ? Results.Json(new VersionsResponse(versions))
                            : Results.Json(new ErrorBody(VersionConflict, "A key was written since it was read; nothing was stored."), statusCode: StatusCodes.Status409Conflict);
                    }
                    return Results.Json(new VersionsResponse(store.Save(player, values)));
                }
                catch (KeyLimitException e)
                {
                    return Results.BadRequest(new ErrorBody("too_many_keys", e.Message));
                }
                catch (PlayerGoneException)
                {
                    // deleted while this write was on its way: nothing was stored
                    return Gone();
                }
                catch (StoreArgumentException e)
                {
                    return Results.BadRequest(new ErrorBody("invalid_value", e.Message));
                }
            }));

        api.MapDelete("/account", async (HttpContext context, IPlayerStore store, IOpenIddictTokenManager tokens, IOpenIddictAuthorizationManager authorizations) =>
        {
            var player = context.User.FindFirstValue(Claims.Subject);
            if (player is null || !store.PlayerExists(player)) return Gone();
            store.DeletePlayer(player);
            // and the sign-in server's records of them: every token (this one too) and sign-in, so none is accepted again
            await foreach (var token in tokens.FindBySubjectAsync(player, context.RequestAborted)) await tokens.DeleteAsync(token, context.RequestAborted);
            await foreach (var authorization in authorizations.FindBySubjectAsync(player, context.RequestAborted))
                await authorizations.DeleteAsync(authorization, context.RequestAborted);
            return Results.NoContent();
        });
    }

    /// <summary>The text of a JSON string, or null when it escapes half of a surrogate pair (which .NET cannot read as text).</summary>
    static string? TextOf(JsonElement value)
    {
        try
        {
            return value.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    static IResult TooManyKeys() =>
        Results.BadRequest(new ErrorBody("too_many_keys", CloudSaveRules.CallProblem(MaxKeysPerCall + 1) + "; nothing was stored."));

    static IResult WithPlayer(HttpContext context, IPlayerStore store, Func<string, IResult> work)
    {
        var player = context.User.FindFirstValue(Claims.Subject);
        if (player is null || !store.PlayerExists(player)) return Gone();
        return work(player);
    }

    static IResult Gone() =>
        Results.Json(new ErrorBody(AccountGone, "The account of this token no longer exists."), statusCode: StatusCodes.Status401Unauthorized);

    public sealed record SessionResponse(string PlayerId, string? Username);
    public sealed record KeysResponse(IReadOnlyList<string> Keys);
    public sealed record LoadRequest(IReadOnlyList<string>? Keys);
    public sealed record ItemBody(string Value, long Version);
    public sealed record ItemsResponse(IReadOnlyDictionary<string, ItemBody> Items);
    public sealed record SaveRequest(IReadOnlyDictionary<string, JsonElement>? Values, IReadOnlyDictionary<string, long>? Expected = null, string? RequestId = null);
    public sealed record VersionsResponse(IReadOnlyDictionary<string, long> Versions);
    public sealed record ErrorBody(string Error, string Description);
}
