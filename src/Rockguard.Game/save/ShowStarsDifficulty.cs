/*
 * Paints a row of icons from a count. Enabling the object resets the row to empty, so a caller has
 * to run UpdateStars after that.
 */
namespace Rockguard.Game;

/// <summary>Shows how many stars the picked difficulty can give, as full and empty star icons.</summary>
public class ShowStarsDifficulty : Behaviour
{
    public Sprite? fullStarSprite;
    public Sprite? emptyStarSprite;
    public Image?[] starIcon = Array.Empty<Image?>();

    public override void OnEnable() => ClearStars();

    public void UpdateStars(int stars)
    {
        for (int i = 0; i < starIcon.Length; i++)
        {
            var icon = starIcon[i];
            if (icon is null)
            {
                continue;
            }

            // With stars at 2 and three icons, indexes 0 and 1 turn full and 2 turns empty.
            icon.Sprite = i < stars ? fullStarSprite : emptyStarSprite;
        }
    }

    public void ClearStars()
    {
        foreach (var icon in starIcon)
        {
            if (icon is not null)
            {
                icon.Sprite = emptyStarSprite;
            }
        }
    }
}
