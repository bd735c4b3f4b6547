using CubeAscent.Server.Storage;

namespace CubeAscent.Platform.CloudSave;

/// <summary>One cloud write not yet stored: the player's key and its newest value.</summary>
public sealed record PendingWrite(string Player, string Key, StoredValue Value);
