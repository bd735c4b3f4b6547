using System.Globalization;
using System.Runtime.CompilerServices;
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;

namespace CubeAscent.Game.Account;

/// <summary>
/// Shows the player's Gris balance in its labels: read from the cloud when it starts, handed the new
/// balance after every purchase or credit. The labels show the balance last read in this sign-in from the
/// first frame (the sign-in reads it before the menu opens), so they never read 0 while the cloud starts
/// up; the cloud's value follows as before. From 999 up every label shows "999" but the full-number one
/// (named "totalGris" in any case), which shows the whole balance.
/// </summary>
public sealed class GrisAmount : Behaviour
{
    public const string FullNumberName = "totalgris";
    public const int Cap = 999;

    public Label[]? grisAmount;

    /// <summary>Raised with every balance shown (the shop colours the prices it cannot pay).</summary>
    public event Action<int>? BalanceShown;

    const string KnownKey = "GrisAmount.Known";

    /// <summary>The balance last read or shown since the player signed in, or null (not read yet, signed out).</summary>
    public static int? Known(Runtime runtime) => runtime.GetShared<StrongBox<int>>(KnownKey)?.Value;

    /// <summary>Forgets the balance kept for the labels (a sign-in starting, a sign-out): the next player never sees it.</summary>
    public static void Forget(Runtime runtime) => runtime.SetShared<StrongBox<int>>(KnownKey, null);

    /// <summary>
    /// At sign-in, before the menu opens: reads the stored balance so the labels show it from their first
    /// frame. A read that fails or finds nothing keeps nothing (the labels then wait for the cloud, as before).
    /// </summary>
    public static async Task ReadAtSignIn(Runtime runtime)
    {
        Forget(runtime);
        try
        {
            var items = await runtime.Services.Get<ICloudSave>().LoadAsync(new HashSet<string>(StringComparer.Ordinal) { Keys.Cloud.TotalGris });
            if (GrisBalance.In(items) is { } balance) Remember(runtime, balance);
        }
        catch (Exception e)
        {
            runtime.Log.Info($"The balance could not be read at sign-in ({e.Message}): it shows once the cloud save has started");
        }
    }

    static void Remember(Runtime runtime, int balance) => runtime.SetShared(KnownKey, new StrongBox<int>(balance));

    /// <summary>A new balance stored (a credit): shown by the display if one is open, and kept for the next one (a level has none).</summary>
    public static void Show(Runtime runtime, int coins)
    {
        Remember(runtime, coins);
        runtime.FindOfType<GrisAmount>()?.ShowAmountText(coins);
    }

    // a scene is drawn once in the frame it is built, before anything in it starts
    protected override void OnCreate()
    {
        if (Known(Runtime) is { } known) ShowAmountText(known);
    }

    protected override void OnStart()
    {
        // again for whoever listens from its own start (the shop's prices)
        if (Known(Runtime) is { } known) ShowAmountText(known);
        RunAsync(LoadBalance);
    }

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
        Remember(Runtime, coins);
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
