namespace Rockguard.Game;

/// <summary>
/// Shows the level pictures of the levels the current save record has opened: pictures 0 through
/// the furthest level opened. Pictures are only ever added while the scene stays loaded.
/// </summary>
public class SelectLevel : Behaviour
{
    /// <summary>One per level, in level order.</summary>
    public GameObject?[] selectLevelImages = Array.Empty<GameObject?>();

    public static int levelsComplete;

    /// <summary>Highest level index shown so far.</summary>
    public int indexValue;

    public override void Update()
    {
        if (SaveJSON.instance is { } save && indexValue < save.currenData.indexLevel)
        {
            indexValue = save.currenData.indexLevel;
        }

        for (int i = 0; i <= indexValue && i < selectLevelImages.Length; i++)
        {
            var image = selectLevelImages[i];
            if (image is not null && !image.ActiveSelf)
            {
                image.SetActive(true);
            }
        }
    }
}
