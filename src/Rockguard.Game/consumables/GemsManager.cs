namespace Rockguard.Game;

/// <summary>Shows the player's gems and credits the gem packs bought in the shop.</summary>
public class GemsManager : Behaviour
{
    public Text? gemsCount;

    // The label is rewritten only when the count changes, so an open shop makes no garbage.
    private int _shown = int.MinValue;

    public override void Update()
    {
        var record = SaveJSON.instance?.currenData;
        if (gemsCount is not null && record is not null && (record.gems != _shown || gemsCount.Value.Length == 0))
        {
            _shown = record.gems;
            gemsCount.Value = record.gems.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public void BuyGemsComplete(int gemscant)
    {
        var save = SaveJSON.instance;
        if (save is null)
        {
            return;
        }

        save.currenData.gems += gemscant;
        save.SaveGame();
    }
}
