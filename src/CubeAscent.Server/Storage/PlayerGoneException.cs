namespace CubeAscent.Server.Storage;

/// <summary>
/// A write for a player the store does not know (deleted, perhaps while the write was on its way):
/// nothing was stored, and trying again cannot help. Keys belong to a live player only, so a deleted
/// player's keys never come back when the same device signs in again.
/// </summary>
public sealed class PlayerGoneException(string playerId) : StoreArgumentException("The player of this write does not exist (deleted?)")
{
    public string PlayerId { get; } = playerId;
}
