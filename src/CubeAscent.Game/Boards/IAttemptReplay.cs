namespace CubeAscent.Game.Boards;

/// <summary>
/// The replay of the attempt being played, kept by the host that records it (the file format of
/// `cubeascent replay verify`). The level-complete panel submits it to the leaderboards.
/// </summary>
public interface IAttemptReplay
{
    /// <summary>The replay of the attempt up to now when it has completed its level, else null.</summary>
    byte[]? CompletedReplay();
}
