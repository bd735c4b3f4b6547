using System.Globalization;
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;

namespace CubeAscent.Game.Account;

/// <summary>
/// The cube the player plays. The choice ("SelectedPlayer") is kept on the device, so it outlives a
/// sign-out, an account deletion and an edited preference file: at sign-in and at every level start a
/// choice the player does not own falls back to the first free cube, so nobody plays a cube they have not
/// bought, nor sees it checked in the shop while it is still for sale.
/// </summary>
public static class ChosenCube
{
    /// <summary>
    /// The chosen cube when it is free or the cloud's list of bought cubes holds it; else the first free
    /// cube, stored as the choice. A list that cannot be read keeps the stored choice for a later check and
    /// gives the first free cube for now.
    /// </summary>
    public static async Task<int> Owned(Runtime runtime)
    {
        var prefs = runtime.Prefs;
        var chosen = prefs.GetInt(Keys.SelectedPlayer, OwnedList.FreeCubes[0]);
        if (OwnedList.FreeCubes.Contains(chosen)) return chosen;
        var free = OwnedList.FreeCubes[0];
        string bought;
        try
        {
            // a level opened straight from the command line may come before anyone started the services
            await runtime.Services.Get<IServiceRuntime>().InitializeAsync();
            var items = await runtime.Services.Get<ICloudSave>().LoadAsync(new HashSet<string>(StringComparer.Ordinal) { Keys.Cloud.CubeOwnings });
            bought = items.TryGetValue(Keys.Cloud.CubeOwnings, out var item) ? item.Value : "";
        }
        catch (Exception e)
        {
            runtime.Log.Info($"The bought cubes could not be read ({e.Message}): cube {Number(free)} is played for now");
            return free;
        }
        if (OwnedList.OwnsCube(bought, chosen)) return chosen;
        prefs.SetInt(Keys.SelectedPlayer, free);
        prefs.Save();
        runtime.Log.Info($"Cube {Number(chosen)} is not this player's: cube {Number(free)} is chosen instead");
        return free;
    }

    static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
