using CubeAscent.Engine;

namespace CubeAscent.Game.Flow;

/// <summary>
/// Brings the power controls in one group at a time as the level number grows: destruction from level 3,
/// rewind from level 5, position switch from level 10 (bot scenes show all three).
/// </summary>
public sealed class PowersShowingLogic : Behaviour
{
    public const string EnergyCounterName = "EnergyCounter";
    /// <summary>The first level that shows the energy counter; the rest of its group ("PDestroy") shows from level 3.</summary>
    public const int EnergyFromLevel = 2;

    public int currentGameLevel = -1;
    public List<GameObject> powerDestroyObjects = new();
    public List<GameObject> powerTeleportObjects = new();
    public List<GameObject> powerReviveObjects = new();

    protected override void OnStart() => FindPowersByTags();

    protected override void OnFrame()
    {
        if (SceneRules.PlayedSceneNumber(Runtime, "PowersShowingLogic") is not { } level) return;
        if (level == currentGameLevel) return;
        currentGameLevel = level;
        ShowPowersBasedOnLevel();
    }

    /// <summary>The groups, collected once: a control that is inactive now is in no group.</summary>
    public void FindPowersByTags()
    {
        Runtime.FindAllWithTag(Tags.PDestroy, powerDestroyObjects);
        Runtime.FindAllWithTag(Tags.PTeleport, powerTeleportObjects);
        Runtime.FindAllWithTag(Tags.PRevive, powerReviveObjects);
    }

    public void ShowPowersBasedOnLevel()
    {
        SetActiveForObjects(powerDestroyObjects, false);
        SetActiveForObjects(powerReviveObjects, false);
        SetActiveForObjects(powerTeleportObjects, false);
        if (currentGameLevel < 3)
        {
            // level 2 teaches a tap on a trap paid with energy: its counter shows there already
            if (currentGameLevel >= EnergyFromLevel)
                foreach (var o in powerDestroyObjects)
                    if (o.Exists() && o.Name == EnergyCounterName) o.SetActive(true);
            return;
        }
        SetActiveForObjects(powerDestroyObjects, true);
        if (currentGameLevel < 5) return;
        SetActiveForObjects(powerReviveObjects, true);
        if (currentGameLevel < 10) return;
        SetActiveForObjects(powerTeleportObjects, true);
    }

    public static void SetActiveForObjects(List<GameObject>? objects, bool isActive)
    {
        if (objects is null) return;
        foreach (var obj in objects)
            if (obj.Exists()) obj.SetActive(isActive);
    }
}
