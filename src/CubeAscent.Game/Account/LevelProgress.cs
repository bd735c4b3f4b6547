using System.Globalization;

namespace CubeAscent.Game.Account;

/// <summary>
/// The stored progress: "currentLastLevel" (the furthest level open, 1 to 72) and "rewardedLevel" (the
/// furthest level paid, 0 to 72). A stored value outside its range is read as the nearest level in it;
/// one that is no number at all as the level after the furthest paid one (the two are written together),
/// else level 1. Never a level the game cannot open.
/// </summary>
public static class LevelProgress
{
    /// <summary>The unlocked level a stored text stands for, and whether the text was a valid level.</summary>
    public static (int Level, bool Valid) Read(string? text, string? rewardedText = null)
    {
        if (Number(text) is { } n)
            return n is >= 1 and <= SceneRules.LevelCount ? ((int)n, true) : ((int)Math.Clamp(n, 1, SceneRules.LevelCount), false);
        var paid = Number(rewardedText) is { } p && p is >= 0 and < SceneRules.LevelCount ? (int)p : 0;
        return (paid + 1, false);
    }

    /// <summary>The furthest level paid: none when not stored; a text that is no number counts every level below the unlocked one as paid.</summary>
    public static int Paid(string? rewardedText, int unlocked)
    {
        if (rewardedText is null) return 0;
        return Number(rewardedText) is { } n ? (int)Math.Clamp(n, 0, SceneRules.LevelCount) : unlocked - 1;
    }

    static long? Number(string? text)
    {
        if (text is null) return null;
        var t = text.Trim();
        if (t.Length <= 20 && long.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) return n;
        var digits = t.StartsWith('-') || t.StartsWith('+') ? t[1..] : t;
        if (digits.Length > 0 && digits.All(char.IsAsciiDigit)) return t.StartsWith('-') ? long.MinValue : long.MaxValue;
        return null;
    }
}
