using System.Globalization;
using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;

namespace CubeAscent.Game.Boards;

/// <summary>
/// The level list's bests: when the list opens, each level's fastest time on the leaderboards is shown
/// on a strip along the foot of its entry (the number moves up over it). Without the leaderboards, or
/// for a level with no verified run, the entry stays as it is. One line that fits the entry at a size
/// still readable at the smallest window; the fewest launches are on the level-complete panel.
/// </summary>
public sealed class LevelBests : Behaviour
{
    /// <summary>Each level's best label (on its strip) and its number, by level number.</summary>
    public Dictionary<int, (Label Best, Widget Number)> bests = new();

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
            {
                if (!bests.TryGetValue(best.Level, out var entry) || !entry.Best.Exists()) continue;
                entry.Best.Text = Text(best);
                entry.Best.Transform.Parent?.GameObject.SetActive(true);
                entry.Number.Place(new Vector2(0, 0.3f), Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
            }
        });
    }

    /// <summary>The best time: "6.6s".</summary>
    public static string Text(LevelBestView best) => string.Create(CultureInfo.InvariantCulture, $"{best.Time:0.0}s");
}
