/*
 * Checks buying and upgrading towers from the player's side. Each test builds a fresh level,
 * optionally changing its settings through a callback before construction, then clicks rocks, type
 * buttons, accept and cancel through the scene helper. Results are read back from the coins, the
 * message line, the models on a rock's mount and the fields of the touched rock. Steps within a
 * test depend on order, because coins, the current action and the touched rock carry over from one
 * click to the next. Prices recur as plain numbers: a first build costs 60 for Fire, 80 for Ice,
 * 150 for Lightning and 90 for Void.
 */
using Rockguard.Game;

namespace Rockguard.Tests.Game.Towers;

/// <summary>
/// The build and upgrade dialog played through clicks: rocks picked through their colliders, the
/// dialog's buttons clicked on screen, coins read after every step.
/// </summary>
public sealed class BuildDialogTests : BuildSiteTestBase
{
    /// <summary>
    /// Goes through the current language manager instance, so a level with its translation table
    /// must be built before this is called.
    /// </summary>
    private static string T(string id) => BuildSiteScene.T(id);

    /// <summary>
    /// Rebuilds the price question from its two translated halves. With "ID_FPB", 80 and "ID_SPB"
    /// it gives "Build this tower for 80 coins?" in English.
    /// </summary>
    private static string Priced(string before, int price, string after) => T(before) + " " + price + " " + T(after);

    [Fact]
    public void A_tower_is_built_and_raised_to_the_top_level_with_the_coins_taken_at_each_step()
    {
        // The 500 coins are chosen so that the third step fails first: 500 - 80 = 420 after the
        // build, 420 - 175 = 245 after the first upgrade, and 245 is short of the 300 for the
        // second.
        var level = Level(s => s.StartingCoins = 500f);
        var rock = level.Rocks[1];

        level.ClickRock(rock);
        Assert.True(level.DialogOpen);
        Assert.True(level.TypePanelShown);
        // canBuy is false while the open dialog waits for an answer, and true again after an
        // accept, whether it bought something or was refused.
        Assert.False(level.Manager.canBuy);
        Assert.All(level.TypeButtons, b => Assert.Equal(Game_Manager.UnselectedButtonColor, b.Image!.Color));

        level.ClickType("Ice");
        Assert.Equal(Priced("ID_FPB", 80, "ID_SPB"), level.Message.Value);
        // The literal text backs up the line above, which takes its expected value from the same
        // translation table and so would not notice a wrong entry there.
        Assert.Equal("Build this tower for 80 coins?", level.Message.Value);
        Assert.Equal(500f, level.Coins);

        level.ClickAccept();
        Assert.Equal(420f, level.Coins);
        // ModelsOn lists every child of the rock's mount, so a one-element result also proves that
        // no earlier model is left standing after an upgrade.
        Assert.Equal(new[] { "Ice1" }, level.ModelsOn(rock));
        Assert.Equal(1, rock.torretLevel);
        Assert.Equal("Ice", rock.torretType);
        // costNextUpdate already holds the price of the step to come: 175 once level 1 stands, 300
        // once level 2 stands.
        Assert.Equal(175f, rock.costNextUpdate);
        Assert.False(level.DialogOpen);
        Assert.False(level.TypePanelShown);
        Assert.True(level.ObtainSound.IsPlaying);
        Assert.True(level.Manager.canBuy);

        level.ClickRock(rock);
        Assert.True(level.DialogOpen);
        Assert.False(level.TypePanelShown);
        Assert.Equal(Priced("ID_FPU", 175, "ID_SPU"), level.Message.Value);
        level.ClickAccept();
        Assert.Equal(245f, level.Coins);
        Assert.Equal(new[] { "Ice2" }, level.ModelsOn(rock));
        Assert.Equal(300f, rock.costNextUpdate);

        // 245 coins do not cover the 300 of the last step: refused, nothing changes, the dialog stays.
        level.ClickRock(rock);
        Assert.Equal(Priced("ID_FPU", 300, "ID_SPU"), level.Message.Value);
        level.ClickAccept();
        Assert.Equal(T("ID_NECU"), level.Message.Value);
        Assert.Equal(245f, level.Coins);
        Assert.Equal(2, rock.torretLevel);
        Assert.True(level.DialogOpen);
        Assert.True(level.Manager.canBuy);

        // Exactly the price buys.
        level.Manager.AddCoins(55f);
        // No new click on the rock is needed: the refused upgrade is still pending in the open
        // dialog, and 245 + 55 = 300 now covers it.
        level.ClickAccept();
        Assert.Equal(0f, level.Coins);
        Assert.Equal(new[] { "Ice3" }, level.ModelsOn(rock));
        Assert.Equal(3, rock.torretLevel);
        // Level 3 has no further step, so the field keeps the 300 that was just paid.
        Assert.Equal(300f, rock.costNextUpdate);
        Assert.False(level.DialogOpen);

        // With 1000 coins in hand, money cannot be the reason that nothing is bought at the top
        // level. Accept then only closes the dialog.
        level.Manager.AddCoins(1000f);
        level.ClickRock(rock);
        Assert.Equal(T("ID_TLM"), level.Message.Value);
        Assert.Equal(Game_Manager.ActionRockLevelMax, level.Manager.currentAction);
        level.ClickAccept();
        Assert.False(level.DialogOpen);
        Assert.Equal(1000f, level.Coins);
        Assert.Equal(new[] { "Ice3" }, level.ModelsOn(rock));
        Assert.True(level.Manager.canBuy);
    }

    /// <summary>
    /// The three rows sit at, just under and just over the Ice price of 80. A price check that
    /// rounded 79.5 up to 80 would wrongly build, and 80.25 shows that the fraction survives the
    /// payment. These values are exact in a float, so the coins can be compared without a
    /// tolerance.
    /// </summary>
    [Theory]
    [InlineData(80f, true, 0f)]
    [InlineData(79.5f, false, 79.5f)]
    [InlineData(80.25f, true, 0.25f)]
    public void A_build_goes_through_only_when_the_coins_cover_the_price(float coins, bool builds, float left)
    {
        var level = Level(s => s.StartingCoins = coins);
        var rock = level.Rocks[0];

        level.ClickRock(rock);
        level.ClickType("Ice");
        level.ClickAccept();

        Assert.Equal(left, level.Coins);
        Assert.Equal(builds ? 1 : 0, rock.torretLevel);
        Assert.Equal(builds ? new[] { "Ice1" } : Array.Empty<string>(), level.ModelsOn(rock));
        Assert.Equal(!builds, level.DialogOpen);
        if (!builds)
        {
            Assert.Equal(T("ID_NECB"), level.Message.Value);
            Assert.True(level.TypePanelShown);
        }
    }

    [Fact]
    public void Upgrading_a_fire_tower_charges_its_first_upgrade_price()
    {
        // Exactly the build price plus the first upgrade price, so any other charge for either
        // step would leave a balance other than 150 and then 0.
        var level = Level(s => s.StartingCoins = 60f + 150f);
        var rock = level.Rocks[2];
        level.ClickRock(rock);
        level.ClickType("Fire");
        level.ClickAccept();
        Assert.Equal(150f, level.Coins);

        level.ClickRock(rock);
        // Row 0 of the price table is Fire, and column 1 holds the price of going from level 1 to
        // level 2.
        Assert.Equal(Priced("ID_FPU", level.Costs.mascost[0, 1], "ID_SPU"), level.Message.Value);
        level.ClickAccept();

        Assert.Equal(0f, level.Coins);
        Assert.Equal(new[] { "Fire2" }, level.ModelsOn(rock));
    }

    [Fact]
    public void Accept_before_any_type_is_chosen_asks_for_one_even_after_an_upgrade_dialog()
    {
        var level = Level(s => s.StartingCoins = 1000f);

        // First dialog of the level.
        level.ClickRock(level.Rocks[0]);
        level.ClickAccept();
        Assert.Equal(T("ID_FST"), level.Message.Value);
        Assert.Equal(0, level.Rocks[0].torretLevel);
        Assert.Equal(1000f, level.Coins);
        Assert.True(level.DialogOpen);
        level.ClickCancel();

        // A build, then an upgrade dialog on that tower, then an empty rock: the old upgrade must not
        // be bought there with the old type and price.
        level.ClickRock(level.Rocks[0]);
        level.ClickType("Lightning");
        level.ClickAccept();
        Assert.Equal(850f, level.Coins);
        level.ClickRock(level.Rocks[0]);
        // Pins down that an upgrade really was the current action before cancelling. Without that,
        // the empty rock below would not be tested against leftover upgrade state.
        Assert.Equal(Game_Manager.ActionUpdate, level.Manager.currentAction);
        level.ClickCancel();

        level.ClickRock(level.Rocks[1]);
        // The request to choose a type must already be there when the dialog opens, not only after
        // accept is pressed.
        Assert.Equal(T("ID_FST"), level.Message.Value);
        level.ClickAccept();
        Assert.Equal(T("ID_FST"), level.Message.Value);
        Assert.Equal(0, level.Rocks[1].torretLevel);
        Assert.Empty(level.ModelsOn(level.Rocks[1]));
        Assert.Equal(850f, level.Coins);
    }

    [Fact]
    public void While_the_dialog_is_open_other_rocks_are_ignored_until_it_is_cancelled()
    {
        var level = Level();
        level.ClickRock(level.Rocks[0]);
        Assert.Same(level.Rocks[0].GameObject, level.Manager.objectTouched);

        // The dialog's buttons do not cover the rocks, so this click does land on the rock and is
        // ignored because a dialog is open. The manager and the tower manager each keep their own
        // touched rock, which is why both are checked.
        level.ClickRock(level.Rocks[2]);
        Assert.Same(level.Rocks[0].GameObject, level.Manager.objectTouched);
        Assert.Same(level.Rocks[0].GameObject, level.Torrets.objectTouched);

        level.ClickCancel();
        Assert.False(level.DialogOpen);
        Assert.False(level.TypePanelShown);
        Assert.True(level.Manager.canBuy);
        Assert.Equal(500f, level.Coins);

        level.ClickRock(level.Rocks[2]);
        Assert.True(level.DialogOpen);
        Assert.Same(level.Rocks[2].GameObject, level.Manager.objectTouched);
    }

    [Fact]
    public void After_a_refused_accept_another_rock_opens_in_place_for_its_own_step()
    {
        // After the 60 for Fire, 40 coins remain. That is too little for both the 150 of a
        // Lightning build and the 150 of the Fire upgrade, so both accepts are refused.
        var level = Level(s => s.StartingCoins = 100f);
        level.ClickRock(level.Rocks[0]);
        level.ClickType("Fire");
        level.ClickAccept();
        Assert.Equal(40f, level.Coins);

        level.ClickRock(level.Rocks[1]);
        level.ClickType("Lightning");
        level.ClickAccept();
        Assert.Equal(T("ID_NECB"), level.Message.Value);
        Assert.True(level.DialogOpen);

        // The dialog is still up, but a touch is heard again: the built rock's upgrade replaces the
        // type choice, and the marker moves there.
        level.ClickRock(level.Rocks[0]);
        Assert.Same(level.Rocks[0].GameObject, level.Manager.objectTouched);
        Assert.Equal(Priced("ID_FPU", 150, "ID_SPU"), level.Message.Value);
        Assert.False(level.TypePanelShown);
        // Child 0 of a rock is its mount point, one unit above the rock's centre. For the first
        // rock at (-6, 1, 2) the marker must stand at (-6, 2, 2).
        Assert.Equal(level.Rocks[0].Transform.GetChild(0).Position, level.MarkerImage.Transform.Position);
        level.ClickAccept();
        // The refusal names an upgrade, not a build, which shows that the pending action changed
        // together with the rock.
        Assert.Equal(T("ID_NECU"), level.Message.Value);
        Assert.Equal(40f, level.Coins);
    }

    [Fact]
    public void Pressing_two_type_buttons_leaves_both_tinted_and_prices_the_last()
    {
        var level = Level(s => s.StartingCoins = 1000f);
        level.ClickRock(level.Rocks[0]);
        level.ClickType("Fire");
        level.ClickType("Void");

        Assert.Equal(Game_Manager.SelectedButtonColor, level.TypeButtons[0].Image!.Color);
        Assert.Equal(Game_Manager.UnselectedButtonColor, level.TypeButtons[1].Image!.Color);
        Assert.Equal(Game_Manager.UnselectedButtonColor, level.TypeButtons[2].Image!.Color);
        Assert.Equal(Game_Manager.SelectedButtonColor, level.TypeButtons[3].Image!.Color);
        // buttonSelected counts from zero: the Void button passes position 4 to the manager and is
        // stored as 3.
        Assert.Equal(3, level.Manager.buttonSelected);
        Assert.Equal(Priced("ID_FPB", 90, "ID_SPB"), level.Message.Value);

        // The tint draws as full yellow at 70 %.
        Assert.Equal(((byte)255, (byte)255, (byte)0, (byte)178), level.TypeButtons[3].Image!.Color.ToBytes());

        level.ClickAccept();
        // 1000 - 90 = 910: only Void is paid for, although the Fire button is still tinted.
        Assert.Equal(910f, level.Coins);
        Assert.Equal("Void", level.Rocks[0].torretType);
        Assert.Equal(new[] { "Void1" }, level.ModelsOn(level.Rocks[0]));

        // The next dialog starts with every button white again.
        level.ClickRock(level.Rocks[1]);
        Assert.All(level.TypeButtons, b => Assert.Equal(Game_Manager.UnselectedButtonColor, b.Image!.Color));
    }

    [Fact]
    public void Locked_type_buttons_open_for_the_owned_unlock_nodes_only()
    {
        var level = Level(
            s =>
            {
                // Void starts closed both on its button and in the level's own list, so the build
                // at the end succeeds only if the owned node opens both. The second node, "IDFT",
                // must open nothing.
                s.ButtonsOpen = new[] { true, false, false, false };
                s.Available = new[] { true, false, false, false };
            },
            Owned.Node("VoidTorret", 0f, id: "UnlockVoidTorret"),
            Owned.Node("IDFT", 0.2f));

        Assert.Equal(new[] { true, false, false, true }, Array.ConvertAll(level.TypeButtons, b => b.Interactable));
        // Child 1 of each button is its lock overlay, expected to show exactly where the button
        // cannot be pressed.
        Assert.Equal(new[] { false, true, true, false },
            Array.ConvertAll(level.TypeButtons, b => b.Transform.GetChild(1).GameObject.ActiveSelf));

        // A locked button does nothing when clicked; an unlocked one builds.
        level.ClickRock(level.Rocks[0]);
        level.ClickType("Ice");
        Assert.False(level.Manager.isButtonSelected);
        Assert.Equal(Game_Manager.UnselectedButtonColor, level.TypeButtons[1].Image!.Color);
        level.ClickType("Void");
        level.ClickAccept();
        Assert.Equal("Void", level.Rocks[0].torretType);
        Assert.Equal(410f, level.Coins);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_marker_stands_over_the_rock_the_dialog_opens_for_whichever_listens_first(bool markerFirst)
    {
        // The flag swaps the order in which the marker and the manager are created. The outcome
        // must be the same either way.
        var level = Level(s => s.MarkerFirst = markerFirst);
        Assert.False(level.MarkerImage.ActiveSelf);

        level.ClickRock(level.Rocks[2]);

        Assert.True(level.DialogOpen);
        Assert.True(level.MarkerImage.ActiveSelf);
        Assert.Equal(level.Rocks[2].Transform.GetChild(0).Position, level.MarkerImage.Transform.Position);

        // Touches ignored by the open dialog leave the marker where it is.
        level.ClickRock(level.Rocks[0]);
        Assert.Equal(level.Rocks[2].Transform.GetChild(0).Position, level.MarkerImage.Transform.Position);
    }

    [Fact]
    public void A_rock_reported_as_a_medium_rock_opens_nothing()
    {
        var level = Level();
        // This rock carries the same component as the small ones but lies on the "MediumRocks"
        // layer.
        level.ClickRock(level.MediumRock);

        Assert.False(level.DialogOpen);
        Assert.True(level.Manager.canBuy);
        Assert.Null(level.Manager.objectTouched);
        Assert.False(level.MarkerImage.ActiveSelf);
    }

    [Fact]
    public void Messages_follow_the_selected_language()
    {
        // Ten coins are below the Ice price, so one pass shows both the question and the refusal.
        // The expected texts are written out because T would follow the language switch too.
        var level = Level(s => s.StartingCoins = 10f);
        level.Lang!.SpanishButtonClick();
        level.ClickRock(level.Rocks[0]);
        level.ClickType("Ice");
        Assert.Equal("¿Construir esta torre por 80 monedas?", level.Message.Value);
        level.ClickAccept();
        Assert.Equal("No tienes suficientes monedas para construir esta torre.", level.Message.Value);
    }

    [Fact]
    public void Without_a_translation_table_the_message_line_keeps_its_text_and_buying_still_works()
    {
        var level = Level(s =>
        {
            // No language manager is created here, so this test must not call T.
            s.WithTable = false;
            s.StartingCoins = 100f;
        });
        level.Message.Value = "(scene text)";

        level.ClickRock(level.Rocks[0]);
        level.ClickType("Fire");
        Assert.Equal("(scene text)", level.Message.Value);
        level.ClickAccept();

        Assert.Equal(40f, level.Coins);
        Assert.Equal(new[] { "Fire1" }, level.ModelsOn(level.Rocks[0]));
        Assert.False(level.DialogOpen);
    }

    [Fact]
    public void A_type_the_level_does_not_offer_is_neither_built_nor_paid_for()
    {
        // The passive tree owns the Ice node but marks it not unlocked: the button opens, the level
        // still refuses the type, and the player must keep the coins.
        var level = Level(
            s =>
            {
                // Ice starts with a closed button, so finding it interactable below proves that
                // the node opened it. The level's own list allows Ice, which leaves the node's
                // unlocked: false as the cause of the refusal.
                s.ButtonsOpen = new[] { true, false, true, true };
                s.Available = new[] { true, true, true, true };
            },
            Owned.Node("IceTorret", 0f, unlocked: false, id: "UnlockIceTorret"));

        Assert.True(level.TypeButtons[1].Interactable);
        level.ClickRock(level.Rocks[0]);
        level.ClickType("Ice");
        level.ClickAccept();

        Assert.Equal(500f, level.Coins);
        Assert.Equal(0, level.Rocks[0].torretLevel);
        Assert.Null(level.Rocks[0].torretType);
        Assert.Empty(level.ModelsOn(level.Rocks[0]));
        Assert.False(level.ObtainSound.IsPlaying);
    }

    [Fact]
    public void The_range_ring_shows_what_is_being_bought_while_the_dialog_is_open()
    {
        var level = Level(s => s.StartingCoins = 1000f);
        var rock = level.Rocks[0];
        var line = level.Ring.GetComponent<LineRenderer>()!;
        Assert.False(line.Enabled);

        level.ClickRock(rock);
        // Opening the dialog on an empty rock is not enough to show the ring, since no type and
        // therefore no range has been chosen.
        Assert.False(line.Enabled);

        level.ClickType("Lightning");
        Assert.True(line.Enabled);
        Assert.Equal(BuildSiteScene.Ranges[2, 0], level.Ring.ShownRadius, 3);
        level.ClickType("Ice");
        Assert.Equal(BuildSiteScene.Ranges[1, 0], level.Ring.ShownRadius, 3);

        // Every point lies on the ground around the rock at that radius, and the strip is closed.
        var mount = rock.Transform.GetChild(0).Position;
        for (int i = 0; i < line.PositionCount; i++)
        {
            var p = line.GetPosition(i);
            Assert.Equal(level.Ring.lift, p.Y, 3);
            Assert.Equal(BuildSiteScene.Ranges[1, 0], new Vector2(p.X - mount.X, p.Z - mount.Z).Length(), 3);
        }

        // The last point repeats the first, which is what closes the circle.
        Assert.Equal(line.GetPosition(0), line.GetPosition(line.PositionCount - 1));

        level.ClickAccept();
        Assert.False(line.Enabled);

        // A built tower shows its own range, the live one, widened by whatever happened to it.
        level.ClickRock(rock);
        Assert.Equal(BuildSiteScene.Ranges[1, 0], level.Ring.ShownRadius, 3);
        // 4.25 appears nowhere in the range table, so the ring can only get it from the capsule of
        // the standing model. The frame step that follows gives the ring time to pick it up.
        rock.Transform.GetChild(0).GetChild(0).GameObject.GetComponent<CapsuleCollider>()!.Radius = 4.25f;
        Host.Step(BuildSiteScene.Frame);
        Assert.Equal(4.25f, level.Ring.ShownRadius, 3);

        level.ClickAccept();
        level.ClickRock(rock);
        // The level 2 model brings its own capsule, so the ring shows 3 and the 4.25 set on the
        // old model is gone.
        Assert.Equal(BuildSiteScene.Ranges[1, 1], level.Ring.ShownRadius, 3);
        level.ClickCancel();
        Assert.False(line.Enabled);
    }

    [Fact]
    public void With_the_game_s_towers_the_ring_shows_the_range_the_new_tower_will_have()
    {
        var level = Level(
            s =>
            {
                s.ShippedModels = true;
                s.StartingCoins = 1000f;
            },
            Owned.Node("IAEIT", 1.5f),
            Owned.Node("IAEFT", 0.5f));
        var rock = level.Rocks[1];
        // Read from the template rather than written as a number, so the test still holds if the
        // tower's range is retuned.
        float iceRange = TowerTemplates.Get("Ice", 1)!.Prototype.GetComponent<TorretBase>()!._CapsuleCollider!.Radius;

        level.ClickRock(rock);
        level.ClickType("Ice");
        // Only the 1.5 of "IAEIT" counts for Ice. If the 0.5 of "IAEFT" leaked in, the radius
        // would be off by that much.
        Assert.Equal(iceRange + 1.5f, level.Ring.ShownRadius, 3);
        level.ClickAccept();
        Assert.Equal(920f, level.Coins);

        // The placed tower is the real one, and it widened its own range on its first frame.
        var tower = rock.Transform.GetChild(0).GetChild(0).GameObject;
        Assert.Equal(TowerTemplates.TemplateName("Ice", 1), tower.Name);
        Assert.NotNull(tower.GetComponent<IceTorret>());
        Assert.Equal(iceRange + 1.5f, tower.GetComponent<TorretBase>()!._CapsuleCollider!.Radius, 3);

        // A built tower on the rock does not hide the rock from the player's click.
        level.ClickRock(rock);
        Assert.True(level.DialogOpen);
        // The bonus must be counted once. The standing tower has already widened its capsule, so
        // adding the bonus again for the ring would give iceRange + 3.
        Assert.Equal(iceRange + 1.5f, level.Ring.ShownRadius, 3);
        level.ClickAccept();
        Assert.Equal(745f, level.Coins);
        Assert.Equal(TowerTemplates.TemplateName("Ice", 2), rock.Transform.GetChild(0).GetChild(0).GameObject.Name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaving_stops_both_listeners_and_coming_back_in_either_order_keeps_the_marker_first(bool managerBack)
    {
        var level = Level();
        const EventManager.EventsType kind = EventManager.EventsType.Event_BuySmallRock;
        Assert.Equal(2, EventManager.HandlerCount(kind));

        level.Manager.GameObject.SetActive(false);
        level.Marker.GameObject.SetActive(false);
        Assert.Equal(0, EventManager.HandlerCount(kind));

        var first = managerBack ? level.Manager.GameObject : level.Marker.GameObject;
        var second = managerBack ? level.Marker.GameObject : level.Manager.GameObject;
        first.SetActive(true);
        second.SetActive(true);
        // Back to exactly two handlers: returning must neither lose a subscription nor leave a
        // duplicate that would handle one touch twice.
        Assert.Equal(2, EventManager.HandlerCount(kind));

        // One touch opens the dialog once and shows the marker over the rock.
        level.ClickRock(level.Rocks[0]);
        Assert.True(level.DialogOpen);
        Assert.True(level.MarkerImage.ActiveSelf);
        Assert.Equal(level.Rocks[0].Transform.GetChild(0).Position, level.MarkerImage.Transform.Position);
    }
}
