namespace Rockguard.Game;

/// <summary>
/// The menu scene: the persistent services (save slots, translations, star results), the three
/// save slots, the language buttons and the level list with its difficulty choice.
/// </summary>
public static class MenuBuilder
{
    /// <summary>The stars each difficulty can give.</summary>
    public static readonly int[] StarsPerDifficulty = { 1, 2, 3 };

    public sealed class Built
    {
        public Button[] Slots = new Button[3];
        public Button Spanish = null!;
        public Button English = null!;
        public Button[] Difficulties = new Button[3];
        public Button[] Levels = Array.Empty<Button>();
        public SceneLoader Loader = null!;
        public Slider LoadBar = null!;
    }

    public static Built? Last { get; private set; }

    /// <summary>The game's persistent components; later copies remove themselves on their first frame.</summary>
    public static void BuildServices()
    {
        new GameObject("SaveJSON").AddComponent<SaveJSON>();
        new GameObject("LangManager").AddComponent<LangManager>();
        new GameObject("AssignStars").AddComponent<AssignStar>();
    }

    public static void Build(IReadOnlyList<(string Scene, string Title)> levels)
    {
        var b = new Built();
        BuildServices();
        new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>().BackgroundColor = Color.FromRgb(0x22314F);

        var canvas = Ui.Canvas("Canvas");
        var t = canvas.Transform;
        Ui.Panel(t, "Backdrop", Color.FromRgb(0x1B2740), Sprite.Of(SpriteShape.Rect)).RaycastTarget = false;
        var title = GameUi.Label(t, "Title", "Rockguard", UiAnchor.Top, new Vector2(0f, 40f), new Vector2(700f, 90f), 72f, GamePalette.Gold);
        title.Bold = true;
        Ui.Image(t, "TitleIcon", UiAnchor.Top, new Vector2(-300f, 52f), new Vector2(64f, 64f), GamePalette.Fire, Sprite.Of(SpriteShape.Flame)).RaycastTarget = false;
        Ui.Image(t, "TitleIcon2", UiAnchor.Top, new Vector2(300f, 52f), new Vector2(64f, 64f), GamePalette.Ice, Sprite.Of(SpriteShape.Snowflake)).RaycastTarget = false;

        // Save slots, left.
        var slotPanel = GameUi.Frame(t, "SlotPanel", UiAnchor.Left, new Vector2(60f, 40f), new Vector2(360f, 380f));
        GameUi.Translated(slotPanel.Transform, "SlotsTitle", "ID_CHOOSESLOT", "Choose a slot", UiAnchor.Top, new Vector2(0f, 14f), new Vector2(320f, 40f), 26f,
            GamePalette.Gold);
        var gameSlot = Ui.FullGroup(t, "GameSlot");
        var slotStars = new GameObject("SlotStars").AddComponent<ShowStarsSlots>();
        for (int k = 0; k < 3; k++)
        {
            var slot = GameUi.Button(gameSlot.Transform, "Slot" + (k + 1), "ID_SLOT" + (k + 1), "Slot " + (k + 1), UiAnchor.Left,
                new Vector2(84f, -60f + (k * 96f)), new Vector2(230f, 76f), GamePalette.Secondary, fontSize: 24f);
            b.Slots[k] = slot;
            var stars = GameUi.Label(slot.Transform, "Stars", "0/100", UiAnchor.BottomRight, new Vector2(-10f, -4f), new Vector2(100f, 24f), 18f,
                GamePalette.Gold, TextAnchor.MiddleRight);
            slotStars.textStars.Add(stars);
            var confirm = Ui.Group(slot.Transform, "ConfirmDelete", UiAnchor.Right, new Vector2(86f, 0f), new Vector2(76f, 76f));
            var delete = GameUi.IconButton(confirm.Transform, "AcceptDelete", SpriteShape.Cross, UiAnchor.Center, Vector2.Zero, 56f, GamePalette.Danger);
            delete.Image!.Color = GamePalette.Danger;
        }

        // Levels and difficulty, right.
        var levelPanel = GameUi.Frame(t, "LevelPanel", UiAnchor.Right, new Vector2(-60f, 40f), new Vector2(560f, 380f));
        GameUi.Translated(levelPanel.Transform, "LevelsTitle", "ID_SELECTLEVEL", "Select a level", UiAnchor.Top, new Vector2(0f, 14f), new Vector2(500f, 40f),
            26f, GamePalette.Gold);
        string[] diffIds = { "ID_EASY", "ID_MEDIUM", "ID_HARD" };
        string[] diffNames = { "Easy", "Medium", "Hard" };
        for (int d = 0; d < 3; d++)
        {
            int chosen = d;
            var button = GameUi.Button(levelPanel.Transform, "Difficulty" + diffNames[d], diffIds[d], diffNames[d], UiAnchor.Top,
                new Vector2(-170f + (d * 170f), 70f), new Vector2(150f, 50f), GamePalette.Neutral, fontSize: 20f);
            b.Difficulties[d] = button;
            button.OnClick.AddListener(() => PickDifficulty(b, chosen));
        }

        var loaderObject = new GameObject("SceneLoader");
        b.Loader = loaderObject.AddComponent<SceneLoader>();
        b.LoadBar = Ui.Slider(t, "LoadBar", UiAnchor.Bottom, new Vector2(0f, -30f), new Vector2(600f, 20f), 0f, 0.9f, 0f,
            new Color(0.05f, 0.07f, 0.12f, 0.9f), GamePalette.Gold);
        b.Loader.loadbar = b.LoadBar;

        b.Levels = new Button[levels.Count];
        for (int i = 0; i < levels.Count; i++)
        {
            string scene = levels[i].Scene;
            var button = Ui.Button(levelPanel.Transform, "Level" + (i + 1), levels[i].Title, UiAnchor.Top, new Vector2(0f, 136f + (i * 40f)),
                new Vector2(460f, 36f), GamePalette.Primary, fontSize: 20f, textColor: GamePalette.Text);
            button.OnClick.AddListener(() => b.Loader.LoadAsyncScene(scene));
            b.Levels[i] = button;
        }

        var treeButton = GameUi.Button(t, "PassiveTreeButton", "ID_PASSIVETREE", "Passive tree", UiAnchor.Bottom, new Vector2(-340f, -70f),
            new Vector2(240f, 54f), GamePalette.Neutral);
        treeButton.OnClick.AddListener(() => b.Loader.LoadScene("PassiveTree"));
        var quit = GameUi.Button(t, "QuitButton", "ID_QUIT", "Quit", UiAnchor.Bottom, new Vector2(340f, -70f), new Vector2(200f, 54f), GamePalette.Danger);
        quit.OnClick.AddListener(b.Loader.QuitGame);

        b.Spanish = Ui.Button(t, "SpaButton", "Español", UiAnchor.TopRight, new Vector2(-20f, 20f), new Vector2(130f, 44f), GamePalette.Neutral, fontSize: 20f);
        b.English = Ui.Button(t, "EngButton", "English", UiAnchor.TopRight, new Vector2(-160f, 20f), new Vector2(130f, 44f), GamePalette.Neutral, fontSize: 20f);

        PickDifficulty(b, SelectDifficulty.difficultySelected > 0 ? SelectDifficulty.difficulty : 0);
        Last = b;
    }

    /// <summary>Sets the run's difficulty and the stars it can give, as the difficulty dialog does.</summary>
    public static void SetDifficulty(int difficulty)
    {
        difficulty = Math.Clamp(difficulty, 0, 2);
        SelectDifficulty.difficulty = difficulty;
        SelectDifficulty.difficultySelected = StarsPerDifficulty[difficulty];
    }

    private static void PickDifficulty(Built b, int difficulty)
    {
        SetDifficulty(difficulty);
        for (int d = 0; d < b.Difficulties.Length; d++)
        {
            if (b.Difficulties[d]?.Image is { } image)
            {
                image.Color = d == difficulty ? GamePalette.Gold : GamePalette.Neutral;
            }
        }
    }
}
