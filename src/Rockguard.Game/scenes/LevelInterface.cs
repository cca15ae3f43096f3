/*
 * Creates the interface objects of one level in code and returns references to them. Build makes
 * the canvas and a single Built object, then passes that object through the private builders,
 * which fill in its fields and may read fields set earlier: the dialog needs the HUD and its start
 * button, and the cards need the type panel. The level data decides the number of hearts, the
 * endless or classic top panel and the locked tower types. Starting text, position and visibility
 * are set here, but no click handler is attached. Tables indexed by tower type or stat row keep
 * names, icons, keys and labels in step.
 */
namespace Rockguard.Game;

/// <summary>
/// Builds a level's interface under "Canvas": the top bar (coins, hearts, round, speed, pause), the
/// start button, the endless progress bar, the pause and instructions screens and the two result
/// screens. Every direct child of the canvas is a screen the result sequence may hide.
/// </summary>
public static class LevelInterface
{
    /// <summary>
    /// Caps the spacing of the hearts rather than their drawn size: BuildHud places them at most 30
    /// + 2 = 32 units apart and draws each 3 units smaller than its step, so a heart is at most 29
    /// units wide.
    /// </summary>
    public const int HeartIconSize = 30;

    /// <summary>
    /// The references Build returns. The null! initialisers only quiet the compiler: a field is
    /// really null until its builder has run, so a builder may read only what an earlier one has
    /// set. Once Build returns, just the four members marked with a question mark can still be
    /// null, depending on the level's mode.
    /// </summary>
    public sealed class Built
    {
        public GameObject Canvas = null!;
        public HeartDisplayer Hearts = null!;
        public StarAverage StarAverage = null!;
        public GameObject Hud = null!;
        public Text CoinsLabel = null!;
        public Image HitFlash = null!;
        public Text BonusText = null!;
        public Text Banner = null!;
        /// <summary>
        /// Set for a classic level only, together with EnemiesText. Both stay null in an endless
        /// level, so test them before writing to them.
        /// </summary>
        public Text? WaveText;
        public Text? EnemiesText;
        /// <summary>
        /// Set for an endless level only, together with ProgressText, and null in a classic one.
        /// The bar is built to run from 0 to 100, so its value is a percentage and not a fraction.
        /// </summary>
        public Slider? Progress;
        public Text? ProgressText;
        public Button StartButton = null!;
        public Text PreviewTitle = null!;
        public Text PreviewBody = null!;
        public Button X1 = null!;
        public Button X2 = null!;
        public Button X3 = null!;
        public Button PauseButton = null!;
        public Button HelpButton = null!;
        public GameObject Help = null!;
        public Button HelpClose = null!;
        public Button CodexButton = null!;
        public GameObject CodexScreen = null!;
        public EnemyCodex Codex = null!;
        public Button CodexClose = null!;
        public GameObject PauseMenu = null!;
        public Button ResumeButton = null!;
        public Button PauseMenuButton = null!;
        public SettingsScreen Settings = null!;
        public Button SoundButton = null!;
        public GameObject Instructions = null!;
        public Button GotIt = null!;
        public GameObject Victory = null!;
        public StarDisplayer VictoryStars = null!;
        public Button VictoryMenu = null!;
        public Button VictoryRetry = null!;
        public Button VictoryNext = null!;
        public Text VictoryDetails = null!;
        public GameObject Defeat = null!;
        public Button DefeatMenu = null!;
        public Button DefeatRetry = null!;

        // The build and upgrade dialog.
        public GameObject Dialog = null!;
        public GameObject TypePanel = null!;
        public Text DialogMessage = null!;
        public Button Accept = null!;
        public Button Cancel = null!;
        /// <summary>
        /// Indexed by tower type in the order of TowerTypes: 0 fire, 1 ice, 2 lightning, 3 void.
        /// PriceTexts, CardNotes and the first index of CardStats follow the same order. The size 4
        /// is also written into the card loop, the clamps and the SetLabels call, so another type
        /// means changing them together.
        /// </summary>
        public Button[] TypeButtons = new Button[4];
        public Text[] PriceTexts = new Text[4];
        public TorretUI TypeUnlocker = null!;

        // What each type card shows, by type index: its figures and what stands in the way of buying it.
        public Text[,] CardStats = new Text[4, 4];
        public Text[] CardNotes = new Text[4];

        // The upgrade side of the dialog, shown for a rock with a tower.
        public GameObject UpgradePanel = null!;
        public Image UpgradeIcon = null!;
        public Text UpgradeName = null!;
        public Text UpgradeLevel = null!;
        /// <summary>
        /// Indexed by row of StatRows, like StatsNext and the second index of CardStats. A StatRows
        /// table longer than 4 would run past the end of these arrays while the panels are built.
        /// </summary>
        public Text[] StatsNow = new Text[4];
        public Text[] StatsNext = new Text[4];
        public Text NextTitle = null!;
        public Button Sell = null!;
        public Text SellText = null!;
        public Text SellNote = null!;
        public ShowTowerCost PriceLabels = null!;
    }

    /// <summary>
    /// The position in this table is the tower type index used throughout the class. Id is the
    /// translation key. Name is more than a caption: it names the card's object ("Fire" gives
    /// "FireButton") and is compared with the level's lockedTypes, so changing its spelling would
    /// change which cards start locked.
    /// </summary>
    private static readonly (string Id, string Name, SpriteShape Icon)[] TowerTypes =
    {
        ("ID_FIRE", "Fire", SpriteShape.Flame),
        ("ID_ICE", "Ice", SpriteShape.Snowflake),
        ("ID_LIGHTNING", "Lightning", SpriteShape.Bolt),
        ("ID_VOID", "Void", SpriteShape.Vortex),
    };

    /// <summary>
    /// The clamp keeps an index outside the table from throwing: -1 gives the flame of type 0 and 7
    /// gives the vortex of type 3.
    /// </summary>
    public static SpriteShape TypeIcon(int type) => TowerTypes[Math.Clamp(type, 0, 3)].Icon;

    /// <summary>
    /// Returns the translation key, not the readable name, and clamps the index in the same way as
    /// TypeIcon.
    /// </summary>
    public static string TypeNameId(int type) => TowerTypes[Math.Clamp(type, 0, 3)].Id;

    /// <summary>The keys that pick each type in the open build dialog, by type index.</summary>
    public static readonly string[] TypeKeys = { "Q", "W", "E", "R" };

    /// <summary>
    /// Has no clamp: any index other than 0, 1 or 2 falls through to the void colour, a negative
    /// one included.
    /// </summary>
    public static Color TypeColor(int type) => type switch
    {
        0 => GamePalette.Fire,
        1 => GamePalette.Ice,
        2 => GamePalette.Lightning,
        _ => GamePalette.Void,
    };

    /// <summary>
    /// Expects data that has passed LevelData.Check. A negative heart count would throw when the
    /// icon array is made, and a null lockedTypes list or classic object would throw in the
    /// builders that read them. It makes new objects on each call and does not look for an
    /// interface built before.
    /// </summary>
    public static Built Build(LevelData data)
    {
        var b = new Built();
        var canvas = Ui.Canvas("Canvas");
        b.Canvas = canvas.GameObject;
        // This component and StarAverage sit on the canvas itself and not on one of its children,
        // so hiding the child screens leaves both in place.
        b.Hearts = b.Canvas.AddComponent<HeartDisplayer>();
        b.StarAverage = b.Canvas.AddComponent<StarAverage>();
        // StarAverage gets the very HeartDisplayer that BuildHud fills later. It is a shared
        // reference, so it does not matter that the displayer has no icons or life yet.
        b.StarAverage._HeartDisplayer = b.Hearts;

        // The HUD must come first, because BuildDialog reads b.StartButton and b.Hud. The order
        // also sets the order of the canvas's children, and later children are drawn over earlier
        // ones: the key help must follow the pause menu to cover it, and the full screens must
        // follow the HUD and the dialog.
        BuildHud(b, data);
        BuildDialog(b, data);
        BuildPause(b);
        BuildHelp(b);
        BuildCodex(b);
        BuildInstructions(b);
        BuildVictory(b);
        BuildDefeat(b);
        return b;
    }

    /// <summary>
    /// Fills the HUD from the level's hearts, mode and round count. Offsets are counted from the
    /// anchor with y growing downwards, even at a bottom anchor: (-24, -24) at BottomRight lies 24
    /// units in from both edges. In the same way the preview's y of -132 lifts its 122-unit panel
    /// until it ends 10 units above the start button.
    /// </summary>
    private static void BuildHud(Built b, LevelData data)
    {
        var hud = Ui.FullGroup(b.Canvas.Transform, "Hud").GameObject;
        b.Hud = hud;

        // The red flash of a lost heart, under every panel.
        b.HitFlash = Ui.Panel(hud.Transform, "HitFlash", GamePalette.Heart.WithAlpha(0f), Sprite.Of(SpriteShape.Rect));
        // The flash stretches over the whole HUD even while its alpha is 0, so as a click target
        // it would be an unseen sheet over the field.
        b.HitFlash.RaycastTarget = false;

        // Coins and hearts, top left.
        var wallet = GameUi.Frame(hud.Transform, "Wallet", UiAnchor.TopLeft, new Vector2(16f, 14f), new Vector2(250f, 92f));
        var coin = Ui.Image(wallet.Transform, "CoinIcon", UiAnchor.TopLeft, new Vector2(14f, 10f), new Vector2(34f, 34f), GamePalette.Gold,
            Sprite.Of(SpriteShape.Coin));
        coin.RaycastTarget = false;
        CoinFlip.Spin(coin);
        b.CoinsLabel = GameUi.Label(wallet.Transform, "Coins", "0", UiAnchor.TopLeft, new Vector2(58f, 8f), new Vector2(180f, 38f), 28f, GamePalette.Gold, TextAnchor.MiddleLeft);
        b.CoinsLabel.Bold = true;
        b.BonusText = GameUi.Label(wallet.Transform, "Bonus", "", UiAnchor.TopLeft, new Vector2(150f, 10f), new Vector2(96f, 34f), 24f, GamePalette.Primary,
            TextAnchor.MiddleLeft);
        b.BonusText.Bold = true;
        b.BonusText.RaycastTarget = false;

        // Hearts in one row under the coins, shrinking to fit when a level gives many.
        var hearts = new Image?[data.hearts];
        // The row has 224 units to share. Up to 7 hearts keep the full step of 32, since 224 / 7 =
        // 32; 10 hearts get 22.4 each and are drawn 19.4 wide. Math.Max keeps the divisor at 1 or
        // more.
        float heartStep = Math.Min(HeartIconSize + 2f, 224f / Math.Max(1, data.hearts));
        for (int i = 0; i < data.hearts; i++)
        {
            var icon = Ui.Image(wallet.Transform, "Heart" + i, UiAnchor.TopLeft, new Vector2(14f + (i * heartStep), 52f),
                new Vector2(heartStep - 3f, heartStep - 3f), GamePalette.Heart, Sprite.Of(SpriteShape.Heart));
            icon.RaycastTarget = false;
            hearts[i] = icon;
        }

        // Icons are stored from left to right, one per heart, and currentLife below starts at the
        // same count, so the row and the life value agree when the level opens. A change to one
        // needs the same change to the other.
        b.Hearts.heartIcons = hearts;
        b.Hearts.fullHeartSprite = Sprite.Of(SpriteShape.Heart);
        b.Hearts.emptyHeartSprite = Sprite.Of(SpriteShape.Heart, hollow: true);
        b.Hearts.currentLife = data.hearts;

        // Round or progress, top centre.
        Image middle;
        // Builds one of two panels at the same place and leaves the other mode's fields null. Both
        // branches also assign middle, which the placement code further down needs whichever panel
        // was made.
        if (data.IsEndless)
        {
            var panel = middle = GameUi.Frame(hud.Transform, "ProgressPanel", UiAnchor.Top, new Vector2(0f, 14f), new Vector2(420f, 70f));
            GameUi.Translated(panel.Transform, "ProgressTitle", "ID_PROGRESS", "Progress", UiAnchor.TopLeft, new Vector2(16f, 6f), new Vector2(200f, 26f), 20f,
                GamePalette.TextMuted, TextAnchor.MiddleLeft);
            b.ProgressText = GameUi.Label(panel.Transform, "ProgressText", "0%", UiAnchor.TopRight, new Vector2(-16f, 6f), new Vector2(120f, 26f), 20f,
                GamePalette.Gold, TextAnchor.MiddleRight);
            // The limits 0 and 100 match the percent text beside the title, which starts at "0%".
            b.Progress = Ui.Slider(panel.Transform, "ProgressBar", UiAnchor.Bottom, new Vector2(0f, -12f), new Vector2(388f, 18f), 0f, 100f, 0f,
                new Color(0.05f, 0.07f, 0.12f, 0.9f), GamePalette.Primary);
        }
        else
        {
            var panel = middle = GameUi.Frame(hud.Transform, "RoundPanel", UiAnchor.Top, new Vector2(0f, 14f), new Vector2(300f, 70f));
            GameUi.Translated(panel.Transform, "RoundTitle", "ID_ROUND", "Round", UiAnchor.TopLeft, new Vector2(16f, 6f), new Vector2(150f, 28f), 20f,
                GamePalette.TextMuted, TextAnchor.MiddleLeft);
            b.WaveText = GameUi.Label(panel.Transform, "Wave", "0/" + data.classic.totalRounds, UiAnchor.TopRight, new Vector2(-16f, 6f), new Vector2(120f, 28f),
                24f, GamePalette.Gold, TextAnchor.MiddleRight);
            b.WaveText.Bold = true;
            GameUi.Translated(panel.Transform, "EnemiesTitle", "ID_ENEMIESLEFT", "Enemies left", UiAnchor.BottomLeft, new Vector2(16f, -6f), new Vector2(190f, 26f),
                18f, GamePalette.TextMuted, TextAnchor.MiddleLeft);
            b.EnemiesText = GameUi.Label(panel.Transform, "EnemiesLeft", "0", UiAnchor.BottomRight, new Vector2(-16f, -6f), new Vector2(80f, 26f), 20f,
                GamePalette.Text, TextAnchor.MiddleRight);
        }

        // Starts empty, but its box is 900 units wide and lies over the field, which is why its
        // click target is switched off below.
        b.Banner = GameUi.Label(hud.Transform, "Banner", "", UiAnchor.Top, new Vector2(0f, 100f), new Vector2(900f, 44f), 30f, GamePalette.Gold);
        b.Banner.Bold = true;
        b.Banner.RaycastTarget = false;

        // Speed, pause and key help, top right.
        var speed = GameUi.Frame(hud.Transform, "SpeedPanel", UiAnchor.TopRight, new Vector2(-16f, 14f), new Vector2(316f, 64f));
        // The three speed buttons are 54 wide and stand 60 apart, which leaves gaps of 6. The
        // third ends at 184, the pause button covers 198 to 246 and the help button 254 to 302,
        // inside a panel of 316. Another button would need a wider panel.
        b.X1 = SpeedButton(speed.Transform, "x1Button", "x1", 10f);
        b.X2 = SpeedButton(speed.Transform, "x2Button", "x2", 70f);
        b.X3 = SpeedButton(speed.Transform, "x3Button", "x3", 130f);
        b.PauseButton = GameUi.IconButton(speed.Transform, "PauseButton", SpriteShape.Pause, UiAnchor.TopLeft, new Vector2(198f, 8f), 48f, GamePalette.Neutral);
        b.HelpButton = Ui.Button(speed.Transform, "HelpButton", "?", UiAnchor.TopLeft, new Vector2(254f, 8f), new Vector2(48f, 48f), GamePalette.Neutral,
            fontSize: 26f, textColor: GamePalette.Text);
        GameUi.KeyHint(b.X1, "1");
        GameUi.KeyHint(b.X2, "2");
        GameUi.KeyHint(b.X3, "3");
        GameUi.KeyHint(b.PauseButton, "P");
        GameUi.KeyHint(b.HelpButton, "F1");

        // In a portrait window the three top panels would run into each other.
        var topRow = middle.GameObject.AddComponent<TopRowPlacement>();
        topRow.wallet = RectTransform.Of(wallet.GameObject);
        topRow.middle = RectTransform.Of(middle.GameObject);
        topRow.speed = RectTransform.Of(speed.GameObject);
        topRow.banner = RectTransform.Of(b.Banner.GameObject);

        // The start button waits bottom right between rounds, clear of the village at the road's end.
        b.StartButton = GameUi.Button(hud.Transform, "StartButton", "ID_STARTROUND", "Start round", UiAnchor.BottomRight, new Vector2(-24f, -24f),
            new Vector2(240f, 58f), GamePalette.Primary, fontSize: 24f);
        GameUi.KeyHint(b.StartButton, "Space", "ID_KEYSPACE");

        // What the next round brings, over the start button and shown with it; clicks pass through it.
        var preview = GameUi.Frame(b.StartButton.Transform, "Preview", UiAnchor.TopRight, new Vector2(0f, -132f), new Vector2(360f, 122f));
        preview.RaycastTarget = false;
        b.PreviewTitle = GameUi.Label(preview.Transform, "Title", "", UiAnchor.TopLeft, new Vector2(14f, 6f), new Vector2(330f, 26f), 19f, GamePalette.Gold,
            TextAnchor.MiddleLeft);
        b.PreviewTitle.Bold = true;
        b.PreviewTitle.RaycastTarget = false;
        b.PreviewBody = GameUi.Label(preview.Transform, "Body", "", UiAnchor.TopLeft, new Vector2(14f, 34f), new Vector2(336f, 84f), 16f, GamePalette.Text,
            TextAnchor.UpperLeft);
        b.PreviewBody.Wrap = true;
        b.PreviewBody.RaycastTarget = false;
    }

    /// <summary>
    /// Fixes the size, height and colour of the speed buttons so that only the x offset differs.
    /// The caption is shown as given, without a translation key, because "x1" reads the same in any
    /// language.
    /// </summary>
    private static Button SpeedButton(Transform parent, string name, string caption, float x)
    {
        var button = Ui.Button(parent, name, caption, UiAnchor.TopLeft, new Vector2(x, 8f), new Vector2(54f, 48f), GamePalette.Secondary,
            fontSize: 22f, textColor: GamePalette.Text);
        return button;
    }

    /// <summary>
    /// Makes a full-size overlay directly under the canvas, which is what lets it be hidden as a
    /// screen and found by a path such as "PauseMenu/SoundButton". The active flag is its
    /// visibility at the start; of the screens built here, the instructions alone pass true.
    /// </summary>
    private static GameObject Screen(Built b, string name, bool active)
    {
        var screen = Ui.Panel(b.Canvas.Transform, name, GamePalette.Overlay, Sprite.Of(SpriteShape.Rect), active: active);
        screen.RaycastTarget = true; // a shown screen takes the clicks meant for what is under it
        return screen.GameObject;
    }

    /// <summary>The stat rows of the dialog: translation ID and English text of each label.</summary>
    public static readonly (string Id, string Fallback)[] StatRows =
    {
        ("ID_STATDAMAGE", "Damage"), ("ID_STATRATE", "Shots/s"), ("ID_STATRANGE", "Range"), ("ID_STATDPS", "DPS"),
    };

    /// <summary>
    /// Four cards with gaps of 10 need 4 * (172 + 10) - 10 = 718 units, which leaves 11 at either
    /// side of the 740-unit dialog. The upgrade panel writes the same 718 as a plain number, so
    /// change it along with this width.
    /// </summary>
    private const float CardWidth = 172f;
    /// <summary>
    /// Shared by the cards and the upgrade panel, which take the same place in the dialog. On a
    /// card the last stat row ends at 58 + 3 * 21 + 20 = 141 and the note covers 146 to 166, so a
    /// fifth row would not fit in 170.
    /// </summary>
    private const float CardHeight = 170f;

    /// <summary>
    /// The build and upgrade dialog, low on the screen: the message line; for an empty rock the four
    /// type cards (name, price, figures, what is missing, lock overlay), for a built one the tower's
    /// figures now and after the upgrade with its sell button; accept and cancel. Hidden until a
    /// rock is touched.
    /// </summary>
    private static void BuildDialog(Built b, LevelData data)
    {
        // The 300 units of height are used up like this: the message from 8 to 42, the cards or
        // the upgrade panel from 48 to 218, and the two buttons from 242 to 288. A taller card
        // needs a taller dialog.
        var dialog = GameUi.Frame(b.Canvas.Transform, "ShoppingTab", UiAnchor.Bottom, BuildDialogPlacement.Low, new Vector2(740f, 300f), GamePalette.PanelLight);
        b.Dialog = dialog.GameObject;
        b.DialogMessage = GameUi.Label(dialog.Transform, "Message", "", UiAnchor.Top, new Vector2(0f, 8f), new Vector2(700f, 34f), 21f, GamePalette.Text);

        b.TypePanel = Ui.Group(dialog.Transform, "Torrets", UiAnchor.Top, new Vector2(0f, 48f), new Vector2(4 * (CardWidth + 10f) - 10f, CardHeight)).GameObject;
        var cards = new GameObject?[4];
        for (int i = 0; i < 4; i++)
        {
            // BuildCard also fills the price, stat, note and button slots of type i. This loop
            // must therefore finish before SetLabels is called below, or null labels would be
            // handed over.
            cards[i] = BuildCard(b, data, i).GameObject;
        }

        // The upgrade panel lies at the same offset as the type cards and is built hidden, so the
        // two do not show on top of each other at first. Code that switches the dialog from one to
        // the other has to hide one and show the other.
        BuildUpgradePanel(b, dialog.Transform);

        b.Cancel = GameUi.Button(dialog.Transform, "Cancel", "ID_CANCEL", "Cancel", UiAnchor.BottomLeft, new Vector2(20f, -12f), new Vector2(180f, 46f),
            GamePalette.Danger, fontSize: 20f);
        b.Accept = GameUi.Button(dialog.Transform, "Accept", "ID_ACCEPT", "Accept", UiAnchor.BottomRight, new Vector2(-20f, -12f), new Vector2(180f, 46f),
            GamePalette.Primary, fontSize: 20f);
        GameUi.KeyHint(b.Cancel, "Esc");
        GameUi.KeyHint(b.Accept, "Enter", "ID_KEYENTER");

        // Parented to the canvas and not to the dialog, so hiding the dialog does not deactivate
        // this object with it. The same holds for "Prices" below.
        var unlocker = new GameObject("TorretUI", b.Canvas.Transform);
        b.TypeUnlocker = unlocker.AddComponent<TorretUI>();
        b.TypeUnlocker.torretsShopUI = cards;

        // At 4:3 or in a narrow window the low middle place would cover the start button.
        var placement = dialog.GameObject.AddComponent<BuildDialogPlacement>();
        placement.startButton = RectTransform.Of(b.StartButton.GameObject);
        placement.hud = b.Hud.Transform;
        // The bag's controls are given by object name because Build does not create them and has
        // no reference to pass. The strings must match the names of those objects exactly.
        placement.keepClear.Add("BagButton");
        placement.keepClear.Add("BagCaption");

        var prices = new GameObject("Prices", b.Canvas.Transform);
        b.PriceLabels = prices.AddComponent<ShowTowerCost>();
        b.PriceLabels.SetLabels(b.PriceTexts[0], b.PriceTexts[1], b.PriceTexts[2], b.PriceTexts[3]);
        // Comes last, once the cards, the upgrade panel and the components are in place. The type
        // panel itself stays active inside the hidden dialog, so showing the dialog again brings
        // up the cards unless they are hidden separately.
        b.Dialog.SetActive(false);
    }

    /// <summary>
    /// Builds the card of type i under b.TypePanel, which must exist by then, and stores its
    /// changing parts in the arrays of Built at the same index. The card is itself the button; its
    /// texts and images do not take clicks, so a press anywhere on it counts as a press on the
    /// card.
    /// </summary>
    private static Button BuildCard(Built b, LevelData data, int i)
    {
        var (id, name, icon) = TowerTypes[i];
        var dark = Color.FromRgb(0x1E2433);
        var card = Ui.Button(b.TypePanel.Transform, name + "Button", null, UiAnchor.TopLeft, new Vector2(i * (CardWidth + 10f), 0f), new Vector2(CardWidth, CardHeight),
            Color.White, Sprite.Of(SpriteShape.RoundedRect));

        // Child order matters: the card's face first, the lock overlay second (drawn over the face).
        var face = Ui.FullGroup(card.Transform, "Face").Transform;
        Ui.Image(face, "Icon", UiAnchor.TopLeft, new Vector2(10f, 10f), new Vector2(40f, 40f), TypeColor(i), Sprite.Of(icon)).RaycastTarget = false;
        var caption = Ui.Text(face, "Text", name, UiAnchor.TopLeft, new Vector2(56f, 6f), new Vector2(110f, 24f), 19f, dark, TextAnchor.MiddleLeft);
        caption.Bold = true;
        caption.RaycastTarget = false;
        GameUi.Translate(caption, id);
        Ui.Image(face, "CoinIcon", UiAnchor.TopLeft, new Vector2(56f, 32f), new Vector2(18f, 18f), GamePalette.Gold, Sprite.Of(SpriteShape.Coin))
            .RaycastTarget = false;
        b.PriceTexts[i] = Ui.Text(face, "Cost", "-", UiAnchor.TopLeft, new Vector2(78f, 30f), new Vector2(80f, 22f), 18f, Color.FromRgb(0x7A5A12),
            TextAnchor.MiddleLeft);
        b.PriceTexts[i].Bold = true;
        b.PriceTexts[i].RaycastTarget = false;
        for (int row = 0; row < StatRows.Length; row++)
        {
            // Rows start at 58 and are 21 apart, so the four lie at 58, 79, 100 and 121, below the
            // icon and price and above the note.
            float y = 58f + (row * 21f);
            var label = Ui.Text(face, "Stat" + row, StatRows[row].Fallback, UiAnchor.TopLeft, new Vector2(10f, y), new Vector2(92f, 20f), 15f,
                Color.FromRgb(0x4A5568), TextAnchor.MiddleLeft);
            label.RaycastTarget = false;
            GameUi.Translate(label, StatRows[row].Id);
            var value = Ui.Text(face, "Value" + row, "-", UiAnchor.TopRight, new Vector2(-10f, y), new Vector2(64f, 20f), 15f, dark, TextAnchor.MiddleRight);
            // Row 3 is DPS in StatRows. If that table is put in another order, this number has to
            // follow or a different figure becomes the bold one.
            value.Bold = row == 3;
            value.RaycastTarget = false;
            b.CardStats[i, row] = value;
        }

        b.CardNotes[i] = Ui.Text(face, "Note", "", UiAnchor.Bottom, new Vector2(0f, -4f), new Vector2(CardWidth - 8f, 20f), 14f, GamePalette.Danger);
        b.CardNotes[i].RaycastTarget = false;

        // The comparison is exact, upper and lower case included, and uses the English Name from
        // TowerTypes rather than the translated caption. With the default list of Ice, Lightning
        // and Void, only the fire card starts open.
        bool locked = data.lockedTypes.Contains(name);
        // The overlay is made for unlocked cards too and merely left inactive, so every card has
        // the same children and a lock can be shown or lifted by switching this object.
        var lockOverlay = Ui.Image(card.Transform, "Lock", UiAnchor.Center, Vector2.Zero, new Vector2(CardWidth, CardHeight), new Color(0.05f, 0.06f, 0.1f, 0.8f),
            Sprite.Of(SpriteShape.RoundedRect), active: locked);
        lockOverlay.RaycastTarget = false;
        Ui.Image(lockOverlay.Transform, "LockIcon", UiAnchor.Top, new Vector2(0f, 28f), new Vector2(40f, 40f), GamePalette.TextMuted, Sprite.Of(SpriteShape.Lock))
            .RaycastTarget = false;
        var why = Ui.Text(lockOverlay.Transform, "Why", "Unlock it in the passive tree", UiAnchor.Top, new Vector2(0f, 76f), new Vector2(CardWidth - 16f, 80f), 15f,
            GamePalette.Text);
        why.Wrap = true;
        why.RaycastTarget = false;
        GameUi.Translate(why, LockedShortIds[i]);
        // The overlay only looks like a lock, as it lets clicks through; this flag is what stops
        // the button. Opening a type later takes both steps: hide the overlay and make the card
        // interactable.
        card.Interactable = !locked;
        GameUi.KeyHint(card, TypeKeys[i]);
        b.TypeButtons[i] = card;
        return card;
    }

    /// <summary>The lock overlay's line of each type: which node of the passive tree opens it.</summary>
    public static readonly string[] LockedShortIds = { "ID_LOCKSHORTFIRE", "ID_LOCKSHORTICE", "ID_LOCKSHORTLIGHTNING", "ID_LOCKSHORTVOID" };

    /// <summary>
    /// Lays out three columns from left to right: the tower card, the table of figures, and the
    /// sell button with its note. The names, levels and figures start empty or as "-", and the
    /// references kept in Built are there to fill them for the chosen tower.
    /// </summary>
    private static void BuildUpgradePanel(Built b, Transform dialog)
    {
        var panel = Ui.Group(dialog, "Upgrade", UiAnchor.Top, new Vector2(0f, 48f), new Vector2(718f, CardHeight));
        b.UpgradePanel = panel.GameObject;
        var card = Ui.Image(panel.Transform, "Card", UiAnchor.TopLeft, Vector2.Zero, new Vector2(190f, CardHeight), Color.White, Sprite.Of(SpriteShape.RoundedRect));
        card.RaycastTarget = false;
        b.UpgradeIcon = Ui.Image(card.Transform, "Icon", UiAnchor.Top, new Vector2(0f, 12f), new Vector2(64f, 64f), TypeColor(0), Sprite.Of(SpriteShape.Flame));
        b.UpgradeIcon.RaycastTarget = false;
        var dark = Color.FromRgb(0x1E2433);
        b.UpgradeName = Ui.Text(card.Transform, "Name", "", UiAnchor.Top, new Vector2(0f, 84f), new Vector2(180f, 28f), 21f, dark);
        b.UpgradeName.Bold = true;
        b.UpgradeName.RaycastTarget = false;
        b.UpgradeLevel = Ui.Text(card.Transform, "Level", "", UiAnchor.Top, new Vector2(0f, 116f), new Vector2(180f, 26f), 18f, Color.FromRgb(0x4A5568));
        b.UpgradeLevel.RaycastTarget = false;

        // The figures: now, and after the upgrade.
        var table = GameUi.Frame(panel.Transform, "Stats", UiAnchor.TopLeft, new Vector2(204f, 0f), new Vector2(300f, CardHeight), GamePalette.Panel);
        GameUi.Translated(table.Transform, "NowTitle", "ID_STATNOW", "Now", UiAnchor.TopLeft, new Vector2(120f, 8f), new Vector2(80f, 24f), 16f, GamePalette.TextMuted,
            TextAnchor.MiddleRight);
        b.NextTitle = GameUi.Translated(table.Transform, "NextTitle", "ID_STATNEXT", "Next", UiAnchor.TopLeft, new Vector2(204f, 8f), new Vector2(80f, 24f), 16f,
            GamePalette.Gold, TextAnchor.MiddleRight);
        for (int row = 0; row < StatRows.Length; row++)
        {
            // Four rows from 38 in steps of 30 end at 38 + 3 * 30 + 26 = 154, inside the height of
            // 170. The label, the current figure and the next one share this y, which keeps them
            // on one line.
            float y = 38f + (row * 30f);
            GameUi.Translated(table.Transform, "Stat" + row, StatRows[row].Id, StatRows[row].Fallback, UiAnchor.TopLeft, new Vector2(14f, y), new Vector2(110f, 26f),
                17f, GamePalette.TextMuted, TextAnchor.MiddleLeft);
            b.StatsNow[row] = GameUi.Label(table.Transform, "Now" + row, "-", UiAnchor.TopLeft, new Vector2(120f, y), new Vector2(80f, 26f), 18f, GamePalette.Text,
                TextAnchor.MiddleRight);
            b.StatsNext[row] = GameUi.Label(table.Transform, "Next" + row, "-", UiAnchor.TopLeft, new Vector2(204f, y), new Vector2(80f, 26f), 18f, GamePalette.Gold,
                TextAnchor.MiddleRight);
            b.StatsNext[row].Bold = true;
        }

        b.Sell = Ui.Button(panel.Transform, "Sell", null, UiAnchor.TopRight, new Vector2(0f, 40f), new Vector2(196f, 56f), GamePalette.Gold,
            Sprite.Of(SpriteShape.RoundedRect));
        b.SellText = Ui.Label(b.Sell.Transform, "Text", "Sell", 19f, Color.FromRgb(0x1E2433));
        b.SellText.Bold = true;
        b.SellText.RaycastTarget = false;
        GameUi.KeyHint(b.Sell, "S");
        b.SellNote = GameUi.Label(panel.Transform, "SellNote", "", UiAnchor.TopRight, new Vector2(0f, 102f), new Vector2(196f, 60f), 15f, GamePalette.TextMuted);
        b.SellNote.Wrap = true;
        b.UpgradePanel.SetActive(false);
    }

    private static void BuildPause(Built b)
    {
        b.PauseMenu = Screen(b, "PauseMenu", false);
        var box = GameUi.Frame(b.PauseMenu.Transform, "Box", UiAnchor.Center, Vector2.Zero, new Vector2(420f, 450f), GamePalette.PanelLight);
        GameUi.Translated(box.Transform, "Title", "ID_PAUSED", "Paused", UiAnchor.Top, new Vector2(0f, 24f), new Vector2(360f, 48f), 36f, GamePalette.Gold)
            .Bold = true;
        // The buttons stand directly on the screen (centred on it, over the box), where other parts
        // look them up by path: "PauseMenu/SoundButton" and "PauseMenu/MenuButton ".
        b.ResumeButton = GameUi.Button(b.PauseMenu.Transform, "ResumeButton", "ID_RESUME", "Resume", UiAnchor.Center, new Vector2(0f, -80f),
            new Vector2(280f, 58f), GamePalette.Primary);
        b.SoundButton = GameUi.SoundButton(b.PauseMenu.Transform, UiAnchor.Center, new Vector2(-110f, 4f), 58f, GamePalette.Secondary);
        // The space at the end of the name is part of the path, so trimming it would make a lookup
        // of "PauseMenu/MenuButton " fail.
        b.PauseMenuButton = GameUi.Button(b.PauseMenu.Transform, "MenuButton ", "ID_MENU", "Menu", UiAnchor.Center, new Vector2(40f, 4f),
            new Vector2(200f, 58f), GamePalette.Danger);
        GameUi.Label(box.Transform, "Hint", "Esc", UiAnchor.Bottom, new Vector2(0f, -16f), new Vector2(200f, 24f), 16f, GamePalette.TextMuted);
        b.Settings = SettingsPanelBuilder.Build(b.PauseMenu.Transform, UiAnchor.Center, new Vector2(0f, 74f), new Vector2(280f, 50f));
        // Switches off the settings screen's own closing on Escape. In a level that key is already
        // listed for pausing, resuming and closing the open dialog.
        b.Settings.closeOnEscape = false;
        b.CodexButton = GameUi.Button(b.PauseMenu.Transform, "CodexButton", "ID_CODEX", "Enemy codex", UiAnchor.Center, new Vector2(0f, 136f),
            new Vector2(280f, 50f), GamePalette.Secondary, fontSize: 20f);
        GameUi.KeyHint(b.CodexButton, "F2");
    }

    /// <summary>Every shortcut of the level, over everything else (the pause screen included) until closed.</summary>
    private static void BuildHelp(Built b)
    {
        b.Help = Screen(b, "KeyHelp", false);
        // The height follows the table: 76 for the title, 32 per line and 80 for the close button.
        // The 13 lines give 76 + 416 + 80 = 572, so a line added to HelpLines makes the box grow
        // by itself.
        var box = GameUi.Frame(b.Help.Transform, "Box", UiAnchor.Center, Vector2.Zero, new Vector2(600f, 76f + (HelpLines.Length * 32f) + 80f),
            GamePalette.PanelLight);
        GameUi.Translated(box.Transform, "Title", "ID_KEYSTITLE", "Keys", UiAnchor.Top, new Vector2(0f, 18f), new Vector2(500f, 44f), 32f, GamePalette.Gold)
            .Bold = true;
        for (int i = 0; i < HelpLines.Length; i++)
        {
            var (key, keyId, id, fallback) = HelpLines[i];
            float y = 76f + (i * 32f);
            var keyText = GameUi.Label(box.Transform, "Key" + i, key, UiAnchor.TopLeft, new Vector2(20f, y), new Vector2(190f, 30f), 20f, GamePalette.Gold,
                TextAnchor.MiddleRight);
            keyText.Bold = true;
            // A key name stays on its one line: wrapped, a long one ("Arrastrar / Rueda") ran into the row above.
            keyText.Wrap = false;
            // With wrapping off, a long translated key name is shrunk to fit its 190 units instead
            // of running out of the box.
            keyText.BestFit = true;
            // Symbols and letters such as "P / Esc" have no translation key and stay as written;
            // only keys named by a word, such as "Space", are translated.
            if (keyId is not null)
            {
                GameUi.Translate(keyText, keyId);
            }

            GameUi.Translated(box.Transform, "Does" + i, id, fallback, UiAnchor.TopLeft, new Vector2(226f, y), new Vector2(354f, 30f), 20f, GamePalette.Text,
                TextAnchor.MiddleLeft);
        }

        b.HelpClose = GameUi.Button(box.Transform, "CloseButton", "ID_CLOSE", "Close", UiAnchor.Bottom, new Vector2(0f, -16f), new Vector2(200f, 50f),
            GamePalette.Secondary, fontSize: 20f);
        GameUi.KeyHint(b.HelpClose, "Esc");
    }

    /// <summary>The enemy codex: a grid of the kinds met so far, filled when it opens.</summary>
    private static void BuildCodex(Built b)
    {
        b.CodexScreen = Screen(b, "Codex", false);
        b.Codex = b.CodexScreen.AddComponent<EnemyCodex>();
        // The component sits on the very screen it is given here, so it is deactivated along with
        // that screen. Opening the codex has to come from an object that is still active.
        b.Codex.screen = b.CodexScreen;
        var box = GameUi.Frame(b.CodexScreen.Transform, "Box", UiAnchor.Center, Vector2.Zero, new Vector2(980f, 620f), GamePalette.PanelLight);
        GameUi.Translated(box.Transform, "Title", "ID_CODEX", "Enemy codex", UiAnchor.Top, new Vector2(0f, 14f), new Vector2(600f, 44f), 32f, GamePalette.Gold)
            .Bold = true;
        var dark = Color.FromRgb(0x1E2433);
        // Places are filled row by row: the remainder gives the column, the quotient the row. The
        // box has room for three by three: the entry at column 2, row 2 ends at x 956 and y 554,
        // just inside the width of 980 and above the close button at 564. More places need a
        // larger box.
        for (int i = 0; i < EnemyCodex.Places; i++)
        {
            int col = i % EnemyCodex.Columns;
            int row = i / EnemyCodex.Columns;
            var entry = Ui.Image(box.Transform, "Kind" + i, UiAnchor.TopLeft, new Vector2(20f + (col * 316f), 66f + (row * 166f)), new Vector2(304f, 156f), Color.White,
                Sprite.Of(SpriteShape.RoundedRect));
            entry.RaycastTarget = false;
            var c = b.Codex;
            c.entries[i] = entry.GameObject;
            // The horns, body and head overlap, and parts made later are drawn on top, so the head
            // covers the base of the horns and the top of the body. Keep this order when adding a
            // part.
            c.horns[i] = Ui.Image(entry.Transform, "Horns", UiAnchor.TopLeft, new Vector2(24f, 12f), new Vector2(40f, 18f), GamePalette.Text, Sprite.Of(SpriteShape.Triangle));
            c.bodies[i] = Ui.Image(entry.Transform, "Body", UiAnchor.TopLeft, new Vector2(14f, 52f), new Vector2(60f, 66f), GamePalette.Neutral, Sprite.Of(SpriteShape.Circle));
            c.heads[i] = Ui.Image(entry.Transform, "Head", UiAnchor.TopLeft, new Vector2(26f, 22f), new Vector2(36f, 36f), GamePalette.Neutral, Sprite.Of(SpriteShape.Circle));
            c.names[i] = Ui.Text(entry.Transform, "Name", "", UiAnchor.TopLeft, new Vector2(86f, 8f), new Vector2(210f, 24f), 19f, dark, TextAnchor.MiddleLeft);
            c.names[i]!.Bold = true;
            c.figures[i] = Ui.Text(entry.Transform, "Figures", "", UiAnchor.TopLeft, new Vector2(86f, 34f), new Vector2(214f, 44f), 15f, Color.FromRgb(0x2D3748),
                TextAnchor.UpperLeft);
            var about = Ui.Text(entry.Transform, "About", "", UiAnchor.TopLeft, new Vector2(86f, 82f), new Vector2(212f, 70f), 13f, Color.FromRgb(0x4A5568),
                TextAnchor.UpperLeft);
            about.Wrap = true;
            c.descriptions[i] = about;
            // Runs after the last part of the entry is made, because it only reaches graphics that
            // exist at this moment. A part added below this loop would have to switch off its own
            // click target.
            foreach (var graphic in entry.GameObject.GetComponentsInChildren<Graphic>())
            {
                graphic.RaycastTarget = false;
            }
        }

        b.CodexClose = GameUi.Button(box.Transform, "CloseButton", "ID_CLOSE", "Close", UiAnchor.Bottom, new Vector2(0f, -12f), new Vector2(200f, 44f),
            GamePalette.Secondary, fontSize: 20f);
        GameUi.KeyHint(b.CodexClose, "Esc");
    }

    /// <summary>The help overlay's lines: the key (with its translation ID when it is a word) and what it does.</summary>
    private static readonly (string Key, string? KeyId, string Id, string Fallback)[] HelpLines =
    {
        ("Space", "ID_KEYSPACE", "ID_HELPSTART", "Start the next round"),
        ("1  2  3", null, "ID_HELPSPEED", "Game speed x1, x2, x3"),
        ("P / Esc", null, "ID_HELPPAUSE", "Pause and resume"),
        ("Q W E R", null, "ID_HELPTYPES", "Pick fire, ice, lightning, void"),
        ("Enter", "ID_KEYENTER", "ID_HELPACCEPT", "Build or upgrade"),
        ("Esc", null, "ID_HELPCANCEL", "Close the open dialog first"),
        ("S", null, "ID_HELPSELL", "Sell the selected tower"),
        ("Tab", null, "ID_HELPRANGES", "Show every tower's range"),
        ("F1", null, "ID_HELPKEYS", "This list of keys"),
        ("F2", null, "ID_HELPCODEX", "Enemy codex"),
        ("B", null, "ID_HELPBAG", "Open and close the bag"),
        ("4 - 9", null, "ID_HELPCONSUMABLES", "Use what the bag holds"),
        ("Drag / Wheel", "ID_KEYDRAG", "ID_HELPCAMERA", "Move and zoom the view"),
    };

    private static void BuildInstructions(Built b)
    {
        // Starts visible, and its overlay takes clicks, so the HUD beneath cannot be pressed until
        // this screen is hidden.
        b.Instructions = Screen(b, "Instructions", true);
        var box = GameUi.Frame(b.Instructions.Transform, "Box", UiAnchor.Center, Vector2.Zero, new Vector2(680f, 400f), GamePalette.PanelLight);
        GameUi.Translated(box.Transform, "Title", "ID_HOWTOPLAY", "How to play", UiAnchor.Top, new Vector2(0f, 22f), new Vector2(560f, 48f), 34f,
            GamePalette.Gold).Bold = true;
        var body = GameUi.Translated(box.Transform, "Body", "ID_INSTRUCTIONS",
            "Click a rock to build a tower on it. Stop the enemies before they reach the village.", UiAnchor.Top, new Vector2(0f, 86f),
            new Vector2(600f, 176f), 21f, GamePalette.Text);
        body.Wrap = true;
        // Repeats the shapes and colours of the four tower types in type index order. The list is
        // separate from TowerTypes, so a changed icon there has to be changed here as well.
        var icons = new[] { (SpriteShape.Flame, GamePalette.Fire), (SpriteShape.Snowflake, GamePalette.Ice), (SpriteShape.Bolt, GamePalette.Lightning),
            (SpriteShape.Vortex, GamePalette.Void) };
        for (int i = 0; i < icons.Length; i++)
        {
            // The offsets -135, -45, 45 and 135 centre four icons, 90 apart, under the text. With
            // another number of icons the starting -135 would have to change to keep the row in
            // the middle.
            Ui.Image(box.Transform, "TowerIcon" + i, UiAnchor.Top, new Vector2(-135f + (i * 90f), 250f), new Vector2(48f, 48f), icons[i].Item2,
                Sprite.Of(icons[i].Item1)).RaycastTarget = false;
        }

        b.GotIt = GameUi.Button(box.Transform, "GotItButton", "ID_GOTIT", "Got it", UiAnchor.Bottom, new Vector2(0f, -20f), new Vector2(240f, 56f),
            GamePalette.Primary);
    }

    private static void BuildVictory(Built b)
    {
        b.Victory = Screen(b, "VictoryImage", false);
        // Tall enough for the reward of a first win between the stars' explanation and the buttons.
        var box = GameUi.Frame(b.Victory.Transform, "Box", UiAnchor.Center, Vector2.Zero, new Vector2(600f, 440f), GamePalette.PanelLight);
        GameUi.Translated(box.Transform, "Title", "ID_VICTORY", "Victory!", UiAnchor.Top, new Vector2(0f, 24f), new Vector2(460f, 56f), 44f, GamePalette.Gold)
            .Bold = true;

        // Two arrays with matching indices: slot i holds the dim and the bright star of the same
        // place, counted from the left.
        var empty = new GameObject?[3];
        var full = new GameObject?[3];
        for (int i = 0; i < 3; i++)
        {
            // The stars stand 110 apart, at x -110, 0 and 110. The middle one is raised by 14, to
            // y 86 instead of 100, which gives the row a slight arch.
            var pos = new Vector2(-110f + (i * 110f), 100f + (i == 1 ? -14f : 0f));
            empty[i] = Ui.Image(box.Transform, "EmptyStar" + i, UiAnchor.Top, pos, new Vector2(88f, 88f), GamePalette.StarEmpty, Sprite.Of(SpriteShape.Star))
                .GameObject;
            // The bright star lies exactly over the dim one and starts inactive, so showing it
            // covers the dim star without hiding that one first.
            full[i] = Ui.Image(box.Transform, "Star" + i, UiAnchor.Top, pos, new Vector2(88f, 88f), GamePalette.Star, Sprite.Of(SpriteShape.Star), active: false)
                .GameObject;
        }

        b.VictoryStars = b.Victory.AddComponent<StarDisplayer>();
        b.VictoryStars.emptyStarImage = empty;
        b.VictoryStars.starImage = full;

        // How the stars were earned: the difficulty's top and the share of hearts kept.
        b.VictoryDetails = GameUi.Label(box.Transform, "Stars", "", UiAnchor.Top, new Vector2(0f, 196f), new Vector2(520f, 60f), 18f, GamePalette.Text);
        b.VictoryDetails.Wrap = true;

        // The victory buttons stand directly on the screen so they can be found by path.
        b.VictoryRetry = GameUi.Button(b.Victory.Transform, "Retry", "ID_RETRY", "Try again", UiAnchor.Center, new Vector2(-190f, 141f), new Vector2(170f, 54f),
            GamePalette.Neutral, fontSize: 20f);
        // The buttons are placed from the centre of the screen and do not move with the box. The
        // 440-unit box ends at y 220 and the buttons at 168, so resizing the box means adjusting
        // their y of 141 by hand. At 170 wide and 190 apart they leave gaps of 20.
        b.VictoryMenu = GameUi.Button(b.Victory.Transform, "Menu", "ID_MENU", "Menu", UiAnchor.Center, new Vector2(0f, 141f), new Vector2(170f, 54f),
            GamePalette.Secondary, fontSize: 20f);
        b.VictoryNext = GameUi.Button(b.Victory.Transform, "NextLevel", "ID_NEXTLEVEL", "Next level", UiAnchor.Center, new Vector2(190f, 141f),
            new Vector2(170f, 54f), GamePalette.Primary, fontSize: 20f);
        // Centred at y 250 and 48 high, the warning begins at 226, just below the box's lower edge
        // at 220, so it does not cover the buttons.
        GameUi.SaveWarning(b.Victory.Transform, UiAnchor.Center, new Vector2(0f, 250f), new Vector2(560f, 48f));
    }

    /// <summary>
    /// Follows the layout of the victory screen without stars or a next-level button. The title and
    /// text belong to the box, while the buttons belong to the screen and are reached as
    /// "DefeatImage/Menu" and "DefeatImage/Retry".
    /// </summary>
    private static void BuildDefeat(Built b)
    {
        b.Defeat = Screen(b, "DefeatImage", false);
        var box = GameUi.Frame(b.Defeat.Transform, "Box", UiAnchor.Center, Vector2.Zero, new Vector2(520f, 340f), GamePalette.PanelLight);
        GameUi.Translated(box.Transform, "Title", "ID_DEFEAT", "Defeat", UiAnchor.Top, new Vector2(0f, 24f), new Vector2(460f, 56f), 44f, GamePalette.Danger)
            .Bold = true;
        GameUi.Translated(box.Transform, "Body", "ID_DEFEATTEXT", "The village has fallen.", UiAnchor.Top, new Vector2(0f, 100f), new Vector2(460f, 40f),
            24f, GamePalette.Text);
        Ui.Image(box.Transform, "BrokenHeart", UiAnchor.Top, new Vector2(0f, 150f), new Vector2(64f, 64f), GamePalette.HeartEmpty, Sprite.Of(SpriteShape.Heart))
            .RaycastTarget = false;
        // Measured from the screen's centre: the 340-unit box ends at y 170 and the buttons at 110
        // + 29 = 139. Offsets of 130 to either side with a width of 220 leave 40 between the two.
        b.DefeatMenu = GameUi.Button(b.Defeat.Transform, "Menu", "ID_MENU", "Menu", UiAnchor.Center, new Vector2(-130f, 110f), new Vector2(220f, 58f),
            GamePalette.Secondary);
        b.DefeatRetry = GameUi.Button(b.Defeat.Transform, "Retry", "ID_RETRY", "Try again", UiAnchor.Center, new Vector2(130f, 110f), new Vector2(220f, 58f),
            GamePalette.Primary);
        // The y of 202 puts the warning's upper edge at 178, 8 units below the box, so a taller
        // box would need a larger value here.
        GameUi.SaveWarning(b.Defeat.Transform, UiAnchor.Center, new Vector2(0f, 202f), new Vector2(560f, 48f));
    }
}
