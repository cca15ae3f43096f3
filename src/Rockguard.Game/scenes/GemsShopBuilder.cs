/*
 * Builds two overlays under the scene's canvas, the shop and the purchase card, both inactive at
 * first, and wires their buttons to a ShopManager, a GemsManager and a GemsShopView. Build makes
 * the managers first, because the later steps bind click handlers to the view, then lays out the
 * cards and finishes with BuildCard. A consumable's click runs through the view, the shop and the
 * view again, while a pack's click only opens the purchase card, whose buttons lead back to the
 * view. The Built object carries the shared references between these steps and out to the caller.
 */
namespace Rockguard.Game;

/// <summary>
/// The gem shop, the panel "GemsShop" of the passive-tree scene: the gem count, the three
/// consumables for gems with the counts owned, the gem packs behind a stand-in purchase card, and the
/// rewarded-ad offer at the button path the ad manager looks up.
/// </summary>
public static class GemsShopBuilder
{
    /// <summary>Gems per consumable: a few ads' worth each, the heart dearest after the dynamite.</summary>
    public const int HeartPrice = 150;
    public const int CoinsPrice = 100;
    public const int DynamitePrice = 250;

    /// <summary>The gem packs: object name, translation ID of the name, gems, icon size.</summary>
    public static readonly (string Name, string Id, int Gems, float Icon)[] Packs =
    {
        ("PouchOfGems", "ID_POUCHGEMS", 300, 40f),
        ("BagOfGems", "ID_BAGGEMS", 1_000, 48f),
        ("ChestOfGems", "ID_CHESTGEMS", 2_500, 58f),
    };

    /// <summary>The rewarded-ad offer; its button's path is looked up by name, so neither may change.</summary>
    public const string AdOffer = "HandfulOfGems (6)";
    /// <summary>
    /// Counted from the canvas, each segment is the name of an object made in Build. The last two
    /// come from BuyButton, which puts "HandfulOfGems" before its own suffixes, so renaming a
    /// group, the frame or those suffixes breaks the path too.
    /// </summary>
    public const string AdButtonPath = "GemsShop/Image/Scroll View/Viewport/Content/HandfulOfGems (6)/HandfulOfGemsBuy Background/HandfulOfGemsBuyButton Border";

    /// <summary>
    /// Cards stand 230 apart from centre to centre, which leaves a gap of 20. The four in the lower
    /// row reach from -450 to 450, inside the 960 of the scroll group.
    /// </summary>
    private const float CardWidth = 210f;
    private const float CardHeight = 200f;
    /// <summary>
    /// The "Owned" row ends at 136 + 24 = 160 and the buy plate takes the bottom 60, so it starts
    /// at 162 here. At the plain card height it would start at 140 and cover that row.
    /// </summary>
    private const float ConsumableHeight = 222f;

    /// <summary>
    /// The fields are null until Build and BuildCard fill them, so read them only from the object
    /// Build returns.
    /// </summary>
    public sealed class Built
    {
        public GameObject Panel = null!;
        public GameObject Card = null!;
        public ShopManager Shop = null!;
        public GemsManager Gems = null!;
        public GemsShopView View = null!;
        public Button Close = null!;
        public Button HeartBuy = null!;
        public Button CoinsBuy = null!;
        public Button DynamiteBuy = null!;
        /// <summary>
        /// Runs parallel to Packs: the button at index i sells the pack at index i.
        /// </summary>
        public Button[] PackBuy = new Button[Packs.Length];
        public Button AdButton = null!;
        public Button CardConfirm = null!;
        public Button CardCancel = null!;
        public Text GemsCount = null!;
        public Text CardAmount = null!;
    }

    public static Built Build(Transform canvas, PassiveTreeView messages)
    {
        var b = new Built();
        // These two components get an object of their own outside the panel, so closing the shop
        // does not deactivate them along with it.
        var managers = new GameObject("GemsShopManagers");
        b.Gems = managers.AddComponent<GemsManager>();
        b.View = managers.AddComponent<GemsShopView>();
        b.View.gemsManager = b.Gems;
        b.View.messages = messages;

        // Starts hidden; the close button below only hides it again, so opening it is up to the
        // holder of Built.Panel.
        var overlay = Ui.Panel(canvas, "GemsShop", GamePalette.Overlay, Sprite.Of(SpriteShape.Rect), active: false);
        b.Panel = overlay.GameObject;
        b.Shop = b.Panel.AddComponent<ShopManager>();

        var frame = GameUi.Frame(b.Panel.Transform, "Image", UiAnchor.Center, Vector2.Zero, new Vector2(1000f, 630f), GamePalette.PanelLight).Transform;
        GameUi.Translated(frame, "Title", "ID_GEMSHOP", "Gem shop", UiAnchor.Top, new Vector2(0f, 16f), new Vector2(500f, 50f), 36f, GamePalette.Gold).Bold = true;
        var count = GameUi.Frame(frame, "GemsCount", UiAnchor.TopLeft, new Vector2(90f, 22f), new Vector2(170f, 48f));
        Ui.Image(count.Transform, "GemIcon", UiAnchor.Left, new Vector2(10f, 0f), new Vector2(32f, 32f), GamePalette.Lightning, Sprite.Of(SpriteShape.Gem))
            .RaycastTarget = false;
        b.GemsCount = GameUi.Label(count.Transform, "Count", "0", UiAnchor.Right, new Vector2(-14f, 0f), new Vector2(110f, 40f), 28f, GamePalette.Text,
            TextAnchor.MiddleRight);
        b.GemsCount.Bold = true;
        b.Gems.gemsCount = b.GemsCount;
        b.Close = GameUi.IconButton(frame, "CloseButton", SpriteShape.Cross, UiAnchor.TopRight, new Vector2(-70f, 20f), 50f, GamePalette.Danger,
            () => b.Panel.SetActive(false));

        // Nothing here adds scrolling: the three groups are plain containers whose names
        // AdButtonPath needs. The rows must therefore fit the 530 of height; the lower one ends at
        // 294 + 200 = 494.
        var scroll = Ui.Group(frame, "Scroll View", UiAnchor.Top, new Vector2(0f, 84f), new Vector2(960f, 530f)).Transform;
        var viewport = Ui.FullGroup(scroll, "Viewport").Transform;
        var content = Ui.FullGroup(viewport, "Content").Transform;

        GameUi.Translated(content, "ConsumablesTitle", "ID_CONSUMABLES", "Consumables", UiAnchor.Top, new Vector2(0f, 0f), new Vector2(600f, 30f), 22f,
            GamePalette.TextMuted);
        // The price goes in twice, once for the caption and the view's offer and once for the
        // purchase itself. Use the same constant in both places, or the player is charged
        // something other than what the button shows.
        b.HeartBuy = Consumable(b, content, "HeartConsumable", "ID_HEART", "ID_HEARTDESC", SpriteShape.Heart, GamePalette.Heart, -230f, HeartPrice,
            out var hearts, () => b.Shop.BuyHeartConsumable(HeartPrice));
        b.CoinsBuy = Consumable(b, content, "CoinsConsumable", "ID_GOLD", "ID_GOLDDESC", SpriteShape.Coin, GamePalette.Gold, 0f, CoinsPrice,
            out var coins, () => b.Shop.BuyCoinsConsumable(CoinsPrice));
        b.DynamiteBuy = Consumable(b, content, "DynamiteConsumable", "ID_DYNAMITE", "ID_DYNAMITEDESC", SpriteShape.Bomb, GamePalette.Fire, 230f, DynamitePrice,
            out var dynamite, () => b.Shop.BuyDynamiteConsumable(DynamitePrice));
        // The shop gets the labels that show the counts owned, which Consumable handed out through
        // its out parameter.
        b.Shop.heartCant = hearts;
        b.Shop.coinsCant = coins;
        b.Shop.dynamiteCant = dynamite;

        GameUi.Translated(content, "GemsTitle", "ID_GEMS", "Gems", UiAnchor.Top, new Vector2(0f, 262f), new Vector2(600f, 30f), 22f, GamePalette.TextMuted);
        for (int i = 0; i < Packs.Length; i++)
        {
            // Declared inside the loop so that each click handler keeps its own pack. The loop
            // variable is shared by the handlers and would already equal Packs.Length when a
            // button is clicked.
            var pack = Packs[i];
            // The x positions come out as -345, -115 and 115, and the ad offer takes the next one,
            // 345. A fourth pack would land on top of the ad card unless the row is laid out anew.
            var card = Card(content, pack.Name, pack.Id, SpriteShape.Gem, GamePalette.Lightning, new Vector2(-345f + (i * 230f), 294f), pack.Icon);
            Amount(card, pack.Gems);
            b.PackBuy[i] = BuyButton(card, pack.Name, "ID_BUY", "Buy", SpriteShape.Gem, out _);
            b.PackBuy[i].OnClick.AddListener(() => b.View.OpenPack(pack.Id, pack.Gems));
        }

        var ad = Card(content, AdOffer, "ID_HANDFULGEMS", SpriteShape.Gem, GamePalette.Lightning, new Vector2(345f, 294f), 34f);
        Amount(ad, AdManager.RewardGems);
        // The prefix is "HandfulOfGems", without the " (6)" of AdOffer, because that is how
        // AdButtonPath spells the plate and the button.
        b.AdButton = BuyButton(ad, "HandfulOfGems", "ID_WATCHAD", "Watch an ad", SpriteShape.Play, out _);
        b.AdButton.Image!.Color = GamePalette.Secondary;
        b.View.adButton = b.AdButton;

        // The ad manager wires this button when the scene loads (the "Gems_Android" placement).

        BuildCard(b, canvas);
        return b;
    }

    /// <summary>
    /// Makes one consumable's card and enters it in the view's offers. It needs b.View to be set
    /// already, since the handlers are bound to it at once, whereas the buy action looks up b.Shop
    /// only when clicked.
    /// </summary>
    private static Button Consumable(Built b, Transform content, string name, string nameId, string descId, SpriteShape icon, Color color, float x, int price,
        out Text owned, Action buy)
    {
        var card = Card(content, name, nameId, icon, color, new Vector2(x, 32f), 46f, ConsumableHeight);
        var desc = GameUi.Translated(card, "Description", descId, "", UiAnchor.Top, new Vector2(0f, 92f), new Vector2(CardWidth - 16f, 40f), 14f,
            GamePalette.TextMuted);
        desc.RaycastTarget = false;
        GameUi.Translated(card, "OwnedLabel", "ID_OWNED", "Owned", UiAnchor.Top, new Vector2(-54f, 136f), new Vector2(130f, 24f), 16f, GamePalette.TextMuted,
            TextAnchor.MiddleRight).RaycastTarget = false;
        owned = GameUi.Label(card, "Owned", "0", UiAnchor.Top, new Vector2(42f, 136f), new Vector2(50f, 24f), 18f, GamePalette.Text, TextAnchor.MiddleLeft);
        owned.Bold = true;
        owned.RaycastTarget = false;

        // A null caption ID keeps the price out of the translation table, which would otherwise
        // replace the number.
        var button = BuyButton(card, name, null, price.ToString(System.Globalization.CultureInfo.InvariantCulture), SpriteShape.Gem, out var priceLabel);
        // Keep these three in this order: the view's two calls must enclose the purchase.
        button.OnClick.AddListener(b.View.BeforeSale);
        button.OnClick.AddListener(buy);
        button.OnClick.AddListener(b.View.AfterSale);
        b.View.offers.Add(new GemsShopView.Offer { button = button, price = priceLabel, cost = price });
        return button;
    }

    /// <summary>
    /// The shared base of the consumable, pack and ad cards. The object name doubles as the title's
    /// fallback text.
    /// </summary>
    private static Transform Card(Transform content, string name, string nameId, SpriteShape icon, Color color, Vector2 at, float iconSize,
        float height = CardHeight)
    {
        var card = Ui.Image(content, name, UiAnchor.Top, at, new Vector2(CardWidth, height), GamePalette.Panel, Sprite.Of(SpriteShape.RoundedRect));
        card.RaycastTarget = false;
        // Keeps the icon's centre at 34 whatever its size. An icon of 58 starts at 5 and ends at
        // 63, just above the name at 64, so a larger one would run into the title.
        Ui.Image(card.Transform, "Icon", UiAnchor.Top, new Vector2(0f, 34f - (iconSize * 0.5f)), new Vector2(iconSize, iconSize), color, Sprite.Of(icon))
            .RaycastTarget = false;
        var title = GameUi.Translated(card.Transform, "Name", nameId, name, UiAnchor.Top, new Vector2(0f, 64f), new Vector2(CardWidth - 10f, 26f), 20f);
        title.Bold = true;
        title.RaycastTarget = false;
        return card.Transform;
    }

    /// <summary>
    /// Fills the space between name and button on a card of the default height: it ends at 136, and
    /// the plate starts at 140.
    /// </summary>
    private static void Amount(Transform card, int gems)
    {
        var amount = GameUi.Label(card, "Amount", "+" + NumberText.Grouped(gems), UiAnchor.Top,
            new Vector2(0f, 96f), new Vector2(CardWidth - 16f, 40f), 30f, GamePalette.Gold);
        amount.Bold = true;
        amount.RaycastTarget = false;
    }

    /// <summary>"{name}Buy Background" holding the button "{name}BuyButton Border", with an icon and a caption.</summary>
    private static Button BuyButton(Transform card, string name, string? captionId, string caption, SpriteShape icon, out Text label)
    {
        var plate = Ui.Image(card, name + "Buy Background", UiAnchor.Bottom, new Vector2(0f, -12f), new Vector2(184f, 48f), new Color(0.05f, 0.07f, 0.12f, 0.9f),
            Sprite.Of(SpriteShape.RoundedRect));
        plate.RaycastTarget = false;
        // Smaller than the plate by 8 on both axes, so the plate shows as a rim of 4 around the
        // button.
        var button = Ui.Button(plate.Transform, name + "BuyButton Border", null, UiAnchor.Center, Vector2.Zero, new Vector2(176f, 40f), GamePalette.Primary);
        Ui.Image(button.Transform, "Icon", UiAnchor.Left, new Vector2(14f, 0f), new Vector2(24f, 24f), GamePalette.Text, Sprite.Of(icon)).RaycastTarget = false;
        label = GameUi.Label(button.Transform, "Text", caption, UiAnchor.Center, new Vector2(14f, 0f), new Vector2(130f, 36f), 20f);
        label.Bold = true;
        label.RaycastTarget = false;
        if (captionId is not null)
        {
            GameUi.Translate(label, captionId);
        }

        return button;
    }

    /// <summary>
    /// Must run after b.View is set, because the Cancel and Confirm handlers are bound to it here.
    /// One card serves every pack.
    /// </summary>
    private static void BuildCard(Built b, Transform canvas)
    {
        var overlay = Ui.Panel(canvas, "PurchaseCard", GamePalette.Overlay, Sprite.Of(SpriteShape.Rect), active: false);
        b.Card = overlay.GameObject;
        var box = GameUi.Frame(b.Card.Transform, "Box", UiAnchor.Center, Vector2.Zero, new Vector2(540f, 330f), GamePalette.PanelLight).Transform;
        // The ID and the "+0" below are only starting values; the view is given both pieces at the
        // end, so the card can show the pack that was clicked.
        var title = GameUi.Translated(box, "Title", "ID_BAGGEMS", "Gems", UiAnchor.Top, new Vector2(0f, 20f), new Vector2(480f, 44f), 32f, GamePalette.Gold);
        title.Bold = true;
        Ui.Image(box, "GemIcon", UiAnchor.Top, new Vector2(-100f, 80f), new Vector2(48f, 48f), GamePalette.Lightning, Sprite.Of(SpriteShape.Gem))
            .RaycastTarget = false;
        b.CardAmount = GameUi.Label(box, "Amount", "+0", UiAnchor.Top, new Vector2(30f, 78f), new Vector2(200f, 52f), 40f, GamePalette.Text, TextAnchor.MiddleLeft);
        b.CardAmount.Bold = true;
        GameUi.Translated(box, "Note", "ID_PURCHASENOTE", "This stands in for a store purchase: no money is taken.", UiAnchor.Top, new Vector2(0f, 146f),
            new Vector2(470f, 70f), 20f, GamePalette.TextMuted);
        b.CardCancel = GameUi.Button(box, "Cancel", "ID_CANCEL", "Cancel", UiAnchor.BottomLeft, new Vector2(30f, -22f), new Vector2(200f, 54f), GamePalette.Danger,
            b.View.CancelPack);
        b.CardConfirm = GameUi.Button(box, "Confirm", "ID_GETGEMS", "Get the gems", UiAnchor.BottomRight, new Vector2(-30f, -22f), new Vector2(220f, 54f),
            GamePalette.Primary, b.View.ConfirmPack);
        b.View.card = b.Card;
        // The view gets the translation component rather than the text, since OpenPack is given a
        // pack's name as a translation ID.
        b.View.cardTitle = title.GameObject.GetComponent<TextTranslate>();
        b.View.cardAmount = b.CardAmount;
    }
}
