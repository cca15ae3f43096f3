namespace Rockguard.Game;

/// <summary>
/// Assembles a level scene from its data file: the world, the named objects the game looks up
/// ("Manager", "Spawn", "Canvas", "MoveTarget", "NavMesh", "SceneLoader"), the interface, and the
/// bindings of every button.
/// </summary>
public static class LevelBuilder
{
    /// <summary>What a built level is made of, for tests and tools.</summary>
    public sealed class Built
    {
        public LevelData Data = null!;
        public LevelWorld.Built World = null!;
        public LevelInterface.Built Ui = null!;
        public Game_Manager Manager = null!;
        public WinDefeatManager Results = null!;
        public TimeScale Speed = null!;
        public Rounds Mode = null!;
        public RandomEnemySpawn Spawner = null!;
        public InputsManager Inputs = null!;
        public SceneLoader Loader = null!;
        public PauseShortcut Pause = null!;
        public EnemyFactory Factory = null!;
    }

    /// <summary>The level built last, so a test can reach its parts after a scene load.</summary>
    public static Built? Last { get; private set; }

    public static SceneDefinition Scene(string sceneName, string fileName) => new(sceneName, _ =>
    {
        var data = LevelData.Load(fileName);
        if (data is null)
        {
            // A broken level file shows an empty level with a way back, not a crash.
            BuildBroken(sceneName);
            return;
        }

        Last = Build(data);
    });

    public static Built Build(LevelData data)
    {
        var b = new Built { Data = data };
        b.World = LevelWorld.Build(data);
        b.Ui = LevelInterface.Build(data);

        var loaderObject = new GameObject("SceneLoader");
        b.Loader = loaderObject.AddComponent<SceneLoader>();

        var inputsObject = new GameObject("InputsManager");
        b.Inputs = inputsObject.AddComponent<InputsManager>();
        b.Inputs.Pcuse = true;
        b.Inputs.canMoveCamera = true;
        b.Inputs.minZoom = data.camera.minZoom;
        b.Inputs.maxZoom = data.camera.maxZoom;
        // Field-of-view degrees per pixel of pinch per second: a pinch across half the screen spans
        // most of the zoom range, one wheel notch is a 3-degree step.
        b.Inputs.zoomSpeed = 3f;

        BuildManager(b);
        BuildSpawn(b);
        b.Factory = EnemyTemplates.Factory(b.Data.initialEnemy);
        Bind(b);
        return b;
    }

    private static void BuildManager(Built b)
    {
        var manager = new GameObject("Manager");
        b.Manager = manager.AddComponent<Game_Manager>();
        b.Results = manager.AddComponent<WinDefeatManager>();
        b.Speed = manager.AddComponent<TimeScale>();
        b.Pause = manager.AddComponent<PauseShortcut>();

        var m = b.Manager;
        m.txt = b.Ui.CoinsLabel;
        m.totalCoins = b.Data.startCoins;
        m.coinsWinPerRound = b.Data.coinsWinPerRound;
        m._HeartDisplayer = b.Ui.Hearts;
        m._StarDisplayer = b.Ui.VictoryStars;
        m._winDefeatManager = b.Results;
        m.pauseImage = b.Ui.PauseMenu;
        m.instructionsImage = b.Ui.Instructions;

        b.Results.canvas = b.Ui.Canvas;
        b.Results.victoryScreen = new[] { b.Ui.Victory };
        b.Results.defeatScreen = b.Ui.Defeat;
        b.Results.inputsManager = b.Inputs;

        b.Pause._Game_Manager = m;
        b.Pause.pauseMenu = b.Ui.PauseMenu;
    }

    private static void BuildSpawn(Built b)
    {
        var data = b.Data;
        var spawn = new GameObject("Spawn");
        b.Spawner = spawn.AddComponent<RandomEnemySpawn>();
        b.Spawner._bothTable = data.bothTable;
        b.Spawner._onlyNormalTable = data.onlyNormalTable;
        b.Spawner._onlyBossTable = data.onlyBossTable;

        // Endless runs read their strength from here for every enemy: it starts at the mode's own.
        b.Spawner.lastdifficulty = data.endless.difficulty;

        if (data.IsEndless)
        {
            var endless = spawn.AddComponent<EndlessMode>();
            endless.percentIncreaseDifficulty = data.endless.percentIncreaseDifficulty;
            endless.timeMultiplier = data.endless.timeMultiplier;
            endless.difficulty = data.endless.difficulty;
            endless.timeComplete = data.endless.timeComplete;
            endless.slider = b.Ui.Progress;
            endless.progressText = b.Ui.ProgressText;
            b.Mode = endless;
        }
        else
        {
            var classic = spawn.AddComponent<ClassicMode>();
            classic.totalRounds = data.classic.totalRounds;
            classic.bossRound = data.classic.bossRound;
            classic.nextEnemiesPerSpawn = data.classic.nextEnemiesPerSpawn;
            classic.nextBossPerSpawn = data.classic.nextBossPerSpawn;
            classic.timeMultiplierNormalEnemies = data.classic.timeMultiplierNormalEnemies;
            classic.timeMultiplierBossEnemies = data.classic.timeMultiplierBossEnemies;
            classic.waveText = b.Ui.WaveText;
            classic.cantEnemyText = b.Ui.EnemiesText;
            b.Mode = classic;
        }

        b.Mode.timeToSpawn = data.timeToSpawn;
        b.Mode._Game_Manager = b.Manager;
        b.Mode._RandomEnemySpawn = b.Spawner;
        b.Mode.cantSpawns = b.World.SpawnPoints.ConvertAll(p => (GameObject?)p).ToArray();
        b.Mode.startButton = new GameObject?[] { b.Ui.StartButton.GameObject };
        b.Manager._rounds = b.Mode;
    }

    private static void Bind(Built b)
    {
        var ui = b.Ui;
        ui.StartButton.OnClick.AddListener(b.Mode.StartRound);
        ui.X1.OnClick.AddListener(b.Speed.x1Button);
        ui.X2.OnClick.AddListener(b.Speed.x2Button);
        ui.X3.OnClick.AddListener(b.Speed.x4Button);
        ui.PauseButton.OnClick.AddListener(() => ui.PauseMenu.SetActive(true));
        ui.ResumeButton.OnClick.AddListener(b.Pause.Resume);
        ui.GotIt.OnClick.AddListener(() => ui.Instructions.SetActive(false));
        ui.PauseMenuButton.OnClick.AddListener(() => b.Loader.LoadScene("Menu"));
        ui.VictoryMenu.OnClick.AddListener(() => b.Loader.LoadScene("Menu"));
        ui.DefeatMenu.OnClick.AddListener(() => b.Loader.LoadScene("Menu"));
        ui.DefeatRetry.OnClick.AddListener(b.Loader.ReloadScene);
        ui.SoundButton.OnClick.AddListener(() => AudioListener.Pause = !AudioListener.Pause);
    }

    private static void BuildBroken(string sceneName)
    {
        var canvas = Ui.Canvas("Canvas");
        Ui.Panel(canvas.Transform, "Backdrop", GamePalette.Overlay, Sprite.Of(SpriteShape.Rect));
        GameUi.Label(canvas.Transform, "Message", $"{sceneName} could not be loaded.", UiAnchor.Center, new Vector2(0f, -40f), new Vector2(800f, 60f), 30f);
        var loader = new GameObject("SceneLoader").AddComponent<SceneLoader>();
        GameUi.Button(canvas.Transform, "Menu", "ID_MENU", "Menu", UiAnchor.Center, new Vector2(0f, 40f), new Vector2(220f, 58f), GamePalette.Secondary,
            () => loader.LoadScene("Menu"));
        new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
    }
}
