using CubeAscent.Engine;

namespace CubeAscent.Game.Account;

/// <summary>
/// The choice of cube skin: cubes 1 to 4 are free, any other must be in the cloud list of bought cubes.
/// The chosen one carries the check icon and is kept on the device under "SelectedPlayer", from which
/// each level's spawn point makes the cube.
/// </summary>
public sealed class CharacterSelection : Behaviour
{
    /// <summary>The cube buttons' check icons: the one at position k belongs to cube k + 1.</summary>
    public List<GameObject> checkIcons = new();
    public List<int> defaultCubes = new() { 1, 2, 3, 4 };

    protected override void OnStart() => SetCurrentPlayer(Prefs.GetInt(Keys.SelectedPlayer, 1));

    public void SelectCharacter(int cubeNumber) => RunAsync(() => Select(cubeNumber));

    async Task Select(int cubeNumber)
    {
        if (defaultCubes.Contains(cubeNumber))
        {
            CheckActivePlayer(cubeNumber);
            return;
        }
        var cloud = CloudSave.Instance ?? throw new InvalidOperationException("CharacterSelection: there is no cloud save");
        var item = await cloud.LoadData(Keys.Cloud.CubeOwnings);
        if (item is null) return;
        if (OwnedList.Holds(item.Value, cubeNumber)) CheckActivePlayer(cubeNumber);
    }

    public void CheckActivePlayer(int index)
    {
        SetCurrentPlayer(index);
        Prefs.SetInt(Keys.SelectedPlayer, index);
        Prefs.Save();
    }

    public void SetCurrentPlayer(int index)
    {
        for (var k = 0; k < checkIcons.Count; k++)
        {
            if (checkIcons[k].Exists()) checkIcons[k].SetActive(index == k + 1);
        }
    }
}
