namespace CubeAscent.Server.Storage;

/// <summary>
/// The three ways a store writes a player's keys are one write with or without its checks: a plain save
/// checks nothing, a conditional save checks the versions read, a request-id save also remembers its
/// answer. A store gives the one write; the forms on top are the same for every store.
/// </summary>
public abstract class VersionedKeyStore
{
    public IReadOnlyDictionary<string, long> Save(string playerId, IReadOnlyDictionary<string, StoredValue> values) =>
        Write(playerId, null, values, null)!;

    public IReadOnlyDictionary<string, long>? SaveIfUnchanged(string playerId, IReadOnlyDictionary<string, long> expected, IReadOnlyDictionary<string, StoredValue> values) =>
        Write(playerId, expected, values, null);

    public IReadOnlyDictionary<string, long>? SaveOnce(string playerId, string requestId, IReadOnlyDictionary<string, long> expected, IReadOnlyDictionary<string, StoredValue> values)
    {
        RequestIds.Validate(requestId);
        return Write(playerId, expected, values, requestId);
    }

    /// <summary>
    /// Stores every pair in one transaction; with <paramref name="expected"/>, only while each of its keys
    /// is still at the version given (null and nothing stored otherwise); with <paramref name="requestId"/>,
    /// a repeat of a stored request gets that first write's versions and stores nothing.
    /// </summary>
    protected abstract IReadOnlyDictionary<string, long>? Write(string playerId, IReadOnlyDictionary<string, long>? expected, IReadOnlyDictionary<string, StoredValue> values, string? requestId);
}
