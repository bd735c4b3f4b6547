namespace CubeAscent.Server.Storage;

/// <summary>A player's versioned cloud keys: the part of the store a cloud save needs.</summary>
public interface ICloudKeyStore
{
    /// <summary>Every key the player has stored, in ordinal order.</summary>
    IReadOnlyList<string> ListKeys(string playerId);

    /// <summary>The items of the asked keys that are stored; a key that is not stored is missing from the map.</summary>
    IReadOnlyDictionary<string, StoredItem> Load(string playerId, IEnumerable<string> keys);

    /// <summary>Stores every pair in one transaction and gives each key's new version. Throws <see cref="StoreArgumentException"/> for a bad key or value, and <see cref="PlayerGoneException"/> for a player the store does not know, storing nothing.</summary>
    IReadOnlyDictionary<string, long> Save(string playerId, IReadOnlyDictionary<string, StoredValue> values);

    /// <summary>
    /// Stores every pair in one transaction, but only while each key of <paramref name="expected"/> is still
    /// at the version given there (0: not stored): either all the pairs are stored or none. Gives each
    /// stored key's new version, or null when a key had moved on (another write came first) and nothing
    /// was stored. Throws <see cref="StoreArgumentException"/> for a bad key or value, and <see cref="PlayerGoneException"/> for a player the store does not know, storing nothing.
    /// </summary>
    IReadOnlyDictionary<string, long>? SaveIfUnchanged(string playerId, IReadOnlyDictionary<string, long> expected, IReadOnlyDictionary<string, StoredValue> values);
}
