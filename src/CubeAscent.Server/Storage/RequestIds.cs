using System.Text.Json;

namespace CubeAscent.Server.Storage;

/// <summary>
/// How a store remembers the purchases it applied: by the player and the request id the client chose,
/// with the versions the write gave, for as long as a client may still be repeating the request.
/// </summary>
public static class RequestIds
{
    public const int MaxLength = 100;

    /// <summary>A remembered request older than this is forgotten at the player's next remembered write.</summary>
    public static readonly TimeSpan KeptFor = TimeSpan.FromDays(7);

    public static void Validate(string requestId)
    {
        if (string.IsNullOrWhiteSpace(requestId) || requestId.Length > MaxLength)
            throw new StoreArgumentException($"A request id has 1 to {MaxLength} characters");
        if (CloudSaveRules.TextProblem(requestId) is { } problem) throw new StoreArgumentException($"A request id {problem}");
    }

    public static string Write(IReadOnlyDictionary<string, long> versions) => JsonSerializer.Serialize(versions);

    public static IReadOnlyDictionary<string, long> Read(string json) =>
        new Dictionary<string, long>(JsonSerializer.Deserialize<Dictionary<string, long>>(json) ?? [], StringComparer.Ordinal);
}
