namespace CubeAscent.Server.Storage;

/// <summary>
/// The database could not be reached (restarting, gone away). The call may be tried again; a write cut
/// off this way may or may not have been stored, so the caller reads again (or repeats a purchase under
/// its request id) rather than assuming either.
/// </summary>
public sealed class StoreUnavailableException(string message, Exception inner) : IOException(message, inner);
