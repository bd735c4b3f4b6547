using CubeAscent.Engine;
using CubeAscent.Game.Game;

namespace CubeAscent.Game.Powers;

/// <summary>
/// The time-rewind icon (power "103"): two uses for every cube put into play, or unlimited when owned;
/// a press plays the cube's last seconds backwards. Clearing <see cref="gameReloaded"/> re-arms the count.
/// </summary>
public sealed class TimeRewindIcon : Behaviour
{
    public const string Trigger = "Rewind";
    public const int UsesPerCube = 2;

    public IconAnimator? animator;
    public Label? rewindTime;
    public SoundSource? rewindSound;
    public TimeRewind? timeRewind;
    public int availableRewinds;
    public bool gameReloaded;
    public GameManager? gameManagerScript;
    public List<string>? powersList;

    protected override void OnStart()
    {
        timeRewind = FindOfType<TimeRewind>();
        gameManagerScript = Find(GameManager.ObjectName)?.GetComponent<GameManager>();
        RunAsync(async () => powersList = await PowerOwnership.LoadList(this));
    }

    protected override void OnFrame() =>
        PowerArming.Arm(Runtime, powersList, PowerIds.TimeRewind, ref gameReloaded, ref availableRewinds, UsesPerCube, rewindTime);

    /// <summary>Bound to the icon's press: blocks the drag, and rewinds when a use is left or the power is owned.</summary>
    public void Press()
    {
        if (gameManagerScript.Exists()) gameManagerScript.canDrag = false;
        // while the owned list is loading the icon is unarmed, and a press ends at the ownership test
        var owned = PowerOwnership.Owns(powersList, PowerIds.TimeRewind);
        if (owned is null) return;
        if (availableRewinds > 0 || owned.Value)
        {
            timeRewind = FindOfType<TimeRewind>();
            animator?.SetTrigger(Trigger);
            timeRewind?.StartRewind();
            PowerUses.Count(Runtime, PowerUses.TimeRewind);
            rewindSound?.Play();
            if (!owned.Value) PowerArming.ShowCount(rewindTime, --availableRewinds);
        }
        else
        {
            Log.Info("No more rewinds available.");
        }
    }

    /// <summary>Bound to the icon's release.</summary>
    public void Release()
    {
        if (gameManagerScript.Exists()) gameManagerScript.canDrag = true;
    }
}
