/*
 * Drives the tower manager, the rocks and the price labels of a small level with four tower types
 * and checks the state they end in. A test gets its scene from Level, which sets the owned nodes
 * before building it, because flags and prices depend on them. It then acts through Spawn, through
 * clicks in the dialog, or by writing levels and coins straight onto the rock and the manager.
 * Where models or icons depend on a change, Host.Step runs a frame before they are read. The last
 * test builds the shipped levels instead and checks the mount points that Spawn relies on.
 */
using Rockguard.Game;

namespace Rockguard.Tests.Game.Towers;

/// <summary>
/// The build sites and the tower manager in a small level: which types a level offers, the upgrade
/// icon over each rock, the model table and the price labels, and the placing of models.
/// </summary>
public sealed class BuildSiteTests : BuildSiteTestBase
{
    /// <summary>Builds straight through the tower manager, as the dialog's accept does, for the rock's next step.</summary>
    private static void Spawn(BuildSiteScene level, RocksLevel rock, string? type = null)
    {
        // TorretUpdateSpawn takes no arguments and works from these fields, so they must be set
        // before the call. The mount point is the rock's first child. A null type asks for an
        // upgrade of whatever already stands there.
        level.Torrets.objectTouched = rock.GameObject;
        level.Torrets.positionTorret = rock.Transform.GetChild(0);
        level.Torrets.torretTypee = type;
        level.Torrets.TorretUpdateSpawn();
        // Level 1 after the call means a first build went through, so its type is kept on the
        // rock. Later calls pass no type, and the rock's own record has to tell that Ice2 follows
        // Ice1. A refused build leaves level 0 and records nothing.
        if (rock.torretLevel == 1 && type is not null)
        {
            rock.torretType = type;
        }
    }

    /// <summary>
    /// Each row holds the level's flags, the owned nodes and the expected result, with the flags in
    /// the order Fire, Ice, Lightning, Void. In the second row the Ice node turns the second flag
    /// on, while IDFT opens nothing. In the third, Void is closed by its locked node, and Lightning
    /// is closed and then opened again.
    /// </summary>
    public static TheoryData<bool[], PTB.ButtonsData[], bool[]> Availability => new()
    {
        // The level's own flags stand when nothing is owned.
        { new[] { true, false, true, false }, Array.Empty<PTB.ButtonsData>(), new[] { true, false, true, false } },

        // An owned unlock node opens its type; a type the level offers stays offered.
        {
            new[] { true, false, false, false },
            new[] { Owned.Node("IceTorret", 0f), Owned.Node("FireTorret", 0f), Owned.Node("IDFT", 0.5f) },
            new[] { true, true, false, false }
        },

        // The node's own unlocked flag is what counts, and the last node of a type wins.
        {
            new[] { true, true, true, true },
            new[] { Owned.Node("VoidTorret", 0f, unlocked: false), Owned.Node("LightningTorret", 0f, unlocked: false), Owned.Node("LightningTorret", 0f) },
            new[] { true, true, true, false }
        },
    };

    [Theory]
    [MemberData(nameof(Availability))]
    public void The_types_a_level_offers_are_its_own_flags_overruled_by_owned_unlock_nodes(bool[] flags, PTB.ButtonsData[] owned, bool[] expected)
    {
        var level = Level(s => s.Available = flags, owned);

        // Asking by name in TypeNames order lines the answers up with the flag array. A name
        // outside that list must give false, not an exception.
        var offered = Array.ConvertAll(TorretManager.TypeNames, level.Torrets.IsAvailable);
        Assert.Equal(expected, offered);
        Assert.False(level.Torrets.IsAvailable("Stone"));
    }

    [Fact]
    public void The_model_table_is_filled_by_type_and_level_on_the_first_frame()
    {
        var level = Level();
        for (int type = 0; type < 4; type++)
        {
            for (int lvl = 1; lvl <= 3; lvl++)
            {
                // Levels count from 1 but columns from 0, so level 3 sits in column 2.
                Assert.Same(BuildSiteScene.Model(type, lvl), level.Models.towerModels[type, lvl - 1]);
            }
        }
    }

    [Fact]
    public void A_fire_build_and_two_ice_upgrades_place_the_right_models_and_next_prices()
    {
        var level = Level();
        var fire = level.Rocks[0];
        Spawn(level, fire, "Fire");
        Assert.Equal(1, fire.torretLevel);
        // Row 0 is Fire and column 1 its first upgrade, so a level 1 rock already carries the
        // price of level 2, which is 150.
        Assert.Equal(level.Costs.mascost[0, 1], fire.costNextUpdate);
        Assert.Same(fire.Transform.GetChild(0), level.Torrets.torretInstance!.Transform.Parent);
        Host.Step(BuildSiteScene.Frame);
        Assert.Equal(new[] { "Fire1" }, level.ModelsOn(fire));

        // The model keeps its own pose relative to the mount point.
        Assert.Equal(fire.Transform.GetChild(0).Position + new Vector3(0f, 0.5f, 0f), level.Torrets.torretInstance.Transform.Position);

        var ice = level.Rocks[1];
        Spawn(level, ice, "Ice");
        Spawn(level, ice);
        Assert.Equal(2, ice.torretLevel);
        Assert.Equal(level.Costs.mascost[1, 2], ice.costNextUpdate);
        Host.Step(BuildSiteScene.Frame);
        // The list is read after a frame and must hold one name only, so the Ice1 model has to be
        // gone once Ice2 stands.
        Assert.Equal(new[] { "Ice2" }, level.ModelsOn(ice));

        Spawn(level, ice);
        Host.Step(BuildSiteScene.Frame);
        Assert.Equal(3, ice.torretLevel);
        // Level 3 has no further price, so the value from level 2, 300 in column 2, stays as it
        // was.
        Assert.Equal(level.Costs.mascost[1, 2], ice.costNextUpdate);
        Assert.Equal(new[] { "Ice3" }, level.ModelsOn(ice));
        // The expected 3 belongs to the ice rock, touched last. Rocks[0] was built only once and
        // stands at level 1, so the 0 passed here does not select it.
        Assert.Equal(3, level.Torrets.CurrentTorretLevel(0));
        Assert.Equal(3, level.Torrets.currentLevel);
    }

    [Fact]
    public void Steps_that_cannot_be_placed_change_nothing()
    {
        var level = Level(s => s.Available = new[] { true, false, true, true });
        var rock = level.Rocks[0];

        // Three different refusals on an empty rock: Ice is switched off in this level, Stone is
        // no known type, and null names no type while nothing is built yet.
        Spawn(level, rock, "Ice");
        Spawn(level, rock, "Stone");
        Spawn(level, rock, null);
        Assert.Equal(0, rock.torretLevel);
        Assert.Equal(0f, rock.costNextUpdate);

        // The top level has no next step.
        Spawn(level, rock, "Void");
        // The first two calls raise Void to levels 2 and 3; the third must be refused without
        // replacing the model.
        Spawn(level, rock);
        Spawn(level, rock);
        Spawn(level, rock);
        Host.Step(BuildSiteScene.Frame);
        Assert.Equal(3, rock.torretLevel);
        Assert.Equal(new[] { "Void3" }, level.ModelsOn(rock));
    }

    /// <summary>
    /// Columns are the rock's level, the type chosen in the dialog, the type already built, and the
    /// expected price. On a built rock the built type counts: level 1 with Ice chosen over Fire
    /// gives Fire's 150, not Ice's 175. Level 0 uses the chosen type.
    /// </summary>
    public static TheoryData<int, string?, string?, float> Prices => new()
    {
        { 0, "Lightning", null, 150f },
        { 1, "Ice", "Fire", 150f },
        { 2, "Ice", "Void", 400f },
        { 0, "Stone", null, -1f },
        { 3, "Ice", "Fire", -1f },
    };

    [Theory]
    [MemberData(nameof(Prices))]
    public void The_pending_price_follows_the_rocks_level_and_leaves_unknown_steps_alone(int rockLevel, string? chosen, string? built, float price)
    {
        var level = Level();
        var rock = level.Rocks[0];
        rock.torretLevel = rockLevel;
        rock.torretType = built;
        level.Torrets.objectTouched = rock.GameObject;
        level.Torrets.torretTypee = chosen;
        // No table price is negative, so a -1 that survives the call proves the price was left
        // untouched.
        level.Torrets.costSelectTorret = -1f;

        level.Torrets.TorretUpdateCost();

        Assert.Equal(price, level.Torrets.costSelectTorret);
    }

    /// <summary>
    /// Coins equal to the price are enough, as 150 against 150 shows. In the last row the next
    /// price is 0 and coins abound, yet the icon stays hidden because level 3 has no next step.
    /// </summary>
    [Theory]
    [InlineData(1, 150f, 100f, false)]
    [InlineData(1, 150f, 150f, true)]
    [InlineData(2, 300f, 299.5f, false)]
    [InlineData(2, 300f, 1000f, true)]
    [InlineData(3, 0f, 100000f, false)]
    public void The_upgrade_icon_shows_while_the_coins_cover_the_next_step(int rockLevel, float next, float coins, bool shown)
    {
        var level = Level();
        var rock = level.Rocks[0];
        rock.torretLevel = rockLevel;
        rock.costNextUpdate = next;
        level.Manager.totalCoins = coins;

        Host.Step(BuildSiteScene.Frame);

        Assert.Equal(shown, BuildSiteScene.IconShown(rock));
    }

    [Fact]
    public void Over_an_empty_rock_the_last_owned_unlock_decides_the_icon_once_the_prices_are_read()
    {
        // RCT lies between the two unlock nodes but lowers both prices: 60 becomes 54 and 90
        // becomes 81. The list keeps the order of the owned nodes, so Void's 81 comes last.
        var level = Level(
            s => s.StartingCoins = 1000f,
            Owned.Node("FireTorret", 0f, id: "UnlockFireTorret"),
            Owned.Node("RCT", 0.1f),
            Owned.Node("VoidTorret", 0f, id: "UnlockVoidTorret"));
        var rock = level.Rocks[0];

        // The rock waits for the discounted table before reading it.
        Assert.Empty(rock.costTorretsUnlock);
        Assert.False(BuildSiteScene.IconShown(rock));
        level.LetPricesSettle();
        Assert.Equal(new[] { 54f, 81f }, rock.costTorretsUnlock);

        // 80 coins would pay for Fire at 54, but the last entry sets the threshold, so the icon
        // waits for 81.
        level.Manager.totalCoins = 80f;
        Host.Step(BuildSiteScene.Frame);
        Assert.False(BuildSiteScene.IconShown(rock));
        level.Manager.totalCoins = 81f;
        Host.Step(BuildSiteScene.Frame);
        Assert.True(BuildSiteScene.IconShown(rock));
    }

    [Fact]
    public void Without_an_owned_unlock_the_icon_never_shows_over_an_empty_rock()
    {
        // The owned node has an id that unlocks no tower, so the price list stays empty and no
        // amount of coins can show the icon.
        var level = Level(s => s.StartingCoins = 100000f, Owned.Node("IDFT", 0.5f, id: "SomeOtherNode"));
        level.LetPricesSettle();

        Assert.Empty(level.Rocks[0].costTorretsUnlock);
        Assert.False(BuildSiteScene.IconShown(level.Rocks[0]));
    }

    [Fact]
    public void The_icon_follows_the_coins_through_a_build_made_in_the_dialog()
    {
        // Fire costs 60 to build, which leaves 149, one coin short of its first upgrade at 150.
        // The single coin added later closes that gap.
        var level = Level(s => s.StartingCoins = 60f + 149f);
        var rock = level.Rocks[0];
        level.ClickRock(rock);
        level.ClickType("Fire");
        level.ClickAccept();
        Assert.False(BuildSiteScene.IconShown(rock));

        level.Manager.AddCoins(1f);
        Host.Step(BuildSiteScene.Frame);
        Assert.True(BuildSiteScene.IconShown(rock));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_price_labels_show_the_discounted_build_prices_whichever_starts_first(bool labelsFirst)
    {
        // The theory runs both start orders, since labels that read the table before the discount
        // would show 60, 80, 150 and 90.
        var level = Level(s => s.PricesFirst = labelsFirst, Owned.Node("RCT", 0.25f));

        Assert.Equal(new[] { "45", "60", "113", "68" }, Array.ConvertAll(level.PriceTexts, t => t.Value));
    }

    [Theory]
    [MemberData(nameof(ShippedContent.LevelFiles), MemberType = typeof(ShippedContent))]
    public void Every_shipped_rock_offers_its_mount_point_as_its_first_child(string file)
    {
        var data = LevelData.Load(file);
        Assert.NotNull(data);
        LevelWorld.Built world;
        using (Host.BuildScope())
        {
            world = LevelWorld.Build(data!);
        }

        Assert.NotEmpty(world.Rocks);
        foreach (var rock in world.Rocks)
        {
            // Towers are parented to the first child, so another child in that place would carry
            // the model instead. The mount must be a bare leaf with nothing drawn, and not lie
            // below the rock.
            var mount = rock.Transform.GetChild(0);
            Assert.Equal(0, mount.ChildCount);
            Assert.Null(mount.GameObject.GetComponent<Renderer>());
            Assert.True(mount.Position.Y >= rock.Transform.Position.Y, rock.Name);
        }
    }
}
