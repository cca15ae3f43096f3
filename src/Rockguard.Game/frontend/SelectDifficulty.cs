namespace Rockguard.Game;

/// <summary>
/// The difficulty dialog of the level selection: remembers the chosen level, sets the run's
/// difficulty and the stars it can award, shows those stars and starts the level's background load
/// behind the load screen once a level and a difficulty are chosen.
/// </summary>
public class SelectDifficulty : Behaviour
{
    public const string DialogPath = "DifficultyTAB/Difficulty";

    public Button? easyButton;
    public Button? mediumButton;
    public Button? hardButton;
    public Button? playButton;
    public Button? cancelButton;
    public SceneLoader? _sceneLoader;
    public ShowStarsDifficulty? _showStarsDifficulty;
    public int easyStars;
    public int normaltars;
    public int hardStars;
    public GameObject? loadScreen;

    /// <summary>The "Choose the difficulty" line: lit up when Play is pressed before a difficulty is chosen.</summary>
    public Text? prompt;

    /// <summary>Colour of <see cref="prompt"/> at rest and while it asks for the missing choice.</summary>
    public Color promptColor = GamePalette.TextMuted;
    public Color promptAskingColor = GamePalette.Gold;

    /// <summary>Scene name of the chosen level; null while none is chosen.</summary>
    public string? levelSelect;

    /// <summary>The current difficulty (see <see cref="Difficulty"/>); kept for the whole run.</summary>
    public static int difficulty;

    /// <summary>How many stars the current difficulty can award; 0 until one is picked.</summary>
    public static int difficultySelected;

    /// <summary>A difficulty has been chosen in this dialog.</summary>
    public bool difficultySelect;

    /// <summary>Colour of a difficulty button while it is the chosen one, and while it is not.</summary>
    public Color chosenColor = GamePalette.Chosen;
    public Color otherColor = GamePalette.Neutral;

    public override void Awake()
    {
        var dialog = GameObject.Find("Canvas")?.Transform.Find(DialogPath);
        easyButton = ButtonIn(dialog, "Easy Button");
        mediumButton = ButtonIn(dialog, "Medium Button ");
        hardButton = ButtonIn(dialog, "Hard Button");
        playButton = ButtonIn(dialog, "Play Button");
        cancelButton = ButtonIn(dialog, "CancelTAB");
        easyButton?.OnClick.AddListener(EasyDifficulty);
        mediumButton?.OnClick.AddListener(NormalDifficulty);
        hardButton?.OnClick.AddListener(HardDifficulty);
        playButton?.OnClick.AddListener(PlayButton);
        cancelButton?.OnClick.AddListener(CancelButton);
        ShowChoice();
    }

    public override void OnEnable()
    {
        _sceneLoader = GameObject.Find("SceneLoader")?.GetComponent<SceneLoader>();
        _showStarsDifficulty = GameObject.Find("Canvas")?.Transform.Find("DifficultyTAB")?.GameObject.GetComponent<ShowStarsDifficulty>();
    }

    public override void Start() => levelSelect = null;

    public override void OnSceneLoaded(Scene scene) => levelSelect = null;

    /// <summary>Remembers the chosen level by its scene name; the level cards call it.</summary>
    public void SelectLevel(string level)
    {
        levelSelect = level;
        ShowChoice();
    }

    /// <summary>Shows the load screen when a level is chosen.</summary>
    public void ShowLoadScreen()
    {
        if (levelSelect is not null)
        {
            loadScreen?.SetActive(true);
        }
    }

    public void CancelButton()
    {
        difficultySelect = false;
        ShowChoice();
    }

    public void EasyDifficulty() => Choose(Difficulty.Easy, easyStars);

    public void NormalDifficulty() => Choose(Difficulty.Medium, normaltars);

    public void HardDifficulty() => Choose(Difficulty.Hard, hardStars);

    public void PlayButton()
    {
        if (levelSelect is not null && !difficultySelect)
        {
            // Play cannot act yet: say what is missing and put the keyboard on the first choice.
            if (prompt is not null)
            {
                prompt.Color = promptAskingColor;
            }

            if (easyButton is not null)
            {
                EventSystem.SetFocus(easyButton);
            }

            return;
        }

        if (!difficultySelect || levelSelect is null)
        {
            return;
        }

        loadScreen?.SetActive(true);
        _sceneLoader?.LoadAsyncScene(levelSelect);
    }

    /// <summary>Whether Play would start the level now.</summary>
    public bool ReadyToPlay => difficultySelect && levelSelect is not null;

    private void Choose(Difficulty chosen, int stars)
    {
        difficultySelect = true;
        difficulty = (int)chosen;
        difficultySelected = stars;
        _showStarsDifficulty?.UpdateStars(stars);
        ShowChoice();
    }

    // The chosen difficulty stands out in gold while this dialog holds a choice, and Play lights up
    // only when it would act.
    private void ShowChoice()
    {
        if (prompt is not null)
        {
            prompt.Color = promptColor;
        }

        Paint(easyButton, difficultySelect && difficulty == (int)Difficulty.Easy);
        Paint(mediumButton, difficultySelect && difficulty == (int)Difficulty.Medium);
        Paint(hardButton, difficultySelect && difficulty == (int)Difficulty.Hard);
        if (playButton?.Image is { } play)
        {
            play.Color = ReadyToPlay ? GamePalette.Primary : GamePalette.Neutral;
        }
    }

    private void Paint(Button? button, bool chosen)
    {
        if (button?.Image is { } image)
        {
            image.Color = chosen ? chosenColor : otherColor;
        }
    }

    private static Button? ButtonIn(Transform? dialog, string name) => dialog?.Find(name)?.GameObject.GetComponent<Button>();
}
