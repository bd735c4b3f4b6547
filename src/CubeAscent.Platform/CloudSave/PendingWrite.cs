using CubeAscent.Server.Storage;

namespace CubeAscent.Platform.CloudSave;

/// <summary>
/// One cloud write not yet stored: the player's key and its newest value. Writes of one group (a
/// conditional write taken while the store could not be written) are stored together in one transaction.
/// </summary>
public sealed record PendingWrite(string Player, string Key, StoredValue Value, long Group = 0);
