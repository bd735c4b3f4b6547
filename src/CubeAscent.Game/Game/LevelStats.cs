using System.Globalization;
using CubeAscent.Engine;

namespace CubeAscent.Game.Game;

/// <summary>Shows the level number, the height and the time in the level on one label, when the level changes.</summary>
public sealed class LevelStats : Behaviour
{
    public Label? stats;
    public YAxisTracker? playerHeight;
    public BlackHole? blackHole;
    public int currentLvlGlobal = -1;

    protected override void OnStart()
    {
        playerHeight = FindOfType<YAxisTracker>();
        blackHole = FindOfType<BlackHole>();
    }

    protected override void OnFrame()
    {
        // nothing to show until a level or bot scene is beside the menu
        if (Scenes.Count < 2 || !SceneRules.TryGetNumber(Scenes.GetAt(1)!.Name, out var n)) return;
        if (n == currentLvlGlobal) return;
        blackHole = FindOfType<BlackHole>();
        currentLvlGlobal = n;
        if (stats is null) return;
        var height = playerHeight.Exists() ? playerHeight.meters?.Text ?? "" : "";
        var time = blackHole.Exists() ? blackHole.RecordTime() : "00:00:00";
        stats.Text = $"{n.ToString(CultureInfo.InvariantCulture)}\n\n{height}\n\n{time}";
    }
}
