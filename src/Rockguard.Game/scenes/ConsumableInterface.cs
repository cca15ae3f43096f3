/*
 * Creates the interface objects of the consumables under the level's HUD and connects them to the
 * components that run them. Build is the entry point: it makes the rows from the Kinds table, then
 * the bag, the two banners and the manager object, and finally calls BuildReward for the victory
 * box. The handles are gathered in a Built, which later steps read, so the buttons and banners
 * must exist before the manager is wired to them. The rows, banners and reward panel start hidden,
 * while the bag button and its caption stay visible.
 */
namespace Rockguard.Game;

/// <summary>
/// Builds the consumables into a level: the bag button at the bottom left with its group of six
/// consumable buttons (icon, name, what it does, count owned, key), the line shown while a dynamite
/// is armed, the frost banner of a freeze, the rewards line of the victory screen, and the manager
/// with its blast template, sounds and keys.
/// </summary>
public static class ConsumableInterface
{
    /// <summary>
    /// Distance from the top of one row to the top of the next. The button itself is 6 shorter, so
    /// rows are 54 high with a gap of 6 between them.
    /// </summary>
    private const float RowHeight = 60f;
    private const float RowWidth = 370f;

    // Room between the background's rounded frame and the rows.
    private const float BackgroundPadding = 14f;

    /// <summary>
    /// Handles to what Build made. The fields start as null behind the null-forgiving mark and are
    /// filled step by step, so they can be relied on only once Build has returned. A new field must
    /// be set there too, since the compiler will not warn about it.
    /// </summary>
    public sealed class Built
    {
        public ConsumableManager Manager = null!;
        public ConsumableUI Bag = null!;
        public ShowConsumableUI Counts = null!;
        public ConsumableShortcuts Keys = null!;
        public ConsumableReward Reward = null!;
        public Button BagButton = null!;
        public Button Heart = null!;
        public Button Coins = null!;
        public Button Dynamite = null!;
        public Button NuclearBomb = null!;
        public Button FreezeI = null!;
        public Button FreezeII = null!;
        public GameObject ArmedHint = null!;
        public GameObject FrozenBanner = null!;
        public GameObject RewardPanel = null!;

        /// <summary>The six buttons in key order: heart, coins, dynamite, nuclear bomb, freeze I, freeze II.</summary>
        public Button[] All => new[] { Heart, Coins, Dynamite, NuclearBomb, FreezeI, FreezeII };
    }

    /// <summary>
    /// Static fields are initialised from top to bottom and the Kinds table reads these colours, so
    /// they must stay above it; placed below, they would still be unset when the table copies them.
    /// </summary>
    private static readonly Color DynamiteColor = Color.FromRgb(0xE0543C);
    private static readonly Color NuclearColor = Color.FromRgb(0xB6E03C);
    private static readonly Color FreezeIIColor = Color.FromRgb(0x4F8FE8);
    private static readonly Color Frost = new(0.55f, 0.85f, 1f, 1f);

    /// <summary>One consumable's row: its ID, the text IDs of its name and line, its icon and the key that uses it.</summary>
    private readonly record struct Kind(string Id, string NameId, string Name, string DescriptionId, string Description, SpriteShape Icon, Color Color,
        string Key);

    /// <summary>
    /// The order is a contract: Build picks buttons and count labels by index, and BuildReward
    /// takes entries 3, 4 and 5. Moving a row means changing those places as well. Name and
    /// Description are the fallback texts passed along with their IDs, and Key is only drawn as a
    /// hint on the button, so changing it here alone changes the label.
    /// </summary>
    private static readonly Kind[] Kinds =
    {
        new("Heart", "ID_HEART", "Heart", "ID_HEARTDESC", "Gives one heart back to the village.", SpriteShape.Heart, GamePalette.Heart, "4"),
        new("Coins", "ID_GOLD", "200 coins", "ID_GOLDDESC", "Adds 200 coins during a level.", SpriteShape.Coin, GamePalette.Gold, "5"),
        new("Dynamite", "ID_DYNAMITE", "Dynamite", "ID_DYNAMITEDESC", "Blows up the enemies around the spot you click.", SpriteShape.Bomb, DynamiteColor, "6"),
        new("NuclearBomb", "ID_NUCLEARBOMB", "Nuclear bomb", "ID_NUCLEARBOMBDESC", "Fifteen blasts across the roads at once.", SpriteShape.Bomb,
            NuclearColor, "7"),
        new("FreezeI", "ID_FREEZE1", "Freeze I", "ID_FREEZE1DESC", "Holds every enemy on the field for 4 seconds.", SpriteShape.Snowflake, GamePalette.Ice,
            "8"),
        new("FreezeII", "ID_FREEZE2", "Freeze II", "ID_FREEZE2DESC", "Holds every enemy on the field for 8 seconds.", SpriteShape.Snowflake, FreezeIIColor,
            "9"),
    };

    /// <summary>
    /// Needs the HUD, canvas and victory box of the level interface to exist already, as the new
    /// objects are hung under them.
    /// </summary>
    public static Built Build(LevelInterface.Built ui, Game_Manager gameManager, Rounds rounds)
    {
        var b = new Built();
        var hud = ui.Hud.Transform;

        // The background first, so the buttons draw over it.
        float groupHeight = (Kinds.Length * RowHeight) - 6f;
        // Six rows give a group height of 6 * 60 - 6 = 354, and padding on both sides makes the
        // frame 398 by 382. The frame is a sibling of the group and not its parent, so the two
        // have to be shown and hidden together.
        var background = GameUi.Frame(hud, "ConsumablesBackground", UiAnchor.BottomLeft, new Vector2(16f, -104f),
            new Vector2(RowWidth + (2f * BackgroundPadding), groupHeight + (2f * BackgroundPadding)));
        // Shifted by the padding on both axes, to (30, -118), so the rows sit centred in the
        // frame. Offsets count downwards, which is why moving up from the bottom edge is negative.
        var group = Ui.Group(hud, "Consumables", UiAnchor.BottomLeft, new Vector2(16f + BackgroundPadding, -104f - BackgroundPadding),
            new Vector2(RowWidth, groupHeight));

        var counts = new Text[Kinds.Length];
        var icons = new Image[Kinds.Length];
        var buttons = new Button[Kinds.Length];
        for (int i = 0; i < Kinds.Length; i++)
        {
            // The three arrays share the index of Kinds, so buttons[3], counts[3] and icons[3]
            // belong to the same consumable.
            buttons[i] = Row(group.Transform, Kinds[i], i, out counts[i], out icons[i]);
        }

        b.Heart = buttons[0];
        b.Coins = buttons[1];
        b.Dynamite = buttons[2];
        b.NuclearBomb = buttons[3];
        b.FreezeI = buttons[4];
        b.FreezeII = buttons[5];

        // The bag, bottom left, clear of the build dialog in the middle and the start button on the right.
        b.BagButton = GameUi.IconButton(hud, "BagButton", SpriteShape.Bag, UiAnchor.BottomLeft, new Vector2(16f, -16f), 76f, Color.FromRgb(0x8A5A2B));
        // Relies on IconButton naming its picture "Icon"; with another child name the lookup would
        // fail here while the level is built.
        var bagImage = b.BagButton.Transform.Find("Icon")!.GameObject.GetComponent<Image>()!;
        bagImage.Color = Color.FromRgb(0xF2D9A6);
        GameUi.KeyHint(b.BagButton, "B");
        var bagCaption = GameUi.Translated(hud, "BagCaption", "ID_BAG", "Bag", UiAnchor.BottomLeft, new Vector2(98f, -40f), new Vector2(120f, 28f), 20f,
            GamePalette.Text, TextAnchor.MiddleLeft);
        bagCaption.RaycastTarget = false;

        // The caption stands on the map itself, with no panel behind it: outlined, it still reads on the snow.
        bagCaption.Outline = true;

        // These components sit on an object of their own because the group and its background
        // start hidden, and an inactive object gets no updates.
        var uiObject = new GameObject("ConsumableUI", ui.Canvas.Transform);
        b.Bag = uiObject.AddComponent<ConsumableUI>();
        b.Bag.buttonsGroup = group.GameObject;
        b.Bag.backgroundGroup = background.GameObject;
        b.Bag.bagButton = b.BagButton;
        b.Bag.bagImage = bagImage;

        b.Counts = uiObject.AddComponent<ShowConsumableUI>();
        b.Counts.heartCantText = counts[0];
        b.Counts.coinstCantText = counts[1];
        b.Counts.dynamiteCantText = counts[2];
        b.Counts.nuclearBombCantText = counts[3];
        b.Counts.freezeICantText = counts[4];
        b.Counts.freezeIICantText = counts[5];
        // Handed over in Kinds order, the same order as the six count labels set above.
        b.Counts.icons = icons;

        // The two banners are 56 high and start 24 and 88 above the bottom edge, which leaves a
        // gap of 8, so both can be on screen at once. This one needs no value at its right end and
        // discards that label.
        b.ArmedHint = Banner(hud, "DynamiteHint", -24f, SpriteShape.Bomb, DynamiteColor, "ID_DYNAMITEHINT", "Click the ground to throw the dynamite.", true, out _);
        GameUi.Translated(b.ArmedHint.Transform, "Cancel", "ID_ESCCANCEL", "Esc or the bag: put it away", UiAnchor.BottomRight, new Vector2(-14f, -4f),
            new Vector2(300f, 20f), 15f, GamePalette.TextMuted, TextAnchor.MiddleRight).RaycastTarget = false;
        // The value label is kept this time and goes to the manager as frozenText.
        b.FrozenBanner = Banner(hud, "FrozenBanner", -88f, SpriteShape.Snowflake, Frost, "ID_FROZEN", "Enemies frozen", false, out var frozenText);

        var managerObject = new GameObject("ConsumableManager");
        var m = b.Manager = managerObject.AddComponent<ConsumableManager>();
        // Despite the field's name, this takes the ConsumableUI that holds the bag, not the
        // ShowConsumableUI that holds the counts.
        m._ShowConsumableUI = b.Bag;
        // The manager receives the row objects themselves; the ConsumableData that Row put on them
        // carries the ID, icon and description ID.
        m.heartConsumable = b.Heart.GameObject;
        m.coinsConsumable = b.Coins.GameObject;
        m.dynamiteConsumable = b.Dynamite.GameObject;
        m.nuclearbombConsumable = b.NuclearBomb.GameObject;
        m.freezeIConsumable = b.FreezeI.GameObject;
        m.freezeIIConsumable = b.FreezeII.GameObject;
        m.explosionDinamite = ConsumableTemplates.Dynamite;
        m.armedHint = b.ArmedHint;
        m.frozenBanner = b.FrozenBanner;
        m.frozenText = frozenText;
        m.healSound = LevelBuilder.Sound(managerObject, ConsumableTemplates.Heal);
        m.freezeSound = LevelBuilder.Sound(managerObject, ConsumableTemplates.Freeze);
        m.armSound = LevelBuilder.Sound(managerObject, ConsumableTemplates.Arm);

        b.Keys = managerObject.AddComponent<ConsumableShortcuts>();
        b.Keys._ConsumableManager = m;
        b.Keys._ConsumableUI = b.Bag;
        b.Keys._GameManager = gameManager;
        // Found only because Row adds a ConsumableData to the button, so the rows must be built
        // before this.
        b.Keys.nuclearBomb = b.NuclearBomb.GetComponent<ConsumableData>();

        // The bag also puts an armed throw away unspent.
        b.BagButton.OnClick.AddListener(() => m.CancelDynamite());

        // The reward component is added to the manager object and not to its panel, so it keeps
        // running while the panel is hidden.
        BuildReward(b, ui, managerObject, gameManager, rounds);
        // Frame and rows are hidden as a pair once the wiring is done, so the level opens with the
        // bag closed.
        background.GameObject.SetActive(false);
        group.GameObject.SetActive(false);
        return b;
    }

    /// <summary>
    /// Builds one button and returns its count label and icon through the out parameters, for
    /// ShowConsumableUI to hold. The index sets the place: row 3 starts at 180, ends at 234, and
    /// row 4 follows at 240.
    /// </summary>
    private static Button Row(Transform group, Kind kind, int index, out Text count, out Image icon)
    {
        var row = Ui.Button(group, kind.Id + "Consumable", null, UiAnchor.TopLeft, new Vector2(0f, index * RowHeight), new Vector2(RowWidth, RowHeight - 6f),
            GamePalette.PanelLight, Sprite.Of(SpriteShape.RoundedRect));
        var data = row.GameObject.AddComponent<ConsumableData>();
        data.consumableSprite = Sprite.Of(kind.Icon);
        // This is the text ID, not the sentence itself; the fallback sentence goes only to the
        // label below.
        data.consumableDescription = kind.DescriptionId;
        data.ID = kind.Id;

        var t = row.Transform;
        var well = Ui.Image(t, "IconWell", UiAnchor.Left, new Vector2(6f, 0f), new Vector2(46f, 46f), new Color(0.05f, 0.07f, 0.12f, 0.8f),
            Sprite.Of(SpriteShape.RoundedRect));
        // Pictures and labels lying on the button are taken out of pointer hits, so a click on
        // them reaches the button underneath. Anything added to the row needs the same.
        well.RaycastTarget = false;
        icon = Ui.Image(well.Transform, "Icon", UiAnchor.Center, Vector2.Zero, new Vector2(34f, 34f), kind.Color, Sprite.Of(kind.Icon));
        icon.RaycastTarget = false;
        if (kind.Id == "NuclearBomb")
        {
            // Told apart from the dynamite by the blast ring round it.
            Ui.Image(well.Transform, "Blast", UiAnchor.Center, Vector2.Zero, new Vector2(44f, 44f), kind.Color.WithAlpha(0.8f), Sprite.Of(SpriteShape.Ring))
                .RaycastTarget = false;
        }


        // Texts start at 62, which is 10 past the icon well (6 + 46). The description's 252 ends
        // at 314, and the badge begins at 370 - 8 - 40 = 322, so widening the text by more than 8
        // would run it under the badge.
        var name = GameUi.Translated(t, "Name", kind.NameId, kind.Name, UiAnchor.TopLeft, new Vector2(62f, 4f), new Vector2(210f, 22f), 18f, GamePalette.Text,
            TextAnchor.MiddleLeft);
        name.Bold = true;
        name.RaycastTarget = false;
        var line = GameUi.Translated(t, "Description", kind.DescriptionId, kind.Description, UiAnchor.TopLeft, new Vector2(62f, 25f), new Vector2(252f, 28f),
            13f, GamePalette.TextMuted, TextAnchor.UpperLeft);
        line.RaycastTarget = false;

        var badge = Ui.Image(t, "Owned", UiAnchor.Right, new Vector2(-8f, 0f), new Vector2(40f, 32f), new Color(0.05f, 0.07f, 0.12f, 0.85f),
            Sprite.Of(SpriteShape.RoundedRect));
        badge.RaycastTarget = false;
        count = GameUi.Label(badge.Transform, "Count", "0", UiAnchor.Center, Vector2.Zero, new Vector2(40f, 32f), 20f, GamePalette.Gold);
        count.Bold = true;
        count.RaycastTarget = false;
        GameUi.KeyHint(row, kind.Key);
        return row;
    }

    /// <summary>A line low in the middle of the screen; <paramref name="subLine"/> leaves room under the text for a second, smaller one.</summary>
    private static GameObject Banner(Transform hud, string name, float y, SpriteShape shape, Color color, string id, string fallback, bool subLine,
        out Text value)
    {
        // Low in the middle, over the village end of the field, so the road the enemies walk stays in view.
        var frame = GameUi.Frame(hud, name, UiAnchor.Bottom, new Vector2(0f, y), new Vector2(560f, 56f));
        frame.RaycastTarget = false;
        Ui.Image(frame.Transform, "Icon", UiAnchor.Left, new Vector2(12f, 0f), new Vector2(34f, 34f), color, Sprite.Of(shape)).RaycastTarget = false;
        // With a second line to come, the text is pinned 6 below the top edge; otherwise it is
        // centred in the frame's height.
        var text = subLine
            ? GameUi.Translated(frame.Transform, "Text", id, fallback, UiAnchor.TopLeft, new Vector2(56f, 6f), new Vector2(420f, 28f), 20f, GamePalette.Text,
                TextAnchor.MiddleLeft)
            : GameUi.Translated(frame.Transform, "Text", id, fallback, UiAnchor.Left, new Vector2(56f, 0f), new Vector2(420f, 30f), 20f, GamePalette.Text,
                TextAnchor.MiddleLeft);
        text.RaycastTarget = false;
        value = GameUi.Label(frame.Transform, "Value", "", UiAnchor.Right, new Vector2(-14f, 0f), new Vector2(80f, 30f), 22f, color, TextAnchor.MiddleRight);
        value.Bold = true;
        value.RaycastTarget = false;
        // Starts hidden; the caller gets the object so that the manager can switch the whole
        // banner, icon and texts included.
        frame.GameObject.SetActive(false);
        return frame.GameObject;
    }

    /// <summary>Under the victory box: what the result earned, one icon and name per consumable given.</summary>
    private static void BuildReward(Built b, LevelInterface.Built ui, GameObject managerObject, Game_Manager gameManager, Rounds rounds)
    {
        // In the victory box, between the stars and the buttons.
        var panel = Ui.Image(ui.Victory.Transform, "Reward", UiAnchor.Center, new Vector2(0f, 72f), new Vector2(496f, 64f), GamePalette.Panel,
            Sprite.Of(SpriteShape.RoundedRect));
        panel.RaycastTarget = false;
        GameUi.Translated(panel.Transform, "Title", "ID_REWARD", "Reward", UiAnchor.TopLeft, new Vector2(14f, 2f), new Vector2(200f, 22f), 15f,
            GamePalette.TextMuted, TextAnchor.MiddleLeft).RaycastTarget = false;
        var items = Ui.Group(panel.Transform, "Items", UiAnchor.BottomLeft, new Vector2(10f, -4f), new Vector2(480f, 36f));
        b.Reward = managerObject.AddComponent<ConsumableReward>();
        b.Reward._GameManager = gameManager;
        b.Reward._rounds = rounds;
        b.Reward.rewardPanel = panel.GameObject;
        // Slots run freeze I, freeze II, nuclear bomb from the left, so the Kinds indexes here are
        // 4, 5 and 3. Only the panel is switched off below; the items stay active inside it.
        b.Reward.freezeIReward = RewardItem(items.Transform, Kinds[4], 0);
        b.Reward.freezeIIReward = RewardItem(items.Transform, Kinds[5], 1);
        b.Reward.nuclearBombReward = RewardItem(items.Transform, Kinds[3], 2);
        b.RewardPanel = panel.GameObject;
        panel.GameObject.SetActive(false);
    }

    private static GameObject RewardItem(Transform items, Kind kind, int index)
    {
        // The spacing comes from ConsumableReward, which owns the step, so a change of step there
        // moves these starting places too. Slot 0 is at the left edge and slot 2 two steps along.
        var item = Ui.Group(items, kind.Id + "Reward", UiAnchor.Left, new Vector2(index * ConsumableReward.ItemStep, 0f), new Vector2(160f, 36f));
        Ui.Image(item.Transform, "Icon", UiAnchor.Left, new Vector2(4f, 0f), new Vector2(30f, 30f), kind.Color, Sprite.Of(kind.Icon)).RaycastTarget = false;
        GameUi.Label(item.Transform, "Plus", "+1", UiAnchor.Left, new Vector2(38f, 0f), new Vector2(30f, 30f), 18f, GamePalette.Gold, TextAnchor.MiddleLeft)
            .RaycastTarget = false;
        GameUi.Translated(item.Transform, "Name", kind.NameId, kind.Name, UiAnchor.Left, new Vector2(66f, 0f), new Vector2(94f, 30f), 15f, GamePalette.Text,
            TextAnchor.MiddleLeft).RaycastTarget = false;
        return item.GameObject;
    }
}
