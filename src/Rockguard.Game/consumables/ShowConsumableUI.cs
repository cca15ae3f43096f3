namespace Rockguard.Game;

/// <summary>The six owned counts of the current save record, each on its label.</summary>
public class ShowConsumableUI : Behaviour
{
    public Text? heartCantText;
    public Text? coinstCantText;
    public Text? dynamiteCantText;
    public Text? nuclearBombCantText;
    public Text? freezeICantText;
    public Text? freezeIICantText;

    /// <summary>The six buttons' icons in the order of the labels, dimmed while none is owned.</summary>
    public Image?[] icons = new Image?[6];

    // What each label shows, so a frame where no count changed builds no string.
    private readonly int[] _shown = { int.MinValue, int.MinValue, int.MinValue, int.MinValue, int.MinValue, int.MinValue };

    public override void Update()
    {
        var record = SaveJSON.instance?.currenData;
        if (record is null)
        {
            return;
        }

        Show(0, heartCantText, record.cantLifeConsumable);
        Show(1, coinstCantText, record.cantGoldConsumable);
        Show(2, dynamiteCantText, record.cantLowBombConsumable);
        Show(3, nuclearBombCantText, record.cantHighBombConsumable);
        Show(4, freezeICantText, record.cantLowFreezeConsumable);
        Show(5, freezeIICantText, record.cantHighFreezeConsumable);
    }

    /// <summary>A count as the player may use it: a damaged file's negative count is none.</summary>
    public static int Owned(int count) => Math.Max(0, count);

    private void Show(int slot, Text? label, int count)
    {
        count = Owned(count);
        if (label is null || _shown[slot] == count)
        {
            return;
        }

        _shown[slot] = count;
        label.Value = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (slot < icons.Length && icons[slot] is { } icon)
        {
            icon.Color = icon.Color.WithAlpha(count > 0 ? 1f : 0.35f);
        }
    }
}
