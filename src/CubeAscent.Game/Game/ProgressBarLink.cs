using CubeAscent.Engine;

namespace CubeAscent.Game.Game;

/// <summary>
/// Sits on a level's finish line and hands the main scene's progress bar this level's finish line and,
/// once it exists, the player cube to measure.
/// </summary>
public sealed class ProgressBarLink : Behaviour
{
    ProgressBar? _bar;

    protected override void OnStart()
    {
        _bar = FindOfType<ProgressBar>();
        _bar?.Restart(GameObject, FindWithTag(Tags.Player));
    }

    protected override void OnFrame()
    {
        if (!_bar.Exists() || _bar.player.Exists() || Prefs.GetInt(Keys.PlayerIsInstantiated) != 1) return;
        if (FindWithTag(Tags.Player) is { } cube) _bar.player = cube;
    }
}
