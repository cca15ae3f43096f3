/*
 * Plays the real Level01 through a LevelPlayer and checks what each consumable does to the level,
 * to the record in memory and to the slot file. A test opens the level with Play, sets the owned
 * counts with WriteSlot, presses a bag button or a key, and then compares the level's state with
 * BagPlayer.Record and SavedSlot. Dynamite takes two steps, since the button only arms it and a
 * later ground touch spends it, so several tests interrupt it between the two. The other
 * consumables act at the press itself. Time moves only as frames are run on the host, so waits are
 * written as frame counts.
 */
using Rockguard.Game;
using Rockguard.Tests.Game.Scenes;
using static Rockguard.Game.EventManager;

namespace Rockguard.Tests.Game.Consumables;

/// <summary>The consumables in the real Level01, used through the bag's buttons and ground touches, with the real slot file.</summary>
public sealed class ConsumableTests
{
    /// <summary>
    /// Loads the level and closes its instructions, so that a test starts with the level ready for
    /// input. The caller owns the returned player and has to dispose it, which is why the tests
    /// hold it with using.
    /// </summary>
    private static LevelPlayer Play(Difficulty difficulty = Difficulty.Easy)
    {
        var p = new LevelPlayer("Level01", (int)difficulty);
        p.CloseInstructions();
        return p;
    }

    [Fact]
    public void The_bag_starts_closed_and_each_click_opens_or_closes_its_buttons_and_background()
    {
        using var p = Play();
        var bag = p.Bag().Bag;
        Assert.False(bag.buttonsGroup!.ActiveSelf);
        Assert.False(bag.backgroundGroup!.ActiveSelf);

        p.Click(p.Bag().BagButton);
        Assert.True(bag.buttonsGroup.ActiveSelf);
        Assert.True(bag.backgroundGroup.ActiveSelf);
        // ActiveInHierarchy is true only if every parent is active too, so this shows that the
        // opened group really brings its buttons up with it.
        Assert.True(p.Bag().Heart.GameObject.ActiveInHierarchy);

        p.Click(p.Bag().BagButton);
        Assert.False(bag.buttonsGroup.ActiveSelf);
        Assert.False(bag.backgroundGroup.ActiveSelf);
    }

    [Fact]
    public void The_bag_shows_the_six_counts_of_the_slot_and_a_damaged_negative_count_as_0()
    {
        using var p = Play();
        p.WriteSlot(r =>
        {
            r.cantLifeConsumable = 2;
            r.cantGoldConsumable = 3;
            r.cantLowBombConsumable = 1;
            r.cantHighBombConsumable = 0;
            r.cantLowFreezeConsumable = 4;
            // The damaged value. The label for it has to read 0, while the file itself is not
            // expected to change just because the bag is shown.
            r.cantHighFreezeConsumable = -3;
        });
        p.Click(p.Bag().BagButton);

        var c = p.Bag().Counts;
        Assert.Equal(new[] { "2", "3", "1", "0", "4", "0" },
            new[] { c.heartCantText!.Value, c.coinstCantText!.Value, c.dynamiteCantText!.Value, c.nuclearBombCantText!.Value, c.freezeICantText!.Value,
                c.freezeIICantText!.Value });
    }

    /// <summary>
    /// A level starts here with 10 hearts, so 7 lost leaves 3. The first row then goes from 3 to 4
    /// hearts and from 2 owned to 1. The second has nothing to heal and keeps both its consumables.
    /// The last two own nothing usable, so the hearts stay at 3 and the file keeps its 0 or -2.
    /// </summary>
    public static TheoryData<int, int, int, int> HeartCases => new()
    {
        // owned, hearts lost, hearts left after the use, owned after it
        { 2, 7, 4, 1 },
        { 2, 0, 10, 2 },
        { 0, 7, 3, 0 },
        { -2, 7, 3, -2 },
    };

    [Theory]
    [MemberData(nameof(HeartCases))]
    public void The_heart_gives_one_heart_back_only_when_one_is_owned_and_one_is_missing(int owned, int lost, int heartsAfter, int ownedAfter)
    {
        using var p = Play();
        p.WriteSlot(r => r.cantLifeConsumable = owned);
        // With 0 lost no event is sent at all, so the full-hearts row tests an untouched level.
        if (lost > 0)
        {
            // As enemies reaching the village would.
            TriggerEvents(EventsType.Event_HitVillage, lost);
        }

        p.Use(p.Bag().Heart);

        Assert.Equal(heartsAfter, p.Hearts);
        AssertOwned(ownedAfter, BagPlayer.Record.cantLifeConsumable, p.SavedSlot().cantLifeConsumable);
    }

    /// <summary>
    /// With one owned, 40 coins become 240 and the count drops to 0. With 0 or -1 owned the coins
    /// stay at 40 and the file keeps its number.
    /// </summary>
    [Theory]
    [InlineData(1, 240f, 0)]
    [InlineData(0, 40f, 0)]
    [InlineData(-1, 40f, -1)]
    public void Coins_add_200_to_the_level_when_owned(int owned, float coinsAfter, int ownedAfter)
    {
        using var p = Play();
        p.WriteSlot(r => r.cantGoldConsumable = owned);
        // Fixes the starting sum, so the expected totals do not depend on the coins the level's
        // own data gives.
        p.Manager.totalCoins = 40f;

        p.Use(p.Bag().Coins);

        Assert.Equal(coinsAfter, p.Coins);
        AssertOwned(ownedAfter, BagPlayer.Record.cantGoldConsumable, p.SavedSlot().cantGoldConsumable);
    }

    // A damaged file's negative count is read as none; a use that does nothing writes nothing, so the
    // file keeps what it had.
    private static void AssertOwned(int expected, int inMemory, int inFile)
    {
        // The two sides differ only for a negative count: an expected -2 must be 0 in memory but
        // still -2 in the file.
        Assert.Equal(Math.Max(0, expected), inMemory);
        Assert.Equal(expected, inFile);
    }

    /// <summary>
    /// Follows one dynamite through its whole life: armed by the button, spent by the first ground
    /// touch, and gone from the field once its blast has run out. The count is checked at each
    /// stage, because it must drop at the blast and not at the arming.
    /// </summary>
    [Fact]
    public void One_dynamite_shows_the_ground_goes_off_where_it_is_touched_and_a_second_touch_makes_nothing()
    {
        using var p = Play();
        p.WriteSlot(r => r.cantLowBombConsumable = 1);
        Assert.False(p.GroundShown());

        p.Use(p.Bag().Dynamite);
        Assert.True(p.Consumables().throwDynamite);
        Assert.True(p.GroundShown());
        Assert.True(p.Bag().ArmedHint.ActiveInHierarchy);
        // Arming closes the bag, which leaves the ground free to be touched.
        Assert.False(p.BagOpen());

        // Nothing is taken until it goes off.
        Assert.Equal(1, p.SavedSlot().cantLowBombConsumable);

        var point = p.OpenRoadPoint();
        p.TouchGround(point);
        var blast = Assert.Single(p.Blasts());
        // The small tolerance allows for a slight difference between the touched point and the
        // place where the blast object ends up.
        Assert.True(Vector3.Distance(point, blast.Transform.Position) < 0.1f, $"went off at {blast.Transform.Position}");
        Assert.True(blast.sound!.IsPlaying);
        Assert.True(blast.debris!.ParticleCount > 0);
        Assert.False(p.GroundShown());
        Assert.False(p.Bag().ArmedHint.ActiveInHierarchy);
        Assert.Equal(0, BagPlayer.Record.cantLowBombConsumable);
        Assert.Equal(0, p.SavedSlot().cantLowBombConsumable);

        // The first touch disarmed the throw, so this one finds nothing to set off. The single
        // blast found below is the first one, still on the field.
        p.TouchGround(point);
        Assert.Single(p.Blasts());
        Assert.Equal(0, BagPlayer.Record.cantLowBombConsumable);

        // The blast clears itself away.
        p.Host.Run(60, LevelPlayer.Frame);
        Assert.Empty(p.Blasts());
    }

    /// <summary>
    /// Covers both an empty count and a damaged one. The button must refuse to arm, and the later
    /// touch proves that no throw was left waiting behind the hidden ground.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    public void Dynamite_with_none_owned_keeps_the_ground_hidden_and_a_touch_makes_nothing(int owned)
    {
        using var p = Play();
        p.WriteSlot(r => r.cantLowBombConsumable = owned);

        p.Use(p.Bag().Dynamite);
        Assert.False(p.Consumables().throwDynamite);
        Assert.False(p.GroundShown());

        p.TouchGround(p.OpenRoadPoint());
        Assert.Empty(p.Blasts());
        Assert.Equal(owned, p.SavedSlot().cantLowBombConsumable);
    }

    /// <summary>
    /// Escape has several uses, and the order matters: it first puts away an armed throw, then
    /// closes an open bag, and pauses only when neither is left. Each press may do just one of
    /// these, so the pause menu is checked after each.
    /// </summary>
    [Fact]
    public void Escape_or_the_bag_puts_an_armed_dynamite_away_unspent_and_only_then_escape_pauses()
    {
        using var p = Play();
        p.WriteSlot(r => r.cantLowBombConsumable = 1);

        p.Use(p.Bag().Dynamite);
        p.PressKey(KeyCode.Escape);
        Assert.False(p.Consumables().throwDynamite);
        Assert.False(p.GroundShown());
        Assert.False(p.Level.Ui.PauseMenu.ActiveSelf);

        p.Use(p.Bag().Dynamite);
        Assert.True(p.Consumables().throwDynamite);
        // One click does two things here: it disarms the throw and opens the bag again.
        p.Click(p.Bag().BagButton);
        Assert.False(p.Consumables().throwDynamite);
        Assert.False(p.GroundShown());
        Assert.True(p.BagOpen());
        // A touch after the cancel must not find a leftover throw; the file still holding 1 shows
        // that neither way of cancelling spent the dynamite.
        p.TouchGround(p.OpenRoadPoint());
        Assert.Empty(p.Blasts());
        Assert.Equal(1, p.SavedSlot().cantLowBombConsumable);

        // Escape closes the open bag, then pauses.
        p.PressKey(KeyCode.Escape);
        Assert.False(p.BagOpen());
        Assert.False(p.Level.Ui.PauseMenu.ActiveSelf);
        p.PressKey(KeyCode.Escape);
        Assert.True(p.Level.Ui.PauseMenu.ActiveSelf);
    }

    /// <summary>
    /// Unlike Escape, P pauses without touching the armed throw. The test then resumes and throws,
    /// to show that the armed state outlives the pause and still works.
    /// </summary>
    [Fact]
    public void P_pauses_while_armed_and_the_throw_waits_for_the_resume()
    {
        using var p = Play();
        p.WriteSlot(r => r.cantLowBombConsumable = 1);
        p.Use(p.Bag().Dynamite);

        p.PressKey(KeyCode.P);
        Assert.True(p.Level.Ui.PauseMenu.ActiveSelf);
        Assert.True(p.Consumables().throwDynamite);

        // Escape on the pause screen resumes; it does not reach past it to the throw.
        p.PressKey(KeyCode.Escape);
        Assert.False(p.Level.Ui.PauseMenu.ActiveSelf);
        Assert.True(p.Consumables().throwDynamite);
        // Gives the level two running frames after the resume before the ground is touched.
        p.Host.Run(2, LevelPlayer.Frame);

        p.TouchGround(p.OpenRoadPoint());
        Assert.Single(p.Blasts());
        Assert.Equal(0, p.SavedSlot().cantLowBombConsumable);
    }

    /// <summary>
    /// Arming must not take over all touches: one on a rock still goes to building, and the
    /// dynamite stays armed and unspent for a later touch on the ground.
    /// </summary>
    [Fact]
    public void While_armed_a_touch_on_a_rock_still_opens_the_build_dialog()
    {
        using var p = Play();
        p.WriteSlot(r => r.cantLowBombConsumable = 1);
        p.Use(p.Bag().Dynamite);

        p.ClickRock(6);
        Assert.True(p.Level.Ui.Dialog.ActiveSelf);
        Assert.True(p.Consumables().throwDynamite);
        Assert.Empty(p.Blasts());
    }

    /// <summary>
    /// Leaves for the menu with a throw still armed, then loads the level again. Handlers are kept
    /// by EventManager and not by the scene, so one that was not removed would still answer ground
    /// touches in the next level.
    /// </summary>
    [Fact]
    public void A_level_left_while_armed_leaves_nothing_subscribed_and_the_next_level_starts_disarmed()
    {
        using var p = Play();
        p.WriteSlot(r => r.cantLowBombConsumable = 1);
        p.Use(p.Bag().Dynamite);
        Assert.Equal(1, HandlerCount(EventsType.Event_HitNavMesh));

        // The menu button belongs to the pause menu, so that is shown first and given two frames
        // before the click.
        p.Level.Ui.PauseMenu.SetActive(true);
        p.Host.Run(2, LevelPlayer.Frame);
        p.Click(p.Level.Ui.PauseMenuButton);
        Assert.Equal("Menu", SceneManager.GetActiveScene().Name);
        Assert.Equal(0, HandlerCount(EventsType.Event_HitNavMesh));

        SceneManager.LoadScene("Level01");
        p.Host.Step(LevelPlayer.Frame);
        // The player's Level still points at the first level, so the newly built one is taken from
        // LevelBuilder.
        var again = LevelBuilder.Last!;
        Assert.NotSame(p.Level, again);
        // The count is 1 although nothing is armed yet, so the subscription goes with the level
        // and not with the armed state. A count of 2 would mean the old level still listens.
        Assert.Equal(1, HandlerCount(EventsType.Event_HitNavMesh));
        p.Host.Click(again.Ui.GotIt, LevelPlayer.Frame);
        p.Host.Run(2, LevelPlayer.Frame);

        Assert.False(again.Consumables.Manager.throwDynamite);
        Assert.False(p.GroundShown());
        p.TouchGround(p.OpenRoadPoint());
        Assert.Empty(p.Blasts());
        Assert.Equal(1, p.SavedSlot().cantLowBombConsumable);
    }

    /// <summary>
    /// Ends the level by setting the win flag directly and lets a few frames run so that the mode
    /// notices it. The end has to disarm and hide the ground as a cancel does, with the count still
    /// 1.
    /// </summary>
    [Fact]
    public void A_level_that_ends_while_armed_puts_the_dynamite_away_unspent()
    {
        using var p = Play();
        p.WriteSlot(r => r.cantLowBombConsumable = 1);
        p.Use(p.Bag().Dynamite);

        p.Level.Mode.win = true;
        p.Host.Run(3, LevelPlayer.Frame);

        Assert.True(p.Won);
        Assert.False(p.Consumables().throwDynamite);
        Assert.False(p.GroundShown());
        Assert.Equal(1, p.SavedSlot().cantLowBombConsumable);
    }

    /// <summary>
    /// Sets one blast among common enemies and a boss, then checks the deaths, the coins and the
    /// enemy counter against each other. The sums are built from what really died, so the test
    /// holds however many enemies the blast reached.
    /// </summary>
    [Fact]
    public void A_dynamite_blast_kills_the_common_enemies_it_reaches_pays_their_coins_counts_them_off_and_hurts_a_boss()
    {
        using var p = Play();
        p.WriteSlot(r => r.cantLowBombConsumable = 1);
        var target = p.EnemiesOnTheRoad(1)[0];
        Assert.Equal("Normal", target.enemyClass);

        // A boss standing with it, spawned as the spawn routine does.
        var boss = EnemyFactory.Instance!.CallEnemy("Golem")!;
        boss.Transform.Position = target.Transform.Position;
        boss.NewStatsPerRounds(1);
        boss.ResetParameters();
        // Read after the stats and the reset, so this is the boss's full life for round 1, and the
        // blast is the only damage measured against it.
        float bossLife = boss.currentLife;

        // Taken before the blast, so the enemies it kills can still be looked up afterwards for
        // their coins.
        var liveBefore = p.LiveEnemies();
        var near = NearEnemies(p, target.Transform.Position);
        float coinsBefore = p.Coins;
        int leftBefore = p.Level.Mode.enemyLeft;

        p.Use(p.Bag().Dynamite);
        // Aims 1.5 units to the side, so the kills have to come from the blast's reach and not
        // from a direct hit.
        p.TouchGround(target.Transform.Position + new Vector3(1.5f, 0f, 0f));
        p.Host.Run(2, LevelPlayer.Frame);

        var blast = Assert.Single(p.Blasts());
        // At least two: the target and the boss placed on the same spot.
        Assert.True(blast.EnemiesHit >= 2);
        foreach (var e in near)
        {
            Assert.True(e == boss || !e.IsAliveInWave, $"{e.enemyName} within reach survived");
        }

        // Every kill, however many the blast reached, paid its coins and counted itself off once.
        float paid = 0f;
        int killed = 0;
        foreach (var e in liveBefore)
        {
            if (!e.IsAliveInWave)
            {
                paid += e.valueCoin;
                killed++;
            }
        }

        Assert.Equal(coinsBefore + paid, p.Coins);
        Assert.Equal(leftBefore - killed, p.Level.Mode.enemyLeft);
        Assert.True(boss.IsAliveInWave);
        // The boss must survive and lose the damage exactly once; a blast that hit it again on a
        // later frame would take off a multiple.
        Assert.Equal(bossLife - blast.damagePerStrength, boss.currentLife);
    }

    /// <summary>
    /// Lists the live enemies less than 2 units from the point, measured where they stand now, so
    /// it has to be called before the blast. As the blast is aimed 1.5 units off that point, a
    /// listed enemy can be up to 3.5 units from its centre.
    /// </summary>
    private static List<Enemy> NearEnemies(LevelPlayer p, Vector3 at)
    {
        var near = new List<Enemy>();
        foreach (var e in p.LiveEnemies())
        {
            // Well inside the reach, so the few frames of walking before the blast cannot take one out of it.
            if (Vector3.Distance(e.Transform.Position, at) < 2f)
            {
                near.Add(e);
            }
        }

        return near;
    }

    [Theory]
    [InlineData(false, 4f)]
    [InlineData(true, 8f)]
    public void A_freeze_holds_every_enemy_then_gives_back_its_own_speed_and_an_ice_slow(bool second, float seconds)
    {
        using var p = Play();
        p.WriteSlot(r =>
        {
            r.cantLowFreezeConsumable = 1;
            r.cantHighFreezeConsumable = 1;
        });
        var enemies = p.EnemiesOnTheRoad(2);

        // One walks slowed by an ice tower, as the tower leaves it.
        var iced = enemies[0];
        var icedAgent = iced.GetComponent<NavMeshAgent>()!;
        icedAgent.Speed = iced.velocity * 0.5f;
        iced.EnableAura(Enemy.IceAura);
        // Saved after the slow is applied, so the iced enemy's entry is half its velocity. A
        // release that simply reset every agent to full velocity would fail on that entry.
        var speeds = enemies.ConvertAll(e => e.GetComponent<NavMeshAgent>()!.Speed);

        p.Use(second ? p.Bag().FreezeII : p.Bag().FreezeI);
        Assert.Equal(enemies.Count, p.Consumables().HeldCount);
        Assert.True(p.Bag().FrozenBanner.ActiveInHierarchy);
        var saved = p.SavedSlot();
        // Both kinds start at 1, so the pair shows that the right one was spent and the other left
        // alone.
        Assert.Equal(second ? 1 : 0, saved.cantLowFreezeConsumable);
        Assert.Equal(second ? 0 : 1, saved.cantHighFreezeConsumable);
        foreach (var e in enemies)
        {
            Assert.True(AuraOn(e), "a held enemy shows the frost");
        }

        var held = enemies.ConvertAll(e => e.Transform.Position);
        p.Host.Run((int)((seconds - 0.5f) * 30f), LevelPlayer.Frame);
        for (int i = 0; i < enemies.Count; i++)
        {
            Assert.True(Vector3.Distance(held[i], enemies[i].Transform.Position) < 0.01f, "a held enemy walked");
        }

        // Another second of frames goes past the end of the hold by about half a second.
        p.Host.Run(30, LevelPlayer.Frame);
        Assert.Equal(0, p.Consumables().HeldCount);
        Assert.False(p.Bag().FrozenBanner.ActiveInHierarchy);
        // Gives the released enemies time to cover the half unit asked for below.
        p.Host.Run(15, LevelPlayer.Frame);
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            Assert.Equal(speeds[i], e.GetComponent<NavMeshAgent>()!.Speed);
            Assert.True(Vector3.Distance(held[i], e.Transform.Position) > 0.5f, "a released enemy stayed put");
            // Only the enemy that was iced beforehand keeps its frost; on the others the freeze
            // put it there and has to take it away.
            Assert.Equal(e == iced, AuraOn(e));
        }
    }

    /// <summary>
    /// The freeze is used before any enemy has been brought onto the road. With nobody to hold, it
    /// must neither show the banner nor be spent.
    /// </summary>
    [Fact]
    public void A_freeze_with_no_enemy_on_the_field_is_kept()
    {
        using var p = Play();
        p.WriteSlot(r => r.cantLowFreezeConsumable = 1);

        p.Use(p.Bag().FreezeI);

        Assert.False(p.Bag().FrozenBanner.ActiveInHierarchy);
        Assert.Equal(1, p.SavedSlot().cantLowFreezeConsumable);
    }

    /// <summary>
    /// The ice tower and the freeze use the same aura, so this cannot tell which of them switched
    /// it on. The freeze test therefore looks at it both during the hold and after the release.
    /// </summary>
    private static bool AuraOn(Enemy e) => e.auraList.Exists(a => a.Name == Enemy.IceAura && a.ActiveSelf);

    [Fact]
    public void The_nuclear_bomb_sets_off_15_blasts_spread_over_the_walkable_ground_and_takes_one()
    {
        using var p = Play();
        p.WriteSlot(r =>
        {
            r.cantHighBombConsumable = 1;
            r.cantLowBombConsumable = 0;
        });

        // No ground touch follows: the nuclear bomb goes off at the press and never arms a throw.
        p.Use(p.Bag().NuclearBomb);

        var blasts = p.Blasts();
        Assert.Equal(ConsumableManager.NuclearBlasts, blasts.Count);
        var bounds = p.Consumables().boundsFloor;
        var mesh = GameHost.Current.Navigation.Mesh!;
        float widest = 0f;
        foreach (var a in blasts)
        {
            var at = a.Transform.Position;
            // Only X and Z are held to the floor's bounds; the height is left to the walkable
            // check.
            Assert.InRange(at.X, bounds.Min.X, bounds.Max.X);
            Assert.InRange(at.Z, bounds.Min.Z, bounds.Max.Z);
            Assert.True(mesh.IsWalkable(at), $"a blast off the road at {at}");
            foreach (var b in blasts)
            {
                // Compares every pair, so the result is the distance between the two blasts
                // farthest apart. A blast compared with itself gives 0 and changes nothing.
                widest = Math.Max(widest, Vector3.Distance(at, b.Transform.Position));
            }
        }

        Assert.True(widest > 30f, $"the blasts are bunched within {widest} units");

        // Fifteen booms at once would stack into one distorted crack: a couple are heard.
        Assert.Equal(2, blasts.FindAll(b => b.sound!.IsPlaying).Count);
        Assert.Equal(0, BagPlayer.Record.cantHighBombConsumable);
        Assert.Equal(0, p.SavedSlot().cantHighBombConsumable);
        Assert.False(p.Consumables().throwDynamite);
        Assert.False(p.GroundShown());
        Assert.Same(p.Bag().NuclearBomb.GetComponent<ConsumableData>(), p.Consumables().consumableSelected);

        // None left: a second press fires nothing.
        p.Click(p.Bag().NuclearBomb);
        // These are still the blasts of the first press; a second bomb would have doubled them.
        Assert.Equal(ConsumableManager.NuclearBlasts, p.Blasts().Count);
        Assert.Equal(0, p.SavedSlot().cantHighBombConsumable);
    }

    [Fact]
    public void Negative_counts_in_the_slot_file_do_nothing_and_stay_as_they_are()
    {
        using var p = Play();
        p.WriteSlot(r =>
        {
            r.cantLifeConsumable = -1;
            r.cantGoldConsumable = -1;
            r.cantLowBombConsumable = -1;
            r.cantHighBombConsumable = -1;
            r.cantLowFreezeConsumable = -1;
            r.cantHighFreezeConsumable = -1;
        });
        // An enemy on the road and the lost hearts below give the freezes and the heart something
        // to act on. Without them those buttons would do nothing even with a good count.
        var enemies = p.EnemiesOnTheRoad(1);
        TriggerEvents(EventsType.Event_HitVillage, 3);
        float coins = p.Coins;

        foreach (var button in p.Bag().All)
        {
            p.Use(button);
        }

        p.TouchGround(p.OpenRoadPoint());
        // 10 hearts less the 3 lost; a heart wrongly given would make it 8.
        Assert.Equal(7, p.Hearts);
        Assert.Equal(coins, p.Coins);
        Assert.Empty(p.Blasts());
        Assert.Equal(0, p.Consumables().HeldCount);
        var saved = p.SavedSlot();
        // The file must keep each -1, neither lowered to -2 by a use nor rewritten as 0.
        Assert.Equal(new[] { -1, -1, -1, -1, -1, -1 }, new[] { saved.cantLifeConsumable, saved.cantGoldConsumable, saved.cantLowBombConsumable,
            saved.cantHighBombConsumable, saved.cantLowFreezeConsumable, saved.cantHighFreezeConsumable });
        Assert.NotEmpty(enemies);
    }

    [Fact]
    public void Number_keys_use_the_consumables_and_b_opens_the_bag_but_not_while_paused()
    {
        using var p = Play();
        p.WriteSlot(r =>
        {
            r.cantGoldConsumable = 2;
            r.cantLowBombConsumable = 1;
        });

        p.PressKey(ConsumableShortcuts.CoinsKey);
        Assert.Equal(p.Level.Data.startCoins + ConsumableManager.CoinsPerUse, p.Coins);
        Assert.Equal(1, p.SavedSlot().cantGoldConsumable);

        p.PressKey(ConsumableShortcuts.DynamiteKey);
        Assert.True(p.Consumables().throwDynamite);
        // Puts the dynamite away, so the bag key below starts from a disarmed level.
        p.PressKey(KeyCode.Escape);

        p.PressKey(ConsumableShortcuts.BagKey);
        Assert.True(p.BagOpen());
        p.PressKey(ConsumableShortcuts.BagKey);
        Assert.False(p.BagOpen());

        p.Level.Ui.PauseMenu.SetActive(true);
        p.Host.Run(2, LevelPlayer.Frame);
        // One coin consumable is still owned here, so it is the pause that stops this key and not
        // an empty count.
        p.PressKey(ConsumableShortcuts.CoinsKey);
        p.PressKey(ConsumableShortcuts.BagKey);
        Assert.Equal(p.Level.Data.startCoins + ConsumableManager.CoinsPerUse, p.Coins);
        Assert.False(p.BagOpen());
    }

    public static TheoryData<Difficulty, int, bool, bool> RewardCases => new()
    {
        // difficulty, best stars before, freeze I given, nuclear bomb and freeze II given
        { Difficulty.Easy, 0, true, false },
        { Difficulty.Hard, 0, true, true },
        { Difficulty.Hard, 1, false, true },
        { Difficulty.Hard, 3, false, false },
    };

    [Theory]
    [MemberData(nameof(RewardCases))]
    public void A_first_win_earns_a_freeze_I_and_a_first_three_stars_a_nuclear_bomb_and_a_freeze_II(Difficulty difficulty, int before, bool freezeI,
        bool threeStars)
    {
        using var p = Play(difficulty);
        p.WriteSlot(r =>
        {
            r.starLevel[0] = before;
            // A damaged count must be taken as 0 before the reward is added, giving 1 and not -1.
            // Where no bomb is earned, the win still writes the count back as 0.
            r.cantHighBombConsumable = -2;
        });

        p.Level.Mode.win = true;
        p.Host.Run(5, LevelPlayer.Frame);
        Assert.True(p.Won);

        var saved = p.SavedSlot();
        Assert.Equal(freezeI ? 1 : 0, saved.cantLowFreezeConsumable);
        Assert.Equal(threeStars ? 1 : 0, saved.cantHighFreezeConsumable);
        Assert.Equal(threeStars ? 1 : 0, saved.cantHighBombConsumable);
        var reward = p.Bag().Reward;
        Assert.Equal(freezeI || threeStars, p.Bag().RewardPanel.ActiveInHierarchy);
        // ActiveSelf ignores the parents, so the panel's own flag is checked along with the
        // reward's.
        Assert.Equal(freezeI, reward.freezeIReward!.ActiveSelf && reward.rewardPanel!.ActiveSelf);
        Assert.Equal(threeStars, reward.nuclearBombReward!.ActiveSelf && reward.rewardPanel!.ActiveSelf);
    }
}
