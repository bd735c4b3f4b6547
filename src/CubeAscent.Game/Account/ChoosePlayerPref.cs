using System.Globalization;
using CubeAscent.Engine;

namespace CubeAscent.Game.Account;

/// <summary>The player cube's spawn point: creates the chosen skin's cube here and tells everyone it exists.</summary>
public sealed class ChoosePlayerPref : Behaviour
{
    public string basePath = "Characters/";

    protected override void OnStart()
    {
        var chosen = Prefs.GetInt(Keys.SelectedPlayer, 1);
        // a free cube needs no asking and comes in this frame; any other only once the player is shown to own it
        if (OwnedList.FreeCubes.Contains(chosen)) SelectCharacter(chosen);
        else RunAsync(async () =>
        {
            var cube = await ChosenCube.Owned(Runtime);
            // the level may have gone while the list was read
            if (this.Exists()) SelectCharacter(cube);
        });
    }

    public void SelectCharacter(int characterIndex)
    {
        var path = basePath + "Player " + characterIndex.ToString(CultureInfo.InvariantCulture);
        var template = Runtime.Templates.Load(path);
        if (template is null)
        {
            Log.Error($"ChoosePlayerPref: no player template was found at the path {path}");
            return;
        }
        InstantiateCharacter(template);
        Prefs.SetInt(Keys.PlayerIsInstantiated, 1);
        Prefs.Save();
    }

    public GameObject InstantiateCharacter(Template template)
    {
        // made under the spawn point directly, so the copy never passes through another scene
        return Runtime.Instantiate(template, Transform.Position, Transform.Rotation, Transform);
    }
}
