namespace CubeAscent.Server.Storage;

/// <summary>A key or value the store refuses (empty, too long); nothing of the write was stored.</summary>
public class StoreArgumentException(string message) : ArgumentException(message);
