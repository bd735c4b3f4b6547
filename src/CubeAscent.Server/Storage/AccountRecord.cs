namespace CubeAscent.Server.Storage;

/// <summary>A player with an account: the player id their cloud keys hang on, the name they sign in with and their password's hash.</summary>
public sealed record AccountRecord(string PlayerId, string Username, string PasswordHash);
