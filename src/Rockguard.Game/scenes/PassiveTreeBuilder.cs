/*
 * Creates the scene's objects in code and wires them to one PTManager and one PassiveTreeView.
 * Build runs the helpers in a fixed order and collects the parts in a Built, which the helpers
 * both fill and read: the level stars come first, then the manager and the view, then header, tree
 * and details, which hand their widgets to those two, and the shop last, since it needs the
 * header's button and gem count. Positions are worked out from the constants, with Y growing
 * downwards.
 */
namespace Rockguard.Game;

/// <summary>
/// The passive-tree scene "PassiveTree": the four branches of node buttons joined by lines to their
/// prerequisites, each with its colour and tower mark at the foot; the details panel with the
/// touched node's text, amount, price and the buy and reset controls; the unspent and total stars;
/// each level's best result; the gem shop panel; the sound switch and the way back to the menu.
/// </summary>
public static class PassiveTreeBuilder
{
    /// <summary>Width of the screen's content, centred: it fits a 1024×768 window as well as 1280×720.</summary>
    public const float Width = 1100f;

    private const float TreeWidth = 700f;
    private const float TreeHeight = 500f;
    /// <summary>
    /// 700 / 4 gives 175 for each branch. The card drawn in it is 8 narrower, 167, so branch 1
    /// covers 179 to 346 and neighbours stay 8 apart.
    /// </summary>
    private const float ColumnWidth = TreeWidth / 4f;
    private const float NodeSize = 56f;
    /// <summary>
    /// Distance from the column's centre for one step of a node's x. At x = 1 the selection ring,
    /// 72 wide, reaches 46 + 36 = 82, just inside the card's half width of 83.5; a larger step or
    /// ring would cross into the next branch.
    /// </summary>
    private const float NodeSpread = 46f;
    /// <summary>
    /// Four rows fit above the foot: row 3 lies at 196 - 4 * 92 = -172, and its selection ring
    /// reaches up to -208, where the branch's name ends. A fifth row would be centred at -264,
    /// beyond the card's edge at -250.
    /// </summary>
    private const float RowHeight = 92f;
    private const float FootY = 196f;
    private const float LineWidth = 4f;

    /// <summary>
    /// Handles to the parts of one built scene. The fields marked null! stay null until the helper
    /// that makes them has run, so a helper may read just what an earlier step has set.
    /// </summary>
    public sealed class Built
    {
        public GameObject Canvas = null!;
        public PTManager Tree = null!;
        public PassiveTreeView View = null!;

        /// <summary>The node buttons by branch, in the order ice, lightning, void, fire.</summary>
        public PTB[][] Branches = new PTB[4][];
        /// <summary>
        /// Looks a button up by node ID across the branches; if two nodes share an ID, the later
        /// one replaces the earlier here.
        /// </summary>
        public readonly Dictionary<string, PTB> Nodes = new();
        /// <summary>
        /// In level order: entry k belongs to levels[k].
        /// </summary>
        public readonly List<StarDisplayer> LevelStars = new();
        public GameObject Description = null!;
        public Text DescriptionText = null!;
        public Text Price = null!;
        public Text Status = null!;
        public Text Amount = null!;
        public Text Unspent = null!;
        public Text Total = null!;
        public Text Message = null!;
        public Button Buy = null!;
        public Button Reset = null!;
        public Button Back = null!;
        public Button Sound = null!;
        public Button ShopButton = null!;
        public Text HeaderGems = null!;
        public GemsShopBuilder.Built Shop = null!;
    }

    /// <summary>The tree built last, so a test can reach its parts after a scene load.</summary>
    public static Built? Last { get; private set; }

    /// <summary>
    /// Builds the whole scene and publishes it as Last. Passing null for branches loads them from
    /// PassiveTreeContent. The position of a branch in the array decides its column and which of
    /// the manager's four lists it fills, so the order must be ice, lightning, void, fire.
    /// </summary>
    public static void Build(IReadOnlyList<LevelSelectBuilder.Level> levels, TreeBranch[]? branches = null)
    {
        var b = new Built();
        branches ??= PassiveTreeContent.Load();
        new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>().BackgroundColor = Color.FromRgb(0x1B2740);
        var canvas = Ui.Canvas("Canvas");
        b.Canvas = canvas.GameObject;
        var t = canvas.Transform;
        // The backdrop takes no pointer hits; it is just a coloured ground for what is built after
        // it.
        Ui.Panel(t, "Backdrop", Color.FromRgb(0x1B2740), Sprite.Of(SpriteShape.Rect)).RaycastTarget = false;
        var layout = Ui.Group(t, "Layout", UiAnchor.Center, Vector2.Zero, new Vector2(Width, 720f)).Transform;

        // One loader is shared by the back button and the view.
        var loader = new GameObject("SceneLoader").AddComponent<SceneLoader>();

        // The level results come first: each display reloads the record from its file when it
        // starts, and the tree must read the record after that, not before.
        BuildLevelStars(b, layout, levels);

        var treeObject = new GameObject("PTManager");
        // The manager and the view must exist before the three calls below, which assign to their
        // fields and register their methods as listeners; moved after them, the first access would
        // hit a null.
        b.Tree = treeObject.AddComponent<PTManager>();
        b.View = treeObject.AddComponent<PassiveTreeView>();
        b.View.tree = b.Tree;
        b.View.loader = loader;

        BuildHeader(b, layout, loader);
        BuildTree(b, layout, branches);
        BuildDetails(b, layout);

        b.Sound = GameUi.SoundButton(t, UiAnchor.TopRight, new Vector2(-20f, 16f), 52f, GamePalette.Neutral);

        // Has to follow BuildHeader, which creates the ShopButton and HeaderGems used in the next
        // two lines. It also comes after the tree and the details, so the shop panel is drawn over
        // them.
        b.Shop = GemsShopBuilder.Build(t, b.View);
        b.ShopButton.OnClick.AddListener(() => b.Shop.Panel.SetActive(true));
        b.Shop.View.headerGems = b.HeaderGems;

        // A short message on a plate of its own, over whatever panel is open.
        var toast = GameUi.Frame(t, "Message", UiAnchor.Bottom, new Vector2(0f, -128f), new Vector2(560f, 60f), GamePalette.PanelLight);
        // The message takes no pointer hits, so it doesn't block a button it happens to cover.
        toast.RaycastTarget = false;
        b.Message = GameUi.Label(toast.Transform, "Text", "", UiAnchor.Center, Vector2.Zero, new Vector2(540f, 50f), 26f, GamePalette.Gold);
        b.Message.Bold = true;
        b.Message.RaycastTarget = false;
        // Hidden at the start. The view is given both the text and its plate, because hiding the
        // text alone would leave an empty frame on the screen.
        toast.GameObject.SetActive(false);
        b.View.message = b.Message;
        b.View.messagePanel = toast.GameObject;

        // Escape closes the topmost open panel first, then leaves.
        b.View.closeFirst = new GameObject?[] { b.Shop.Card, b.Shop.Panel };
        // Set at the very end, so Last does not expose a half-built scene: if a step above throws,
        // it keeps the previous one. It holds its reference until the next Build replaces it.
        Last = b;
    }

    /// <summary>
    /// Lays out the top row. Measured from the layout's right edge, the shop button covers 80 to
    /// 300 and the star counter 310 to 480. The first 80 are left free because the sound button,
    /// placed on the canvas itself, covers 20 to 72 when the canvas is no wider than the layout.
    /// </summary>
    private static void BuildHeader(Built b, Transform layout, SceneLoader loader)
    {
        b.Back = GameUi.Button(layout, "BackButton", "ID_BACK", "Back", UiAnchor.TopLeft, new Vector2(0f, 16f), new Vector2(150f, 50f), GamePalette.Secondary,
            () => loader.LoadScene("Menu"));
        GameUi.Translated(layout, "Title", "ID_PASSIVETREE", "Passive tree", UiAnchor.Top, new Vector2(-120f, 10f), new Vector2(420f, 60f), 40f, GamePalette.Gold)
            .Bold = true;

        var stars = GameUi.Frame(layout, "StarCounter", UiAnchor.TopRight, new Vector2(-310f, 16f), new Vector2(170f, 50f));
        Ui.Image(stars.Transform, "StarIcon", UiAnchor.Left, new Vector2(10f, 0f), new Vector2(34f, 34f), GamePalette.Star, Sprite.Of(SpriteShape.Star))
            .RaycastTarget = false;
        b.Unspent = GameUi.Label(stars.Transform, "Unspent", "0", UiAnchor.Left, new Vector2(50f, 0f), new Vector2(52f, 40f), 30f, GamePalette.Text,
            TextAnchor.MiddleRight);
        b.Unspent.Bold = true;
        b.Total = GameUi.Label(stars.Transform, "Total", "/ 0", UiAnchor.Left, new Vector2(106f, 2f), new Vector2(60f, 36f), 20f, GamePalette.TextMuted,
            TextAnchor.MiddleLeft);
        // The two star counts have different owners: the unspent one goes to a StarBarText on an
        // object of its own, the total to the view.
        new GameObject("StarBar").AddComponent<StarBarText>().txtStarBar = b.Unspent;
        b.View.totalStars = b.Total;

        b.ShopButton = GameUi.Button(layout, "GemsShopButton", "ID_GEMSHOP", "Gem shop", UiAnchor.TopRight, new Vector2(-80f, 16f), new Vector2(220f, 50f),
            GamePalette.Lightning, fontSize: 20f);
        // Relies on the button helper naming its caption child "Text"; a renamed child would make
        // this line fail with a null.
        var caption = b.ShopButton.Transform.Find("Text")!.GameObject.GetComponent<Text>()!;
        // The caption keeps between the gem mark and the count, shrinking to fit a longer language.
        caption.RectTransform.SetAnchors(new Vector2(0f, 0f), new Vector2(1f, 1f));
        // With the anchors stretched to the button's edges, SizeDelta is a difference from its
        // width, not a width: 220 - 112 leaves 108 for the caption.
        caption.RectTransform.SizeDelta = new Vector2(-112f, 0f);
        caption.RectTransform.AnchoredPosition = new Vector2(-12f, 0f);
        caption.BestFit = true;
        caption.Wrap = false;
        caption.MinFontSize = 12f;
        Ui.Image(b.ShopButton.Transform, "GemIcon", UiAnchor.Left, new Vector2(10f, 0f), new Vector2(28f, 28f), GamePalette.Text, Sprite.Of(SpriteShape.Gem))
            .RaycastTarget = false;
        b.HeaderGems = GameUi.Label(b.ShopButton.Transform, "Gems", "0", UiAnchor.Right, new Vector2(-10f, 0f), new Vector2(60f, 36f), 20f, GamePalette.Gold,
            TextAnchor.MiddleRight);
        // Lets a press on the count reach the button under it.
        b.HeaderGems.RaycastTarget = false;
    }

    /// <summary>
    /// Builds up to four branch columns in two passes each, first the nodes and then their links,
    /// and hands the results to the manager by branch and to the view as flat lists.
    /// </summary>
    private static void BuildTree(Built b, Transform layout, TreeBranch[] branches)
    {
        var panel = Ui.Group(layout, "TreePanel", UiAnchor.TopLeft, new Vector2(0f, 80f), new Vector2(TreeWidth, TreeHeight));
        // These four lists run in parallel: entry k of each describes the same node. Add to all of
        // them together, or the view pairs a node with another's highlight, name or colour.
        var all = new List<PTB>();
        var highlights = new List<GameObject?>();
        var branchNames = new List<string>();
        var branchColors = new List<Color>();
        // Branches has four slots, so a fifth branch in the data is ignored.
        for (int i = 0; i < branches.Length && i < 4; i++)
        {
            var branch = branches[i];
            var color = GamePalette.Parse(branch.color, GamePalette.Text);
            // Colour of a link while it is not lit: each channel at 45 percent, so 0.8 becomes
            // 0.36, and slightly transparent.
            var dim = new Color(color.R * 0.45f, color.G * 0.45f, color.B * 0.45f, 0.9f);
            // Each branch is its own card, framed in the branch's colour.
            var card = GameUi.Frame(panel.Transform, "Branch " + branch.name, UiAnchor.Left, new Vector2((i * ColumnWidth) + 4f, 0f),
                new Vector2(ColumnWidth - 8f, TreeHeight), new Color(color.R * 0.16f, color.G * 0.16f, color.B * 0.2f, 0.92f));
            card.Color = new Color(color.R, color.G, color.B, 0.85f);
            card.RaycastTarget = false;
            var column = card.Transform;
            var name = GameUi.Translated(column, "Name", branch.idTranslate, branch.name, UiAnchor.Top, new Vector2(0f, 12f), new Vector2(ColumnWidth - 16f, 30f),
                22f, color);
            name.Bold = true;

            // The lines go first so the nodes cover their ends.
            var nodes = new PTB[branch.nodes.Count];
            // Covers this branch alone, so a prerequisite is found among nodes of the same branch
            // and nowhere else.
            var buttons = new Dictionary<string, (PTB Node, Vector2 At)>();
            // Created before the foot and the nodes. The links are made after the nodes but become
            // children of this group, which keeps them drawn underneath.
            var linesGroup = Ui.FullGroup(column, "Lines").Transform;
            for (int n = 0; n < branch.nodes.Count; n++)
            {
                var node = branch.nodes[n];
                // A starting node is joined to the foot's level instead of to another node. Both
                // ends share the same x, so one straight piece is enough. It is not added to the
                // view's lines and keeps the full branch colour.
                if (node.initialNode)
                {
                    Segment(linesGroup, "Root", new Vector2(node.x * NodeSpread, FootY), NodePlace(node), color, 0.9f);
                }
            }

            var foot = Ui.Image(column, "Foot", UiAnchor.Center, new Vector2(0f, FootY), new Vector2(64f, 64f), color, Sprite.Of(SpriteShape.Circle));
            foot.RaycastTarget = false;
            Ui.Image(foot.Transform, "Icon", UiAnchor.Center, Vector2.Zero, new Vector2(38f, 38f), Color.FromRgb(0x1B2740), Sprite.Of(branch.Shape))
                .RaycastTarget = false;

            for (int n = 0; n < branch.nodes.Count; n++)
            {
                var node = branch.nodes[n];
                var ptb = Node(b, column, node, color, out var highlight);
                // Keeps the index of branch.nodes, which the second pass depends on when it adds
                // prerequisites through nodes[n].
                nodes[n] = ptb;
                buttons[node.ID] = (ptb, NodePlace(node));
                all.Add(ptb);
                highlights.Add(highlight);
                branchNames.Add(branch.idTranslate);
                branchColors.Add(color);
                b.Nodes[node.ID] = ptb;
            }

            // Now that every node exists, join each to its prerequisites.
            for (int n = 0; n < branch.nodes.Count; n++)
            {
                var node = branch.nodes[n];
                foreach (var need in node.needs)
                {
                    // An ID not found in this branch adds neither a prerequisite nor a line.
                    if (!buttons.TryGetValue(need, out var from))
                    {
                        continue;
                    }

                    // The same need feeds the button's prerequisite list and, below, the drawn
                    // link; change them together so that the picture matches the rule.
                    nodes[n].buttonNeedToUnlock.Add(from.Node);
                    foreach (var image in Elbow(linesGroup, "Link " + need + " " + node.ID, from.At, NodePlace(node), dim))
                    {
                        // Each piece of the bent link is registered with the same prerequisite and
                        // colours, so the pieces can be lit as one. Here from is the prerequisite,
                        // not the node it leads to.
                        b.View.lines.Add(new PassiveTreeView.Line { image = image, from = from.Node, lit = color, dim = dim });
                    }
                }
            }

            b.Branches[i] = nodes;
        }

        for (int i = 0; i < 4; i++)
        {
            // Columns without data get an empty array: with two branches, slots 2 and 3 hold no
            // nodes but are not null when passed to the manager.
            b.Branches[i] ??= Array.Empty<PTB>();
        }

        // Assigned by position; the branch's own name is not checked.
        b.Tree.iceUpdate = b.Branches[0];
        b.Tree.lightningUpdate = b.Branches[1];
        b.Tree.voidUpdate = b.Branches[2];
        b.Tree.fireUpdate = b.Branches[3];
        b.View.nodes = all.ToArray();
        b.View.highlights = highlights.ToArray();
        b.View.branchNames = branchNames.ToArray();
        b.View.branchColors = branchColors.ToArray();
    }

    /// <summary>
    /// Centre of a node, measured from the centre of its card. A smaller Y is higher up, and the +
    /// 1 keeps row 0 one row clear of the foot: x = 1, y = 0 gives (46, 104), and y = 1 gives (46,
    /// 12).
    /// </summary>
    private static Vector2 NodePlace(TreeNode node) => new(node.x * NodeSpread, FootY - RowHeight * (node.y + 1));

    /// <summary>
    /// Makes one round node button with its PTB, rim, icon, hidden selection ring and price badge.
    /// It starts in the locked tint and carries a single record made from the node's data. The ring
    /// is returned through highlight so the caller can list it beside the node. The images laid on
    /// the button take no pointer hits, so a press anywhere on it goes to the button.
    /// </summary>
    private static PTB Node(Built b, Transform column, TreeNode node, Color color, out GameObject highlight)
    {
        var button = Ui.Button(column, "Node " + node.ID, null, UiAnchor.Center, NodePlace(node), new Vector2(NodeSize, NodeSize), PTB.LockedTint,
            Sprite.Of(SpriteShape.Circle));
        var ptb = button.GameObject.AddComponent<PTB>();
        ptb.image = button.Image;
        ptb._PTManager = b.Tree;
        ptb.data.Add(node.ToRecord());

        Ui.Image(button.Transform, "Rim", UiAnchor.Center, Vector2.Zero, new Vector2(NodeSize + 6f, NodeSize + 6f), color, Sprite.Of(SpriteShape.Circle, hollow: true))
            .RaycastTarget = false;
        Ui.Image(button.Transform, "Icon", UiAnchor.Center, Vector2.Zero, new Vector2(28f, 28f), IconColor(node.Shape), Sprite.Of(node.Shape))
            .RaycastTarget = false;
        // The sizes nest: button 56, rim 62, ring 72, so the ring shows 5 outside the rim on each
        // side.
        var ring = Ui.Image(button.Transform, "Selected", UiAnchor.Center, Vector2.Zero, new Vector2(NodeSize + 16f, NodeSize + 16f), GamePalette.Gold,
            Sprite.Of(SpriteShape.Circle, hollow: true), active: false);
        ring.RaycastTarget = false;
        highlight = ring.GameObject;

        // The price sits on the node's shoulder, so the whole tree can be read at a glance.
        var badge = Ui.Image(button.Transform, "Cost", UiAnchor.TopRight, new Vector2(12f, -6f), new Vector2(26f, 26f), GamePalette.Star,
            Sprite.Of(SpriteShape.Star));
        badge.RaycastTarget = false;
        var cost = Ui.Text(badge.Transform, "Value", node.cost.ToString(System.Globalization.CultureInfo.InvariantCulture), UiAnchor.Center,
            new Vector2(0f, 1f), new Vector2(26f, 26f), 13f, Color.FromRgb(0x1E2433));
        cost.Bold = true;
        cost.RaycastTarget = false;

        // ptb is a local of this call, so each listener reports its own node to the manager.
        button.OnClick.AddListener(() => b.Tree.DetectButton(ptb));
        return ptb;
    }

    // Coins and hearts keep their own colours; every other mark is dark, to read on all three tints.
    private static Color IconColor(SpriteShape shape) => shape switch
    {
        SpriteShape.Coin => Color.FromRgb(0xC9931E),
        SpriteShape.Heart => GamePalette.Heart,
        _ => Color.FromRgb(0x1E2433),
    };

    // A straight piece of line between two points on one axis.
    private static Image Segment(Transform parent, string name, Vector2 from, Vector2 to, Color color, float alpha)
    {
        // LineWidth is added on both axes: it gives the flat axis its thickness and extends the
        // long one by 2 at each end, which fills the corners where pieces meet. From (46, 104) to
        // (46, 58) gives centre (46, 81) and size 4 by 50. Points that share no axis would give a
        // filled box, not a slanted line.
        var centre = (from + to) * 0.5f;
        var size = new Vector2(MathF.Abs(to.X - from.X) + LineWidth, MathF.Abs(to.Y - from.Y) + LineWidth);
        var image = Ui.Image(parent, name, UiAnchor.Center, centre, size, new Color(color.R, color.G, color.B, alpha), Sprite.Of(SpriteShape.Rect));
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A link from a node up to one of its children: up, across at half height, up again.</summary>
    private static IEnumerable<Image> Elbow(Transform parent, string name, Vector2 from, Vector2 to, Color color)
    {
        // Height of the crossing. From (0, 104) to (46, 12) it is 58, so the pieces run up to (0,
        // 58), across to (46, 58) and up to (46, 12).
        float middle = (from.Y + to.Y) * 0.5f;
        var images = new List<Image> { Segment(parent, name + " a", from, new Vector2(from.X, middle), color, color.A) };
        // Nodes in the same column need no crossing piece: the two upright ones meet at the
        // middle. The 0.5 allows for rounding in the floats.
        if (MathF.Abs(from.X - to.X) > 0.5f)
        {
            images.Add(Segment(parent, name + " b", new Vector2(from.X, middle), new Vector2(to.X, middle), color, color.A));
        }

        images.Add(Segment(parent, name + " c", new Vector2(to.X, middle), to, color, color.A));
        return images;
    }

    /// <summary>
    /// Builds the right-hand panel and shares its widgets out: the manager gets the description and
    /// the price, the view gets the heading, amount, status and buy button.
    /// </summary>
    private static void BuildDetails(Built b, Transform layout)
    {
        var panel = GameUi.Frame(layout, "Details", UiAnchor.TopRight, new Vector2(0f, 80f), new Vector2(Width - TreeWidth - 16f, TreeHeight)).Transform;
        // The panel is 1100 - 700 - 16 = 384 wide and its content 344, which leaves a margin of 20
        // on each side.
        float inner = Width - TreeWidth - 56f;
        var heading = GameUi.Translated(panel, "Heading", "ID_PTDETAILS", "Upgrade", UiAnchor.Top, new Vector2(0f, 16f), new Vector2(inner, 36f), 28f,
            GamePalette.Gold);
        heading.Bold = true;
        // The view receives the translating component, not the text, so the heading can be changed
        // by its ID and still follow the language.
        b.View.heading = heading.GameObject.GetComponent<TextTranslate>();

        // The description panel: its translated label names the touched node's text.
        b.DescriptionText = GameUi.Translated(panel, "Description", "ID_PTHELP", "Choose an upgrade to see what it does.", UiAnchor.Top,
            new Vector2(0f, 62f), new Vector2(inner, 110f), 22f);
        // The manager takes the whole object here, while the price below is passed as a Text.
        b.Description = b.DescriptionText.GameObject;
        b.Tree.description = b.Description;

        b.Amount = GameUi.Label(panel, "Amount", "", UiAnchor.Top, new Vector2(0f, 178f), new Vector2(inner, 44f), 34f, GamePalette.Ice);
        b.Amount.Bold = true;
        b.View.amount = b.Amount;

        GameUi.Translated(panel, "PriceLabel", "ID_PRICE", "Price", UiAnchor.Top, new Vector2(-60f, 232f), new Vector2(150f, 40f), 22f, GamePalette.TextMuted,
            TextAnchor.MiddleRight);
        Ui.Image(panel, "PriceStar", UiAnchor.Top, new Vector2(36f, 236f), new Vector2(32f, 32f), GamePalette.Star, Sprite.Of(SpriteShape.Star))
            .RaycastTarget = false;
        b.Price = GameUi.Label(panel, "Price", "-", UiAnchor.Top, new Vector2(86f, 232f), new Vector2(60f, 40f), 28f, GamePalette.Text, TextAnchor.MiddleLeft);
        b.Price.Bold = true;
        b.Tree.price = b.Price;

        b.Status = GameUi.Label(panel, "Status", "", UiAnchor.Top, new Vector2(0f, 280f), new Vector2(inner, 56f), 20f, GamePalette.TextMuted);
        b.View.status = b.Status;

        b.Buy = GameUi.Button(panel, "BuyButton", "ID_UNLOCK", "Unlock", UiAnchor.Top, new Vector2(0f, 346f), new Vector2(inner - 40f, 60f), GamePalette.Primary,
            fontSize: 26f);
        b.Buy.OnClick.AddListener(b.View.Buy);
        b.View.buy = b.Buy;

        b.Reset = GameUi.Button(panel, "ResetButton", "ID_RESETTREE", "Reset tree", UiAnchor.Bottom, new Vector2(0f, -18f), new Vector2(inner - 80f, 46f),
            GamePalette.Danger, fontSize: 20f);
        // The order matters: the manager's reset is registered first so that the view's AfterReset
        // follows it and sees the tree already reset.
        b.Reset.OnClick.AddListener(b.Tree.ResetButton);
        b.Reset.OnClick.AddListener(b.View.AfterReset);
    }

    /// <summary>
    /// Builds the strip of best results, one equal cell per level. The strip starts at 592, 12
    /// below the tree panel's end at 580, and ends at 708 of the layout's 720.
    /// </summary>
    private static void BuildLevelStars(Built b, Transform layout, IReadOnlyList<LevelSelectBuilder.Level> levels)
    {
        var strip = GameUi.Frame(layout, "LevelStars", UiAnchor.TopLeft, new Vector2(0f, 592f), new Vector2(Width, 116f)).Transform;
        GameUi.Translated(strip, "Title", "ID_BESTRESULTS", "Best results", UiAnchor.Left, new Vector2(16f, 0f), new Vector2(150f, 80f), 22f, GamePalette.Gold);
        float start = 176f;
        // The title keeps the first 176, and the remaining 912 is shared out: six levels get 152
        // each. The three stars span 110, so beyond eight levels those of neighbouring cells would
        // overlap. An empty list gives 0 and no cells.
        float each = levels.Count > 0 ? (Width - start - 12f) / levels.Count : 0f;
        for (int k = 0; k < levels.Count; k++)
        {
            var level = Ui.Group(strip, "Level" + (k + 1), UiAnchor.Left, new Vector2(start + (k * each), 0f), new Vector2(each, 100f));
            GameUi.Label(level.Transform, "Number", (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), UiAnchor.TopLeft,
                new Vector2(4f, 6f), new Vector2(22f, 40f), 20f, GamePalette.Gold).Bold = true;
            var name = GameUi.Translated(level.Transform, "Name", levels[k].TitleId, levels[k].Title, UiAnchor.TopLeft,
                new Vector2(26f, 6f), new Vector2(each - 30f, 40f), 15f);
            name.RaycastTarget = false;
            var empty = new GameObject?[3];
            var full = new GameObject?[3];
            for (int i = 0; i < 3; i++)
            {
                // Offsets of -38, 0 and 38 around the cell's centre, with the middle star 4
                // higher.
                var at = new Vector2((i - 1) * 38f, 54f + (i == 1 ? -4f : 0f));
                empty[i] = Ui.Image(level.Transform, "EmptyStar" + i, UiAnchor.Top, at, new Vector2(34f, 34f), GamePalette.StarEmpty, Sprite.Of(SpriteShape.Star))
                    .GameObject;
                // The full star lies exactly over the empty one and starts hidden, so showing it
                // covers the empty star with no need to hide that one.
                full[i] = Ui.Image(level.Transform, "Star" + i, UiAnchor.Top, at, new Vector2(34f, 34f), GamePalette.Star, Sprite.Of(SpriteShape.Star), active: false)
                    .GameObject;
            }

            var display = level.GameObject.AddComponent<StarDisplayer>();
            display.emptyStarImage = empty;
            display.starImage = full;
            // Zero-based, unlike the number shown in the cell: the level labelled 1 has index 0.
            display.indexScene = k;
            b.LevelStars.Add(display);
        }
    }
}
