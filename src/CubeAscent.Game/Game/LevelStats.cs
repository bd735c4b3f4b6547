using System.Globalization;
using CubeAscent.Engine;

namespace CubeAscent.Game.Game;

/// <summary>
/// The complete panel's figures, each with its name: the level, the height reached and the time in the
/// level (on one label, written when the level changes), and the Gris the completion paid, added once the
/// completion is stored.
/// </summary>
public sealed class LevelStats : Behaviour
{
    public Label? stats;
    public YAxisTracker? playerHeight;
    public BlackHole? blackHole;
    public int currentLvlGlobal = -1;
    (int Level, int Gris)? _paid;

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
        stats.Text = Figures(n, height, time) + (_paid is { } p && p.Level == n ? "\n" + PaidLine(p.Gris) : "");
    }

    public static string Figures(int level, string height, string time) =>
        $"Level {level.ToString(CultureInfo.InvariantCulture)}\nHeight {height}\nTime {time}";

    /// <summary>What the completion paid: "+25 Gris", or that only a first completion pays.</summary>
    public static string PaidLine(int gris) =>
        gris > 0 ? $"+{gris.ToString(CultureInfo.InvariantCulture)} Gris" : "No Gris: a level pays on its first completion";

    /// <summary>The completion of <paramref name="level"/> paid <paramref name="gris"/>: the panel writes its figures again with that line.</summary>
    public void ShowPaid(int level, int gris)
    {
        _paid = (level, gris);
        currentLvlGlobal = -1;
    }
}
