using Rockguard.Game;

namespace Rockguard.Tests.Game.Towers;

/// <summary>
/// A small level with the real build-site components: a slanted camera over the ground, three small
/// rocks and one medium rock (colliders on their picking layers, each with a mount point and an
/// upgrade icon), "Manager" with the level controller, the price table, the tower manager and the
/// model table, the dialog on "Canvas" (message line, accept, cancel, four type buttons with lock
/// overlays), the marker, the type-button unlocker, the price labels, the range ring and the input
/// manager that turns clicks into rock touches. The twelve tower models are plain shapes with a
/// trigger capsule for their range, named after type and level ("Ice2").
/// </summary>
internal sealed class BuildSiteScene
{
    public const float Frame = 1f / 60f;

    /// <summary>Range radius of each model by type index and level - 1.</summary>
    public static readonly float[,] Ranges =
    {
        { 3f, 3.5f, 4f },
        { 2.5f, 3f, 3.5f },
        { 4f, 4.5f, 5f },
        { 5f, 5.5f, 6f },
    };

    public static readonly Vector3[] RockPositions = { new(-6f, 1f, 2f), new(0f, 1f, 2f), new(6f, 1f, 2f) };
    public static readonly Vector3 MediumRockPosition = new(0f, 1f, 8f);

    private readonly GameHost _host;

    public Camera Camera = null!;
    public Game_Manager Manager = null!;
    public CostTorretUpdate Costs = null!;
    public TorretManager Torrets = null!;
    public ModelsTorretUpdate Models = null!;
    public BuyUI Marker = null!;
    public GameObject MarkerImage = null!;
    public TorretUI TypeUnlocker = null!;
    public ShowTowerCost PriceLabels = null!;
    public Text[] PriceTexts = new Text[4];
    public RangeRing Ring = null!;
    public InputsManager Inputs = null!;
    public RocksLevel[] Rocks = new RocksLevel[3];
    public RocksLevel MediumRock = null!;
    public GameObject Dialog = null!;
    public GameObject TypePanel = null!;
    public Text Message = null!;
    public Button Accept = null!;
    public Button Cancel = null!;
    public Button[] TypeButtons = new Button[4];
    public AudioSource ObtainSound = null!;
    public LangManager? Lang;

    /// <summary>Starting coins of the level.</summary>
    public float StartingCoins = 500f;

    /// <summary>The level's own availability of each type, without unlock nodes.</summary>
    public bool[] Available = { true, true, true, true };

    /// <summary>Type buttons that start interactable (the others wait for their unlock node).</summary>
    public bool[] ButtonsOpen = { true, true, true, true };

    /// <summary>Builds the marker before the tower manager, so it starts listening to rock touches last.</summary>
    public bool MarkerFirst;

    /// <summary>The game's own tower templates instead of the plain test shapes.</summary>
    public bool ShippedModels;

    /// <summary>Builds the price labels before "Manager", so they start before the price table does.</summary>
    public bool PricesFirst;

    /// <summary>Whether the language manager comes with its table (false: no table has arrived).</summary>
    public bool WithTable = true;

    private BuildSiteScene(GameHost host) => _host = host;

    public static BuildSiteScene Build(GameHost host, Action<BuildSiteScene>? configure = null)
    {
        var scene = new BuildSiteScene(host);
        configure?.Invoke(scene);
        using (host.BuildScope())
        {
            scene.BuildAll();
        }

        host.Step(Frame);
        return scene;
    }

    public static Prefab Model(int type, int level) => ModelTable[type, level - 1];

    // One set of templates for every test, like a level's templates: built lazily, never changed.
    private static readonly Prefab[,] ModelTable = MakeModels();

    private static Prefab[,] MakeModels()
    {
        var table = new Prefab[4, 3];
        for (int type = 0; type < 4; type++)
        {
            for (int level = 1; level <= 3; level++)
            {
                string name = TorretManager.TypeNames[type] + level;
                float range = Ranges[type, level - 1];
                table[type, level - 1] = new Prefab(name, () =>
                {
                    var model = Primitives.Create(PrimitiveType.Cylinder, name, Color.Gray);
                    model.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
                    var capsule = model.AddComponent<CapsuleCollider>();
                    capsule.IsTrigger = true;
                    capsule.Radius = range;
                    return model;
                });
            }
        }

        return table;
    }

    private void BuildAll()
    {
        if (WithTable)
        {
            Lang = new GameObject("LangManager").AddComponent<LangManager>();
            var table = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "translations.csv"));
            Lang._languageManager = LanguageU.LoadCodexFromString("test", table);
            Lang._externalURL = "file:///nonexistent/rockguard-no-table.csv";
        }

        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, 22f, -16f);
        cameraObject.Transform.LookAt(new Vector3(0f, 0f, 3f));
        Camera = cameraObject.AddComponent<Camera>();

        var ground = new GameObject("NavMesh") { Layer = Layers.NameToLayer("NavMesh") };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(80f, 1f, 80f);

        for (int i = 0; i < RockPositions.Length; i++)
        {
            Rocks[i] = Rock("Rock" + i, RockPositions[i], "SmallRocks");
        }

        MediumRock = Rock("BigRock", MediumRockPosition, "MediumRocks");

        var canvas = Ui.Canvas().Transform;
        if (MarkerFirst)
        {
            BuildMarker();
        }

        if (PricesFirst)
        {
            BuildPrices(canvas);
        }

        var managerObject = new GameObject("Manager");
        Manager = managerObject.AddComponent<Game_Manager>();
        Costs = managerObject.AddComponent<CostTorretUpdate>();
        Torrets = managerObject.AddComponent<TorretManager>();
        Models = managerObject.AddComponent<ModelsTorretUpdate>();
        ObtainSound = managerObject.AddComponent<AudioSource>();
        ObtainSound.Clip = AudioClip.Tone("obtain", 440f, 0.5f);

        Func<int, int, Prefab> model = ShippedModels
            ? (type, level) => TowerTemplates.Get(TorretManager.TypeNames[type], level)!
            : Model;
        Models.torretLVL1Fire = model(0, 1);
        Models.torretLVL2Fire = model(0, 2);
        Models.torretLVL3Fire = model(0, 3);
        Models.torretLVL1Ice = model(1, 1);
        Models.torretLVL2Ice = model(1, 2);
        Models.torretLVL3Ice = model(1, 3);
        Models.torretLVL1Lightning = model(2, 1);
        Models.torretLVL2Lightning = model(2, 2);
        Models.torretLVL3Lightning = model(2, 3);
        Models.torretLVL1Void = model(3, 1);
        Models.torretLVL2Void = model(3, 2);
        Models.torretLVL3Void = model(3, 3);

        Torrets._game_Manager = Manager;
        Torrets._costTorretUpdate = Costs;
        Torrets._modelsTorretUpdate = Models;
        Torrets.fireTorretUnlock = Available[0];
        Torrets.iceTorretUnlock = Available[1];
        Torrets.lightningTorretUnlock = Available[2];
        Torrets.voidTorretUnlock = Available[3];

        // The dialog sits low on the screen, over bare ground, so its buttons never cover a rock.
        Dialog = Ui.Group(canvas, "ShoppingTab", UiAnchor.Bottom, new Vector2(0f, -10f), new Vector2(900f, 200f)).GameObject;
        Message = Ui.Text(Dialog.Transform, "Message", "", UiAnchor.Top, Vector2.Zero, new Vector2(900f, 40f));
        Accept = Ui.Button(Dialog.Transform, "Accept", "OK", UiAnchor.BottomRight, Vector2.Zero, new Vector2(120f, 50f), Color.Green,
            onClick: Manager.AcceptButton);
        Cancel = Ui.Button(Dialog.Transform, "Cancel", "X", UiAnchor.BottomLeft, Vector2.Zero, new Vector2(120f, 50f), Color.Red,
            onClick: Manager.CancelButton);
        TypePanel = Ui.Group(Dialog.Transform, "Torrets", UiAnchor.Center, new Vector2(0f, 10f), new Vector2(560f, 80f)).GameObject;
        var typeObjects = new GameObject?[4];
        for (int i = 0; i < 4; i++)
        {
            string type = TorretManager.TypeNames[i];
            int position = i + 1;
            var button = Ui.Button(TypePanel.Transform, type + "Button", type, UiAnchor.Left, new Vector2(i * 140f, 0f),
                new Vector2(130f, 70f), Color.White, onClick: () => Manager.PressTypeButton(type, position));
            Ui.Image(button.Transform, "Lock", UiAnchor.Center, Vector2.Zero, new Vector2(40f, 40f), Color.Black, active: !ButtonsOpen[i])
                .RaycastTarget = false;
            button.Interactable = ButtonsOpen[i];
            TypeButtons[i] = button;
            typeObjects[i] = button.GameObject;
        }

        Manager.shoppingTabBuy = Message;
        Manager.shoppingTab.Add(Dialog);
        Manager._torretManager = Torrets;
        Manager.torretsImage = TypePanel;
        Manager.torretObtainSound = ObtainSound;
        Manager.selectTorretsButtons = TypeButtons;
        Manager.totalCoins = StartingCoins;

        var unlocker = new GameObject("TorretUI", canvas);
        TypeUnlocker = unlocker.AddComponent<TorretUI>();
        TypeUnlocker.torretsShopUI = typeObjects;

        if (!PricesFirst)
        {
            BuildPrices(canvas);
        }

        if (!MarkerFirst)
        {
            BuildMarker();
        }

        // The marker is one of the dialog's panels, so it goes when the dialog closes.
        Manager.shoppingTab.Add(MarkerImage);

        Ring = new GameObject("RangeRing").AddComponent<RangeRing>();

        Inputs = new GameObject("InputsManager").AddComponent<InputsManager>();
        Inputs.Pcuse = true;
    }

    private void BuildPrices(Transform canvas)
    {
        var prices = new GameObject("Prices", canvas);
        PriceLabels = prices.AddComponent<ShowTowerCost>();
        for (int i = 0; i < 4; i++)
        {
            PriceTexts[i] = Ui.Text(prices.Transform, TorretManager.TypeNames[i] + "Cost", "-", UiAnchor.TopLeft,
                new Vector2(10f + (i * 100f), 10f), new Vector2(90f, 30f));
        }

        PriceLabels.SetLabels(PriceTexts[0], PriceTexts[1], PriceTexts[2], PriceTexts[3]);
    }

    private void BuildMarker()
    {
        var markerObject = new GameObject("BuyUI");
        Marker = markerObject.AddComponent<BuyUI>();
        MarkerImage = Primitives.Create(PrimitiveType.Cone, "BuyMarker", Color.Yellow);
        Marker.buyImage = MarkerImage;
    }

    private static RocksLevel Rock(string name, Vector3 at, string layer)
    {
        var rock = new GameObject(name) { Layer = Layers.NameToLayer(layer) };
        rock.Transform.Position = at;
        rock.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
        var mount = new GameObject("Mount", rock.Transform);
        mount.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var icon = new GameObject("UpgradeIcon", rock.Transform);
        icon.Transform.LocalPosition = new Vector3(0f, 4f, 0f);
        var site = rock.AddComponent<RocksLevel>();
        site.iconUpdate = icon;
        return site;
    }

    // ---- what the player does ----

    /// <summary>Clicks the top face of a rock, the way a player picks it.</summary>
    public void ClickRock(RocksLevel rock) => _host.ClickAt(ScreenOf(rock.Transform.Position + new Vector3(0f, 1f, -0.5f)), Frame);

    public void ClickType(string type) => _host.Click(TypeButtons[TorretManager.TypeIndex(type)], Frame);

    public void ClickAccept() => _host.Click(Accept, Frame);

    public void ClickCancel() => _host.Click(Cancel, Frame);

    /// <summary>Lets the rocks read their build prices (they wait half a second of game time).</summary>
    public void LetPricesSettle() => _host.Run((int)(RocksLevel.PriceReadDelay / Frame) + 3, Frame);

    // ---- what the player sees ----

    public bool DialogOpen => Dialog.ActiveSelf;

    public bool TypePanelShown => TypePanel.ActiveInHierarchy;

    public float Coins => Manager.totalCoins;

    /// <summary>Models now standing on a rock's mount point (the ones not on their way out).</summary>
    public List<string> ModelsOn(RocksLevel rock)
    {
        var mount = rock.Transform.GetChild(0);
        var names = new List<string>();
        for (int i = 0; i < mount.ChildCount; i++)
        {
            names.Add(mount.GetChild(i).GameObject.Name);
        }

        return names;
    }

    public static bool IconShown(RocksLevel rock) => rock.iconUpdate!.ActiveSelf;

    public static string T(string id) => LangManager.instance!.GetTranslate(id)!;

    private Vector2 ScreenOf(Vector3 world)
    {
        var p = Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }
}
