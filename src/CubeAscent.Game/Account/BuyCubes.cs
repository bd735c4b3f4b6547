using System.Globalization;
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;

namespace CubeAscent.Game.Account;

/// <summary>
/// The shop: marks what the player owns when it starts, and sells cube skins and powers for Gris. An
/// item is a child of its container whose name holds "Player" (cubes) or "Power" (powers) and its id;
/// its third child is the buy button, whose second child is the price label. A purchase lowers the
/// balance and records the item in one cloud write that happens only if neither key changed since it
/// was read, so a purchase is never half done (killed, or a write failing, leaves both keys as they
/// were) and two purchases never spend the same Gris.
/// </summary>
public sealed class BuyCubes : Behaviour
{
    public const string CubeItemName = "Player";
    public const string PowerItemName = "Power";
    public static readonly Color Affordable = new(0.12f, 0.12f, 0.18f);
    public static readonly Color TooDear = new(0.80f, 0.18f, 0.18f);
    /// <summary>How long "Not enough Gris" stays up after a press on a price the balance cannot pay.</summary>
    public const float NotEnoughSeconds = 1.5f;

    public GameObject? BuyCharactersContainer;
    public GameObject? BuyPowersContainer;
    public GrisAmount? grisAmountGlobal;
    /// <summary>The short message beside the balance, shown when a price is more than the balance.</summary>
    public GameObject? NotEnoughMessage;
    float _messageLeft;

    protected override void OnStart()
    {
        grisAmountGlobal = FindOfType<GrisAmount>();
        if (grisAmountGlobal is not null) grisAmountGlobal.BalanceShown += ShowAffordable;
        RunAsync(MarkOwned);
    }

    protected override void OnDestroy()
    {
        if (grisAmountGlobal is not null) grisAmountGlobal.BalanceShown -= ShowAffordable;
    }

    protected override void OnFrame()
    {
        if (_messageLeft <= 0) return;
        _messageLeft -= Time.RealDeltaTime;
        if (_messageLeft <= 0 && NotEnoughMessage.Exists()) NotEnoughMessage.SetActive(false);
    }

    void ShowNotEnough()
    {
        if (!NotEnoughMessage.Exists()) return;
        NotEnoughMessage.SetActive(true);
        _messageLeft = NotEnoughSeconds;
    }

    async Task MarkOwned()
    {
        try
        {
            var cloud = CloudSave.Instance ?? throw new InvalidOperationException("BuyCubes: there is no cloud save");
            await cloud.StartedUp;
            var cubes = await cloud.LoadData(Keys.Cloud.CubeOwnings);
            if (cubes is not null) HideOwned(cubes.Value, BuyCharactersContainer, CubeItemName);
            var powers = await cloud.LoadData(Keys.Cloud.PowerOwnings);
            if (powers is null) return;
            HideOwned(powers.Value, BuyPowersContainer, PowerItemName);
        }
        catch (Exception e)
        {
            Log.Info(e.ToString());
        }
    }

    /// <summary>Hides the buy button of every item the list holds as a whole entry; an id with no item in the shop is passed over.</summary>
    void HideOwned(string list, GameObject? container, string kind)
    {
        var children = container?.Transform.Children.ToList() ?? throw new InvalidOperationException($"BuyCubes: the {kind} container is not set");
        foreach (var item in children)
        {
            if (IdOf(item.GameObject, kind) is not { } id || !OwnedList.Holds(list, id)) continue;
            var button = item.GetChild(2) ?? throw new InvalidOperationException($"BuyCubes: the item {item.GameObject.Name} has no buy button");
            button.GameObject.SetActive(false);
        }
        var unknown = OwnedList.Entries(list).Where(e => children.All(c => IdOf(c.GameObject, kind) != e)).ToList();
        if (unknown.Count > 0) Log.Warning($"BuyCubes: the owned {kind} list names ids the shop does not sell ({string.Join(", ", unknown.Take(5))}); they are passed over");
    }

    /// <summary>An item's id: the first run of digits in its name, for a name that holds the kind ("Player 12" is cube 12).</summary>
    static string? IdOf(GameObject item, string kind)
    {
        var name = item.Name;
        if (!name.Contains(kind, StringComparison.Ordinal)) return null;
        var start = name.AsSpan().IndexOfAnyInRange('0', '9');
        if (start < 0) return null;
        var end = start;
        while (end < name.Length && char.IsAsciiDigit(name[end])) end++;
        return name[start..end];
    }

    public void UnlockCube(int index) => RunAsync(() => Unlock(index, power: false));

    public void UnlockPower(int index) => RunAsync(() => Unlock(index, power: true));

    public GameObject? FindPlayerChildren(int index) => FindItem(BuyCharactersContainer, CubeItemName, index);

    public GameObject? FindPowerChildren(int index) => FindItem(BuyPowersContainer, PowerItemName, index);

    static GameObject? FindItem(GameObject? container, string kind, int index)
    {
        if (!container.Exists()) return null;
        var id = index.ToString(CultureInfo.InvariantCulture);
        foreach (var child in container.Transform.Children)
        {
            if (IdOf(child.GameObject, kind) == id) return child.GameObject;
        }
        return null;
    }

    /// <summary>The price on an item's buy button: its label's text without the spaces around it.</summary>
    public static int PriceOf(Label label) =>
        int.Parse(label.Text.Trim(' '), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    async Task Unlock(int index, bool power)
    {
        var item = power ? FindPowerChildren(index) : FindPlayerChildren(index);
        if (item is null) return;
        var button = item.Transform.GetChild(2)?.GameObject;
        if (button is null) return;
        var priceChild = button.Transform.GetChild(1)?.GameObject;
        if (priceChild is null) return;
        var priceLabel = priceChild.GetComponent<Label>() ?? throw new InvalidOperationException($"BuyCubes: the price of {item.Name} has no text label");
        var price = PriceOf(priceLabel);
        var cloud = CloudSave.Instance ?? throw new InvalidOperationException("BuyCubes: there is no cloud save");

        var listKey = power ? Keys.Cloud.PowerOwnings : Keys.Cloud.CubeOwnings;
        var id = index.ToString(CultureInfo.InvariantCulture);
        var tooDear = false;
        var stored = await cloud.Update([Keys.Cloud.TotalGris, listKey], items =>
        {
            var write = Purchase(items, listKey, id, price);
            // a second press that waited behind the purchase of the same item is not short of Gris
            tooDear = write is null && price > BalanceIn(items) && !Owns(items, listKey, id);
            return write;
        });
        if (stored is null)
        {
            if (tooDear) ShowNotEnough();
            return;
        }

        var newBalance = (int)stored[Keys.Cloud.TotalGris].Integer;
        if (grisAmountGlobal.Exists()) grisAmountGlobal.ShowAmountText(newBalance);
        if (power)
        {
            Prefs.SetString(Keys.PowerOwnings, stored[listKey].AsText());
            Prefs.Save();
        }
        Log.Info($"Shop: bought {(power ? "power" : "cube")} {id} for {price} Gris; {newBalance} left");
        if (button.Exists()) button.SetActive(false);
    }

    /// <summary>
    /// What a purchase writes, worked out from the stored balance and list: the list with the id as its own
    /// entry, and the balance lowered by the price; null when the balance cannot pay, the price is not a
    /// price, or the id is already listed (a second press that waited behind the first must not buy the
    /// same item again). A balance that is not stored stops the purchase with an error.
    /// </summary>
    public static IReadOnlyDictionary<string, CloudValue>? Purchase(IReadOnlyDictionary<string, CloudItem> items, string listKey, string id, int price)
    {
        var balance = BalanceIn(items);
        if (price < 0 || price > balance) return null;
        if (Owns(items, listKey, id)) return null;
        var list = items.TryGetValue(listKey, out var owned) ? owned.Value : "";
        return new Dictionary<string, CloudValue>(StringComparer.Ordinal)
        {
            [listKey] = OwnedList.Add(list, id),
            [Keys.Cloud.TotalGris] = GrisBalance.ToStore(balance - price),
        };
    }

    static bool Owns(IReadOnlyDictionary<string, CloudItem> items, string listKey, string id) =>
        items.TryGetValue(listKey, out var owned) && OwnedList.Holds(owned.Value, id);

    static int BalanceIn(IReadOnlyDictionary<string, CloudItem> items) =>
        GrisBalance.In(items) ?? throw new InvalidOperationException("BuyCubes: the balance is not stored; nothing is bought");

    /// <summary>Prices the balance cannot pay are shown in red; the buttons still take a press (the balance may have grown elsewhere).</summary>
    public void ShowAffordable(int balance)
    {
        foreach (var container in new[] { BuyCharactersContainer, BuyPowersContainer })
        {
            if (!container.Exists()) continue;
            foreach (var item in container.Transform.Children)
            {
                if (item.GetChild(2)?.GetChild(1)?.GameObject.GetComponent<Label>() is not { } label) continue;
                if (!int.TryParse(label.Text.Trim(' '), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var price)) continue;
                label.Color = price <= balance ? Affordable : TooDear;
            }
        }
    }
}
