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
        public LevelHotkeys Hotkeys = null!;
        public SpeedDisplay SpeedShown = null!;
        public RangeOverview Ranges = null!;
        public DialogInfo DialogInfo = null!;
        public RoundPreview Preview = null!;
        public LevelFeedback Feedback = null!;
        public EnemyFactory Factory = null!;
        public CostTorretUpdate Costs = null!;
        public TorretManager Torrets = null!;
        public ModelsTorretUpdate Models = null!;
        public BuyUI Marker = null!;
        public RangeRing Ring = null!;
        public readonly List<RocksLevel> Rocks = new();
        public DamageNumbers DamageNumbers = null!;
        public ConsumableInterface.Built Consumables = null!;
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
        b.DamageNumbers = DamageNumbers.Build();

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
        BuildTowers(b);
        BuildSpawn(b);
        b.Factory = EnemyTemplates.Factory(b.Data.initialEnemy);
        b.Consumables = ConsumableInterface.Build(b.Ui, b.Manager, b.Mode);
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
        b.Hotkeys = manager.AddComponent<LevelHotkeys>();
        b.SpeedShown = manager.AddComponent<SpeedDisplay>();
        b.SpeedShown.buttons = new[] { b.Ui.X1, b.Ui.X2, b.Ui.X3 };

        var m = b.Manager;
        m.txt = b.Ui.CoinsLabel;
        m.totalCoins = b.Data.startCoins;
        m.coinsWinPerRound = b.Data.coinsWinPerRound;
        m._HeartDisplayer = b.Ui.Hearts;
        m._StarDisplayer = b.Ui.VictoryStars;
        m._winDefeatManager = b.Results;
        m.pauseImage = b.Ui.PauseMenu;
        m.instructionsImage = b.Ui.Instructions;

        // A win opens the next level: levels stand from build index 2, so the next one's entry is index - 1.
        b.Ui.VictoryStars.indexScene = Math.Max(1, SceneManager.GetActiveScene().BuildIndex - 1);

        b.Results.canvas = b.Ui.Canvas;
        b.Results.victoryScreen = new[] { b.Ui.Victory };
        b.Results.defeatScreen = b.Ui.Defeat;
        b.Results.inputsManager = b.Inputs;

        b.Pause._Game_Manager = m;
        b.Pause.pauseMenu = b.Ui.PauseMenu;
    }

    /// <summary>The price table, the tower manager with its twelve models, the build sites, the marker and the range ring.</summary>
    private static void BuildTowers(Built b)
    {
        var manager = b.Manager.GameObject;
        b.Costs = manager.AddComponent<CostTorretUpdate>();
        b.Torrets = manager.AddComponent<TorretManager>();
        b.Models = manager.AddComponent<ModelsTorretUpdate>();

        var m = b.Models;
        m.torretLVL1Fire = TowerTemplates.Get("Fire", 1);
        m.torretLVL2Fire = TowerTemplates.Get("Fire", 2);
        m.torretLVL3Fire = TowerTemplates.Get("Fire", 3);
        m.torretLVL1Ice = TowerTemplates.Get("Ice", 1);
        m.torretLVL2Ice = TowerTemplates.Get("Ice", 2);
        m.torretLVL3Ice = TowerTemplates.Get("Ice", 3);
        m.torretLVL1Lightning = TowerTemplates.Get("Lightning", 1);
        m.torretLVL2Lightning = TowerTemplates.Get("Lightning", 2);
        m.torretLVL3Lightning = TowerTemplates.Get("Lightning", 3);
        m.torretLVL1Void = TowerTemplates.Get("Void", 1);
        m.torretLVL2Void = TowerTemplates.Get("Void", 2);
        m.torretLVL3Void = TowerTemplates.Get("Void", 3);

        var t = b.Torrets;
        t._game_Manager = b.Manager;
        t._costTorretUpdate = b.Costs;
        t._modelsTorretUpdate = b.Models;
        t.fireTorretUnlock = !b.Data.lockedTypes.Contains("Fire");
        t.iceTorretUnlock = !b.Data.lockedTypes.Contains("Ice");
        t.lightningTorretUnlock = !b.Data.lockedTypes.Contains("Lightning");
        t.voidTorretUnlock = !b.Data.lockedTypes.Contains("Void");

        var ui = b.Ui;
        var gm = b.Manager;
        gm._torretManager = t;
        gm.shoppingTabBuy = ui.DialogMessage;
        gm.shoppingTab.Add(ui.Dialog);
        gm.torretsImage = ui.TypePanel;
        gm.selectTorretsButtons = ui.TypeButtons;
        gm.collectCoinsSound = Sound(manager, LevelSounds.Coins);
        gm.torretObtainSound = Sound(manager, LevelSounds.Build);
        gm.villageHitSound = Sound(manager, LevelSounds.VillageHit);
        b.Results.soundsVictory = Sound(manager, LevelSounds.Victory);
        b.Results.soundsDefeat = Sound(manager, LevelSounds.Defeat);

        foreach (var rockObject in b.World.Rocks)
        {
            var site = rockObject.AddComponent<RocksLevel>();
            site.iconUpdate = rockObject.Transform.Find("UpgradeIcon")?.GameObject;
            b.Rocks.Add(site);
        }

        // A bright marker over the touched rock; one of the dialog's panels, so it goes when the dialog closes.
        var markerObject = new GameObject("BuyUI");
        b.Marker = markerObject.AddComponent<BuyUI>();
        // The marker stands at the rock's mount point; its cone floats above the rock, where neither
        // the rock nor a tower hides it, and points down at the site. A half turn points it down
        // rather than a negative scale, which would mirror the model and cull every face of it.
        var marker = new GameObject("BuyMarker");
        var cone = Primitives.Create(PrimitiveType.Cone, "Cone", GamePalette.Gold, marker.Transform);
        cone.Transform.LocalPosition = new Vector3(0f, 2.1f, 0f);
        cone.Transform.LocalScale = new Vector3(1.1f, 1.2f, 1.1f);
        cone.Transform.LocalRotation = Rotation.Euler(180f, 0f, 0f);
        cone.GetComponent<MeshRenderer>()!.Material = new Material("Marker", GamePalette.Gold) { Unlit = true };
        var markerBob = marker.AddComponent<Animator>();
        markerBob.Target = cone.Transform;
        markerBob.SetClip(0, ProceduralClip.Pulse(0.12f, 1.5f));
        marker.SetActive(false);
        b.Marker.buyImage = marker;
        gm.shoppingTab.Add(marker);

        b.Ring = new GameObject("RangeRing").AddComponent<RangeRing>();
        b.Ring._Game_Manager = gm;
        b.DialogInfo = manager.AddComponent<DialogInfo>();
        b.DialogInfo._Game_Manager = gm;
        b.DialogInfo.ui = b.Ui;
        b.Ranges = new GameObject("RangeOverview").AddComponent<RangeOverview>();
        b.Ranges._Game_Manager = gm;
        b.Ranges.rocks.AddRange(b.Rocks);
    }

    /// <summary>A sound source on <paramref name="owner"/> that plays <paramref name="clip"/>.</summary>
    internal static AudioSource Sound(GameObject owner, AudioClip clip)
    {
        var source = owner.AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    private static void BuildSpawn(Built b)
    {
        var data = b.Data;
        var spawn = new GameObject("Spawn");
        b.Spawner = spawn.AddComponent<RandomEnemySpawn>();
        b.Spawner._bothTable = data.bothTable;
        b.Spawner._onlyNormalTable = data.onlyNormalTable;
        b.Spawner._onlyBossTable = data.onlyBossTable;

        // Endless runs read their strength from here for every enemy, never from the round start, so
        // the chosen difficulty would change nothing there: the level starts stronger by the same
        // step a classic round gets (none on easy, 1 on medium, 3 on hard).
        int endlessStart = data.endless.difficulty + Rounds.DifficultyOffset(SelectDifficulty.difficulty);
        b.Spawner.lastdifficulty = endlessStart;

        if (data.IsEndless)
        {
            var endless = spawn.AddComponent<EndlessMode>();
            endless.percentIncreaseDifficulty = data.endless.percentIncreaseDifficulty;
            endless.timeMultiplier = data.endless.timeMultiplier;
            endless.difficulty = endlessStart;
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

        b.Feedback = b.Manager.GameObject.AddComponent<LevelFeedback>();
        b.Feedback._Game_Manager = b.Manager;
        b.Feedback._rounds = b.Mode;
        b.Feedback.flash = b.Ui.HitFlash;
        b.Feedback.banner = b.Ui.Banner;
        b.Feedback.bonus = b.Ui.BonusText;

        b.Preview = spawn.AddComponent<RoundPreview>();
        b.Preview._rounds = b.Mode;
        b.Preview._RandomEnemySpawn = b.Spawner;
        b.Preview.title = b.Ui.PreviewTitle;
        b.Preview.body = b.Ui.PreviewBody;
        b.Preview.panel = b.Ui.PreviewTitle.Transform.Parent!.GameObject;
        b.Preview.dialog = b.Ui.Dialog;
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
        ui.GotIt.OnClick.AddListener(() =>
        {
            ui.Instructions.SetActive(false);
            b.Manager.ContinueButton();
        });
        var startingSpeed = b.Manager.GameObject.AddComponent<StartingSpeed>();
        startingSpeed._Game_Manager = b.Manager;
        startingSpeed._TimeScale = b.Speed;
        ui.GotIt.OnClick.AddListener(startingSpeed.Arm);
        ui.PauseMenuButton.OnClick.AddListener(() => b.Loader.LoadScene("Menu"));
        ui.VictoryMenu.OnClick.AddListener(() => b.Loader.LoadScene("Menu"));
        ui.DefeatMenu.OnClick.AddListener(() => b.Loader.LoadScene("Menu"));
        ui.DefeatRetry.OnClick.AddListener(b.Loader.ReloadScene);
        ui.VictoryRetry.OnClick.AddListener(b.Loader.ReloadScene);

        // The next level of the build list, when this is not the last.
        int next = SceneManager.GetActiveScene().BuildIndex + 1;
        string? nextName = next >= 2 && next < SceneManager.SceneCountInBuildSettings ? SceneManager.GetSceneNameByBuildIndex(next) : null;
        if (nextName is not null && GameScenes.Contains(nextName))
        {
            ui.VictoryNext.OnClick.AddListener(() => b.Loader.LoadScene(nextName));
        }
        else
        {
            ui.VictoryNext.GameObject.SetActive(false);
        }

        var details = ui.Victory.AddComponent<VictoryDetails>();
        details._StarAverage = ui.StarAverage;
        details._Game_Manager = b.Manager;
        details.label = ui.VictoryDetails;
        ui.HelpButton.OnClick.AddListener(() => ui.Help.SetActive(!ui.Help.ActiveSelf));
        ui.HelpClose.OnClick.AddListener(() => ui.Help.SetActive(false));
        BindKeys(b);
        ui.Accept.OnClick.AddListener(b.Manager.AcceptButton);
        ui.Cancel.OnClick.AddListener(b.Manager.CancelButton);
        ui.Sell.OnClick.AddListener(b.Manager.SellButton);
        for (int i = 0; i < ui.TypeButtons.Length; i++)
        {
            string type = TorretManager.TypeNames[i];
            int position = i + 1;
            ui.TypeButtons[i].OnClick.AddListener(() => b.Manager.PressTypeButton(type, position));
        }
    }

    private static void BindKeys(Built b)
    {
        var ui = b.Ui;
        var keys = b.Hotkeys;
        keys._Game_Manager = b.Manager;
        keys._PauseShortcut = b.Pause;
        keys.startButton = ui.StartButton;
        keys.speedButtons = new[] { ui.X1, ui.X2, ui.X3 };
        keys.typeButtons = ui.TypeButtons;
        keys.acceptButton = ui.Accept;
        keys.sellButton = ui.Sell;
        keys.dialog = ui.Dialog;
        keys.typePanel = ui.TypePanel;
        keys.instructions = ui.Instructions;
        keys.help = ui.Help;
        keys.codex = ui.Codex;
        keys.ranges = b.Ranges;
        keys.screens.AddRange(new[] { ui.PauseMenu, ui.Instructions, ui.Help, ui.CodexScreen, ui.Victory, ui.Defeat });

        // The codex lists the kinds of every level up to the furthest one opened.
        foreach (var level in GameScenes.Levels)
        {
            var data = level.Scene == SceneManager.GetActiveScene().Name ? b.Data : LevelData.Load(level.File);
            var kinds = new List<string>();
            if (data is not null)
            {
                foreach (var table in new[] { data.bothTable, data.onlyNormalTable, data.onlyBossTable })
                {
                    kinds.AddRange(table.ConvertAll(e => e.name));
                }
            }

            ui.Codex.levelKinds.Add(kinds);
            if (level.Scene == SceneManager.GetActiveScene().Name)
            {
                ui.Codex.currentLevel = ui.Codex.levelKinds.Count - 1;
            }
        }

        ui.Codex.currentLevel = Math.Max(ui.Codex.currentLevel, 0);
        ui.CodexButton.OnClick.AddListener(ui.Codex.Open);
        ui.CodexClose.OnClick.AddListener(() => ui.Codex.Close());

        // What Escape closes before it pauses, in this order: the key help (it may stand over the
        // pause screen), the instructions, then the build dialog of the running game, then an armed
        // dynamite or the open bag.
        var escape = b.Pause.CloseFirst;
        escape.Add(ui.Codex.Close);
        escape.Add(() => ui.Settings.CloseIfOpen());
        escape.Add(() => Close(ui.Help));
        escape.Add(() => LevelHotkeys.Press(ui.Instructions.ActiveSelf ? ui.GotIt : null));
        escape.Add(() => !b.Pause.IsPaused && LevelHotkeys.Press(ui.Dialog.ActiveSelf ? ui.Cancel : null));
        escape.Add(() => !b.Pause.IsPaused && b.Consumables.Keys.CancelWithEscape());
    }

    private static bool Close(GameObject screen)
    {
        if (!screen.ActiveSelf)
        {
            return false;
        }

        screen.SetActive(false);
        return true;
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
