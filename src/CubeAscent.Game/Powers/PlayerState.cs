using System.Numerics;

namespace CubeAscent.Game.Powers;

/// <summary>The player cube at one recorded physics step: where it was and how fast it went.</summary>
public readonly record struct PlayerState(Vector3 position, Vector3 velocity);
