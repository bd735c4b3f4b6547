using CubeAscent.Engine;

namespace CubeAscent.Platform.Ads;

/// <summary>One house ad on screen: what it shows and how long is left of it. The window draws it from this.</summary>
public sealed class HouseAdShow
{
    readonly Runtime _runtime;

    internal HouseAdShow(Runtime runtime, string adUnitId, HouseAdKind kind, HouseAdCreative creative, double duration)
    {
        _runtime = runtime;
        AdUnitId = adUnitId;
        Kind = kind;
        Creative = creative;
        Duration = duration;
        StartedAt = runtime.Time.RealNowPrecise;
    }

    public string AdUnitId { get; }
    public HouseAdKind Kind { get; }
    public HouseAdCreative Creative { get; }
    public double Duration { get; }
    public double StartedAt { get; }
    public bool Ended { get; internal set; }

    /// <summary>Real seconds left until the ad has run to its end.</summary>
    public double Remaining => Math.Max(0, StartedAt + Duration - _runtime.Time.RealNowPrecise);

    /// <summary>The whole seconds the countdown shows.</summary>
    public int CountdownSeconds => (int)Math.Ceiling(Remaining - 1e-9);
}

/// <summary>The words of a house ad, the colour of its card and the vector picture on it (one of <see cref="IconNames"/>).</summary>
public sealed record HouseAdCreative(string Title, string Text, Color Accent, string Picture = IconNames.PromoClimb);
