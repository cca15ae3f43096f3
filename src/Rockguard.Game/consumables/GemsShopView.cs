namespace Rockguard.Game;

/// <summary>
/// What the gem shop shows around its two managers: every offer greyed out with its price in red
/// while the gems do not cover it, the ad offer greyed while no ad is ready, a short message after
/// each sale, and the stand-in purchase card
/// of the gem packs, which says that no money is taken and credits the pack only when confirmed.
/// </summary>
public class GemsShopView : Behaviour
{
    /// <summary>An offer sold for gems: its buy button, its price label and the price it passes.</summary>
    public sealed class Offer
    {
        public Button? button;
        public Text? price;
        public int cost;
    }

    public static readonly Color PriceColor = GamePalette.Text;
    public static readonly Color ShortPriceColor = Color.FromRgb(0xF08A7E);

    public readonly List<Offer> offers = new();
    public GemsManager? gemsManager;
    public PassiveTreeView? messages;

    /// <summary>The purchase card of the gem packs, its translated title and its amount label.</summary>
    public GameObject? card;
    public TextTranslate? cardTitle;
    public Text? cardAmount;

    /// <summary>The rewarded-ad offer's button: greyed while the advertisement service has no ad ready.</summary>
    public Button? adButton;

    /// <summary>A second gem count outside the shop (the screen's header).</summary>
    public Text? headerGems;

    private int _pack;
    private int _gemsBefore;
    private int _shownGems = int.MinValue;

    public override void Update()
    {
        var record = SaveJSON.instance?.currenData;
        int gems = record?.gems ?? 0;
        for (int i = 0; i < offers.Count; i++)
        {
            var offer = offers[i];
            bool affordable = record is not null && gems >= offer.cost;
            if (offer.button is { } button && button.Interactable != affordable)
            {
                button.Interactable = affordable;
                if (button.Image is { } image)
                {
                    image.Color = affordable ? GamePalette.Primary : GamePalette.Neutral;
                }
            }

            if (offer.price is { } price)
            {
                var color = affordable ? PriceColor : ShortPriceColor;
                if (price.Color != color)
                {
                    price.Color = color;
                }
            }
        }

        if (adButton is not null)
        {
            bool ready = Services.Ads.IsReady();
            if (adButton.Interactable != ready)
            {
                adButton.Interactable = ready;
                if (adButton.Image is { } image)
                {
                    image.Color = ready ? GamePalette.Secondary : GamePalette.Neutral;
                }
            }
        }

        if (headerGems is not null && gems != _shownGems)
        {
            _shownGems = gems;
            headerGems.Value = gems.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Bound before a sale, so the message after it knows whether the gems were taken.</summary>
    public void BeforeSale() => _gemsBefore = SaveJSON.instance?.currenData.gems ?? 0;

    public void AfterSale()
    {
        if ((SaveJSON.instance?.currenData.gems ?? 0) < _gemsBefore)
        {
            messages?.Say("ID_BOUGHT", "Bought!");
        }
    }

    /// <summary>Shows the purchase card of a gem pack; nothing is credited until it is confirmed.</summary>
    public void OpenPack(string nameId, int gems)
    {
        if (card is null)
        {
            return;
        }

        _pack = gems;
        if (cardTitle is not null)
        {
            cardTitle._ID = nameId;
        }

        if (cardAmount is not null)
        {
            cardAmount.Value = "+" + NumberText.Grouped(gems);
        }

        card.SetActive(true);
    }

    public void ConfirmPack()
    {
        if (card is null || !card.ActiveSelf || _pack <= 0)
        {
            return;
        }

        card.SetActive(false);
        gemsManager?.BuyGemsComplete(_pack);
        messages?.SayText(GemsAdded(_pack));
        _pack = 0;
    }

    public void CancelPack()
    {
        _pack = 0;
        card?.SetActive(false);
    }

    /// <summary>"+1,000 gems", in the selected language.</summary>
    public static string GemsAdded(int gems) =>
        "+" + NumberText.Grouped(gems) + " " + PassiveTreeView.T("ID_GEMSADDED", "gems");
}
