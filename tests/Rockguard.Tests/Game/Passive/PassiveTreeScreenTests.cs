/*
 * Drives the tree scene through TreeScreen, which writes a slot file, starts the game and loads
 * the scene. A test then clicks nodes and buttons, and looks at three places: the widgets on
 * screen, the record in memory (Record) and the record on disk (File0). Memory and disk differ
 * until something writes the slot, and several tests rely on that gap. Widgets follow the record
 * when frames run, so a Step often stands between an action and its check.
 */
using Rockguard.Game;

namespace Rockguard.Tests.Game.Passive;

/// <summary>The tree screen played through clicks: availability, tints, buying, reset and the saved list.</summary>
public sealed class PassiveTreeScreenTests
{
    /// <summary>
    /// Builds a node from a few values, with the text key derived from the code. A root is placed
    /// at y 0 and another node at y 1, so a root and one child do not share a cell.
    /// </summary>
    private static TreeNode N(string id, int cost, bool root = false, string code = "IDFT", float effect = 0.1f, params string[] needs) => new()
    {
        ID = id, passiveName = code, idTranslate = "ID_" + code, cost = cost, effect = effect, initialNode = root, needs = needs.ToList(),
        x = 0, y = root ? 0 : 1,
    };

    // A small ice branch for the cases the shipped tree does not hold: a root of cost 2 with a child
    // of cost 2, a node that needs either of two roots, and a node that is neither a root nor linked.
    private static TreeBranch[] Small() => new[]
    {
        new TreeBranch
        {
            // Ice comes first and the three empty branches follow, matching the fixed order ice,
            // lightning, void, fire.
            name = "ice", idTranslate = "ID_ICE", color = "#6EC6E8",
            nodes =
            {
                N("Root", 2, root: true),
                new TreeNode { ID = "Child", passiveName = "IFRIT", idTranslate = "ID_IFRIT", cost = 2, effect = 0.2f, needs = { "Root" }, x = -1, y = 1 },
                new TreeNode { ID = "Other", passiveName = "IAEIT", idTranslate = "ID_IAEIT", cost = 1, effect = 1f, initialNode = true, x = 1, y = 0 },
                new TreeNode { ID = "Either", passiveName = "SAIT", idTranslate = "ID_SAIT", cost = 1, effect = 1f, needs = { "Root", "Other" }, x = 1, y = 2 },
                new TreeNode { ID = "Orphan", passiveName = "RMSE", idTranslate = "ID_RMSE", cost = 0, effect = 0.1f, x = 0, y = 3 },
            },
        },
        new TreeBranch { name = "lightning" },
        new TreeBranch { name = "void" },
        new TreeBranch { name = "fire" },
    };

    [Fact]
    public void The_branches_are_kept_in_the_order_ice_lightning_void_fire_and_tinted_in_the_three_colours()
    {
        // The callback edits the record that is written to the slot file before the game starts,
        // so the scene reads these stars as a saved game.
        using var s = new TreeScreen(r => r.currentCantStars = r.maxCantStars = 3);

        // updateButtons holds the four branch arrays themselves, so its first index is the branch
        // and its second the node within it.
        Assert.Equal(new[] { s.Tree.iceUpdate, s.Tree.lightningUpdate, s.Tree.voidUpdate, s.Tree.fireUpdate }, s.Tree.updateButtons);
        Assert.Equal("UnlockIceTorret", s.Tree.updateButtons[0][0].Record!.ID);
        Assert.Equal("FireDamage", s.Tree.updateButtons[3][0].Record!.ID);
        // The colours are spelled out as bytes here, while other tests use the PTB constants.
        // White is a node that can be bought, grey one that is still shut and green one that is
        // owned.
        Assert.Equal(Color.FromBytes(255, 255, 255), s.Tint("UnlockIceTorret"));
        Assert.Equal(Color.FromBytes(123, 123, 123), s.Tint("IceRange"));
        s.Buy("UnlockIceTorret");
        Assert.Equal(Color.FromBytes(105, 224, 88), s.Tint("UnlockIceTorret"));
    }

    [Fact]
    public void Enter_buys_the_touched_node_but_not_while_the_shop_is_open()
    {
        using var s = new TreeScreen(r => r.currentCantStars = r.maxCantStars = 3);
        s.Click("UnlockVoidTorret");
        // The node stays touched while the shop covers the tree, so only the open shop can be what
        // stops Return from buying it.
        s.Click(s.Screen.ShopButton);
        s.Key(KeyCode.Return);
        Assert.False(s.Data("UnlockVoidTorret").unlocked);

        // Escape closes the shop and leaves the touched node as it was; the second Return
        // therefore buys without another click.
        s.Key(KeyCode.Escape);
        s.Key(KeyCode.Return);
        Assert.True(s.Data("UnlockVoidTorret").unlocked);
        Assert.Equal(2, s.File0.currentCantStars);
    }

    [Fact]
    public void A_root_of_two_stars_is_bought_with_three_and_its_child_waits_for_two_more()
    {
        using var s = new TreeScreen(r => r.currentCantStars = r.maxCantStars = 3, Small());

        // Root can be bought because it is a root and 2 is within the 3 stars held. Child is
        // linked to a node not yet owned.
        Assert.Equal(PTB.AvailableTint, s.Tint("Root"));
        Assert.Equal(PTB.LockedTint, s.Tint("Child"));

        s.Buy("Root");
        Assert.Equal(PTB.OwnedTint, s.Tint("Root"));
        Assert.Equal(1, s.Record.currentCantStars);
        // Child's link is now satisfied, but 3 - 2 leaves 1 star against its price of 2. The price
        // alone keeps it shut, and the status line names the price and not the link.
        Assert.Equal(PTB.LockedTint, s.Tint("Child"));
        Assert.Equal("You own this upgrade.", s.Screen.Status.Value);
        s.Click("Child");
        s.Step();
        Assert.Equal("This upgrade needs 2 stars (you have 1).", s.Screen.Status.Value);

        // Stars won elsewhere open the child on the next frames.
        s.Record.currentCantStars = 2;
        s.Step(2);
        Assert.Equal(PTB.AvailableTint, s.Tint("Child"));
        // The 2 stars were set in memory only, so the file still holds the 1 that the purchase
        // wrote. The total of 3 is not touched by spending.
        Assert.Equal(new[] { 1, 3 }, new[] { s.File0.currentCantStars, s.File0.maxCantStars });
        Assert.Equal("Root", Assert.Single(s.File0.upgradesUnlock).ID);
    }

    [Fact]
    public void A_node_with_two_prerequisites_opens_when_either_is_owned_and_a_lone_node_never_opens()
    {
        // Nine stars cover the whole small branch, so links and root flags alone decide what
        // opens.
        using var s = new TreeScreen(r => r.currentCantStars = r.maxCantStars = 9, Small());
        Assert.Equal(PTB.LockedTint, s.Tint("Either"));
        Assert.Equal(PTB.LockedTint, s.Tint("Orphan"));

        // Either lists Root and Other as needs, and Root stays unbought: one owned prerequisite is
        // enough.
        s.Buy("Other");
        Assert.Equal(PTB.AvailableTint, s.Tint("Either"));
        Assert.True(s.Data("Either").canBeUnlock);

        // Free and with stars to spare, a node with no root flag and no link stays shut.
        Assert.Equal(PTB.LockedTint, s.Tint("Orphan"));
        s.Click("Orphan");
        Assert.False(s.Screen.Buy.Interactable);
        // Calling BuyUpgrade directly goes around the disabled button and shows that the manager
        // refuses by itself, even at a price of 0.
        s.Tree.BuyUpgrade();
        Assert.False(s.Data("Orphan").unlocked);
        Assert.Equal("Unlock an upgrade linked below it first.", s.Screen.Status.Value);
    }

    [Fact]
    public void Buying_raises_the_unlock_event_once_and_appends_the_nodes_own_record_to_the_slot_file()
    {
        using var s = new TreeScreen(r => r.currentCantStars = r.maxCantStars = 3);
        var raised = new List<object[]>();
        // The delegate is kept in a variable so that the same one is passed to Unsubscribe; the
        // finally block removes it even when the purchase throws, since the event list is static
        // and would carry it into other tests.
        EventManager.EventReceiver listen = p => raised.Add(p);
        EventManager.Subscribe(EventManager.EventsType.Event_PassiveUnlock, listen);
        try
        {
            s.Buy("UnlockIceTorret");
        }
        finally
        {
            EventManager.Unsubscribe(EventManager.EventsType.Event_PassiveUnlock, listen);
        }

        var p = Assert.Single(raised);
        // The event carries the node's code, its effect and a true flag, in that order; listeners
        // read them by position.
        Assert.Equal(new object[] { "IceTorret", 1f, true }, p);
        // The list in memory holds the node's own object and not a copy, so a later change to the
        // node's data changes what the next save writes.
        Assert.Same(s.Data("UnlockIceTorret"), Assert.Single(s.Record.upgradesUnlock));
        var saved = Assert.Single(s.File0.upgradesUnlock);
        // Once a node is owned it is no longer offered, so unlocked is true and canBeUnlock is
        // false in the file.
        Assert.Equal(("UnlockIceTorret", "IceTorret", true, false), (saved.ID, saved.passiveName, saved.unlocked, saved.canBeUnlock));
        Assert.Equal(2, s.File0.currentCantStars);
        Assert.Equal("Upgrade unlocked!", s.Screen.Message.Value);
    }

    [Fact]
    public void With_no_node_touched_buy_does_nothing_and_the_panel_asks_for_a_node()
    {
        using var s = new TreeScreen(r => r.currentCantStars = r.maxCantStars = 5);
        // The raw text is kept so that the comparison afterwards covers the whole file and not
        // just the stars.
        string before = File.ReadAllText(s.SlotPath);

        Assert.Null(s.Tree.buttonTouched);
        Assert.False(s.Screen.Buy.Interactable);
        // Buying is tried through the button, which is disabled, and then straight through the
        // manager, which has to cope with a null buttonTouched.
        s.Click(s.Screen.Buy);
        s.Tree.BuyUpgrade();
        s.Step();

        Assert.Empty(s.Record.upgradesUnlock);
        Assert.Equal(5, s.Record.currentCantStars);
        Assert.Equal(before, File.ReadAllText(s.SlotPath));
        Assert.Equal("Choose an upgrade to see what it does.", s.Screen.DescriptionText.Value);
        Assert.Equal("-", s.Screen.Price.Value);
    }

    [Fact]
    public void Touching_a_node_shows_its_translated_text_price_and_amount_and_highlights_it_alone()
    {
        using var s = new TreeScreen(r => r.currentCantStars = r.maxCantStars = 3);
        s.Click("IceRange");
        s.Step();

        Assert.Same(s.Node("IceRange"), s.Tree.buttonTouched);
        Assert.Equal("Ice towers reach farther.", s.Screen.DescriptionText.Value);
        Assert.Equal("1", s.Screen.Price.Value);
        // The amount is worded by the node's code: range shows as added units, while the build
        // cost below shows as a percentage with a minus sign. A locked node shows its details too.
        Assert.Equal("Range +1", s.Screen.Amount.Value);
        Assert.Equal("Unlock an upgrade linked below it first.", s.Screen.Status.Value);
        Assert.True(s.Node("IceRange").Transform.Find("Selected")!.GameObject.ActiveSelf);
        Assert.False(s.Node("IceFireRate").Transform.Find("Selected")!.GameObject.ActiveSelf);

        s.Click("BuildCost");
        s.Step();
        Assert.Equal("Towers cost less to build.", s.Screen.DescriptionText.Value);
        Assert.Equal("-15%", s.Screen.Amount.Value);
        Assert.False(s.Node("IceRange").Transform.Find("Selected")!.GameObject.ActiveSelf);

        // No node is clicked after the language changes, so the open panel has to translate its
        // text and heading again by itself.
        LangManager.instance!.SpanishButtonClick();
        s.Step();
        Assert.Equal("Construir torres cuesta menos.", s.Screen.DescriptionText.Value);
        Assert.Equal("Vacío", s.Screen.Canvas.Transform.Find("Layout/Details/Heading")!.GameObject.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void Reset_gives_every_star_back_empties_the_list_and_writes_the_slot()
    {
        using var s = new TreeScreen(r => r.currentCantStars = r.maxCantStars = 8);
        // The root goes first, because the others open only once a node they link to is owned. The
        // four prices come to 4, which leaves 8 - 4 = 4.
        s.Buy("UnlockIceTorret");
        s.Buy("IceFireRate");
        s.Buy("IceRange");
        s.Buy("IceAreaSlow");
        Assert.Equal(4, s.Record.currentCantStars);

        s.Click(s.Screen.Reset);
        Assert.Equal(8, s.Record.currentCantStars);
        Assert.Empty(s.Record.upgradesUnlock);
        // The slot file is read without a further step or purchase, so the reset has to write it
        // itself.
        Assert.Equal((8, 8, 0), (s.File0.currentCantStars, s.File0.maxCantStars, s.File0.upgradesUnlock.Count));

        s.Step(2);
        // Tints catch up on the next frames. IceAreaSlow is shut again despite 8 stars, because
        // nothing it links to is owned any more.
        Assert.Equal(PTB.AvailableTint, s.Tint("UnlockIceTorret"));
        Assert.Equal(PTB.LockedTint, s.Tint("IceAreaSlow"));
    }

    [Fact]
    public void A_saved_amount_takes_the_scenes_and_a_saved_entry_without_a_node_is_kept_untouched()
    {
        using var s = new TreeScreen(r =>
        {
            r.currentCantStars = 2;
            r.maxCantStars = 4;
            // Saved with 0.1 while the scene's node has 0.2, so the two sources can be told apart.
            r.upgradesUnlock.Add(new PTB.ButtonsData { ID = "FireDamage", passiveName = "IDFT", effect = 0.1f, cost = 1, unlocked = true, idTranslate = "ID_IDFT" });
            r.upgradesUnlock.Add(new PTB.ButtonsData { ID = "Retired", passiveName = "RMSE", effect = 0.3f, cost = 1, unlocked = true, idTranslate = "ID_OLD" });
        });

        Assert.Equal(PTB.OwnedTint, s.Tint("FireDamage"));
        Assert.True(s.Data("FireDamage").unlocked);
        // A saved entry that has a node in the tree gets the node's amount on load, so rebalanced
        // content reaches existing saves. Retired has no node to take an amount from and keeps its
        // 0.3.
        Assert.Equal(0.2f, s.Record.upgradesUnlock[0].effect);
        var kept = s.Record.upgradesUnlock[1];
        Assert.Equal(("Retired", "RMSE", 0.3f, "ID_OLD"), (kept.ID, kept.passiveName, kept.effect, kept.idTranslate));

        // The file keeps its old amount until the next write, which carries the scene's.
        Assert.Equal(0.1f, s.File0.upgradesUnlock[0].effect);
        s.Buy("FireRate");
        Assert.Equal(new[] { 0.2f, 0.3f, 0.2f }, s.File0.upgradesUnlock.Select(e => e.effect));
        // Buying appends at the end and keeps the earlier entries in their order, including the
        // one without a node.
        Assert.Equal(new[] { "FireDamage", "Retired", "FireRate" }, s.File0.upgradesUnlock.Select(e => e.ID));
    }

    [Fact]
    public void Each_level_shows_its_best_result_and_the_header_the_unspent_and_total_stars()
    {
        using var s = new TreeScreen(r =>
        {
            // TreeScreen fills starLevel with 25 zeros before this callback runs, so setting by
            // index is valid and the third level stays at 0.
            r.starLevel[0] = 3;
            r.starLevel[1] = 1;
            r.maxCantStars = 7;
            r.currentCantStars = 5;
        });

        // Counts the active images among a level's three stars, so a result of 1 means one lit
        // star.
        int Full(int level) => Enumerable.Range(0, 3).Count(i => s.Screen.LevelStars[level].starImage[i]!.ActiveSelf);
        Assert.Equal(GameScenes.Levels.Length, s.Screen.LevelStars.Count);
        Assert.Equal(new[] { 3, 1, 0 }, new[] { Full(0), Full(1), Full(2) });
        Assert.Equal("5", s.Screen.Unspent.Value);
        Assert.Equal("/ 7", s.Screen.Total.Value);
    }

    [Fact]
    public void The_scene_has_its_sound_switch_under_the_canvas_and_back_and_escape_lead_to_the_menu()
    {
        using var s = new TreeScreen();
        var sound = GameObject.Find("Canvas")!.Transform.Find("SoundButton")!.GameObject.GetComponent<Button>();
        Assert.Same(s.Screen.Sound, sound);
        // The pause flag is static and may start either way, so the test compares with its
        // starting value. The second click also puts it back for later tests.
        bool paused = AudioListener.Pause;
        s.Click(sound!);
        Assert.NotEqual(paused, AudioListener.Pause);
        s.Click(sound!);
        Assert.Equal(paused, AudioListener.Pause);

        s.Click(s.Screen.ShopButton);
        Assert.True(s.Screen.Shop.Panel.ActiveSelf);
        // With the shop open, Escape closes only the shop; the scene check shows that the same key
        // press did not also leave the tree.
        s.Key(KeyCode.Escape);
        Assert.False(s.Screen.Shop.Panel.ActiveSelf);
        Assert.Equal("PassiveTree", SceneManager.GetActiveScene().Name);

        s.Click(s.Screen.Back);
        // The click only asks for the menu scene; the frame run here lets the change take effect.
        s.Step();
        Assert.Equal("Menu", SceneManager.GetActiveScene().Name);
    }
}
