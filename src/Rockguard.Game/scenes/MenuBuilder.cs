namespace Rockguard.Game;

/// <summary>
/// The menu scene: the persistent services (save slots, translations, star results, sound, ads),
/// the slot screen with the language and sound switches, and the level screen with its level cards,
/// difficulty dialog and load screen (<see cref="LevelSelectBuilder"/>). On the program's first
/// start a short splash fills its bar before the slot screen appears.
/// </summary>
public static class MenuBuilder
{
    /// <summary>The stars each difficulty can give: easy, medium, hard.</summary>
    public static readonly int[] StarsPerDifficulty = { 1, 2, 3 };

    /// <summary>A slot has been picked in this run, so the menu opens on the level screen.</summary>
    public static bool SlotChosen { get; set; }

    /// <summary>The splash has been shown in this run (or was not wanted).</summary>
    public static bool SplashShown { get; set; } = true;

    public sealed class Built
    {
        public GameObject Canvas = null!;
        public GameObject SlotScreen = null!;
        public Button[] Slots = new Button[3];
        public Button[] DeleteButtons = new Button[3];
        public GameObject[] ConfirmDelete = new GameObject[3];
        public Button[] ConfirmYes = new Button[3];
        public Button[] ConfirmNo = new Button[3];
        public GameObject[] CurrentTags = new GameObject[3];
        public GameObject[] Glows = new GameObject[3];
        public Button Spanish = null!;
        public Button English = null!;
        public Button SoundButton = null!;
        public SettingsScreen Settings = null!;
        public Button Quit = null!;
        public AudioManager Audio = null!;
        public SliderBar? Splash;
        public Button? SplashSkip;
        public LevelSelectBuilder.Built Levels = null!;

        // The level screen's parts, kept here too so a test reads like the menu it plays.
        public SceneLoader Loader => Levels.Loader;
        public Slider LoadBar => Levels.LoadBar;
        public Button[] Difficulties => Levels.Difficulties;
    }

    public static Built? Last { get; private set; }

    /// <summary>The game's persistent components; later copies remove themselves.</summary>
    public static AudioManager BuildServices(Button? soundButton)
    {
        new GameObject("SaveJSON").AddComponent<SaveJSON>();
        new GameObject("LangManager").AddComponent<LangManager>();
        new GameObject("AssignStars").AddComponent<AssignStar>();
        new GameObject("AdManager").AddComponent<AdManager>();
        new GameObject("SaveWithPlayerPref").AddComponent<SaveWithPlayerPref>();

        var audioObject = new GameObject("AudioManager");
        var music = audioObject.AddComponent<AudioSource>();
        music.Loop = true;
        music.Volume = 0.55f;
        var audio = audioObject.AddComponent<AudioManager>();
        audio.musicAudioSource = music;
        // Usually ready by now (the program starts the scores before it opens the window); if not,
        // the manager takes them when they are and fades the music in.
        if (GameMusic.TryTake(out var menuTrack, out var levelTrack))
        {
            audio.menuMusic = menuTrack;
            audio.levelMusic = levelTrack;
            music.Clip = audio.menuMusic;
        }
        audio.soundOnImage = Sprite.Of(SpriteShape.SpeakerOn);
        audio.soundOffImage = Sprite.Of(SpriteShape.SpeakerOff);
        audio.soundCurrentImage = soundButton;
        return audio;
    }

    /// <summary>Builds the menu; <paramref name="levels"/> are the level scenes in order with their data files and titles.</summary>
    public static void Build(IReadOnlyList<LevelSelectBuilder.Level> levels)
    {
        var b = new Built();
        new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>().BackgroundColor = Color.FromRgb(0x22314F);
        new GameObject("Notifications").AddComponent<NotificationManager>();

        var canvas = Ui.Canvas("Canvas");
        b.Canvas = canvas.GameObject;
        var t = canvas.Transform;
        Ui.Panel(t, "Backdrop", Color.FromRgb(0x1B2740), Sprite.Of(SpriteShape.Rect)).RaycastTarget = false;
        BuildTitle(t, out var logo);

        bool splash = !SplashShown;
        SplashShown = true;

        // The top bar first, so the dialog and the load screen cover it.
        BuildTopBar(b, t);
        BuildSlotScreen(b, t);
        b.Levels = LevelSelectBuilder.Build(t, levels);
        b.Levels.Back.OnClick.AddListener(() => ShowScreen(b, levels: false));

        // Each screen of the menu shows it where its own buttons leave room.
        GameUi.SaveWarning(b.SlotScreen.Transform, UiAnchor.Bottom, new Vector2(0f, -112f), new Vector2(560f, 44f));
        GameUi.SaveWarning(b.Levels.Screen.Transform, UiAnchor.Bottom, new Vector2(0f, -36f), new Vector2(560f, 44f));
        for (int k = 0; k < b.Slots.Length; k++)
        {
            b.Slots[k].OnClick.AddListener(() =>
            {
                SlotChosen = true;
                ShowScreen(b, levels: true);
            });
        }

        b.Audio = BuildServices(b.SoundButton);

        var view = b.Canvas.AddComponent<MenuView>();
        view.glows = b.Glows;
        view.currentTags = b.CurrentTags;
        view.english = b.English;
        view.spanish = b.Spanish;
        view.slotName = b.Levels.SlotName;
        view.slotStars = b.Levels.SlotStars;
        view.slotGems = b.Levels.SlotGems;

        var keys = b.Canvas.AddComponent<MenuKeys>();
        keys.menu = b;

        if (DebugKeys.Enabled)
        {
            GameUi.Label(t, "DebugKeysHint", "Debug keys: S writes the stored settings, L reads the level keys", UiAnchor.BottomLeft,
                new Vector2(12f, -6f), new Vector2(700f, 22f), 15f, GamePalette.TextMuted, TextAnchor.MiddleLeft);
        }

        ShowScreen(b, levels: SlotChosen);
        if (splash)
        {
            BuildSplash(b, t, logo);
        }

        Last = b;
    }

    /// <summary>Sets the run's difficulty and the stars it can give, as the difficulty dialog's buttons do.</summary>
    public static void SetDifficulty(int difficulty)
    {
        difficulty = Math.Clamp(difficulty, 0, 2);
        SelectDifficulty.difficulty = difficulty;
        SelectDifficulty.difficultySelected = StarsPerDifficulty[difficulty];
    }

    public static void ShowScreen(Built b, bool levels)
    {
        b.SlotScreen.SetActive(!levels);
        b.Levels.Screen.SetActive(levels);
    }

    private static void BuildTitle(Transform t, out Image logo)
    {
        var title = GameUi.Label(t, "Title", "Rockguard", UiAnchor.Top, new Vector2(0f, 30f), new Vector2(700f, 90f), 72f, GamePalette.Gold);
        title.Bold = true;
        logo = Ui.Image(t, "TitleIcon", UiAnchor.Top, new Vector2(-250f, 42f), new Vector2(64f, 64f), GamePalette.Fire, Sprite.Of(SpriteShape.Flame));
        logo.RaycastTarget = false;
        Ui.Image(t, "TitleIcon2", UiAnchor.Top, new Vector2(250f, 42f), new Vector2(64f, 64f), GamePalette.Ice, Sprite.Of(SpriteShape.Snowflake)).RaycastTarget = false;
    }

    /// <summary>Language and sound, top right, on every screen of the menu.</summary>
    private static void BuildTopBar(Built b, Transform t)
    {
        GameUi.Translated(t, "LanguageLabel", "ID_LANGUAGE", "Language", UiAnchor.TopRight, new Vector2(-16f, 68f), new Vector2(242f, 24f), 16f,
            GamePalette.TextMuted);
        b.English = Ui.Button(t, "EngButton", "English", UiAnchor.TopRight, new Vector2(-142f, 20f), new Vector2(116f, 44f), GamePalette.Neutral, fontSize: 19f,
            textColor: GamePalette.Text);
        b.Spanish = Ui.Button(t, "SpaButton", "Español", UiAnchor.TopRight, new Vector2(-16f, 20f), new Vector2(116f, 44f), GamePalette.Neutral, fontSize: 19f,
            textColor: GamePalette.Text);
        b.SoundButton = GameUi.SoundButton(t, UiAnchor.TopLeft, new Vector2(16f, 16f), 52f, GamePalette.Neutral);
        b.Settings = SettingsPanelBuilder.Build(t, UiAnchor.TopLeft, new Vector2(80f, 16f), new Vector2(160f, 52f));
        b.Settings.closeOnEscape = false;

        // The language buttons are the same choice as the settings' one, and kept with it.
        b.Spanish.OnClick.AddListener(() => PlayerSettings.Change(s => s.language = (int)Language.spa));
        b.English.OnClick.AddListener(() => PlayerSettings.Change(s => s.language = (int)Language.eng));
    }

    /// <summary>
    /// The three save slots side by side: each with its unspent stars, the levels it has opened, its
    /// gems and a delete control that asks before it empties the slot.
    /// </summary>
    private static void BuildSlotScreen(Built b, Transform t)
    {
        // The slot screen is "GameSlot" itself, where the save manager finds the slot buttons.
        var screen = Ui.FullGroup(t, "GameSlot");
        b.SlotScreen = screen.GameObject;
        GameUi.Translated(screen.Transform, "SlotsTitle", "ID_CHOOSESLOT", "Choose a saved game", UiAnchor.Top, new Vector2(0f, 150f), new Vector2(700f, 44f),
            30f, GamePalette.Gold);

        var slotStars = new GameObject("SlotStars").AddComponent<ShowStarsSlots>();
        for (int k = 0; k < 3; k++)
        {
            float x = -360f + (k * 360f);

            // A gold rim behind the current slot.
            var glow = Ui.Image(screen.Transform, "Glow" + (k + 1), UiAnchor.Top, new Vector2(x, 216f), new Vector2(316f, 238f), GamePalette.Gold,
                Sprite.Of(SpriteShape.RoundedRect));
            glow.RaycastTarget = false;

            var slot = GameUi.Button(screen.Transform, "Slot" + (k + 1), "ID_SLOT" + (k + 1), "Game " + (k + 1), UiAnchor.Top,
                new Vector2(x, 224f), new Vector2(300f, 222f), GamePalette.Secondary, fontSize: 30f);
            var caption = slot.Transform.Find("Text")!.GameObject.GetComponent<Text>()!;
            caption.RectTransform.SetAnchor(UiAnchor.Top);
            caption.RectTransform.AnchoredPosition = new Vector2(0f, 18f);
            caption.RectTransform.SizeDelta = new Vector2(260f, 44f);
            caption.Bold = true;
            b.Slots[k] = slot;
            b.Glows[k] = glow.GameObject;

            var tag = GameUi.Frame(slot.Transform, "CurrentTag", UiAnchor.TopLeft, new Vector2(-10f, -14f), new Vector2(118f, 30f), GamePalette.Gold);
            tag.RaycastTarget = false;
            GameUi.Translated(tag.Transform, "Text", "ID_CURRENTSLOT", "Current", UiAnchor.Center, Vector2.Zero, new Vector2(112f, 26f), 16f,
                Color.FromRgb(0x2A1A05)).Shadow = false;
            b.CurrentTags[k] = tag.GameObject;

            Ui.Image(slot.Transform, "StarIcon", UiAnchor.Top, new Vector2(-50f, 82f), new Vector2(40f, 40f), GamePalette.Star, Sprite.Of(SpriteShape.Star))
                .RaycastTarget = false;
            var stars = GameUi.Label(slot.Transform, "Stars", "3/100", UiAnchor.Top, new Vector2(52f, 80f), new Vector2(130f, 44f), 30f, GamePalette.Gold,
                TextAnchor.MiddleLeft);
            stars.Bold = true;
            slotStars.textStars.Add(stars);
            // The furthest level opened and the gems, on one row.
            var summary = Ui.Group(slot.Transform, "Summary", UiAnchor.Top, new Vector2(0f, 134f), new Vector2(280f, 30f));
            GameUi.Translated(summary.Transform, "LevelLabel", "ID_LEVEL", "Level", UiAnchor.Left, new Vector2(0f, 0f), new Vector2(100f, 30f), 19f,
                GamePalette.TextMuted, TextAnchor.MiddleRight);
            var about = summary.GameObject.AddComponent<SlotSummary>();
            about.slot = k;
            about.levelNumber = GameUi.Label(summary.Transform, "LevelNumber", "1", UiAnchor.Left, new Vector2(108f, 0f), new Vector2(50f, 30f), 20f,
                GamePalette.Text, TextAnchor.MiddleLeft);
            Ui.Image(summary.Transform, "GemIcon", UiAnchor.Left, new Vector2(168f, 0f), new Vector2(22f, 22f), GamePalette.Ice, Sprite.Of(SpriteShape.Gem))
                .RaycastTarget = false;
            about.gems = GameUi.Label(summary.Transform, "Gems", "0", UiAnchor.Left, new Vector2(198f, 0f), new Vector2(80f, 30f), 20f, GamePalette.Ice,
                TextAnchor.MiddleLeft);
            var play = GameUi.Translated(slot.Transform, "PlayHint", "ID_PLAY", "Play", UiAnchor.Bottom, new Vector2(0f, -12f), new Vector2(200f, 32f), 22f,
                GamePalette.Text);
            play.Bold = true;

            // Deleting asks first; a click anywhere on the question but "Delete" keeps the slot.
            var delete = GameUi.IconButton(slot.Transform, "DeleteButton", SpriteShape.Cross, UiAnchor.TopRight, new Vector2(-8f, 8f), 40f, GamePalette.Danger);
            var confirm = Ui.Panel(slot.Transform, "ConfirmDelete", new Color(0.07f, 0.09f, 0.14f, 0.96f), Sprite.Of(SpriteShape.RoundedRect), active: false);
            var keep = confirm.GameObject.AddComponent<Button>();
            keep.Colors = ColorBlock.Default with { Highlighted = Color.White, Pressed = Color.White };
            GameUi.Translated(confirm.Transform, "Question", "ID_CONFIRMDELETE", "Delete this saved game?", UiAnchor.Top, new Vector2(0f, 30f),
                new Vector2(270f, 80f), 24f, GamePalette.Text).Wrap = true;
            var yes = GameUi.Button(confirm.Transform, "AcceptDelete", "ID_DELETE", "Delete", UiAnchor.Bottom, new Vector2(-72f, -24f), new Vector2(128f, 50f),
                GamePalette.Danger, fontSize: 20f);
            var no = GameUi.Button(confirm.Transform, "CancelDelete", "ID_NO", "No", UiAnchor.Bottom, new Vector2(72f, -24f), new Vector2(128f, 50f),
                GamePalette.Neutral, fontSize: 20f);
            var panel = confirm.GameObject;
            delete.OnClick.AddListener(() => panel.SetActive(true));
            yes.OnClick.AddListener(() => panel.SetActive(false));
            no.OnClick.AddListener(() => panel.SetActive(false));
            keep.OnClick.AddListener(() => panel.SetActive(false));
            b.DeleteButtons[k] = delete;
            b.ConfirmDelete[k] = panel;
            b.ConfirmYes[k] = yes;
            b.ConfirmNo[k] = no;
        }

        // What the figure on each slot means.
        var legend = Ui.Group(screen.Transform, "StarsLegend", UiAnchor.Top, new Vector2(0f, 480f), new Vector2(1020f, 36f));
        Ui.Image(legend.Transform, "StarIcon", UiAnchor.Left, new Vector2(0f, 0f), new Vector2(26f, 26f), GamePalette.Star, Sprite.Of(SpriteShape.Star))
            .RaycastTarget = false;
        GameUi.Translated(legend.Transform, "Text", "ID_SLOTSTARSHELP", "Stars you can still spend in the passive tree",
            UiAnchor.Left, new Vector2(36f, 0f), new Vector2(860f, 36f), 19f, GamePalette.TextMuted, TextAnchor.MiddleLeft);

        b.Quit = GameUi.Button(screen.Transform, "QuitButton", "ID_QUIT", "Quit", UiAnchor.Bottom, new Vector2(0f, -40f), new Vector2(220f, 56f),
            GamePalette.Danger);
        b.Quit.OnClick.AddListener(Application.Quit);
    }

    /// <summary>
    /// The first start's splash: the title stays, the rest of the menu waits until the bar is full.
    /// A click or a key fills it at once.
    /// </summary>
    private static void BuildSplash(Built b, Transform t, Image logo)
    {
        var reveal = new List<GameObject?> { b.SlotScreen, b.Levels.Screen.ActiveSelf ? b.Levels.Screen : null };
        b.SlotScreen.SetActive(false);
        b.Levels.Screen.SetActive(false);
        foreach (var name in new[] { "LanguageLabel", "EngButton", "SpaButton", "SoundButton", "SettingsButton" })
        {
            var go = t.Find(name)!.GameObject;
            go.SetActive(false);
            reveal.Add(go);
        }

        var group = Ui.FullGroup(t, "Splash");
        var bar = Ui.Slider(group.Transform, "SplashBar", UiAnchor.Center, new Vector2(0f, 120f), new Vector2(520f, 18f), 0f, 100f, 40f,
            new Color(0.05f, 0.07f, 0.12f, 0.9f), GamePalette.Gold);
        var text = GameUi.Translated(group.Transform, "LoadingText", "ID_LOADING", "Loading...", UiAnchor.Center, new Vector2(0f, 76f), new Vector2(400f, 40f),
            24f, GamePalette.TextMuted);
        text.GameObject.SetActive(false);

        // Covers the window so any click fills the bar; it goes with the bar.
        var skip = Ui.Image(bar.Transform, "SkipSplash", UiAnchor.Center, new Vector2(0f, -120f), new Vector2(4000f, 4000f), Color.Clear);
        var skipButton = skip.GameObject.AddComponent<Button>();
        skipButton.OnClick.AddListener(() => bar.Value = bar.MaxValue);

        var splash = group.GameObject.AddComponent<SliderBar>();
        splash.sliderBar = bar;
        splash.loadingImage = logo;
        splash.loadingText = text;
        splash.uiObjects = reveal.ToArray();
        b.Splash = splash;
        b.SplashSkip = skipButton;
    }
}
