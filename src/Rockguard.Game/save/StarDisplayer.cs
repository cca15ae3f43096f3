/*
 * Start reads the stars stored for indexScene, in the "PassiveTree" scene only, and hands them to
 * Assign, which lights the pictures and updates the save record.
 */
namespace Rockguard.Game;

/// <summary>Shows a result as star pictures and opens the levels that the result unlocks.</summary>
public class StarDisplayer : Behaviour
{
    public GameObject?[] emptyStarImage = Array.Empty<GameObject?>();
    public GameObject?[] starImage = Array.Empty<GameObject?>();
    public int indexScene;
    public string nameScene = "";

    public override void Start()
    {
        nameScene = SceneManager.GetActiveScene().Name;
        var save = SaveJSON.instance;
        if (nameScene == "PassiveTree" && save is not null)
        {
            var levels = save.currenData.starLevel;
            // An index outside the stored list counts as 0 stars.
            Assign(indexScene >= 0 && indexScene < levels.Count ? levels[indexScene] : 0);
        }

        save?.LoadGame(SaveJSON.index);
    }

    public void Assign(int stars)
    {
        // With 2 stars, indexes 0 and 1 light up; pictures already on are left on.
        for (int i = 0; i < emptyStarImage.Length; i++)
        {
            if (stars > 0)
            {
                if (i < starImage.Length)
                {
                    starImage[i]?.SetActive(true);
                }

                stars -= 1;
            }
        }

        var record = SaveJSON.instance?.currenData;
        // The stored level only rises here, so showing an earlier level keeps later progress.
        if (record is not null && record.indexLevel < indexScene)
        {
            record.indexLevel = indexScene;
        }
    }
}
