using CubeAscent.Engine;

namespace CubeAscent.Game.Powers;

/// <summary>
/// How often each power was used in a run, for the run's replay. Counted only while a recorder has
/// registered one with the runtime's services; otherwise a use goes uncounted.
/// </summary>
public sealed class PowerUses
{
    public const string TapDestruction = "tapDestruction";
    public const string NearestTrapDestruction = "nearestTrapDestruction";
    public const string TimeRewind = "timeRewind";
    public const string PositionSwitch = "positionSwitch";
    public const string SlowTime = "slowTime";

    readonly SortedDictionary<string, int> _counts = new(StringComparer.Ordinal);

    /// <summary>The uses so far, by power name, in name order.</summary>
    public IReadOnlyDictionary<string, int> Counts => _counts;

    /// <summary>One use of <paramref name="power"/>, when the runtime counts them.</summary>
    public static void Count(Runtime runtime, string power)
    {
        if (runtime.Services.TryGet<PowerUses>() is not { } uses) return;
        uses._counts[power] = uses._counts.GetValueOrDefault(power) + 1;
    }
}
