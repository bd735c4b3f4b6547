using System.Collections.Concurrent;

namespace CubeAscent.Server.Accounts;

/// <summary>
/// Bounds password guessing: failed sign-ins are counted per account name (whether or not it exists, so
/// a lockout says nothing about that) and per client address. After a few free failures each further
/// one locks the name (or the address) for a while, twice as long every time, up to a cap; a right
/// password for a name that is not locked clears that name's count. Kept in this instance's memory: a
/// restart forgets it, and several instances each count their own share.
/// </summary>
public sealed class SignInThrottle(TimeProvider clock)
{
    public const int FreeFailuresPerName = 5;
    public const int FreeFailuresPerAddress = 20;
    public static readonly TimeSpan FirstLockout = TimeSpan.FromSeconds(30);
    public static readonly TimeSpan LongestLockout = TimeSpan.FromMinutes(15);

    // a count no longer matters once it has been quiet this long
    static readonly TimeSpan Forgotten = TimeSpan.FromHours(24);
    const int SweepAbove = 100_000;

    sealed class Record
    {
        public int Failures;
        public DateTimeOffset LockedUntil;
        public DateTimeOffset LastFailure;
    }

    readonly ConcurrentDictionary<string, Record> _records = new(StringComparer.Ordinal);

    /// <summary>How long the name or the address is still locked; zero when a sign-in may be tried.</summary>
    public TimeSpan LockedFor(string username, string address)
    {
        var now = clock.GetUtcNow();
        var until = DateTimeOffset.MinValue;
        var (name, from) = Keys(username, address);
        foreach (var key in new[] { name, from })
        {
            if (_records.TryGetValue(key, out var record))
                lock (record)
                    if (record.LockedUntil > until) until = record.LockedUntil;
        }
        return until > now ? until - now : TimeSpan.Zero;
    }

    public void Failed(string username, string address)
    {
        var now = clock.GetUtcNow();
        var (name, from) = Keys(username, address);
        Count(name, FreeFailuresPerName, now);
        Count(from, FreeFailuresPerAddress, now);
        if (_records.Count > SweepAbove) Sweep(now);
    }

    public void Succeeded(string username) => _records.TryRemove(NameKey(username), out _);

    void Count(string key, int free, DateTimeOffset now)
    {
        var record = _records.GetOrAdd(key, _ => new Record());
        lock (record)
        {
            if (now - record.LastFailure > Forgotten) record.Failures = 0;
            record.Failures++;
            record.LastFailure = now;
            if (record.Failures <= free) return;
            var doublings = Math.Min(record.Failures - free - 1, 16);
            var lockout = TimeSpan.FromTicks(Math.Min(FirstLockout.Ticks << doublings, LongestLockout.Ticks));
            record.LockedUntil = now + lockout;
        }
    }

    void Sweep(DateTimeOffset now)
    {
        foreach (var (key, record) in _records)
            if (now - record.LastFailure > Forgotten && record.LockedUntil < now) _records.TryRemove(key, out _);
    }

    static string NameKey(string username) => "name:" + username.Trim().ToLowerInvariant();

    static (string Name, string Address) Keys(string username, string address) => (NameKey(username), "addr:" + address);
}
