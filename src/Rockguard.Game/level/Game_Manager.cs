namespace Rockguard.Game;

/// <summary>
/// The level controller on "Manager": the level's coins, defeat and victory, the end of the level,
/// and holding the game still while the pause or instructions screen is up. The build dialog's
/// operations live in the other part of this class.
/// </summary>
public partial class Game_Manager : Behaviour
{
    public Text? txt;
    public Text? shoppingTabBuy;
    public Text? shoppingTabUpdate;
    public AssignStar? _AssignStar;
    public StarAverage? _StarAverage;
    public StarDisplayer? _StarDisplayer;
    public HeartDisplayer? _HeartDisplayer;
    public WinDefeatManager? _winDefeatManager;
    public TorretManager? _torretManager;
    public Rounds? _rounds;
    public List<GameObject> shoppingTab = new();
    public GameObject? objectTouched;
    public GameObject? pauseImage;
    public GameObject? instructionsImage;
    public GameObject? torretsImage;
    public AudioSource? collectCoinsSound;
    public AudioSource? torretObtainSound;
    public AudioSource? villageHitSound;
    public Button[] selectTorretsButtons = Array.Empty<Button>();
    public int coinsWinPerRound;
    public float totalCoins;
    public int buttonSelected;
    public int valueCoins;
#pragma warning disable CS0169 // kept in the controller's data for the scenes that carry it; nothing reads it
    private int costunlock;
#pragma warning restore CS0169
    public string sceneName;
    public bool canBuy;
    public bool isDone;
    public bool isDone2;
    public bool isButtonSelected;
    public string currentAction = "";

    // The label is rewritten only when the coins change, so a still frame builds no string.
    private float _shownCoins = float.NaN;

    public Game_Manager()
    {
        sceneName = GameHost.HasCurrent ? SceneManager.GetActiveScene().Name : "";
    }

    public override void OnEnable() =>
        EventManager.Subscribe(EventManager.EventsType.Event_TouchCoin, CollectCoins);

    public override void OnDisable() =>
        EventManager.Unsubscribe(EventManager.EventsType.Event_TouchCoin, CollectCoins);

    public override void Start()
    {
        _AssignStar = GameObject.Find("AssignStars")?.GetComponent<AssignStar>();
        _StarAverage = GameObject.Find("Canvas")?.GetComponent<StarAverage>();
        isDone2 = false;
        canBuy = true;
        isDone = false;
        for (int i = 0; i < shoppingTab.Count; i++)
        {
            shoppingTab[i]?.SetActive(false);
        }
    }

    public override void Update()
    {
        ShowCoins();
        GameCondition();
        PauseConfiguration();
    }

    private void ShowCoins()
    {
        if (txt is null || totalCoins.Equals(_shownCoins))
        {
            return;
        }

        _shownCoins = totalCoins;
        txt.Value = totalCoins.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Ends the level on the first frame that finds it lost or won; a loss wins a tie.</summary>
    public void GameCondition()
    {
        if (isDone)
        {
            return;
        }

        if (_HeartDisplayer is not null && _HeartDisplayer.currentLife <= 0)
        {
            Time.TimeScale = 0f;
            _winDefeatManager?.Defeat();
            isDone = true;
            _StarAverage?.StarsAverage();
            return;
        }

        if (_rounds is not null && _rounds.win)
        {
            Time.TimeScale = 0f;
            _winDefeatManager?.Victory();
            isDone = true;
            int stars = _StarAverage?.StarsAverage() ?? 0;
            _StarDisplayer?.Assign(stars);
            _AssignStar?.Assign(stars);
            SaveJSON.instance?.SaveGame();
        }
    }

    /// <summary>Holds the game at speed 0 while a screen is up, and gives speed 1 back once afterwards.</summary>
    public void PauseConfiguration()
    {
        if ((pauseImage is not null && pauseImage.ActiveInHierarchy)
            || (instructionsImage is not null && instructionsImage.ActiveInHierarchy))
        {
            Time.TimeScale = 0f;
            canBuy = false;
        }
        else if (!isDone2 && !isDone)
        {
            // An ended level stays at speed 0 even when it ends before the first speed reset.
            Time.TimeScale = 1f;
            isDone2 = true;
        }
    }

    public void BackButtonPauseConfiguration() => isDone2 = false;

    public void ContinueButton()
    {
        for (int i = 0; i < shoppingTab.Count; i++)
        {
            if (shoppingTab[i] is { } tab && !tab.ActiveInHierarchy)
            {
                canBuy = true;
            }
        }
    }

    public void CollectCoins(object[] p)
    {
        totalCoins += (int)p[0];
        collectCoinsSound?.Play();
    }

    public void CoinsWinPerRounds() => totalCoins += coinsWinPerRound;

    public void AddCoins(float valueCoin) => totalCoins += valueCoin;

    public void VilageSound() => villageHitSound?.Play();
}
