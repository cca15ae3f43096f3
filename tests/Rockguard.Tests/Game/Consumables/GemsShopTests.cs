/*
 * Drives the gem shop by clicks and checks three ways of changing the slot: spending gems on a
 * consumable, crediting a gem pack and being paid for an ad. Open prepares the slot, builds the
 * tree screen and opens its shop; the three small lookups then turn an offer's name into its
 * button, its count and its label. Results are compared in the record in memory and in the file
 * read back. Gem totals and button states follow on the next frame, so a Step comes before they
 * are read.
 */
using Rockguard.Game;
using Rockguard.Tests.Game.Passive;

namespace Rockguard.Tests.Game.Consumables;

/// <summary>The gem shop of the tree screen, through clicks, with the real slot file.</summary>
public sealed class GemsShopTests
{
    /// <summary>
    /// Sets the gems first and then runs the extra setup, which may therefore override them. The
    /// step after the click lets the opened shop refresh before a test reads it. The caller
    /// disposes the screen.
    /// </summary>
    private static TreeScreen Open(int gems, Action<SaveData>? more = null)
    {
        var s = new TreeScreen(r =>
        {
            r.gems = gems;
            more?.Invoke(r);
        });
        s.Click(s.Screen.ShopButton);
        s.Step();
        return s;
    }

    /// <summary>
    /// Prices come from the builder, so a changed price needs no change here.
    /// </summary>
    public static TheoryData<string, int> Offers => new()
    {
        { "Heart", GemsShopBuilder.HeartPrice },
        { "Coins", GemsShopBuilder.CoinsPrice },
        { "Dynamite", GemsShopBuilder.DynamitePrice },
    };

    /// <summary>
    /// Any name other than Heart or Coins means dynamite, here and in the two lookups below. A new
    /// offer needs its own arm in all three, or it would silently test dynamite.
    /// </summary>
    private static Button BuyButton(TreeScreen s, string offer) => offer switch
    {
        "Heart" => s.Screen.Shop.HeartBuy,
        "Coins" => s.Screen.Shop.CoinsBuy,
        _ => s.Screen.Shop.DynamiteBuy,
    };

    private static int Owned(SaveData r, string offer) => offer switch
    {
        "Heart" => r.cantLifeConsumable,
        "Coins" => r.cantGoldConsumable,
        _ => r.cantLowBombConsumable,
    };

    private static Text OwnedLabel(TreeScreen s, string offer) => offer switch
    {
        "Heart" => s.Screen.Shop.Shop.heartCant!,
        "Coins" => s.Screen.Shop.Shop.coinsCant!,
        _ => s.Screen.Shop.Shop.dynamiteCant!,
    };

    /// <summary>
    /// With exactly the price in hand the gems must end at 0. The coins offer starts from 2 owned
    /// and goes to 3, the other two go from 0 to 1, so both adding to a count and starting one are
    /// covered.
    /// </summary>
    [Theory]
    [MemberData(nameof(Offers))]
    public void The_exact_price_buys_one_writes_the_slot_and_updates_the_count(string offer, int price)
    {
        using var s = Open(price, r => r.cantGoldConsumable = 2);
        int before = Owned(s.Record, offer);
        Assert.Equal(before.ToString(), OwnedLabel(s, offer).Value);

        s.Click(BuyButton(s, offer));

        Assert.Equal(0, s.Record.gems);
        Assert.Equal(before + 1, Owned(s.Record, offer));
        Assert.Equal((0, before + 1), (s.File0.gems, Owned(s.File0, offer)));
        Assert.Equal((before + 1).ToString(), OwnedLabel(s, offer).Value);
        Assert.Equal("Bought!", s.Screen.Message.Value);
        // The offer's own count changes at the click, but the gem total needs one more frame.
        s.Step();
        Assert.Equal("0", s.Screen.Shop.GemsCount.Value);
    }

    [Theory]
    [MemberData(nameof(Offers))]
    public void One_gem_short_changes_and_writes_nothing_and_the_offer_shows_it(string offer, int price)
    {
        using var s = Open(price - 1);
        // Keeping the whole text lets the last check catch any write at all, not just one that
        // changes the gems.
        string file = File.ReadAllText(s.SlotPath);
        var button = BuyButton(s, offer);
        Assert.False(button.Interactable);
        Assert.Equal(GemsShopView.ShortPriceColor, button.Transform.Find("Text")!.GameObject.GetComponent<Text>()!.Color);

        s.Click(button);
        // Calls the shop directly, past the disabled button, because the purchase itself must also
        // refuse when a gem is missing.
        switch (offer)
        {
            case "Heart": s.Screen.Shop.Shop.BuyHeartConsumable(price); break;
            case "Coins": s.Screen.Shop.Shop.BuyCoinsConsumable(price); break;
            default: s.Screen.Shop.Shop.BuyDynamiteConsumable(price); break;
        }

        Assert.Equal(price - 1, s.Record.gems);
        Assert.Equal(0, Owned(s.Record, offer));
        Assert.Equal(file, File.ReadAllText(s.SlotPath));
    }

    [Fact]
    public void A_gem_pack_is_credited_only_after_its_card_is_confirmed_and_the_count_follows_next_frame()
    {
        using var s = Open(5);
        var shop = s.Screen.Shop;

        // The first pack is cancelled and the second confirmed, so only the confirmed one may
        // reach the file.
        s.Click(shop.PackBuy[1]);
        Assert.True(shop.Card.ActiveSelf);
        Assert.Equal("+1,000", shop.CardAmount.Value);
        Assert.Equal(5, s.Record.gems);
        s.Click(shop.CardCancel);
        Assert.False(shop.Card.ActiveSelf);
        Assert.Equal(5, s.File0.gems);

        s.Click(shop.PackBuy[0]);
        s.Click(shop.CardConfirm);
        Assert.Equal(5 + GemsShopBuilder.Packs[0].Gems, s.File0.gems);
        Assert.False(shop.Card.ActiveSelf);
        s.Step();
        Assert.Equal((5 + GemsShopBuilder.Packs[0].Gems).ToString(), shop.GemsCount.Value);
        Assert.Equal((5 + GemsShopBuilder.Packs[0].Gems).ToString(), s.Screen.HeaderGems.Value);
    }

    /// <summary>
    /// The thousands mark changes with the language: a comma in English, a point in Spanish. The
    /// smallest pack, 300, has no thousands and reads the same in both.
    /// </summary>
    [Theory]
    [InlineData(Language.eng, "+1,000", "+2,500", "+2,500 gems")]
    [InlineData(Language.spa, "+1.000", "+2.500", "+2.500 gemas")]
    public void Gem_amounts_group_their_thousands_as_the_chosen_language_writes_them(Language language, string bag, string chest, string added)
    {
        using var s = new TreeScreen(r => r.gems = 5);

        // As a player would: back in the menu, pick the language, then open the tree's shop again.
        SceneManager.LoadScene("Menu");
        s.Step();
        s.Click(language == Language.spa ? MenuBuilder.Last!.Spanish : MenuBuilder.Last!.English);
        SceneManager.LoadScene("PassiveTree");
        s.Step(2);
        // Loading the scene built a new tree screen, so it is taken from the builder and not from
        // the one opened at the start.
        var screen = PassiveTreeBuilder.Last!;
        s.Click(screen.ShopButton);
        s.Step();
        var shop = screen.Shop;

        // Goes two levels up from the buy button to reach the part that holds the Amount label, so
        // it depends on how the offer is nested.
        static string Amount(Button buy) => buy.Transform.Parent!.Parent!.Find("Amount")!.GameObject.GetComponent<Text>()!.Value;
        Assert.Equal("+300", Amount(shop.PackBuy[0]));
        Assert.Equal(bag, Amount(shop.PackBuy[1]));
        Assert.Equal(chest, Amount(shop.PackBuy[2]));

        s.Click(shop.PackBuy[2]);
        Assert.Equal(chest, shop.CardAmount.Value);
        s.Click(shop.CardConfirm);
        Assert.Equal(added, screen.Message.Value);
    }

    /// <summary>
    /// Credits the gems without going through a card: 5 and 50 must give 55 in the file at once,
    /// and on the label a frame later.
    /// </summary>
    [Fact]
    public void A_pack_credited_through_the_manager_adds_its_gems_and_writes_them()
    {
        using var s = Open(5);
        s.Screen.Shop.Gems.BuyGemsComplete(50);
        Assert.Equal(55, s.File0.gems);
        s.Step();
        Assert.Equal("55", s.Screen.Shop.GemsCount.Value);
    }

    [Fact]
    public void Escape_closes_the_purchase_card_before_the_shop()
    {
        using var s = Open(0);
        s.Click(s.Screen.Shop.PackBuy[2]);
        s.Key(KeyCode.Escape);
        Assert.False(s.Screen.Shop.Card.ActiveSelf);
        Assert.True(s.Screen.Shop.Panel.ActiveSelf);
        Assert.Equal(0, s.Record.gems);
    }

    /// <summary>
    /// Starting from 7 gems, a finished ad gives 107, while a skipped or failed one leaves 7. The
    /// ad is shown in all three cases, so the payment has to depend on its result.
    /// </summary>
    [Theory]
    [InlineData(ShowResult.Finished, 100)]
    [InlineData(ShowResult.Skipped, 0)]
    [InlineData(ShowResult.Failed, 0)]
    public void The_rewarded_offer_at_its_path_shows_the_gems_ad_and_only_a_watched_ad_pays(ShowResult result, int gained)
    {
        using var log = new LogCapture();
        using var s = Open(7);
        // Looks the button up by its path in the scene, so moving or renaming it breaks this test
        // even if the shop's own reference still works.
        var button = GameObject.Find("Canvas")!.Transform.Find(GemsShopBuilder.AdButtonPath)!.GameObject.GetComponent<Button>();
        Assert.Same(s.Screen.Shop.AdButton, button);
        s.Ads.Result = result;

        s.Click(button!);

        Assert.Equal(new[] { "Gems_Android" }, s.Ads.Shown);
        Assert.Equal(7 + gained, s.Record.gems);
        Assert.Equal(7 + gained, s.File0.gems);
        Assert.Equal(gained > 0, log.Contains("Te doy las gemas"));
    }

    [Fact]
    public void With_no_ad_ready_the_offer_is_greyed_and_grants_nothing()
    {
        using var s = Open(0);
        s.Ads.Available = false;
        // The button follows the ad's availability frame by frame, so each change needs a step
        // before it shows.
        s.Step();
        Assert.False(s.Screen.Shop.AdButton.Interactable);

        s.Click(s.Screen.Shop.AdButton);
        Assert.Empty(s.Ads.Shown);
        Assert.Equal(0, s.Record.gems);

        s.Ads.Available = true;
        s.Step();
        Assert.True(s.Screen.Shop.AdButton.Interactable);
    }
}
