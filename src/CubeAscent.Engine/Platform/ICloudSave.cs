namespace CubeAscent.Engine.Platform;

/// <summary>
/// The signed-in player's cloud key-value save. Every call completes in a later frame, on the main
/// thread; failures (offline, not signed in, a storage fault) arrive as a faulted task carrying a
/// <see cref="ServiceException"/>.
/// </summary>
public interface ICloudSave
{
    /// <summary>Every key the player has stored.</summary>
    Task<IReadOnlyList<CloudKey>> ListAllKeysAsync();

    /// <summary>The items of the asked keys that are stored; a key that is not stored is missing from the map.</summary>
    Task<IReadOnlyDictionary<string, CloudItem>> LoadAsync(IReadOnlySet<string> keys);

    /// <summary>
    /// Stores every pair of the map; completes once the write is accepted (valid, and kept until it is
    /// stored: a store that is busy or failing delays the write, never loses it, and later reads see it).
    /// </summary>
    Task SaveAsync(IReadOnlyDictionary<string, CloudValue> values);

    /// <summary>
    /// Stores every pair in one write, all or nothing, only while each key of <paramref name="expected"/> is
    /// still at the version a read gave (0: not stored). True once stored; false when a key moved on since
    /// (another write came first) and nothing was stored. Unlike <see cref="SaveAsync"/> it is not kept for
    /// later: a store that cannot take it now fails the task, with nothing stored.
    /// </summary>
    Task<bool> SaveIfUnchangedAsync(IReadOnlyDictionary<string, long> expected, IReadOnlyDictionary<string, CloudValue> values);
}

/// <summary>One record of the key list.</summary>
public sealed record CloudKey(string Key);

/// <summary>A stored item; its value always reads back as text (an integer as its decimal digits).</summary>
public sealed record CloudItem(string Key, string Value, long Version);
