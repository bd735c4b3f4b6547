namespace CubeAscent.Platform.Tests.Notifications;

/// <summary>A clock that reads a given instant in a given time zone; its timers run in real time from that instant.</summary>
sealed class FixedClock(DateTimeOffset now, TimeZoneInfo zone) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
    public override TimeZoneInfo LocalTimeZone => zone;

    /// <summary>A zone two hours ahead of UTC all year, so a local 23:00 is 21:00 UTC.</summary>
    public static readonly TimeZoneInfo PlusTwo = TimeZoneInfo.CreateCustomTimeZone("Test+2", TimeSpan.FromHours(2), "Test+2", "Test+2");
}
