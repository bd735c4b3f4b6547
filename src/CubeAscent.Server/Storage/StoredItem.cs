namespace CubeAscent.Server.Storage;

/// <summary>A stored cloud item: its value as text and the version its last write gave it.</summary>
public sealed record StoredItem(string Key, string Value, long Version);
