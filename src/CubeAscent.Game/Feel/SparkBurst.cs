using CubeAscent.Engine;

namespace CubeAscent.Game.Feel;

/// <summary>Throws out a burst of sparks from its particle set every time its object is switched on (an energy pickup).</summary>
public sealed class SparkBurst : Behaviour
{
    public int count = 26;

    protected override void OnEnable()
    {
        if (GetComponent<ParticleSet>() is { } sparks)
        {
            sparks.Clear();
            sparks.Burst(count);
        }
    }
}
