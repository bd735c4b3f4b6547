using CubeAscent.Engine;
using CubeAscent.Game.Account;

namespace CubeAscent.Game.Powers;

/// <summary>
/// Which powers the player owns: the cloud list each power control loads when it starts (whole ids), and
/// the local copy a purchase on this device leaves (any part of its text).
/// </summary>
public static class PowerOwnership
{
    /// <summary>The cloud text as a list: trailing commas removed, split at every comma, empty pieces kept.</summary>
    public static List<string> ParseList(string text) => [.. text.TrimEnd(',').Split(',')];

    /// <summary>
    /// Whether power <paramref name="id"/> is owned: a whole element of the loaded list, else anywhere in the
    /// local "powerOwnings" text. Nothing while the list has not loaded: the test cannot be made yet.
    /// </summary>
    public static bool? Owns(List<string>? powersList, PrefStore prefs, string id)
    {
        if (powersList is null) return null;
        return powersList.Contains(id) || prefs.GetString(Keys.PowerOwnings).Contains(id, StringComparison.Ordinal);
    }

    /// <summary>
    /// Loads the cloud list for a power control; a load that gives nothing writes one error line naming the
    /// control and gives nothing, so the list stays absent for the control's life.
    /// </summary>
    public static async Task<List<string>?> LoadList(Behaviour control)
    {
        var cloud = CloudSave.Instance;
        if (cloud.Exists()) await cloud.StartedUp;
        var item = cloud.Exists() && !control.IsDestroyed ? await cloud.LoadData(Keys.Cloud.PowerOwnings) : null;
        if (control.IsDestroyed) return null;
        if (item is null)
        {
            control.Runtime.Log.Error($"{control.GetType().Name}: the owned powers (\"{Keys.Cloud.PowerOwnings}\") could not be loaded from the cloud");
            return null;
        }
        return ParseList(item.Value);
    }
}
