/*
 * Builds a playable level in code and hands its parts to the tests as fields. Load creates the
 * object, lets the caller change its settings, makes sure the save and star objects exist, then
 * registers three scenes and loads the last, whose builder calls Build. Build goes from canvas to
 * controller to spawner and connects the controller last, when everything it refers to exists. It
 * reads the settings once, so they have to be changed in the configure callback; changing them
 * after Load has no effect.
 */
using Rockguard.Game;

namespace Rockguard.Tests.Game.Level;

/// <summary>
/// A small level built with the real components: "Manager", "Spawn" with a game mode, "Canvas" with
/// heart icons, the result and pause screens, the speed buttons and the start buttons, plus the
/// persistent save and star objects the level talks to. Scene index 2, like the first real level.
/// </summary>
internal sealed class LevelScene
{
    /// <summary>
    /// Shared by the display and the check: Build hands this sprite to HeartDisplayer, and Icons
    /// compares each heart with it.
    /// </summary>
    public static readonly Sprite Full = Sprite.Of(SpriteShape.Circle);
    public static readonly Sprite Empty = Sprite.Of(SpriteShape.Circle, hollow: true);

    /// <summary>
    /// These fields are null until Build has run, so a configure callback cannot use them yet.
    /// </summary>
    public Game_Manager Manager = null!;
    public HeartDisplayer Hearts = null!;
    public WinDefeatManager Results = null!;
    public TimeScale Speed = null!;
    public StarDisplayer VictoryStars = null!;
    public Rounds Mode = null!;
    public RandomEnemySpawn Spawner = null!;
    public InputsManager Inputs = null!;
    public GameObject Canvas = null!;
    public GameObject Hud = null!;
    public GameObject PauseScreen = null!;
    public GameObject InstructionsScreen = null!;
    public GameObject DefeatScreen = null!;
    public GameObject VictoryScreen = null!;
    public GameObject[] StarImages = Array.Empty<GameObject>();
    public Button StartButton = null!;
    public Button X1 = null!, X2 = null!, X4 = null!;
    public Button BackButton = null!;
    public Text CoinsLabel = null!;

    /// <summary>
    /// A hard cast, so a test that asks for the wrong mode fails here at once and not later on a
    /// null.
    /// </summary>
    public ClassicMode Classic => (ClassicMode)Mode;
    public EndlessMode Endless => (EndlessMode)Mode;

    /// <summary>
    /// Separate from StartingLife, so a test can begin with fewer lives than icons, such as 3 of 5.
    /// </summary>
    public int HeartCount = 5;
    public int StartingLife = 5;
    public float StartingCoins = 100f;
    public int CoinsPerRound = 10;
    public int SpawnPoints = 2;
    /// <summary>
    /// Called after Build has given the mode its default values, so whatever it sets wins over
    /// them. At that point the mode's labels or slider exist as well.
    /// </summary>
    public Action<ClassicMode>? ClassicSetup;
    public Action<EndlessMode>? EndlessSetup;
    public bool EndlessLevel;

    /// <summary>Loads the level through the scene list, with the save and star objects already alive.</summary>
    public static LevelScene Load(GameHost host, Action<LevelScene>? configure = null)
    {
        var level = new LevelScene();
        configure?.Invoke(level);

        // Created only when missing, so a second Load keeps the first object and the record it
        // holds.
        if (SaveJSON.instance is null)
        {
            new GameObject("SaveManager").AddComponent<SaveJSON>();
        }

        if (AssignStar.instance is null)
        {
            new GameObject("AssignStars").AddComponent<AssignStar>();
        }

        // A scene's place in this array is its build index, so the two empty scenes are there to
        // push Level01 to index 2.
        host.SetBuildList(new[]
        {
            new SceneDefinition("Menu", _ => { }),
            new SceneDefinition("PassiveTree", _ => { }),
            new SceneDefinition("Level01", _ => level.Build()),
        });
        // Build runs inside this call, so the fields are filled when Load returns and tests may
        // use them before the first frame.
        SceneManager.LoadScene("Level01");
        return level;
    }

    private void Build()
    {
        Canvas = new GameObject("Canvas");
        Canvas.AddComponent<Canvas>();
        Hearts = Canvas.AddComponent<HeartDisplayer>();
        var average = Canvas.AddComponent<StarAverage>();
        average._HeartDisplayer = Hearts;

        // The hearts, labels and speed buttons hang under Hud, a sibling of the result screens, so
        // the end of a level can hide them while the canvas stays active.
        Hud = new GameObject("Hud", Canvas.Transform);
        var icons = new Image?[HeartCount];
        for (int i = 0; i < HeartCount; i++)
        {
            icons[i] = new GameObject("Heart" + i, Hud.Transform).AddComponent<Image>();
        }

        Hearts.heartIcons = icons;
        Hearts.fullHeartSprite = Full;
        Hearts.emptyHeartSprite = Empty;
        Hearts.currentLife = StartingLife;

        CoinsLabel = new GameObject("Coins", Hud.Transform).AddComponent<Text>();
        Speed = new GameObject("Speed", Hud.Transform).AddComponent<TimeScale>();
        X1 = NewButton("x1", Hud, Speed.x1Button);
        X2 = NewButton("x2", Hud, Speed.x2Button);
        X4 = NewButton("x4", Hud, Speed.x4Button);

        // Inactive from the start, because the controller stops the game while the pause screen is
        // active.
        PauseScreen = new GameObject("Pause", Canvas.Transform, active: false);
        InstructionsScreen = new GameObject("Instructions", Canvas.Transform, active: false);
        DefeatScreen = new GameObject("Defeat", Canvas.Transform, active: false);
        VictoryScreen = new GameObject("Victory", Canvas.Transform, active: false);
        VictoryStars = VictoryScreen.AddComponent<StarDisplayer>();
        VictoryStars.indexScene = 1;
        StarImages = new GameObject[3];
        var emptyStars = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            emptyStars[i] = new GameObject("EmptyStar" + i, VictoryScreen.Transform);
            // Full stars start hidden, so an active one in a test proves that the display turned
            // it on.
            StarImages[i] = new GameObject("Star" + i, VictoryScreen.Transform, active: false);
        }

        VictoryStars.emptyStarImage = emptyStars;
        VictoryStars.starImage = StarImages;

        var inputs = new GameObject("Inputs");
        Inputs = inputs.AddComponent<InputsManager>();
        // Any value other than 0 would do: the tests tell a defeat, which sets it to 0, from a
        // victory, which keeps it.
        Inputs.zoomSpeed = 0.5f;

        var manager = new GameObject("Manager");
        Manager = manager.AddComponent<Game_Manager>();
        Results = manager.AddComponent<WinDefeatManager>();
        Results.canvas = Canvas;
        Results.defeatScreen = DefeatScreen;
        Results.victoryScreen = new[] { VictoryScreen };
        Results.inputsManager = Inputs;
        // Created here and not beside PauseScreen, because its listener is a method of Manager.
        BackButton = NewButton("Back", PauseScreen, Manager.BackButtonPauseConfiguration);

        var spawn = new GameObject("Spawn");
        Spawner = spawn.AddComponent<RandomEnemySpawn>();
        Mode = EndlessLevel ? spawn.AddComponent<EndlessMode>() : spawn.AddComponent<ClassicMode>();
        Mode._Game_Manager = Manager;
        Mode._RandomEnemySpawn = Spawner;
        Mode.timeToSpawn = 1;
        // With SpawnPoints at 0 this is an empty array, which gives rounds that count no enemies.
        var points = new GameObject?[SpawnPoints];
        for (int i = 0; i < SpawnPoints; i++)
        {
            points[i] = new GameObject("SpawnPoint" + i);
        }

        Mode.cantSpawns = points;
        StartButton = NewButton("Start", Hud, Mode.StartRound);
        Mode.startButton = new GameObject?[] { StartButton.GameObject };

        if (Mode is ClassicMode classic)
        {
            // With the default two spawn points, the first round has 2 × 2 = 4 enemies and a first
            // boss round 1 × 2 = 2, the counts RoundsTests expects.
            classic.totalRounds = 3;
            classic.nextEnemiesPerSpawn = 2;
            classic.nextBossPerSpawn = 1;
            classic.timeMultiplierNormalEnemies = 1;
            classic.timeMultiplierBossEnemies = 2;
            classic.waveText = new GameObject("Wave", Hud.Transform).AddComponent<Text>();
            classic.cantEnemyText = new GameObject("EnemyCount", Hud.Transform).AddComponent<Text>();
            ClassicSetup?.Invoke(classic);
        }
        else if (Mode is EndlessMode endless)
        {
            endless.slider = new GameObject("Progress", Hud.Transform).AddComponent<Slider>();
            // A range of 0 to 100 lets the bar's value be read directly as a percentage.
            endless.slider.MinValue = 0f;
            endless.slider.MaxValue = 100f;
            endless.progressText = new GameObject("ProgressText", Hud.Transform).AddComponent<Text>();
            endless.timeMultiplier = 1;
            endless.difficulty = 1;
            // Works as points per second of game time, not as a duration: a 0.1 s frame at speed 1
            // adds 1 point.
            endless.timeComplete = 10f;
            EndlessSetup?.Invoke(endless);
        }

        Manager.txt = CoinsLabel;
        Manager._HeartDisplayer = Hearts;
        Manager._winDefeatManager = Results;
        Manager._StarDisplayer = VictoryStars;
        Manager._rounds = Mode;
        Manager.pauseImage = PauseScreen;
        Manager.instructionsImage = InstructionsScreen;
        Manager.totalCoins = StartingCoins;
        Manager.coinsWinPerRound = CoinsPerRound;
    }

    private static Button NewButton(string name, GameObject parent, Action onClick)
    {
        var button = new GameObject(name, parent.Transform).AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>
    /// Gives one flag per icon, true only where the sprite is Full; another sprite, or none drawn
    /// yet, reads as false. Every slot of heartIcons has to be filled, or the lookup throws.
    /// </summary>
    public bool[] Icons()
    {
        var shown = new bool[Hearts.heartIcons.Length];
        for (int i = 0; i < shown.Length; i++)
        {
            shown[i] = Hearts.heartIcons[i]!.Sprite == Full;
        }

        return shown;
    }
}
