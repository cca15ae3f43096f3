namespace Rockguard.Game;

/// <summary>A level card's best result: as many gold stars as the current slot has won there.</summary>
public class LevelCardStars : Behaviour
{
    public Image?[] starIcons = Array.Empty<Image?>();

    /// <summary>The level's entry in the record's best results (its scene index minus 2).</summary>
    public int starEntry;

    public Color fullColor = GamePalette.Star;
    public Color emptyColor = GamePalette.StarEmpty;

    private int _shown = -1;

    public override void Update()
    {
        var record = SaveJSON.instance?.currenData;
        int best = record is not null && starEntry >= 0 && starEntry < record.starLevel.Count ? record.starLevel[starEntry] : 0;
        if (best == _shown)
        {
            return;
        }

        _shown = best;
        for (int i = 0; i < starIcons.Length; i++)
        {
            if (starIcons[i] is { } icon)
            {
                icon.Color = i < best ? fullColor : emptyColor;
            }
        }
    }
}
