namespace Rockguard.Game;

/// <summary>
/// Sells the consumables of the gem shop (a heart, 200 coins, a dynamite) for gems and shows how many
/// of each the player owns. The price is the argument the shop's buttons pass. Every sale is written
/// to the slot file at once; a sale the gems do not cover changes and writes nothing.
/// </summary>
public class ShopManager : Behaviour
{
    public Text? heartCant;
    public Text? coinsCant;
    public Text? dynamiteCant;

    public override void OnEnable() => LoadConsumableCant();

    public void BuyHeartConsumable(int cost)
    {
        if (Pay(cost) is { } record)
        {
            record.cantLifeConsumable += 1;
            Sold();
        }
    }

    public void BuyCoinsConsumable(int cost)
    {
        if (Pay(cost) is { } record)
        {
            record.cantGoldConsumable += 1;
            Sold();
        }
    }

    public void BuyDynamiteConsumable(int cost)
    {
        if (Pay(cost) is { } record)
        {
            record.cantLowBombConsumable += 1;
            Sold();
        }
    }

    public void LoadConsumableCant()
    {
        var record = SaveJSON.instance?.currenData;
        if (record is null)
        {
            return;
        }

        Show(heartCant, record.cantLifeConsumable);
        Show(coinsCant, record.cantGoldConsumable);
        Show(dynamiteCant, record.cantLowBombConsumable);
    }

    // The record with the price taken, or null when there is none or its gems fall short.
    private static SaveData? Pay(int cost)
    {
        var record = SaveJSON.instance?.currenData;
        if (record is null || record.gems < cost)
        {
            return null;
        }

        record.gems -= cost;
        return record;
    }

    private void Sold()
    {
        SaveJSON.instance!.SaveGame();
        LoadConsumableCant();
    }

    private static void Show(Text? label, int count)
    {
        if (label is not null)
        {
            label.Value = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
