/*
 * Tests the shop's purchases, balance labels and cube selection, and the Gris paid for levels, bot
 * races and ads, against a fake cloud. World builds a small main scene with the cloud save, the ad
 * components and the shop panels, then runs thirty frames so the shop has read the stored values
 * before a test acts. A test presses an item through UnlockCube or UnlockPower, runs frames for
 * the cloud work to end, and compares the stored keys with the buttons and labels. Balance and
 * owned lists are separate cloud keys that a purchase must change together or not at all, which is
 * what the failure and conflict tests check.
 */
using CubeAscent.Engine;
using CubeAscent.Game.Account;
using CubeAscent.Engine.Platform;
using CubeAscent.Game.Content;
using CubeAscent.Game.Services;
using CubeAscent.Game.Tests.Services;

namespace CubeAscent.Game.Tests.Account;

public class ShopTests
{
    sealed class World : IDisposable
    {
        public World(Action<FakeServices> arrange)
        {
            Rt = new Runtime();
            Services = FakeServices.Register(Rt);
            // The cloud must be filled before the scene loads, because the shop hides owned items
            // and shows the balance from what it reads at start.
            arrange(Services);
            // This builder runs when the scene is loaded, not here. It fills the properties below,
            // which is why they start as null! and may be used only after the Load call.
            Rt.Catalog.Add("Main Scene", _ =>
            {
                new GameObject(Rt, "CloudSave").AddComponent<CloudSave>();
                var ads = new GameObject(Rt, "AdManager");
                // The unit id must match the one passed to OnAdShowComplete in the ad test.
                Rewarded = ads.AddComponent(new AdRewarded { _androidAdUnitId = "Rewarded_Test" });
                ads.AddComponent(new AdManager { adRewarded = Rewarded });
                var canvas = new GameObject(Rt, "GameIn");
                canvas.AddComponent<Canvas>();
                var start = new GameObject(Rt, "StartPanel", canvas.Transform);
                var panel = new GameObject(Rt, "CharactersPanel", canvas.Transform);
                // Build puts the shop components on the canvas object, so they can be fetched only
                // after it returns.
                ShopPanelBuilder.Build(Rt, canvas, panel, start);
                Shop = canvas.GetComponent<BuyCubes>()!;
                Selection = canvas.GetComponent<CharacterSelection>()!;
                Balance = canvas.GetComponent<GrisAmount>()!;
                Offer = canvas.GetComponent<GrisAdOffer>()!;
            });
            Rt.Scenes.Load("Main Scene");
            Rt.RunFrames(30);
        }

        public Runtime Rt { get; }
        public FakeServices Services { get; }
        public BuyCubes Shop { get; private set; } = null!;
        public CharacterSelection Selection { get; private set; } = null!;
        public GrisAmount Balance { get; private set; } = null!;
        public GrisAdOffer Offer { get; private set; } = null!;
        public AdRewarded Rewarded { get; private set; } = null!;

        /// <summary>
        /// Reads the fake's store directly, so an assertion sees what was really written and not a
        /// value held by the game.
        /// </summary>
        public string? Cloud(string key) => Services.Cloud.Stored(key);
        /// <summary>
        /// Relies on the child order of an item made by the panel builder: the buy button is the
        /// third child, and its price label is the button's second child.
        /// </summary>
        public GameObject BuyButton(GameObject item) => item.Transform.GetChild(2)!.GameObject;
        public GameObject Cube(int n) => Shop.FindPlayerChildren(n)!;
        public GameObject Power(int id) => Shop.FindPowerChildren(id)!;
        public void SetPrice(GameObject item, string text) => BuyButton(item).Transform.GetChild(1)!.GameObject.GetComponent<Label>()!.Text = text;
        public string[] Labels() => Balance.grisAmount!.Select(l => l.Text).ToArray();

        public void Dispose() => Rt.Dispose();
    }

    /// <summary>
    /// Passing null leaves the key out of the cloud altogether, while "" stores an empty list; a
    /// player's first purchase can meet either.
    /// </summary>
    static Action<FakeServices> Stored(int gris, string? cubes = "", string? powers = "") => s =>
    {
        s.Cloud.Store("totalGris", gris);
        if (cubes is not null) s.Cloud.Store("cubeOwnings", cubes);
        if (powers is not null) s.Cloud.Store("powerOwnings", powers);
        s.Cloud.Store("currentLastLevel", "1");
    };

    /// <summary>
    /// A press on a price the balance cannot pay shows "Not enough Gris" under the balance for about a
    /// second and a half, and spends nothing; a purchase the balance covers, or an item already owned, shows nothing.
    /// </summary>
    [Fact]
    public void A_price_the_balance_cannot_pay_shows_not_enough_gris_for_a_moment()
    {
        // Starts with 250 Gris and power 102 owned, which gives one item too dear, one owned and
        // one affordable.
        using var w = new World(Stored(250, powers: "102,"));
        var message = w.Shop.NotEnoughMessage!;
        Assert.False(message.ActiveSelf);
        Assert.Equal("Not enough Gris", message.Transform.GetChild(0)!.GameObject.GetComponent<Label>()!.Text);
        var plate = w.Rt.Find(ShopPanelBuilder.ShopBalanceName + "Plate")!.GetComponent<Widget>()!.CanvasRect;
        var r = message.GetComponent<Widget>()!.CanvasRect;
        // Y is a rectangle's lower edge and Top its upper one, so the message has to end at or
        // below the bottom of the balance plate.
        Assert.True(r.Top <= plate.Y, $"the message at {r} lies over the balance at {plate}");

        w.Shop.UnlockPower(103);
        w.Rt.RunFrames(5);
        Assert.True(message.ActiveSelf);
        Assert.Equal("250", w.Cloud("totalGris"));
        Assert.True(w.BuyButton(w.Power(103)).ActiveSelf);
        var frames = 0;
        // Counts frames until the message hides, with 300 as a stop. Five frames have already run,
        // so the accepted range means about 65 to 100 frames in all.
        while (message.ActiveSelf && frames < 300) { w.Rt.RunFrames(1); frames++; }
        Assert.InRange(frames, 60, 95);

        // 102 is owned, so it costs nothing and shows nothing; 101 costs 200, which leaves 250 -
        // 200 = 50.
        w.Shop.UnlockPower(102);
        w.Shop.UnlockPower(101);
        w.Rt.RunFrames(5);
        Assert.False(message.ActiveSelf);
        Assert.Equal("50", w.Cloud("totalGris"));
    }

    /// <summary>
    /// Each power row keeps its glyph, title, line and buy button apart (with a little air between them)
    /// and inside the row's card; the "Owned" text is meant to lie under the button, so only it may.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 800)]
    public void The_parts_of_a_power_row_never_overlap(int width, int height)
    {
        using var w = new World(Stored(0));
        // The size changes after the panels are built, so two frames are run to let the layout
        // follow before any rectangle is read.
        w.Rt.Screen.Width = width;
        w.Rt.Screen.Height = height;
        w.Rt.RunFrames(2);
        foreach (var (id, _, _, _, _) in ShopPanelBuilder.Powers)
        {
            var row = w.Power(id);
            var card = row.GetComponent<Widget>()!.ScreenRect;
            var parts = new[] { "Icon", "Name", "Line", "BuyButton" }
                .Select(n => (Name: n, Rect: row.Transform.Children.Single(c => c.GameObject.Name == n).GameObject.GetComponent<Widget>()!.ScreenRect))
                .ToList();
            // A card counts as 1000 canvas units wide, so the gap scales with the screen: a card
            // 500 pixels wide asks for 2 pixels.
            var air = 4f * card.Width / 1000; // four canvas units
            foreach (var (name, r) in parts)
                Assert.True(r.X >= card.X && r.Right <= card.Right && r.Y >= card.Y && r.Top <= card.Top, $"power {id}: {name} at {r} leaves its card {card} on {width}x{height}");
            // Starting j after i checks each pair once and never compares a part with itself.
            for (var i = 0; i < parts.Count; i++)
                for (var j = i + 1; j < parts.Count; j++)
                {
                    var (a, b) = (parts[i].Rect, parts[j].Rect);
                    // Parts side by side need the gap, but parts stacked vertically may touch.
                    // With a gap of 2, a part ending at x = 100 needs its neighbour to start at
                    // 102 or later, unless one lies wholly above the other.
                    var apart = a.Right + air <= b.X || b.Right + air <= a.X || a.Top <= b.Y || b.Top <= a.Y;
                    Assert.True(apart, $"power {id}: {parts[i].Name} at {a} runs into {parts[j].Name} at {b} on {width}x{height}");
                }
        }
    }

    /// <summary>
    /// A balance equal to the price is enough and leaves 0, one Gris less buys nothing, and spaces
    /// around the price text are ignored: 300 - 250 = 50.
    /// </summary>
    [Theory]
    [InlineData(100, "100", "0", true)]
    [InlineData(99, "100", "99", false)]
    [InlineData(300, " 250 ", "50", true)]
    public void A_purchase_pays_the_price_on_the_label_when_the_balance_covers_it(int gris, string price, string balanceAfter, bool bought)
    {
        using var w = new World(Stored(gris));
        w.SetPrice(w.Cube(7), price);
        w.Shop.UnlockCube(7);
        w.Rt.RunFrames(20);

        Assert.Equal(balanceAfter, w.Cloud("totalGris"));
        Assert.Equal(bought ? "7," : "", w.Cloud("cubeOwnings"));
        Assert.Equal(!bought, w.BuyButton(w.Cube(7)).ActiveSelf);
        // Both labels are compared with one number, which works because these balances stay below
        // the 999 cap.
        Assert.All(w.Labels(), l => Assert.Equal(bought ? balanceAfter : gris.ToString(), l));
    }

    [Fact]
    public void Bought_cubes_are_appended_with_their_commas_and_a_first_power_is_kept_in_the_cloud_and_on_the_device()
    {
        // No power list exists in the cloud here, so buying power 101 has to create the key.
        using var w = new World(Stored(2000, powers: null));
        w.Shop.UnlockCube(7);
        w.Rt.RunFrames(20);
        Assert.Equal("7,", w.Cloud("cubeOwnings"));
        w.Shop.UnlockCube(9);
        w.Rt.RunFrames(20);
        Assert.Equal("7,9,", w.Cloud("cubeOwnings"));

        w.Shop.UnlockPower(101);
        w.Rt.RunFrames(20);
        Assert.Equal("101,", w.Cloud("powerOwnings"));
        Assert.Equal("101,", w.Rt.Prefs.GetString("powerOwnings"));
        // Cube 7 costs 25, cube 9 costs 150 and power 101 costs 200, so 1625 remains.
        Assert.Equal((2000 - 25 - 150 - 200).ToString(), w.Cloud("totalGris"));
        Assert.False(w.BuyButton(w.Power(101)).ActiveSelf);
    }

    [Fact]
    public void Owned_items_have_their_buy_buttons_hidden_when_the_shop_starts()
    {
        using var w = new World(Stored(0, cubes: "7,9,", powers: "101,"));
        // Range(5, 12) gives cubes 5 to 16, the ones with a price; the lower numbers are free and
        // are not checked here.
        foreach (var n in Enumerable.Range(5, 12)) Assert.Equal(n is not (7 or 9), w.BuyButton(w.Cube(n)).ActiveSelf);
        foreach (var id in new[] { 101, 102, 103, 104 }) Assert.Equal(id != 101, w.BuyButton(w.Power(id)).ActiveSelf);
    }

    /// <summary>An id matches only as a whole entry, an id the shop does not sell is passed over, and whatever the stored form a bought cube lands as its own entry.</summary>
    [Theory]
    [InlineData("15,", new[] { 15 })]
    [InlineData("99,5,", new[] { 5 })]
    [InlineData("abc,7, 9 ,,", new[] { 7, 9 })]
    [InlineData("5", new[] { 5 })]
    [InlineData("10,1,", new[] { 10 })]
    public void Owned_marks_read_whole_entries_and_a_purchase_adds_its_own_entry(string stored, int[] owned)
    {
        using var w = new World(Stored(1000, cubes: stored));
        // Whole entries matter: "15," must not mark cube 5 as owned, nor "10,1," any priced cube
        // but 10.
        foreach (var n in Enumerable.Range(5, 12)) Assert.Equal(!owned.Contains(n), w.BuyButton(w.Cube(n)).ActiveSelf);
        w.Shop.UnlockCube(6);
        w.Rt.RunFrames(20);
        Assert.Equal("975", w.Cloud("totalGris"));
        // The expected list is rebuilt from the parsed entries. For the stored "5" it is "5,6,",
        // whereas adding "6," straight to the text would give "56," and lose both cubes.
        Assert.Equal(string.Concat(OwnedList.Entries(stored).Append("6").Select(e => e + ",")), w.Cloud("cubeOwnings"));
        Assert.True(OwnedList.Holds(w.Cloud("cubeOwnings"), 6));
        Assert.False(w.BuyButton(w.Cube(6)).ActiveSelf);
    }

    /// <summary>The balance stays within 0 to its stated maximum: a credit near 2^31 stops at the maximum, never wraps negative.</summary>
    [Theory]
    [InlineData(2147483640, GrisBalance.Max)]
    [InlineData(GrisBalance.Max - 10, GrisBalance.Max)]
    [InlineData(GrisBalance.Max - 30, GrisBalance.Max)]
    [InlineData(100, 130)]
    public void A_credit_never_takes_the_balance_past_its_maximum(long stored, int after)
    {
        // Written out instead of using Stored, whose balance parameter is an int and cannot take
        // this long.
        using var w = new World(s =>
        {
            s.Cloud.Store("totalGris", stored);
            s.Cloud.Store("cubeOwnings", "");
            s.Cloud.Store("powerOwnings", "");
            s.Cloud.Store("currentLastLevel", "1");
        });
        // A bot race pays 30, so 100 becomes 130 and Max - 30 lands exactly on the maximum. Max -
        // 10 would pass it and stops there, and 2147483640 + 30 would not even fit in an int.
        Assert.Equal(after, w.Rt.Await(GrisRewards.Pay(w.Rt, GrisRewards.BotRaceWin, "bot race won")));
        Assert.Equal(after.ToString(), w.Cloud("totalGris"));
        // A credit is limited to the maximum, but ToStore throws for a value outside the range on
        // either side.
        Assert.Throws<ArgumentOutOfRangeException>(() => GrisBalance.ToStore(GrisBalance.Max + 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => GrisBalance.ToStore(-1));
    }

    /// <summary>A stored balance that is no balance shows a safe one (and says so); a purchase then starts from that value.</summary>
    [Theory]
    [InlineData("abc", "0", "0")]
    [InlineData("-5", "0", "0")]
    [InlineData("3000000000", "999", "1000000000")]
    [InlineData("99999999999999999999999999", "999", "1000000000")]
    public void A_balance_that_is_no_balance_shows_a_safe_one_and_the_player_is_told(string stored, string capped, string full)
    {
        using var w = new World(s =>
        {
            s.Cloud.Store("totalGris", stored);
            s.Cloud.Store("cubeOwnings", "");
            s.Cloud.Store("powerOwnings", "");
            s.Cloud.Store("currentLastLevel", "1");
        });
        // Text and negative numbers count as 0. Numbers that are too large become 1000000000, even
        // one with too many digits for a long, and the capped label then shows 999.
        Assert.Equal([capped, full], w.Labels());
        Assert.Equal($"Your saved Gris balance could not be read;\n{full} Gris is used instead.", CloudSave.Instance!.ValueNotice);
    }

    [Fact]
    public void Two_purchases_pressed_in_the_same_frame_with_gris_for_one_buy_exactly_one()
    {
        using var w = new World(Stored(150));
        w.SetPrice(w.Cube(5), "100");
        w.SetPrice(w.Cube(6), "100");
        // No frame runs between the presses, so all three are pending together. The first leaves
        // 150 - 100 = 50, and cube 6 must be judged against that 50, not against the 150 on
        // screen.
        w.Shop.UnlockCube(5);
        w.Shop.UnlockCube(6);
        w.Shop.UnlockCube(6);
        w.Rt.RunFrames(40);

        Assert.Equal("50", w.Cloud("totalGris"));
        Assert.Equal("5,", w.Cloud("cubeOwnings"));
        Assert.False(w.BuyButton(w.Cube(5)).ActiveSelf);
        Assert.True(w.BuyButton(w.Cube(6)).ActiveSelf);
    }

    [Fact]
    public void The_same_item_pressed_twice_before_the_first_purchase_ends_is_paid_once()
    {
        using var w = new World(Stored(500));
        w.Shop.UnlockCube(5);
        w.Shop.UnlockCube(5);
        w.Rt.RunFrames(40);

        // One payment of 25 leaves 475; a second would leave 450 and could add the cube to the
        // list twice.
        Assert.Equal("475", w.Cloud("totalGris"));
        Assert.Equal("5,", w.Cloud("cubeOwnings"));
    }

    [Fact]
    public void A_failed_write_changes_neither_key_and_keeps_the_button_and_the_next_press_buys()
    {
        using var w = new World(Stored(300));
        // Only the next write fails, so the second press below meets a working cloud.
        w.Services.Cloud.FailingWrites = 1;
        w.Shop.UnlockCube(5);
        w.Rt.RunFrames(20);
        // Comparing both keys as a pair catches a half-finished purchase, such as Gris taken
        // without the cube being listed.
        Assert.Equal(("300", ""), (w.Cloud("totalGris"), w.Cloud("cubeOwnings")));
        Assert.True(w.BuyButton(w.Cube(5)).ActiveSelf);
        Assert.All(w.Labels(), l => Assert.Equal("300", l));

        // Pressing again without a reload shows that the failed attempt left nothing behind that
        // blocks the item.
        w.Shop.UnlockCube(5);
        w.Rt.RunFrames(20);
        Assert.Equal(("275", "5,"), (w.Cloud("totalGris"), w.Cloud("cubeOwnings")));
    }

    [Fact]
    public void A_balance_written_elsewhere_between_the_read_and_the_write_is_read_again_and_both_effects_stay()
    {
        using var w = new World(Stored(100));
        w.SetPrice(w.Cube(5), "100");
        var credited = false;
        w.Services.Cloud.BeforeConditionalWrite = () =>
        {
            // The purchase tries its write again after the conflict, so the hook can run more than
            // once. The flag pays the 50 only once; otherwise every retry would meet a new change.
            if (credited) return;
            credited = true;
            // another device of the player is paid 50 Gris just before this purchase is written
            w.Services.Cloud.Store("totalGris", 150);
        };
        w.Shop.UnlockCube(5);
        w.Rt.RunFrames(30);

        // 100 + 50 - 100 = 50. A purchase that kept using its first read would store 0 and wipe
        // out the other device's credit.
        Assert.Equal(("50", "5,"), (w.Cloud("totalGris"), w.Cloud("cubeOwnings")));
    }

    [Fact]
    public void Selection_free_cubes_without_a_read_bought_ones_by_exact_entry()
    {
        using var w = new World(Stored(0, cubes: "15,"));
        var icons = w.Selection.checkIcons;
        Assert.True(icons[0].ActiveSelf);

        var reads = w.Services.Cloud.LoadCalls;
        w.Selection.SelectCharacter(3);
        // Checked before any frame runs: choosing a free cube takes effect at once and leaves the
        // load count unchanged.
        Assert.Equal(reads, w.Services.Cloud.LoadCalls);
        Assert.Equal(3, w.Rt.Prefs.GetInt("SelectedPlayer"));
        // Icons are counted from 0 and cubes from 1, so index 2 is cube 3.
        Assert.Equal([2], icons.Select((icon, k) => (icon, k)).Where(p => p.icon.ActiveSelf).Select(p => p.k));

        // "15," contains the digit 5 but not the entry 5, so the choice stays on cube 3.
        w.Selection.SelectCharacter(5);
        w.Rt.RunFrames(10);
        Assert.Equal(3, w.Rt.Prefs.GetInt("SelectedPlayer"));

        // The list changes in the cloud without the shop taking part, so choosing cube 7 can
        // succeed only if the list is read again.
        w.Services.Cloud.Store("cubeOwnings", "7,9,");
        w.Selection.SelectCharacter(7);
        w.Rt.RunFrames(10);
        Assert.Equal(7, w.Rt.Prefs.GetInt("SelectedPlayer"));
        Assert.True(icons[6].ActiveSelf);

        // 17 lies past the last cube, so no icon matches and all of them are switched off.
        w.Selection.SetCurrentPlayer(17);
        Assert.All(icons, icon => Assert.False(icon.ActiveSelf));
    }

    [Theory]
    [InlineData(998, "998", "998")]
    [InlineData(999, "999", "999")]
    [InlineData(1500, "999", "1500")]
    public void The_balance_is_capped_at_999_but_on_the_full_number_label(int coins, string capped, string full)
    {
        using var w = new World(Stored(0));
        w.Balance.ShowAmountText(coins);
        Assert.Equal([capped, full], w.Labels());
    }

    /// <summary>
    /// The whole name must match apart from case; a longer name that merely begins with it gets the
    /// capped form.
    /// </summary>
    [Theory]
    [InlineData("TotalGris", true)]
    [InlineData("TOTALGRIS", true)]
    [InlineData("totalgris", true)]
    [InlineData("TotalGris2", false)]
    public void The_full_number_label_is_known_by_its_name_in_any_case(string name, bool full)
    {
        using var w = new World(Stored(0));
        var label = new GameObject(w.Rt, name).AddComponent(new Label());
        Assert.Equal(full, GrisAmount.IsFullNumber(label));
    }

    [Fact]
    public void A_level_pays_its_first_completion_once_by_group_and_credits_show_at_once()
    {
        using var w = new World(Stored(0));
        // Gives the balance after the payment, or null when the level pays nothing.
        int? Pay(int level) => w.Rt.Await(GrisRewards.PayFirstCompletion(w.Rt, level));

        Assert.Equal(25, Pay(1));
        Assert.Null(Pay(1));
        Assert.Equal(75, Pay(19));
        // Level 10 was never paid itself, but 19 was, and a level at or below the highest rewarded
        // one pays nothing.
        Assert.Null(Pay(10));
        // The totals run on: 25, then 25 + 50 = 75, then 75 + 100 = 175; the bot race adds 30 to
        // make 205.
        Assert.Equal(175, Pay(55));
        Assert.Equal("55", w.Cloud("rewardedLevel"));
        Assert.Equal(205, w.Rt.Await(GrisRewards.Pay(w.Rt, GrisRewards.BotRaceWin, "bot race won")));
        Assert.All(w.Labels(), l => Assert.Equal("205", l));
        // Checks both edges of each group of 18 levels: 1 to 18 pay 25, 19 to 36 pay 50, 37 to 54
        // pay 75 and 55 to 72 pay 100.
        Assert.Equal([25, 25, 50, 50, 75, 75, 100, 100], new[] { 1, 18, 19, 36, 37, 54, 55, 72 }.Select(GrisRewards.ForLevel));
    }

    [Fact]
    public void The_shops_ad_pays_50_once_when_watched_to_the_end_and_no_other_ad_pays()
    {
        using var w = new World(Stored(10));
        // Plays the ad platform's callback for the shop's unit id, then runs frames so that a
        // payment can reach the cloud.
        void Watched(AdsShowCompletionState state)
        {
            w.Rewarded.OnAdShowComplete("Rewarded_Test", state);
            w.Rt.RunFrames(20);
        }

        w.Offer.WatchAd();
        Assert.Equal(1, w.Services.Ads.Shows("Rewarded_Test"));
        // A skipped ad pays nothing but leaves the offer open, so the completed one that follows
        // still pays: 10 + 50 = 60.
        Watched(AdsShowCompletionState.Skipped);
        Assert.Equal("10", w.Cloud("totalGris"));
        Watched(AdsShowCompletionState.Completed);
        Assert.Equal("60", w.Cloud("totalGris"));
        Assert.All(w.Labels(), l => Assert.Equal("60", l));
        // a later ad the offer did not ask for (the revive panel's) pays nothing
        Watched(AdsShowCompletionState.Completed);
        Assert.Equal("60", w.Cloud("totalGris"));
    }
}
