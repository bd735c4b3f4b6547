using CubeAscent.Engine;
using CubeAscent.Game.Game;
using CubeAscent.Game.Powers;

namespace CubeAscent.Game.Flow;

/// <summary>
/// Ends what an attempt leaves in flight when its level or bot scene unloads (Replay, Next, the main menu,
/// Shuffle): a slow-time use, the nearest-trap shatters, the revive offer (shown or due), and the power counts, which arm
/// afresh for the next scene's cube. The cube's own powers (the switch's charge, a rewind's playback) end
/// with the cube. The in-game controls live in the main scene and would otherwise carry on into the next
/// attempt.
/// </summary>
public sealed class LevelUnloadCleanup : Behaviour
{
    bool _listening;

    protected override void OnStart()
    {
        Scenes.SceneUnloaded += OnSceneUnloaded;
        _listening = true;
    }

    protected override void OnDestroy()
    {
        if (_listening) Scenes.SceneUnloaded -= OnSceneUnloaded;
        _listening = false;
    }

    public void OnSceneUnloaded(Scene scene)
    {
        if (!SceneRules.NamesLevelOrBotInAnyCase(scene.Name)) return;
        // the controls, shown or not: an icon hidden in this level may show in the next
        var panel = FindOfType<CanvasManager>()?.InGamePanel;
        if (!panel.Exists()) return;
        // the one place the power icons are re-armed on leaving: Replay, Next, the main menu, Shuffle, a race's end
        PowerArming.Disarm(panel);
        // the offer, open or still on its way (a death a moment before the level was left)
        FindOfType<PlayerDeathSound>()?.StopAllRoutines();
        foreach (var revive in panel.GetComponentsInChildren<RevivePlayer>(includeInactive: true)) revive.CloseOffer();
    }
}
