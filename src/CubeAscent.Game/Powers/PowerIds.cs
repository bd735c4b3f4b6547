namespace CubeAscent.Game.Powers;

/// <summary>The ids of the four powers that can be bought for good; slow time has none.</summary>
public static class PowerIds
{
    public const string TapDestruction = "101";
    public const string NearestTrapDestruction = "102";
    public const string TimeRewind = "103";
    public const string PositionSwitch = "104";

    /// <summary>What a counter shows for an owned power.</summary>
    public const string Unlimited = "∞";
}
