using System.Globalization;
using CubeAscent.Engine;
using CubeAscent.Game.Game;

namespace CubeAscent.Game.Powers;

/// <summary>
/// The position-switch icon (power "104"): two uses for every cube put into play, or unlimited when owned;
/// a press charges the cube's switch. Clearing <see cref="gameReloaded"/> re-arms the count.
/// </summary>
public sealed class PositionSwitcherIcon : Behaviour
{
    public const int UsesPerCube = 2;

    public Label? switchText;
    public PositionSwitcher? positionSwitcher;
    public int availableRewinds;
    public bool gameReloaded;
    public GameManager? gameManagerScript;
    public List<string>? powersList;

    protected override void OnStart()
    {
        positionSwitcher = FindOfType<PositionSwitcher>();
        gameManagerScript = Find(GameManager.ObjectName)?.GetComponent<GameManager>();
        RunAsync(async () => powersList = await PowerOwnership.LoadList(this));
    }

    protected override void OnFrame() =>
        PowerArming.Arm(Runtime, powersList, PowerIds.PositionSwitch, ref gameReloaded, ref availableRewinds, UsesPerCube, switchText, _beforeArming ??= LogArming);

    // made once: a new delegate every frame would allocate
    Action<int, bool>? _beforeArming;

    void LogArming(int playerIsInstantiated, bool reloaded)
    {
        Log.Info("playerIsInstantiated " + playerIsInstantiated.ToString(CultureInfo.InvariantCulture));
        Log.Info("gameReloaded " + reloaded);
    }

    /// <summary>Bound to the icon's press: blocks the drag, and charges the switch when a use is left or the power is owned.</summary>
    public void Press()
    {
        if (gameManagerScript.Exists()) gameManagerScript.canDrag = false;
        var owned = PowerOwnership.Owns(powersList, PowerIds.PositionSwitch);
        if (owned is null || (availableRewinds <= 0 && !owned.Value)) return;
        positionSwitcher = FindOfType<PositionSwitcher>();
        positionSwitcher?.ActivatePower();
        PowerUses.Count(Runtime, PowerUses.PositionSwitch);
        if (owned.Value) return;
        PowerArming.ShowCount(switchText, --availableRewinds);
    }

    /// <summary>Bound to the icon's release.</summary>
    public void Release()
    {
        if (gameManagerScript.Exists()) gameManagerScript.canDrag = true;
    }
}
