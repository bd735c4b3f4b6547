using CubeAscent.Engine;

namespace CubeAscent.Game.Powers;

/// <summary>
/// The power control's use-count flag. Clearing <see cref="gameReloaded"/> makes the power re-arm its
/// count for the cube in play; the power itself arrives with the powers.
/// </summary>
public sealed class PositionSwitcherIcon : Behaviour
{
    public bool gameReloaded;
}
