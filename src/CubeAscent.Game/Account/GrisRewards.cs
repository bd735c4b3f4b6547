using System.Globalization;
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;

namespace CubeAscent.Game.Account;

/// <summary>
/// Ways to earn Gris: the first completion of a level pays by its group (levels 1-18: 25, 19-36: 50,
/// 37-54: 75, 55-72: 100), winning a bot race pays 30, and the shop's rewarded ad pays 50. Each credit is
/// one cloud update of the balance (with, for a level, the furthest level paid, so a level pays once and a
/// credit is never lost to a purchase made at the same time); the balance labels show it at once.
/// </summary>
public static class GrisRewards
{
    public const int BotRaceWin = 30;
    public const int RewardedAd = 50;
    static readonly int[] ByGroup = [25, 50, 75, 100];

    /// <summary>What the first completion of a level pays.</summary>
    public static int ForLevel(int level) => ByGroup[Content.Levels.LevelData.GroupOf(level) - 1];

    /// <summary>Pays a level's first completion (a level beyond the furthest one paid); gives the new balance, or null when nothing was paid.</summary>
    public static Task<int?> PayFirstCompletion(Runtime runtime, int level) =>
        Credit(runtime, ForLevel(level), $"first completion of level {level}", items =>
        {
            var paid = items.TryGetValue(Keys.Cloud.RewardedLevel, out var item)
                ? int.Parse(item.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture) : 0;
            return level > paid ? level.ToString(CultureInfo.InvariantCulture) : null;
        });

    /// <summary>Adds an amount to the balance; gives the new balance, or null when it could not be stored.</summary>
    public static Task<int?> Pay(Runtime runtime, int amount, string reason) => Credit(runtime, amount, reason, null);

    static async Task<int?> Credit(Runtime runtime, int amount, string reason, Func<IReadOnlyDictionary<string, CloudItem>, string?>? rewardedLevel)
    {
        var cloud = CloudSave.Instance;
        if (!cloud.Exists()) return null;
        string[] keys = rewardedLevel is null ? [Keys.Cloud.TotalGris] : [Keys.Cloud.TotalGris, Keys.Cloud.RewardedLevel];
        var stored = await cloud.Update(keys, items =>
        {
            if (!items.TryGetValue(Keys.Cloud.TotalGris, out var gris)) return null;
            var balance = int.Parse(gris.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            var values = new Dictionary<string, CloudValue>(StringComparer.Ordinal) { [Keys.Cloud.TotalGris] = CloudValue.FromInteger(balance + amount) };
            if (rewardedLevel is not null)
            {
                if (rewardedLevel(items) is not { } level) return null;
                values[Keys.Cloud.RewardedLevel] = level;
            }
            return values;
        });
        if (stored is null) return null;
        var newBalance = (int)stored[Keys.Cloud.TotalGris].Integer;
        runtime.Log.Info($"Gris: +{amount} for the {reason}; balance {newBalance}");
        runtime.FindOfType<GrisAmount>()?.ShowAmountText(newBalance);
        return newBalance;
    }
}
