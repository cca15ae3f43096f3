namespace Rockguard.Game;

/// <summary>Keeps each level's best stars and adds any improvement to the star totals. One per run, on "AssignStars".</summary>
public class AssignStar : Behaviour
{
    public static AssignStar? instance;

    // Level scenes start at index 2 of the scene list; best stars are kept from entry 0.
    private const int FirstLevelScene = 2;

    public override void Awake()
    {
        if (instance is not null && !instance.IsDestroyed)
        {
            Destroy(GameObject);
            return;
        }

        instance = this;
        DontDestroyOnLoad(GameObject);
    }

    public override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public void Assign(int stars)
    {
        var save = SaveJSON.instance;
        if (save is null)
        {
            return;
        }

        int p = SceneManager.GetActiveScene().BuildIndex - FirstLevelScene;
        var levels = save.currenData.starLevel;
        if (p >= 0 && p < levels.Count && stars >= levels[p])
        {
            CalculateStar(stars);
            levels[p] = stars;
        }

        save.SaveGame();
    }

    public void CalculateStar(int cantStars)
    {
        var record = SaveJSON.instance?.currenData;
        int p = SceneManager.GetActiveScene().BuildIndex - FirstLevelScene;
        if (record is null || p < 0 || p >= record.starLevel.Count)
        {
            return;
        }

        int gain = cantStars - record.starLevel[p];
        record.currentCantStars += gain;
        record.maxCantStars += gain;
    }
}
