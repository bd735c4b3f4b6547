namespace CubeAscent.Server.Storage;

/// <summary>
/// Everything the account and cloud-save service keeps: players (anonymous ones and accounts) and each
/// player's versioned cloud keys. The service, the game's embedded path and the tools reach the data only
/// through this seam, so the database behind it can change. Implementations are safe to call from
/// several threads at once.
/// </summary>
public interface IPlayerStore : ICloudKeyStore
{
    /// <summary>
    /// <see cref="ICloudKeyStore.SaveIfUnchanged"/> applied at most once for the player's request id: a
    /// repeat of a request that was stored (its answer lost on the way, a client timed out) stores nothing
    /// and gets the versions of that first write again. A refused write is not remembered.
    /// </summary>
    IReadOnlyDictionary<string, long>? SaveOnce(string playerId, string requestId, IReadOnlyDictionary<string, long> expected, IReadOnlyDictionary<string, StoredValue> values);

    /// <summary>The anonymous player of a device, known by the device's secret key; made on first use.</summary>
    string SignInAnonymous(string deviceKey);

    /// <summary>A new account with a new player; null when the name is taken (names compare without case).</summary>
    AccountRecord? CreateAccount(string username, string passwordHash);

    AccountRecord? FindAccount(string username);

    void UpdatePasswordHash(string playerId, string passwordHash);

    /// <summary>True while the player exists (not deleted).</summary>
    bool PlayerExists(string playerId);

    /// <summary>Removes the player, their account and every cloud key of theirs; false when there was none.</summary>
    bool DeletePlayer(string playerId);
}
