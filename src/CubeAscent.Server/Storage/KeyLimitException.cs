namespace CubeAscent.Server.Storage;

/// <summary>A write that would take its player past <see cref="CloudSaveRules.MaxKeysPerPlayer"/> keys: nothing of it was stored.</summary>
public sealed class KeyLimitException() : StoreArgumentException($"A player keeps at most {CloudSaveRules.MaxKeysPerPlayer} keys; nothing was stored.");
