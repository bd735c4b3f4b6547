using System.Globalization;
using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Game.Account;

namespace CubeAscent.Game.Content;

/// <summary>
/// The shop on the characters panel: the 16 cubes as they look, turning slowly (1 to 4 free, the others
/// priced), the four powers that can be owned with what each does, buy buttons, owned items marked, the
/// check on the chosen cube, the balance, and a rewarded ad that pays Gris. The shop, the selection, the
/// balance and the ad offer live on the canvas object, so they start with the menu.
/// </summary>
public static class ShopPanelBuilder
{
    public const string CubesName = "BuyCharacters";
    public const string PowersName = "BuyPowers";
    public const string WatchAdName = "WatchAdForGris";
    public const string StartBalanceName = "StartBalance";
    public const string ShopBalanceName = "TotalGris";
    public const string NotEnoughName = "NotEnoughGris";

    /// <summary>Price of each cube that is not free: three tiers of four (the first tier is what the first level pays).</summary>
    public static int PriceOfCube(int cube) => cube <= 4 ? 0 : cube <= 8 ? 25 : cube <= 12 ? 150 : 400;

    /// <summary>The powers on sale: id, name, what it does, price, icon.</summary>
    public static readonly (int Id, string Name, string Line, int Price, string Glyph)[] Powers =
    [
        (101, "Trap tap", "Tap traps, no energy needed", 200, IconNames.DestroyTraps),
        (102, "Trap blast", "Blasts the 3 nearest traps", 300, IconNames.DestroyTraps),
        (103, "Rewind", "Rewind your path, no limit", 400, IconNames.Rewind),
        (104, "Switch", "Swap with a trap or the bot", 500, IconNames.PositionSwitch),
    ];

    // a power row, 1000 wide: glyph at the left, the buy button at the right, title and line between
    const float RowWidth = 1000, RowInset = 22, GlyphSize = 64, PowerButtonWidth = 200, ColumnGap = 20;
    const float TextLeft = RowInset + GlyphSize + ColumnGap;
    const float TextWidth = RowWidth - RowInset - PowerButtonWidth - ColumnGap - TextLeft;

    static readonly Vector2 Top = new(0.5f, 1f);
    static readonly Vector2 Middle = new(0.5f, 0.5f);
    static readonly Vector2 TopLeft = new(0f, 1f);
    static readonly Color Gold = new(1f, 0.78f, 0.2f);
    static readonly Color Card = new(1f, 1f, 1f, 0.16f);

    /// <summary>Builds the shop into the characters panel and the balance onto the start panel.</summary>
    public static void Build(Runtime runtime, GameObject canvas, GameObject panel, GameObject startPanel)
    {
        var startBalance = Balance(runtime, startPanel.Transform, StartBalanceName, TopLeft, new Vector2(200, -100));
        var shopBalance = Balance(runtime, panel.Transform, ShopBalanceName, new Vector2(1, 1), new Vector2(-200, -110));
        canvas.AddComponent(new GrisAmount { grisAmount = [startBalance, shopBalance] });

        var selection = canvas.AddComponent<CharacterSelection>();
        var shop = canvas.AddComponent<BuyCubes>();

        var cubes = new GameObject(runtime, CubesName, panel.Transform);
        cubes.AddComponent(new Widget()).PlaceAt(Top, new Vector2(0, -425), new Vector2(996, 890));
        const float cellW = 240, cellH = 215, gap = 12;
        foreach (var skin in PlayerSkin.All)
        {
            var n = skin.Number;
            var column = (n - 1) % 4;
            var row = (n - 1) / 4;
            var item = new GameObject(runtime, "Player " + n.ToString(CultureInfo.InvariantCulture), cubes.Transform);
            item.AddComponent(new Image { Color = Card, Skin = WidgetSkin.Card })
                .PlaceAt(TopLeft, new Vector2(column * (cellW + gap), -row * (cellH + gap)), new Vector2(cellW, cellH));
            item.AddComponent<Button>().OnClick.AddListener(() => selection.SelectCharacter(n));

            var view = new GameObject(runtime, "Cube", item.Transform);
            var cube = view.AddComponent(new CubeView { Color = skin.Body, Accent = skin.Accent, Glow = skin.EdgeGlow, Yaw = 0.5f + n * 0.4f });
            foreach (var tile in TilesOf(skin.Pattern)) cube.Tiles.Add(tile);
            cube.PlaceAt(Top, new Vector2(0, -8), new Vector2(124, 124));
            view.AddComponent<TurnSlowly>();

            // under the buy button, so it shows once the button is hidden
            Ui.Text(runtime, "Owned", item.Transform, n <= 4 ? "Free" : "Owned", new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(220, 66), fontSize: 40);
            if (n > 4) BuyButton(runtime, item.Transform, PriceOfCube(n), new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(200, 72), () => shop.UnlockCube(n));
            else new GameObject(runtime, "NoPrice", item.Transform).AddComponent(new Widget()).PlaceAt(Middle, Vector2.Zero, Vector2.Zero);

            var check = new GameObject(runtime, "Check", item.Transform);
            check.AddComponent(new Icon { Glyph = IconNames.Check, Color = new Color(0.35f, 0.95f, 0.45f) })
                .PlaceAt(new Vector2(1, 1), new Vector2(-36, -36), new Vector2(52, 52));
            check.SetActive(false);
            selection.checkIcons.Add(check);
        }

        var powers = new GameObject(runtime, PowersName, panel.Transform);
        powers.AddComponent(new Widget()).PlaceAt(Top, new Vector2(0, -1330), new Vector2(1000, 400));
        for (var i = 0; i < Powers.Length; i++)
        {
            var (id, name, line, price, glyph) = Powers[i];
            var item = new GameObject(runtime, "Power " + id.ToString(CultureInfo.InvariantCulture), powers.Transform);
            item.AddComponent(new Image { Color = Card, Skin = WidgetSkin.Card })
                .PlaceAt(Top, new Vector2(0, -i * 100), new Vector2(RowWidth, 92));
            // glyph, then title and line, then the buy button: each in its own column, so none runs into the next
            var icon = new GameObject(runtime, "Icon", item.Transform);
            icon.AddComponent(new Icon { Glyph = glyph, Color = Color.White }).PlaceAt(new Vector2(0, 0.5f), new Vector2(RowInset, 0), new Vector2(GlyphSize, GlyphSize));
            Ui.Text(runtime, "Owned", item.Transform, "Owned", new Vector2(1, 0.5f), new Vector2(-RowInset, 0), new Vector2(PowerButtonWidth, 60), fontSize: 40);
            BuyButton(runtime, item.Transform, price, new Vector2(1, 0.5f), new Vector2(-RowInset, 0), new Vector2(PowerButtonWidth, 76), () => shop.UnlockPower(id));
            Ui.Text(runtime, "Name", item.Transform, name, new Vector2(0, 0.5f), new Vector2(TextLeft, 22), new Vector2(TextWidth, 44), fontSize: 42).Alignment = TextAnchor.MiddleLeft;
            Ui.Text(runtime, "Line", item.Transform, line, new Vector2(0, 0.5f), new Vector2(TextLeft, -21), new Vector2(TextWidth, 40), fontSize: 38, colour: new Color(0.85f, 0.88f, 0.95f)).Alignment = TextAnchor.MiddleLeft;
        }

        var offer = canvas.AddComponent<GrisAdOffer>();
        var watch = Ui.Button(runtime, WatchAdName, panel.Transform, "", Top, new Vector2(0, -1748), new Vector2(620, 100), offer.WatchAd, colour: Gold);
        watch.GameObject.Transform.GetChild(0)!.GameObject.GetComponent<Label>()!.Text = $"Watch an ad: +{GrisRewards.RewardedAd}";
        shop.NotEnoughMessage = NotEnough(runtime, panel.Transform);
        shop.BuyCharactersContainer = cubes;
        shop.BuyPowersContainer = powers;
    }

    /// <summary>A buy button: its second child is the price label (the shop reads the price there).</summary>
    static void BuyButton(Runtime runtime, Transform item, int price, Vector2 anchor, Vector2 position, Vector2 size, Action buy)
    {
        var button = new GameObject(runtime, "BuyButton", item);
        // opaque, so the "Owned" text waiting under it does not read through
        button.AddComponent(new Image { Color = Ui.Paper.WithAlpha(1) }).PlaceAt(anchor, position, size);
        button.AddComponent<Button>().OnClick.AddListener(buy);
        new GameObject(runtime, "Gris", button.Transform).AddComponent(new Icon { Glyph = IconNames.Gris, Color = Gold })
            .PlaceAt(new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(44, 44));
        new GameObject(runtime, "Price", button.Transform).AddComponent(new Label { Text = price.ToString(CultureInfo.InvariantCulture), FontSize = 44, Color = BuyCubes.Affordable })
            .Place(Vector2.Zero, Vector2.One, Middle, new Vector2(22, 0), new Vector2(-44, 0));
    }

    /// <summary>A balance plate: the Gris icon and the label the balance display writes.</summary>
    static Label Balance(Runtime runtime, Transform parent, string name, Vector2 anchor, Vector2 position)
    {
        var plate = new GameObject(runtime, name + "Plate", parent);
        plate.AddComponent(new Image { Color = new Color(0f, 0f, 0f, 0.35f), Skin = WidgetSkin.Plate }).PlaceAt(anchor, position, new Vector2(320, 100));
        new GameObject(runtime, "Gris", plate.Transform).AddComponent(new Icon { Glyph = IconNames.Gris, Color = Gold })
            .PlaceAt(new Vector2(0, 0.5f), new Vector2(50, 0), new Vector2(64, 64));
        var label = new GameObject(runtime, name, plate.Transform).AddComponent(new Label { Text = "0", FontSize = 56, Color = Color.White });
        label.Place(Vector2.Zero, Vector2.One, Middle, new Vector2(40, 0), new Vector2(-100, 0));
        return label;
    }

    /// <summary>"Not enough Gris" on a plate just under the shop's balance, hidden until a press on a price it cannot pay.</summary>
    static GameObject NotEnough(Runtime runtime, Transform panel)
    {
        var plate = new GameObject(runtime, NotEnoughName, panel);
        plate.AddComponent(new Image { Color = new Color(0f, 0f, 0f, 0.6f), Skin = WidgetSkin.Plate }).PlaceAt(new Vector2(1, 1), new Vector2(-200, -218), new Vector2(420, 64));
        Ui.Text(runtime, "Text", plate.Transform, "Not enough Gris", Middle, Vector2.Zero, new Vector2(400, 56), fontSize: 42, colour: new Color(1f, 0.5f, 0.45f));
        plate.SetActive(false);
        return plate;
    }

    /// <summary>A skin's pattern on a side face, in face units.</summary>
    static IEnumerable<(Vector2, Vector2)> TilesOf(SkinPattern pattern) => pattern switch
    {
        SkinPattern.Stripes => [(new(-0.3f, 0), new(0.12f, 1f)), (new(0, 0), new(0.12f, 1f)), (new(0.3f, 0), new(0.12f, 1f))],
        SkinPattern.Checker => [(new(-0.25f, -0.25f), new(0.5f, 0.5f)), (new(0.25f, 0.25f), new(0.5f, 0.5f))],
        SkinPattern.Cross => [(Vector2.Zero, new(1f, 0.16f)), (Vector2.Zero, new(0.16f, 1f))],
        SkinPattern.Dots => [(new(-0.25f, 0.25f), new(0.18f, 0.18f)), (new(0.25f, -0.25f), new(0.18f, 0.18f)), (Vector2.Zero, new(0.18f, 0.18f))],
        _ => [],
    };
}
