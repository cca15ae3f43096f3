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
#pragma warning disable CS0169, IDE0044 // kept in the controller's data for the scenes that carry it; nothing reads it
    private int costunlock;
#pragma warning restore CS0169, IDE0044
    public string sceneName;
    public bool canBuy;
    public bool isDone;
    public bool isDone2;
    public bool isButtonSelected;
    public string currentAction = "";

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
        txt?.SetNumber(totalCoins);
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

/// <summary>
/// The build and upgrade dialog: opened for the touched rock, it prices the step, takes the coins
/// on accept and closes on accept or cancel.
/// </summary>
public partial class Game_Manager
{
    public const string ActionUnlock = "Unlock";
    public const string ActionUpdate = "Update";
    public const string ActionRockLevelMax = "RockLevelMax";

    /// <summary>The tint of the type button last pressed: full yellow at 70 % (components above 1 draw as 1).</summary>
    public static readonly Color SelectedButtonColor = new(244f, 255f, 0f, 0.7f);

    /// <summary>The tint of a type button not pressed since the dialog opened: opaque white.</summary>
    public static readonly Color UnselectedButtonColor = new(1f, 1f, 1f, 255f);

    public void ShowTabUI(GameObject rockTouched)
    {
        var rock = rockTouched is { IsDestroyed: false } ? rockTouched.GetComponent<RocksLevel>() : null;
        if (rock is null)
        {
            // Not a build site: nothing to offer, and the next touch must still be heard.
            return;
        }

        buttonSelected = 0;
        canBuy = false;
        objectTouched = rockTouched;
        isButtonSelected = false;
        if (rock.torretLevel != 0)
        {
            // The type choice left open by a refused build elsewhere has nothing to do with an upgrade.
            torretsImage?.SetActive(false);
            ShoppingTabSettings();
        }
        else
        {
            // An empty rock always offers a build: accept before a type is chosen asks for one,
            // instead of repeating whatever the previous dialog was about, and the line asks for a
            // type rather than showing the last dialog's price or refusal.
            currentAction = ActionUnlock;
            ShowMessage("ID_FST");

            torretsImage?.SetActive(true);
            ResetColorButton();
        }

        for (int i = 0; i < shoppingTab.Count; i++)
        {
            shoppingTab[i]?.SetActive(true);
        }
    }

    public void ShoppingTabSettings()
    {
        _torretManager?.TorretUpdateCost();
        isButtonSelected = true;
        var rock = objectTouched is { IsDestroyed: false } ? objectTouched.GetComponent<RocksLevel>() : null;
        if (rock is null)
        {
            return;
        }

        string price = (_torretManager?.costSelectTorret ?? 0f).ToString(System.Globalization.CultureInfo.InvariantCulture);
        switch (rock.torretLevel)
        {
            case 1:
            case 2:
                currentAction = ActionUpdate;
                ShowPriced("ID_FPU", price, "ID_SPU");
                break;
            case 0:
                currentAction = ActionUnlock;
                ShowPriced("ID_FPB", price, "ID_SPB");
                break;
            default:
                currentAction = ActionRockLevelMax;
                ShowMessage("ID_TLM");
                break;
        }
    }

    public void AcceptButton()
    {
        var rock = objectTouched is { IsDestroyed: false } ? objectTouched.GetComponent<RocksLevel>() : null;
        float price = _torretManager?.costSelectTorret ?? 0f;
        if (currentAction == ActionUnlock)
        {
            if (!isButtonSelected)
            {
                ShowMessage("ID_FST");
            }
            else if (totalCoins >= price)
            {
                if (Buy(rock, price))
                {
                    rock!.torretType = _torretManager!.torretTypee;
                    HideShoppingTab();
                    torretsImage?.SetActive(false);
                    torretObtainSound?.Play();
                }
            }
            else
            {
                ShowMessage("ID_NECB");
            }
        }
        else if (currentAction == ActionUpdate)
        {
            if (totalCoins >= price)
            {
                if (Buy(rock, price))
                {
                    HideShoppingTab();
                    torretObtainSound?.Play();
                }
            }
            else
            {
                ShowMessage("ID_NECU");
            }
        }

        if (currentAction == ActionRockLevelMax)
        {
            HideShoppingTab();
        }

        canBuy = true;
    }

    public void CancelButton()
    {
        for (int i = 0; i < shoppingTab.Count; i++)
        {
            torretsImage?.SetActive(false);
            shoppingTab[i]?.SetActive(false);
        }

        canBuy = true;
    }

    public void ButtonTouch(int id)
    {
        buttonSelected = id - 1;
        ColorButton();
    }

    public void ColorButton()
    {
        if (currentAction != ActionUnlock || buttonSelected < 0 || buttonSelected >= selectTorretsButtons.Length)
        {
            return;
        }

        var image = selectTorretsButtons[buttonSelected]?.Image;
        if (image is not null)
        {
            image.Color = SelectedButtonColor;
        }
    }

    public void ResetColorButton()
    {
        for (int i = 0; i < selectTorretsButtons.Length; i++)
        {
            var image = selectTorretsButtons[i]?.Image;
            if (image is not null)
            {
                image.Color = UnselectedButtonColor;
            }
        }
    }

    public void IsTorretSelected(bool condition) => isButtonSelected = true;

    /// <summary>The share of a tower's cost that selling it gives back.</summary>
    public const float SellShare = 0.5f;

    /// <summary>The share selling the tower on a rock gives back: the usual half, more for a fire tower with the sell nodes, never above all of it.</summary>
    public static float SellShareOf(RocksLevel rock)
    {
        float share = SellShare;
        var mount = rock.Transform.ChildCount > 0 ? rock.Transform.GetChild(0) : null;
        if (mount is { ChildCount: > 0 } && mount.GetChild(0).GameObject.GetComponent<FireTorret>() is { } fire)
        {
            share += fire.coinsRecoverBySell;
        }

        return Math.Clamp(share, 0f, 1f);
    }

    /// <summary>Whole coins selling the tower on a rock gives back; 0 for an empty rock.</summary>
    public float SellValue(RocksLevel rock) => rock.torretLevel <= 0 ? 0f : MathF.Floor(rock.coinsSpent * SellShareOf(rock));

    /// <summary>Raised with the coins and the rock when a tower is sold, for the floating coin number.</summary>
    public event Action<float, GameObject>? Sold;

    /// <summary>
    /// Sells the tower the dialog is open for: its model goes, the rock is empty again and a share of
    /// what was paid for it comes back; the dialog closes.
    /// </summary>
    public void SellButton()
    {
        var rock = objectTouched is { IsDestroyed: false } ? objectTouched.GetComponent<RocksLevel>() : null;
        if (rock is null || rock.torretLevel <= 0)
        {
            return;
        }

        float refund = SellValue(rock);
        var mount = rock.Transform.ChildCount > 0 ? rock.Transform.GetChild(0) : null;
        if (mount is { ChildCount: > 0 })
        {
            Destroy(mount.GetChild(0).GameObject);
        }

        rock.torretLevel = 0;
        rock.torretType = null;
        rock.costNextUpdate = 0f;
        rock.coinsSpent = 0f;
        totalCoins += refund;
        HideShoppingTab();
        torretsImage?.SetActive(false);
        canBuy = true;
        collectCoinsSound?.Play();
        Sold?.Invoke(refund, rock.GameObject);
    }

    /// <summary>The message of a locked type: which node of the passive tree opens it, by type index.</summary>
    public static readonly string[] LockedMessageIds = { "ID_LOCKEDFIRE", "ID_LOCKEDICE", "ID_LOCKEDLIGHTNING", "ID_LOCKEDVOID" };

    /// <summary>Says on the message line what opens a locked type.</summary>
    public void ExplainLocked(int type)
    {
        if (type >= 0 && type < LockedMessageIds.Length)
        {
            ShowMessage(LockedMessageIds[type]);
        }
    }

    /// <summary>
    /// What a type button does when pressed: choose the type, price it (which switches to the build
    /// action) and tint the button. <paramref name="id"/> is the button's 1-based position.
    /// </summary>
    public void PressTypeButton(string type, int id)
    {
        _torretManager?.ButtonSelectType(type);
        ShoppingTabSettings();
        ButtonTouch(id);
    }

    /// <summary>
    /// Places the next model and takes its price. A step the tower manager could not place (a type
    /// not available in this level, a missing model) costs nothing: the coins are only taken for a
    /// tower that now stands on the rock.
    /// </summary>
    private bool Buy(RocksLevel? rock, float price)
    {
        if (rock is null || _torretManager is null)
        {
            return false;
        }

        int before = rock.torretLevel;
        _torretManager.TorretUpdateSpawn();
        if (rock.torretLevel <= before)
        {
            return false;
        }

        totalCoins -= price;
        rock.coinsSpent += price;
        return true;
    }

    private void HideShoppingTab()
    {
        for (int i = 0; i < shoppingTab.Count; i++)
        {
            shoppingTab[i]?.SetActive(false);
        }
    }

    /// <summary>Replaces the message line; while the language has no table yet the line keeps what it shows.</summary>
    private void ShowMessage(string id)
    {
        string? text = LangManager.instance?.GetTranslate(id);
        if (text is not null && shoppingTabBuy is not null)
        {
            shoppingTabBuy.Value = text;
        }
    }

    private void ShowPriced(string before, string price, string after)
    {
        var lang = LangManager.instance;
        string? first = lang?.GetTranslate(before);
        string? second = lang?.GetTranslate(after);
        if (first is not null && second is not null && shoppingTabBuy is not null)
        {
            shoppingTabBuy.Value = first + " " + price + " " + second;
        }
    }
}
