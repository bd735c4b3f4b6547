/*
 * Tells a rewarded ad from an interstitial; the kind picks how long the ad runs and how its
 * countdown is worded.
 */
namespace CubeAscent.Platform.Ads;

public enum HouseAdKind
{
    Interstitial,
    Rewarded,
}
