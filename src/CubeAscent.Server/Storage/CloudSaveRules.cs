namespace CubeAscent.Server.Storage;

/// <summary>
/// What a cloud save takes: the key and value rules and the limits of one call and of one player. Both
/// stores check every write against them, the HTTP API checks each request before it reaches a store, and
/// the game's embedded path checks each call before it accepts it, so a call is refused the same way
/// whichever path it takes.
/// </summary>
public static class CloudSaveRules
{
    public const int MaxKeyLength = 255;
    public const int MaxValueLength = 1 << 20;

    /// <summary>The most keys one read or write may name (the keys a write only checks count too): the game keeps a few dozen.</summary>
    public const int MaxKeysPerCall = 200;

    /// <summary>The most keys one player may keep; a write that would pass it is refused whole (checked by the store, in the write).</summary>
    public const int MaxKeysPerPlayer = 1000;

    /// <summary>Why one call names too many keys, or null.</summary>
    public static string? CallProblem(int keyCount) =>
        keyCount > MaxKeysPerCall ? $"One call names at most {MaxKeysPerCall} keys" : null;

    /// <summary>Why a key cannot be asked for or written, or null.</summary>
    public static string? KeyProblem(string? key)
    {
        if (string.IsNullOrEmpty(key)) return "A cloud key cannot be empty";
        if (key.Length > MaxKeyLength) return $"The cloud key is longer than {MaxKeyLength} characters";
        return TextProblem(key) is { } problem ? $"A cloud key {problem}" : null;
    }

    /// <summary>Why a pair cannot be written, or null.</summary>
    public static string? PairProblem(string key, string? value)
    {
        if (KeyProblem(key) is { } keyProblem) return keyProblem;
        if ((value ?? "").Length > MaxValueLength) return $"The value of \"{key}\" is longer than {MaxValueLength} characters";
        return TextProblem(value ?? "") is { } problem ? $"The value of a cloud key {problem}" : null;
    }

    /// <summary>Refuses a write with a bad pair (<see cref="StoreArgumentException"/>): the stores' check before they store anything.</summary>
    public static void CheckWrite(IReadOnlyDictionary<string, StoredValue> values)
    {
        foreach (var (key, value) in values)
            if (PairProblem(key, value.Text) is { } problem) throw new StoreArgumentException(problem);
    }

    /// <summary>
    /// Why a text cannot be stored as it is, or null: a NUL (PostgreSQL refuses it, SQLite cuts the text
    /// there) or half of a surrogate pair (not Unicode: it cannot be written as UTF-8 and read back).
    /// </summary>
    public static string? TextProblem(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\0') return "holds a NUL character";
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(c)) return "holds half of a surrogate pair (not valid Unicode)";
        }
        return null;
    }
}
