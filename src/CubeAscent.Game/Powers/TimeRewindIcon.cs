using System.Globalization;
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

    protected override void OnFrame()
    {
        if (powersList is null) return;
        var f = Prefs.GetInt(Keys.PlayerIsInstantiated, 0);
        if (f == 0)
        {
            gameReloaded = false;
        }
        else if (f == 1 && !gameReloaded)
        {
            if (Owned) ShowCount(PowerIds.Unlimited);
            else
            {
                availableRewinds = UsesPerCube;
                ShowCount();
            }
            gameReloaded = true;
        }
    }

    bool Owned => PowerOwnership.Owns(powersList, Prefs, PowerIds.TimeRewind) == true;

    /// <summary>Bound to the icon's press: blocks the drag, and rewinds when a use is left or the power is owned.</summary>
    public void Press()
    {
        if (gameManagerScript.Exists()) gameManagerScript.canDrag = false;
        // while the owned list is loading the icon is unarmed, and a press ends at the ownership test
        var owned = PowerOwnership.Owns(powersList, Prefs, PowerIds.TimeRewind);
        if (owned is null) return;
        if (availableRewinds > 0 || owned.Value)
        {
            timeRewind = FindOfType<TimeRewind>();
            animator?.SetTrigger(Trigger);
            timeRewind?.StartRewind();
            rewindSound?.Play();
            if (!owned.Value)
            {
                availableRewinds--;
                ShowCount();
            }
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

    void ShowCount() => ShowCount(availableRewinds.ToString(CultureInfo.InvariantCulture));

    void ShowCount(string text)
    {
        if (rewindTime.Exists()) rewindTime.Text = text;
    }
}
