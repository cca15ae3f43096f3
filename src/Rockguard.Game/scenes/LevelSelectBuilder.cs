/*
 * Builds the menu's level screen under a canvas and returns its parts in one Built object. Build
 * creates the scene loader and the level selection first, then the card grid, the difficulty
 * dialog and the load screen, and last the component that ties the dialog to them. The steps share
 * the Built object: each fills fields that later steps and click handlers read. A click on an open
 * card runs OpenDialog, which passes the scene on, writes the level's name and picture, and shows
 * the dialog. Some objects are looked up again by their path, so their names are part of the
 * wiring.
 */
namespace Rockguard.Game;

/// <summary>
/// The menu's level screen: one card per level scene of the build list (a picture of its map, its
/// name, the best stars of the current slot), locked cards for the levels not opened yet, the
/// difficulty dialog "DifficultyTAB" and the load screen shown while a level loads.
/// </summary>
public static class LevelSelectBuilder
{
    /// <summary>A level as the menu shows it: its scene, its data file and its English title.</summary>
    public readonly record struct Level(string Scene, string File, string Title)
    {
        /// <summary>The text ID of the level's name: "ID_LEVEL01NAME" for "Level01".</summary>
        public string TitleId => "ID_" + Scene.ToUpperInvariant() + "NAME";
    }

    /// <summary>
    /// The row count, the grid's width and the card positions follow from this, but the panel's
    /// width is a fixed 1080. Three cards and two gaps take 3 * 320 + 2 * 20 = 1000; a fourth
    /// column would need 1340 and stick out of the panel.
    /// </summary>
    public const int Columns = 3;
    /// <summary>
    /// Size of the holder, the locked plate and the open card alike, so that either one fills the
    /// same place in the grid.
    /// </summary>
    private static readonly Vector2 CardSize = new(320f, 190f);

    /// <summary>
    /// The wired parts of the screen. The references start as null and are filled step by step, so
    /// they can be relied on only once Build has returned.
    /// </summary>
    public sealed class Built
    {
        public GameObject Screen = null!;
        public Button Back = null!;
        public Button PassiveTree = null!;
        /// <summary>
        /// Cards[i] and LockedCards[i] both belong to levels[i] and lie in the same holder.
        /// </summary>
        public Button[] Cards = Array.Empty<Button>();
        public GameObject[] LockedCards = Array.Empty<GameObject>();
        public SelectLevel Select = null!;
        public SelectDifficulty Dialog = null!;
        public GameObject DifficultyTab = null!;
        public ShowStarsDifficulty DialogStars = null!;
        public Text DialogPrompt = null!;
        public Text DialogTitle = null!;
        public Button Easy = null!;
        public Button Medium = null!;
        public Button Hard = null!;
        public Button Play = null!;
        public Button Cancel = null!;
        /// <summary>
        /// The same three buttons as Easy, Medium and Hard, in that order, for code that works by
        /// difficulty index 0 to 2.
        /// </summary>
        public Button[] Difficulties = new Button[3];
        public SceneLoader Loader = null!;
        public Slider LoadBar = null!;
        public GameObject LoadScreen = null!;
        public TextTranslate SlotName = null!;
        public Text SlotStars = null!;
        public Text SlotGems = null!;
    }

    /// <summary>
    /// The order of the steps matters, because each one reads fields of the Built object that an
    /// earlier one has set.
    /// </summary>
    public static Built Build(Transform canvas, IReadOnlyList<Level> levels)
    {
        var b = new Built();
        // Needed before the screens: BuildScreen copies the loader into the passive tree button's
        // handler, and BuildLoadScreen gives it the progress bar.
        b.Loader = new GameObject("SceneLoader").AddComponent<SceneLoader>();
        var logic = new GameObject("LevelSelection");
        b.Select = logic.AddComponent<SelectLevel>();

        BuildScreen(b, canvas, levels);
        BuildDifficultyTab(b, canvas);
        BuildLoadScreen(b, canvas);

        // Comes last because it takes the load screen and the prompt, which are null until the two
        // steps above have run.
        b.Dialog = logic.AddComponent<SelectDifficulty>();
        // BuildDifficultyTab draws the stars on the difficulty buttons from the same table, so the
        // buttons and the dialog agree on what each difficulty gives.
        b.Dialog.easyStars = MenuBuilder.StarsPerDifficulty[0];
        b.Dialog.normaltars = MenuBuilder.StarsPerDifficulty[1];
        b.Dialog.hardStars = MenuBuilder.StarsPerDifficulty[2];
        b.Dialog.loadScreen = b.LoadScreen;
        b.Dialog.prompt = b.DialogPrompt;
        return b;
    }

    private static void BuildScreen(Built b, Transform canvas, IReadOnlyList<Level> levels)
    {
        var screen = Ui.FullGroup(canvas, "LevelScreen");
        b.Screen = screen.GameObject;
        // Division rounded up: 7 levels give (7 + 2) / 3 = 3 rows. An empty list gives 0, which is
        // raised to 1 so that the panel keeps the height of one row.
        int rows = Math.Max(1, (levels.Count + Columns - 1) / Columns);
        var panel = GameUi.Frame(screen.Transform, "LevelPanel", UiAnchor.Top, new Vector2(0f, 122f), new Vector2(1080f, 84f + (rows * (CardSize.Y + 16f))),
            corners: 0.06f);
        GameUi.Translated(panel.Transform, "LevelsTitle", "ID_SELECTLEVEL", "Choose a level", UiAnchor.TopLeft, new Vector2(28f, 14f), new Vector2(500f, 44f),
            30f, GamePalette.Gold, TextAnchor.MiddleLeft);
        BuildSlotBadge(b, panel.Transform);

        // Each row counts one card and one 16-unit gap, the last row too, and the panel is 84 +
        // rows * 206 high. With the grid starting at 70, that leaves 14 + 16 = 30 units under the
        // last card.
        var grid = Ui.Group(panel.Transform, "Cards", UiAnchor.Top, new Vector2(0f, 70f), new Vector2((Columns * CardSize.X) + ((Columns - 1) * 20f), rows * (CardSize.Y + 16f)));
        var images = new GameObject?[levels.Count];
        b.Cards = new Button[levels.Count];
        b.LockedCards = new GameObject[levels.Count];
        for (int i = 0; i < levels.Count; i++)
        {
            // Fills the grid row by row: index 4 is column 1 of row 1 and stands at (340, 206).
            var position = new Vector2((i % Columns) * (CardSize.X + 20f), (i / Columns) * (CardSize.Y + 16f));
            var holder = Ui.Group(grid.Transform, "LevelCard" + (i + 1), UiAnchor.TopLeft, position, CardSize);
            // Both cards fill the holder, one over the other. The open card is created inactive,
            // so the locked plate is what shows until the open card is activated.
            b.LockedCards[i] = LockedCard(holder.Transform, i, levels[i]);
            b.Cards[i] = OpenCard(b, holder.Transform, i, levels[i]);
            images[i] = b.Cards[i].GameObject;
        }

        // In the order of the levels, so an index into this array is also an index into the list
        // and into Cards.
        b.Select.selectLevelImages = images;

        b.Back = GameUi.Button(screen.Transform, "BackButton", "ID_BACK", "Back", UiAnchor.BottomLeft, new Vector2(100f, -30f), new Vector2(220f, 56f),
            GamePalette.Neutral);
        b.PassiveTree = GameUi.Button(screen.Transform, "PassiveTreeButton", "ID_PASSIVETREE", "Passive tree", UiAnchor.BottomRight, new Vector2(-100f, -30f),
            new Vector2(260f, 56f), GamePalette.Secondary);
        // The handler keeps just the loader, which is already set, while the card handlers keep
        // the whole Built object.
        var loader = b.Loader;
        b.PassiveTree.OnClick.AddListener(() => loader.LoadScene("PassiveTree"));
    }

    /// <summary>The current slot, its unspent stars and its gems, at the panel's top right.</summary>
    private static void BuildSlotBadge(Built b, Transform panel)
    {
        var badge = Ui.Group(panel, "SlotBadge", UiAnchor.TopRight, new Vector2(-24f, 14f), new Vector2(420f, 44f));
        var name = GameUi.Translated(badge.Transform, "SlotName", "ID_SLOT1", "Game 1", UiAnchor.Left, Vector2.Zero, new Vector2(170f, 40f), 24f, GamePalette.Text,
            TextAnchor.MiddleRight);
        // Kept as the translating component, so the slot's name can be changed by text ID; the two
        // counts beside it are kept as plain texts.
        b.SlotName = name.GameObject.GetComponent<TextTranslate>()!;
        Ui.Image(badge.Transform, "StarIcon", UiAnchor.Left, new Vector2(190f, 0f), new Vector2(30f, 30f), GamePalette.Star, Sprite.Of(SpriteShape.Star))
            .RaycastTarget = false;
        b.SlotStars = GameUi.Label(badge.Transform, "Stars", "3", UiAnchor.Left, new Vector2(226f, 0f), new Vector2(80f, 40f), 24f, GamePalette.Gold,
            TextAnchor.MiddleLeft);
        Ui.Image(badge.Transform, "GemIcon", UiAnchor.Left, new Vector2(290f, 0f), new Vector2(28f, 28f), GamePalette.Ice, Sprite.Of(SpriteShape.Gem))
            .RaycastTarget = false;
        b.SlotGems = GameUi.Label(badge.Transform, "Gems", "0", UiAnchor.Left, new Vector2(324f, 0f), new Vector2(80f, 40f), 24f, GamePalette.Ice,
            TextAnchor.MiddleLeft);
    }

    // What stands in a level's place until it is opened: its number and name, greyed, under a lock.
    private static GameObject LockedCard(Transform holder, int index, Level level)
    {
        var plate = GameUi.Frame(holder, "Locked", UiAnchor.Center, Vector2.Zero, CardSize, new Color(0.12f, 0.14f, 0.19f, 0.92f));
        plate.Color = GamePalette.Neutral;
        // Decoration takes no pointer hits here or on the open card, where the face and the
        // picture lie over the button and would otherwise catch its clicks.
        plate.RaycastTarget = false;
        Ui.Image(plate.Transform, "LockIcon", UiAnchor.Left, new Vector2(40f, -10f), new Vector2(64f, 64f), GamePalette.TextMuted, Sprite.Of(SpriteShape.Lock))
            .RaycastTarget = false;
        GameUi.Label(plate.Transform, "Number", Number(index), UiAnchor.TopRight, new Vector2(-16f, 10f), new Vector2(60f, 40f), 32f, GamePalette.TextMuted,
            TextAnchor.MiddleRight).Bold = true;
        var name = GameUi.Translated(plate.Transform, "Name", level.TitleId, level.Title, UiAnchor.Left, new Vector2(130f, -28f), new Vector2(176f, 56f), 20f,
            GamePalette.TextMuted, TextAnchor.MiddleLeft);
        name.Wrap = true;
        var hint = GameUi.Translated(plate.Transform, "Hint", "ID_LOCKEDHINT", "Win the previous level to open it", UiAnchor.Left, new Vector2(130f, 34f),
            new Vector2(176f, 56f), 16f, GamePalette.TextMuted, TextAnchor.MiddleLeft);
        hint.Wrap = true;
        return plate.GameObject;
    }

    // The card of an opened level: a picture of its map, its number, name and mode, and its best stars.
    private static Button OpenCard(Built b, Transform holder, int index, Level level)
    {
        // The button's own colour serves as the border: the face laid over it is inset by 3 units
        // and leaves a rim of that width visible.
        var card = Ui.Button(holder, "Level" + (index + 1), null, UiAnchor.Center, Vector2.Zero, CardSize, GamePalette.PanelBorder,
            Sprite.Of(SpriteShape.RoundedRect), active: false);
        var face = Ui.Panel(card.Transform, "Face", GamePalette.PanelLight, Sprite.Of(SpriteShape.RoundedRect), inset: 3f);
        face.RaycastTarget = false;
        // May be null when there is no picture. The image is then a plain Neutral rectangle, and
        // OpenDialog treats the load screen's picture the same way.
        var preview = LevelPreview.Of(level.Scene, level.File);
        var picture = Ui.Image(card.Transform, "Preview", UiAnchor.TopLeft, new Vector2(12f, 12f), new Vector2(LevelPreview.Width, LevelPreview.Height),
            preview is null ? GamePalette.Neutral : Color.White, preview);
        picture.RaycastTarget = false;
        GameUi.Label(card.Transform, "Number", Number(index), UiAnchor.TopRight, new Vector2(-16f, 10f), new Vector2(60f, 40f), 32f, GamePalette.Gold,
            TextAnchor.MiddleRight).Bold = true;
        var name = GameUi.Translated(card.Transform, "Name", level.TitleId, level.Title, UiAnchor.TopLeft, new Vector2(184f, 48f), new Vector2(126f, 60f), 20f,
            GamePalette.Text, TextAnchor.UpperLeft);
        name.Wrap = true;
        name.Bold = true;
        // Reads the level's data while the menu is being built. If it can't be loaded, the card
        // says "Classic".
        bool endless = LevelData.Load(level.File)?.IsEndless ?? false;
        GameUi.Translated(card.Transform, "Mode", endless ? "ID_ENDLESS" : "ID_CLASSIC", endless ? "Endless" : "Classic", UiAnchor.TopLeft,
            new Vector2(184f, 108f), new Vector2(126f, 24f), 16f, GamePalette.TextMuted, TextAnchor.MiddleLeft);

        // Three icons at x = -44, 0 and 44, all in the empty colour to begin with; LevelCardStars
        // receives them together with the card's index.
        var stars = new Image?[3];
        for (int s = 0; s < stars.Length; s++)
        {
            stars[s] = Ui.Image(card.Transform, "Star" + s, UiAnchor.Bottom, new Vector2(-44f + (s * 44f), -12f), new Vector2(38f, 38f), GamePalette.StarEmpty,
                Sprite.Of(SpriteShape.Star));
            stars[s]!.RaycastTarget = false;
        }

        var best = card.GameObject.AddComponent<LevelCardStars>();
        best.starIcons = stars;
        // The entry is the position in the levels list, so reordering that list also changes which
        // entry each card is tied to.
        best.starEntry = index;

        string scene = level.Scene;
        string titleId = level.TitleId;
        string title = level.Title;
        // Keeps b itself, because the dialog, its title and the load screen are still null at this
        // point. They are read at the click, after Build has filled them.
        card.OnClick.AddListener(() => OpenDialog(b, scene, titleId, title, preview));
        return card;
    }

    /// <summary>
    /// Prepares the dialog and the load screen for one level. The dialog is activated last, when
    /// the scene, name and picture are already in place.
    /// </summary>
    private static void OpenDialog(Built b, string scene, string titleId, string title, Sprite? preview)
    {
        b.Dialog.SelectLevel(scene);
        // The dialog and the load screen both name the level. The path "Box/Title" must match the
        // names given in BuildLoadScreen; if one is renamed, the lookup finds nothing and the
        // click fails with a null reference.
        foreach (var label in new[] { b.DialogTitle, b.LoadScreen.Transform.Find("Box/Title")!.GameObject.GetComponent<Text>()! })
        {
            // The same pair of English title and text ID that the card's own name was built from.
            label.Value = title;
            label.GameObject.GetComponent<TextTranslate>()!._ID = titleId;
        }

        var picture = b.LoadScreen.Transform.Find("Box/Preview")!.GameObject.GetComponent<Image>()!;
        picture.Sprite = preview;
        // Set on every opening, since a level without a picture would otherwise leave its Neutral
        // tint on the next level's picture.
        picture.Color = preview is null ? GamePalette.Neutral : Color.White;
        b.DifficultyTab.SetActive(true);
    }

    /// <summary>
    /// "DifficultyTAB": the chosen level's name, the three difficulties (each showing the stars it
    /// can give), the stars of the chosen one, Play and Cancel. The five buttons stand under
    /// "DifficultyTAB/Difficulty", where the dialog finds them.
    /// </summary>
    private static void BuildDifficultyTab(Built b, Transform canvas)
    {
        var tab = Ui.Panel(canvas, "DifficultyTAB", GamePalette.Overlay, Sprite.Of(SpriteShape.Rect), active: false);
        tab.RaycastTarget = true; // the dialog takes the clicks meant for the cards under it
        b.DifficultyTab = tab.GameObject;
        var box = GameUi.Frame(tab.Transform, "Box", UiAnchor.Center, Vector2.Zero, new Vector2(640f, 440f), GamePalette.PanelLight, corners: 0.08f);
        // The ID and the empty text are only a start: OpenDialog replaces both before it shows the
        // dialog.
        b.DialogTitle = GameUi.Translated(box.Transform, "Title", "ID_LEVEL01NAME", "", UiAnchor.Top, new Vector2(0f, 20f), new Vector2(580f, 50f), 36f,
            GamePalette.Gold);
        b.DialogTitle.Bold = true;
        b.DialogPrompt = GameUi.Translated(box.Transform, "Subtitle", "ID_DIFFICULTY", "Choose the difficulty", UiAnchor.Top, new Vector2(0f, 74f),
            new Vector2(580f, 32f), 22f, GamePalette.TextMuted);

        // The stars the chosen difficulty can give.
        var show = tab.GameObject.AddComponent<ShowStarsDifficulty>();
        b.DialogStars = show;
        show.fullStarSprite = Sprite.Of(SpriteShape.Star);
        show.emptyStarSprite = Sprite.Of(SpriteShape.Star, hollow: true);
        // Icons at x = -70, 0 and 70, hollow until ShowStarsDifficulty changes them.
        var icons = new Image?[3];
        for (int i = 0; i < icons.Length; i++)
        {
            icons[i] = Ui.Image(box.Transform, "Star" + i, UiAnchor.Top, new Vector2(-70f + (i * 70f), 230f), new Vector2(60f, 60f), GamePalette.Star,
                show.emptyStarSprite);
            icons[i]!.RaycastTarget = false;
        }

        show.starIcon = icons;
        GameUi.Translated(box.Transform, "StarsHint", "ID_STARSTOWIN", "Stars you can win", UiAnchor.Top, new Vector2(0f, 294f), new Vector2(400f, 26f), 18f,
            GamePalette.TextMuted);

        // A full-size group beside the box, not inside it. Both are centred on the tab, so the
        // offsets below still count from the middle of the box.
        var buttons = Ui.FullGroup(tab.Transform, "Difficulty").Transform;
        // The trailing space in "Medium Button " is part of the object's name, and a lookup by
        // path has to include it.
        string[] names = { "Easy Button", "Medium Button ", "Hard Button" };
        string[] ids = { "ID_EASY", "ID_MEDIUM", "ID_HARD" };
        string[] fallbacks = { "Easy", "Medium", "Hard" };
        for (int d = 0; d < 3; d++)
        {
            var button = GameUi.Button(buttons, names[d], ids[d], fallbacks[d], UiAnchor.Center, new Vector2(-190f + (d * 190f), -40f), new Vector2(170f, 84f),
                GamePalette.Neutral, fontSize: 24f);
            // Moves the caption from its default place to the button's top edge, which frees the
            // lower part for the stars. It relies on GameUi.Button naming its label "Text".
            var caption = button.Transform.Find("Text")!.GameObject.GetComponent<Text>()!;
            caption.RectTransform.SetAnchor(UiAnchor.Top);
            caption.RectTransform.AnchoredPosition = new Vector2(0f, 8f);
            caption.RectTransform.SizeDelta = new Vector2(160f, 40f);
            int stars = MenuBuilder.StarsPerDifficulty[d];
            for (int s = 0; s < stars; s++)
            {
                // Centres the row whatever its length: one star stands at 0, two at -13 and 13,
                // three at -26, 0 and 26.
                Ui.Image(button.Transform, "Star" + s, UiAnchor.Bottom, new Vector2((s - ((stars - 1) * 0.5f)) * 26f, -10f), new Vector2(24f, 24f), GamePalette.Star,
                    Sprite.Of(SpriteShape.Star)).RaycastTarget = false;
            }

            b.Difficulties[d] = button;
        }

        b.Easy = b.Difficulties[0];
        b.Medium = b.Difficulties[1];
        b.Hard = b.Difficulties[2];
        b.Cancel = GameUi.Button(buttons, "CancelTAB", "ID_CANCEL", "Cancel", UiAnchor.Center, new Vector2(-130f, 170f), new Vector2(220f, 58f),
            GamePalette.Danger);
        b.Play = GameUi.Button(buttons, "Play Button", "ID_PLAY", "Play", UiAnchor.Center, new Vector2(130f, 170f), new Vector2(220f, 58f), GamePalette.Neutral);
        var tabObject = b.DifficultyTab;
        // Of the dialog's five buttons only Cancel gets its click handler in this class; the
        // others are handed out through Built without one. Cancelling just hides the tab, and the
        // next card click sets up the level anew.
        b.Cancel.OnClick.AddListener(() => tabObject.SetActive(false));
    }

    /// <summary>The screen shown while a level loads in the background: its picture, its name and the bar.</summary>
    private static void BuildLoadScreen(Built b, Transform canvas)
    {
        // Starts hidden and, once shown, takes the clicks meant for what lies under it. OpenDialog
        // looks up "Box/Title" and "Box/Preview" in it.
        var screen = Ui.Panel(canvas, "LoadScreen", Color.FromRgb(0x141C2E), Sprite.Of(SpriteShape.Rect), active: false);
        screen.RaycastTarget = true;
        b.LoadScreen = screen.GameObject;
        var box = Ui.Group(screen.Transform, "Box", UiAnchor.Center, Vector2.Zero, new Vector2(700f, 500f));
        var title = GameUi.Translated(box.Transform, "Title", "ID_LEVEL01NAME", "", UiAnchor.Top, new Vector2(0f, 0f), new Vector2(700f, 60f), 44f, GamePalette.Gold);
        title.Bold = true;
        // The picture is shown at twice its card size. The frame is 12 units larger and starts 6
        // higher (76 against 82), which leaves an even border of 6 on each side.
        var frame = GameUi.Frame(box.Transform, "PreviewFrame", UiAnchor.Top, new Vector2(0f, 76f), new Vector2((LevelPreview.Width * 2f) + 12f,
            (LevelPreview.Height * 2f) + 12f));
        frame.RaycastTarget = false;
        Ui.Image(box.Transform, "Preview", UiAnchor.Top, new Vector2(0f, 82f), new Vector2(LevelPreview.Width * 2f, LevelPreview.Height * 2f), Color.White)
            .RaycastTarget = false;
        GameUi.Translated(box.Transform, "LoadingText", "ID_LOADING", "Loading...", UiAnchor.Top, new Vector2(0f, 352f), new Vector2(400f, 36f), 24f,
            GamePalette.TextMuted);
        // The range ends at 0.9, so a progress of 0.9 already shows as a full bar.
        b.LoadBar = Ui.Slider(box.Transform, "LoadBar", UiAnchor.Top, new Vector2(0f, 400f), new Vector2(600f, 22f), 0f, 0.9f, 0f,
            new Color(0.05f, 0.07f, 0.12f, 0.9f), GamePalette.Gold);
        b.Loader.loadbar = b.LoadBar;
    }

    /// <summary>
    /// Counts from one for the player: index 0 gives "1". The invariant culture keeps the text
    /// independent of the system's language.
    /// </summary>
    private static string Number(int index) => (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
