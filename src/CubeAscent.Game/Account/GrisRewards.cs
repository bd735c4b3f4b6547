using System.Globalization;
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;

namespace CubeAscent.Game.Account;

/// <summary>
/// Ways to earn Gris: the first completion of a level pays by its group (levels 1-18: 25, 19-36: 50,
/// 37-54: 75, 55-72: 100), winning a bot race pays 30, and the shop's rewarded ad pays 50. Each credit is
/// one conditional cloud write of the balance together with what earned it: for a level, the unlock of
/// the next level and the furthest level paid go in the same write, so a game killed at any moment keeps
/// both or neither, a level pays once, and a credit is never lost to a purchase made at the same time.
/// The balance labels show it at once.
/// </summary>
public static class GrisRewards
{
    public const int BotRaceWin = 30;
    public const int RewardedAd = 50;
    static readonly int[] ByGroup = [25, 50, 75, 100];

    /// <summary>What the first completion of a level pays.</summary>
    public static int ForLevel(int level) => ByGroup[Content.Levels.LevelData.GroupOf(level) - 1];

    /// <summary>What a level's completion stored: the unlocked level it was read against, whether it unlocked the next one, and the Gris it paid (with the new balance).</summary>
    public sealed record Completion(int StoredLevel, bool Unlocked, int Paid, int? Balance);

    /// <summary>
    /// A level's completion as one write: the next level unlocked (when this was the furthest one, and not
    /// the last), "rewardedLevel" raised and the balance credited (when it was beyond the furthest level
    /// paid). Gives what was stored (nothing to store is a completion too), or null when the cloud could
    /// not be read or written: then nothing of it is stored.
    /// </summary>
    public static async Task<Completion?> CompleteLevel(Runtime runtime, int level)
    {
        var cloud = CloudSave.Instance;
        if (!cloud.Exists()) return null;
        Completion? outcome = null;
        var stored = await cloud.Update([Keys.Cloud.CurrentLastLevel, Keys.Cloud.RewardedLevel, Keys.Cloud.TotalGris], items =>
        {
            outcome = null;
            if (!items.TryGetValue(Keys.Cloud.CurrentLastLevel, out var unlockedItem)) return null;
            var unlocked = LevelProgress.Read(unlockedItem.Value, items.GetValueOrDefault(Keys.Cloud.RewardedLevel)?.Value).Level;
            var paid = LevelProgress.Paid(items.GetValueOrDefault(Keys.Cloud.RewardedLevel)?.Value, unlocked);
            var values = new Dictionary<string, CloudValue>(StringComparer.Ordinal);
            var unlocks = level >= unlocked && level != SceneRules.LevelCount;
            if (unlocks) values[Keys.Cloud.CurrentLastLevel] = (level + 1).ToString(CultureInfo.InvariantCulture);
            var pays = level > paid && GrisBalance.In(items) is not null;
            int? balance = null;
            if (pays)
            {
                balance = GrisBalance.Plus(GrisBalance.In(items)!.Value, ForLevel(level));
                values[Keys.Cloud.RewardedLevel] = level.ToString(CultureInfo.InvariantCulture);
                values[Keys.Cloud.TotalGris] = GrisBalance.ToStore(balance.Value);
            }
            outcome = new Completion(unlocked, unlocks, pays ? ForLevel(level) : 0, balance);
            return values.Count > 0 ? values : null;
        });
        // null from the update is either nothing to store (outcome set) or a failure (nothing stored)
        if (stored is null && (outcome is null || outcome.Unlocked || outcome.Paid > 0)) return null;
        if (outcome!.Paid > 0)
        {
            runtime.Log.Info($"Gris: +{outcome.Paid} for the first completion of level {level}; balance {outcome.Balance}");
            GrisAmount.Show(runtime, outcome.Balance!.Value);
        }
        return outcome;
    }

    /// <summary>Pays a level's first completion (a level beyond the furthest one paid); gives the new balance, or null when nothing was paid.</summary>
    public static async Task<int?> PayFirstCompletion(Runtime runtime, int level) =>
        await CompleteLevel(runtime, level) is { Paid: > 0 } done ? done.Balance : null;

    /// <summary>Adds an amount to the balance (stopping at <see cref="GrisBalance.Max"/>) in one conditional write; gives the new balance, or null when it could not be stored.</summary>
    public static async Task<int?> Pay(Runtime runtime, int amount, string reason)
    {
        var cloud = CloudSave.Instance;
        if (!cloud.Exists()) return null;
        var stored = await cloud.Update([Keys.Cloud.TotalGris], items =>
            GrisBalance.In(items) is { } balance
                ? new Dictionary<string, CloudValue>(StringComparer.Ordinal) { [Keys.Cloud.TotalGris] = GrisBalance.ToStore(GrisBalance.Plus(balance, amount)) }
                : null);
        if (stored is null) return null;
        var newBalance = (int)stored[Keys.Cloud.TotalGris].Integer;
        runtime.Log.Info($"Gris: +{amount} for the {reason}; balance {newBalance}");
        GrisAmount.Show(runtime, newBalance);
        return newBalance;
    }
}
