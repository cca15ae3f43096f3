namespace Rockguard.Game;

/// <summary>What a save slot holds besides its stars: the furthest level it has opened and its gems.</summary>
public class SlotSummary : Behaviour
{
    public int slot;
    public Text? levelNumber;
    public Text? gems;

    private int _level = -1;
    private int _gems = -1;

    public override void Update()
    {
        var save = SaveJSON.instance;
        if (save is null || slot < 0 || slot >= save.data.Count)
        {
            return;
        }

        // The slot labels keep every slot's record read from its file.
        var record = save.data[slot];
        int level = record.indexLevel + 1;
        if (level != _level && levelNumber is not null)
        {
            _level = level;
            levelNumber.Value = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (record.gems != _gems && gems is not null)
        {
            _gems = record.gems;
            gems.Value = record.gems.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
