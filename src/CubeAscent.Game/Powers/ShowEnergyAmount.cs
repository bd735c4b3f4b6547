using System.Globalization;
using CubeAscent.Engine;
using CubeAscent.Game.Game;

namespace CubeAscent.Game.Powers;

/// <summary>The energy counter of tap destruction (power "101"): the energy the cube has collected, or "∞" when the power is owned.</summary>
public sealed class ShowEnergyAmount : Behaviour
{
    public CollectEnergy? collectEnergy;
    public Label? EnergyAmount;
    public List<string>? powersList;

    int _shown = int.MinValue;

    protected override void OnStart() => RunAsync(async () =>
    {
        powersList = await PowerOwnership.LoadList(this);
        collectEnergy = FindOfType<CollectEnergy>();
    });

    protected override void OnFrame()
    {
        if (!collectEnergy.Exists())
        {
            collectEnergy = FindOfType<CollectEnergy>();
            return;
        }
        var owned = PowerOwnership.Owns(powersList, PowerIds.TapDestruction);
        if (owned is null || !EnergyAmount.Exists()) return;
        if (owned.Value)
        {
            EnergyAmount.Text = PowerIds.Unlimited;
            _shown = int.MinValue;
        }
        else if (_shown != collectEnergy.EnergyAmount)
        {
            // the text only changes with the number, so steady play makes no new strings
            _shown = collectEnergy.EnergyAmount;
            EnergyAmount.Text = _shown.ToString(CultureInfo.InvariantCulture);
        }
    }
}
