namespace Rockguard.Game;

/// <summary>Shows the unspent stars of the current save record.</summary>
public class StarBarText : Behaviour
{
    public Text? txtStarBar;

    // The label is rewritten only when the count changes, so an idle screen makes no garbage.
    private int _shown = int.MinValue;

    public override void Update()
    {
        var record = SaveJSON.instance?.currenData;
        if (txtStarBar is not null && record is not null && (record.currentCantStars != _shown || txtStarBar.Value.Length == 0))
        {
            _shown = record.currentCantStars;
            txtStarBar.Value = record.currentCantStars.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
