using CubeAscent.Engine;

namespace CubeAscent.Testing;

/// <summary>A behaviour with no per-step calls, for objects a test only needs to find.</summary>
public sealed class Quiet : Behaviour
{
}
