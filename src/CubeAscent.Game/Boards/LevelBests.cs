using System.Globalization;
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;

namespace CubeAscent.Game.Boards;

/// <summary>
/// The level list's bests: when the list opens, each level's fastest time and fewest launches on the
/// leaderboards are written under its number. Without the leaderboards the labels stay empty.
/// </summary>
public sealed class LevelBests : Behaviour
{
    /// <summary>The best label of each level, by level number.</summary>
    public Dictionary<int, Label> bests = new();

    protected override void OnEnable()
    {
        if (Runtime.Services.TryGet<ILeaderboards>() is not { } boards) return;
        RunAsync(async () =>
        {
            IReadOnlyList<LevelBestView> found;
            try
            {
                found = await boards.BestsAsync();
            }
            catch (ServiceException e)
            {
                Log.Warning($"LevelBests: {e.Message}");
                return;
            }
            if (IsDestroyed) return;
            foreach (var best in found)
                if (bests.TryGetValue(best.Level, out var label) && label.Exists()) label.Text = Text(best);
        });
    }

    /// <summary>"6.6 s" over "3 launches".</summary>
    public static string Text(LevelBestView best) =>
        string.Create(CultureInfo.InvariantCulture, $"{best.Time:0.0} s\n{best.Launches} launch{(best.Launches == 1 ? "" : "es")}");
}
