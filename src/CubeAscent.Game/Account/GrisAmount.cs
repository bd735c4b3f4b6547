using System.Globalization;
using CubeAscent.Engine;

namespace CubeAscent.Game.Account;

/// <summary>
/// Shows the player's Gris balance in its labels: read from the cloud when it starts, handed the new
/// balance after every purchase or credit. From 999 up every label shows "999" but the full-number one
/// (named "totalGris" in any case), which shows the whole balance.
/// </summary>
public sealed class GrisAmount : Behaviour
{
    public const string FullNumberName = "totalgris";
    public const int Cap = 999;

    public Label[]? grisAmount;

    /// <summary>Raised with every balance shown (the shop colours the prices it cannot pay).</summary>
    public event Action<int>? BalanceShown;

    protected override void OnStart() => RunAsync(LoadBalance);

    async Task LoadBalance()
    {
        try
        {
            var cloud = CloudSave.Instance ?? throw new InvalidOperationException("GrisAmount: there is no cloud save");
            // the store's start-up initialises the services and writes the first balance
            await cloud.StartedUp;
            var item = await cloud.LoadData(Keys.Cloud.TotalGris);
            if (item is null) return;
            ShowAmountText(cloud.BalanceIn(item));
        }
        catch (Exception e)
        {
            Log.Info(e.ToString());
        }
    }

    /// <summary>
    /// Every label shows the balance, capped at 999 below the full-number label. Labels after the
    /// full-number label show the capped figure too, so no label is left with an older balance.
    /// </summary>
    public void ShowAmountText(int coins)
    {
        if (grisAmount is null) return;
        var full = coins.ToString(CultureInfo.InvariantCulture);
        foreach (var label in grisAmount)
        {
            if (!label.Exists()) continue;
            label.Text = coins < Cap || IsFullNumber(label) ? full : "999";
        }
        BalanceShown?.Invoke(coins);
    }

    public static bool IsFullNumber(Label label) =>
        string.Equals(label.GameObject.Name.ToLowerInvariant(), FullNumberName, StringComparison.Ordinal);
}
