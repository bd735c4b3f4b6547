using CubeAscent.Engine;

namespace CubeAscent.Game.Powers;

/// <summary>The position switch on the player cube; while <see cref="powerIsActive"/> is set, traps do not kill.
/// The switch itself arrives with the powers.</summary>
public sealed class PositionSwitcher : Behaviour
{
    public bool powerIsActive;
}
