namespace Rockguard.Game;

/// <summary>
/// How nuclear bombs and freezes are earned (the shop does not sell them): the first win of a level
/// gives a freeze I, the first three-star result of a level gives a nuclear bomb and a freeze II.
/// The gift is added to the current save record and written with the level's result, and shown on
/// the victory screen.
/// </summary>
public class ConsumableReward : Behaviour
{
    public const int ThreeStars = 3;

    /// <summary>Reference pixels from one listed gift to the next.</summary>
    public const float ItemStep = 160f;

    // Level scenes stand from index 2 of the scene list; their best stars are kept from entry 0.
    private const int FirstLevelScene = 2;

    public Game_Manager? _GameManager;
    public Rounds? _rounds;

    /// <summary>The panel under the victory box that lists what was given; hidden when nothing was.</summary>
    public GameObject? rewardPanel;
    public GameObject? freezeIReward;
    public GameObject? freezeIIReward;
    public GameObject? nuclearBombReward;

    /// <summary>The level's best stars before this result: read every frame until the level ends.</summary>
    public int bestBefore;

    public bool given;

    public override void Start()
    {
        bestBefore = BestStars();
        given = false;
        rewardPanel?.SetActive(false);
    }

    public override void Update()
    {
        if (given || _GameManager is null)
        {
            return;
        }

        // The result is stored in the same frame that ends the level, so the best before it is the
        // one seen on the frames before.
        if (!_GameManager.isDone)
        {
            bestBefore = BestStars();
            return;
        }

        if (_rounds is null || !_rounds.win)
        {
            given = true;
            return;
        }

        given = true;
        GiveFor(bestBefore, BestStars());
    }

    /// <summary>Gives what a result that raised the best stars from <paramref name="before"/> to <paramref name="after"/> earns.</summary>
    public void GiveFor(int before, int after)
    {
        var record = SaveJSON.instance?.currenData;
        if (record is null)
        {
            return;
        }

        bool firstWin = before <= 0 && after > 0;
        bool firstThreeStars = before < ThreeStars && after >= ThreeStars;
        if (!firstWin && !firstThreeStars)
        {
            return;
        }

        if (firstWin)
        {
            record.cantLowFreezeConsumable = ShowConsumableUI.Owned(record.cantLowFreezeConsumable) + 1;
        }

        if (firstThreeStars)
        {
            record.cantHighFreezeConsumable = ShowConsumableUI.Owned(record.cantHighFreezeConsumable) + 1;
            record.cantHighBombConsumable = ShowConsumableUI.Owned(record.cantHighBombConsumable) + 1;
        }

        SaveJSON.instance!.SaveGame();
        int shown = 0;
        List(freezeIReward, firstWin, ref shown);
        List(freezeIIReward, firstThreeStars, ref shown);
        List(nuclearBombReward, firstThreeStars, ref shown);
        rewardPanel?.SetActive(true);
    }

    // The gifts given stand side by side from the left, with no gap for one not given.
    private static void List(GameObject? item, bool given, ref int shown)
    {
        if (item is null)
        {
            return;
        }

        item.SetActive(given);
        if (given)
        {
            var rect = RectTransform.Of(item);
            rect.AnchoredPosition = new Vector2(shown * ItemStep, rect.AnchoredPosition.Y);
            shown++;
        }
    }

    private static int BestStars()
    {
        var levels = SaveJSON.instance?.currenData.starLevel;
        int p = SceneManager.GetActiveScene().BuildIndex - FirstLevelScene;
        return levels is not null && p >= 0 && p < levels.Count ? levels[p] : 0;
    }
}
