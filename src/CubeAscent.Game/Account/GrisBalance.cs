using System.Globalization;
using CubeAscent.Engine.Platform;

namespace CubeAscent.Game.Account;

/// <summary>
/// The stored balance ("totalGris"): a whole number from 0 to <see cref="Max"/>. Every write keeps it in
/// that range (a credit stops at the maximum, a price is never paid below 0), so no sum ever wraps. A
/// stored value outside it (not a number, past the maximum, below 0) is read as the nearest safe value
/// and said once; the next write stores that value in its place.
/// </summary>
public static class GrisBalance
{
    /// <summary>The most Gris a player can hold; a credit past it stops there.</summary>
    public const int Max = 1_000_000_000;

    /// <summary>The balance a stored text stands for, and whether the text was a valid balance.</summary>
    public static (int Value, bool Valid) Read(string? text)
    {
        if (text is null) return (0, false);
        var t = text.Trim();
        if (t.Length <= 20 && long.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
        {
            if (n < 0) return (0, false);
            if (n > Max) return (Max, false);
            return ((int)n, true);
        }
        // a number too long to parse is past the maximum if positive; anything else is no balance at all
        var digits = t.StartsWith('+') ? t[1..] : t;
        return (digits.Length > 0 && digits.All(char.IsAsciiDigit) ? Max : 0, false);
    }

    /// <summary>The balance in a cloud read, or null when the key is not stored.</summary>
    public static int? In(IReadOnlyDictionary<string, CloudItem> items) =>
        items.TryGetValue(Keys.Cloud.TotalGris, out var item) ? Read(item.Value).Value : null;

    /// <summary>A credit, stopping at <see cref="Max"/>.</summary>
    public static int Plus(int balance, int amount) => (int)Math.Clamp((long)balance + amount, 0, Max);

    /// <summary>The value to store; throws for one outside the range, so no write can store it.</summary>
    public static CloudValue ToStore(int balance) => balance is >= 0 and <= Max
        ? CloudValue.FromInteger(balance)
        : throw new ArgumentOutOfRangeException(nameof(balance), balance, $"a balance is 0 to {Max}");
}
