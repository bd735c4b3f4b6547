using CubeAscent.Engine;
using CubeAscent.Game.Account;

namespace CubeAscent.Game.Powers;

/// <summary>
/// Which powers the player owns: the cloud list each power control loads when it starts, read by whole
/// ids. The device's own copy of the list is a cache for nothing here: an id only it holds owns nothing.
/// </summary>
public static class PowerOwnership
{
    /// <summary>The cloud text as a list of whole ids (see <see cref="OwnedList"/>).</summary>
    public static List<string> ParseList(string text) => [.. OwnedList.Entries(text)];

    /// <summary>
    /// Whether power <paramref name="id"/> is owned: a whole element of the loaded cloud list. Nothing while
    /// the list has not loaded (or could not be): the test cannot be made yet.
    /// </summary>
    public static bool? Owns(List<string>? powersList, string id) => powersList?.Contains(id, StringComparer.Ordinal);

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
