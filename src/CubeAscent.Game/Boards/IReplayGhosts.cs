using CubeAscent.Game.Ghosts;

namespace CubeAscent.Game.Boards;

/// <summary>Turns a replay into the path its cube takes (by playing it headless), for racing it as a ghost.</summary>
public interface IReplayGhosts
{
    /// <summary>The replay's path; null when this build cannot play it (another version or level file). Completes on the main thread.</summary>
    Task<GhostPath?> PathOfAsync(byte[] replay);
}
