/*
 * Plays rounds frame by frame and checks what the enemies, mode, manager and hearts show at chosen
 * moments. xUnit makes a new instance of the class for each test, so each gets its own level and
 * disposes it afterwards. A test builds the level, then either presses start or runs the spawner's
 * SpawnEnemies routine directly, which sends an enemy without a round being started. Most expected
 * numbers follow from 10 coins at a round's start, 5 for a goblin, one heart for an arrival, and
 * frames of 0.02 s. Time.TimeScale is static and outlives a level, so a test that changes it sets
 * it back to 1.
 */
using Rockguard.Game;

namespace Rockguard.Tests.Game.Enemies;

/// <summary>Whole rounds in a small headless level: enemies sent, walking, arriving, dying, paying.</summary>
public sealed class EnemyRoundTests : IDisposable
{
    private readonly EnemyLevel _level = new();

    public void Dispose() => _level.Dispose();

    [Fact]
    public void A_classic_round_sends_the_counted_enemies_who_walk_to_the_village_and_take_hearts()
    {
        // Two enemies from each of two spawn points make the four counted below.
        _level.BuildClassic(normal: new[] { "Goblin" }, boss: new[] { "Golem" }, totalRounds: 2, nextEnemiesPerSpawn: 2, spawnPoints: 2);
        Assert.True(_level.StartButton.ActiveSelf);

        _level.PressStart();
        _level.Host.Step(EnemyLevel.Dt);
        Assert.Equal(4, _level.Mode.enemyLeft);
        Assert.False(_level.StartButton.ActiveSelf);
        // The round's 10 coins are paid at its start, before anyone is killed.
        Assert.Equal(10f, _level.Manager.totalCoins);

        // One enemy from each spawn point at once.
        Assert.Equal(2, _level.Active("Goblin").Count);

        // A goblin needs about 12 s for the road, some 39 units at 3.2 a second, so 40 s leaves
        // ample room for the second pair.
        Assert.True(_level.RunUntil(() => _level.Mode.enemyLeft == 0, 40f));
        // Four arrivals take one heart each from the default 20.
        Assert.Equal(16, _level.Hearts.currentLife);

        // Arrivals pay nothing; the round is over and the buttons are back; nobody else comes.
        _level.Run(8f);
        Assert.Equal(10f, _level.Manager.totalCoins);
        Assert.Equal(16, _level.Hearts.currentLife);
        Assert.True(_level.StartButton.ActiveSelf);
        Assert.Empty(_level.Active());
        // Only the first of two rounds has been played, so clearing it does not win.
        Assert.False(_level.Mode.win);
    }

    [Fact]
    public void Killed_enemies_pay_their_coins_once_and_the_last_round_cleared_wins()
    {
        _level.BuildClassic(normal: new[] { "Goblin" }, boss: new[] { "Golem" }, totalRounds: 1, nextEnemiesPerSpawn: 3);
        _level.PressStart();
        _level.Host.Step(EnemyLevel.Dt);

        int kills = 0;
        // The condition does the killing as well as the checking. Walking drops an enemy once its
        // death is noticed, so a count of exactly three shows that each one was met in a single
        // check.
        bool cleared = _level.RunUntil(() =>
        {
            foreach (var e in _level.Walking())
            {
                // Three hits in one frame, far below 0: still one death.
                e.GetHit(1000f);
                e.GetHit(1000f);
                e.GetHit(1000f);
                kills++;
            }

            return _level.Mode.enemyLeft == 0;
        }, 20f);

        Assert.True(cleared);
        Assert.Equal(3, kills);
        // 10 for the round and 5 for each of three goblins make 25; paying per hit would give 55.
        Assert.Equal(10f + (3 * 5f), _level.Manager.totalCoins);
        Assert.Equal(20, _level.Hearts.currentLife);

        // The end is reached in two steps: the mode reports the win within one frame, and the
        // manager is done within the next.
        _level.Host.Step(EnemyLevel.Dt);
        Assert.True(_level.Mode.win);
        _level.Host.Step(EnemyLevel.Dt);
        Assert.True(_level.Manager.isDone);
    }

    [Fact]
    public void A_boss_round_sends_only_bosses_which_are_stronger_by_the_round_number()
    {
        // Round 1 sends one goblin, and only round 2 is listed for bosses.
        _level.BuildClassic(normal: new[] { "Goblin" }, boss: new[] { "Golem", "Troll" }, totalRounds: 3, nextEnemiesPerSpawn: 1,
            bossRounds: new[] { 2 });
        _level.PressStart();
        Assert.True(_level.RunUntil(() => _level.Active().Count == 1, 1f));
        foreach (var e in _level.Walking())
        {
            e.GetHit(1e6f);
        }

        // Waiting for the button alone is not enough, as the dead goblin's object stays active for
        // a while; both conditions together give round 2 an empty level.
        Assert.True(_level.RunUntil(() => _level.StartButton.ActiveSelf && _level.Active().Count == 0, 10f));
        _level.PressStart();
        _level.Host.Step(EnemyLevel.Dt);

        var boss = Assert.Single(_level.Walking());
        Assert.Equal("Boss", boss.enemyClass);
        // Spawn life is maxLife times the round number, here 2. The roll may pick either Golem or
        // Troll, so the check uses the boss's own maxLife.
        Assert.Equal(boss.maxLife * 2, boss.currentLife);
    }

    [Fact]
    public void A_dead_enemy_stops_for_two_seconds_of_game_time_then_its_copy_walks_again_from_the_spawn_point()
    {
        // With a single copy in the goblin pool, the next round has to reuse the one that died.
        _level.BuildClassic(normal: new[] { "Goblin" }, boss: new[] { "Golem" }, totalRounds: 3, nextEnemiesPerSpawn: 1, initialEnemy: 1);
        _level.PressStart();
        _level.Run(3f);
        var goblin = Assert.Single(_level.Active("Goblin"));
        var agent = goblin.GetComponent<NavMeshAgent>()!;
        Assert.True(agent.Enabled);
        // The goblin must be well clear of the spawn point at x = -20, or the later check could
        // not tell a fresh start from a walk resumed where it died.
        Assert.True(goblin.Transform.Position.X > -17f);

        goblin.GetHit(1e6f);
        _level.Host.Step(EnemyLevel.Dt);
        var diedAt = goblin.Transform.Position;
        Assert.Equal(1, goblin.animator!.GetInteger("state"));
        Assert.False(goblin.healthBar!.ActiveSelf);

        // Game speed 0 holds the death; it resumes with the game.
        Time.TimeScale = 0f;
        _level.Run(5f);
        Assert.True(goblin.GameObject.ActiveSelf);
        Time.TimeScale = 1f;

        // About 1.5 s of game time have passed since the death, as the 5 s at speed 0 do not
        // count. The body is still there, its agent off and its place unchanged.
        _level.Run(1.5f);
        Assert.True(goblin.GameObject.ActiveSelf);
        Assert.False(agent.Enabled);
        Assert.Equal(diedAt.X, goblin.Transform.Position.X, 3);

        // This takes the total past 2 s, so the copy is back in its pool with its health bar
        // switched on again for the next life.
        _level.Run(0.6f);
        Assert.False(goblin.GameObject.ActiveSelf);
        Assert.True(goblin.healthBar.ActiveSelf);
        Assert.Equal(1, _level.Factory.IdleCount("Goblin"));

        // The next round takes the same copy out first; it stands on the spawn point and walks from there.
        _level.PressStart();
        _level.Host.Step(EnemyLevel.Dt);
        Assert.True(goblin.GameObject.ActiveSelf);
        Assert.Equal(_level.SpawnPoints[0].Position.X, goblin.Transform.Position.X, 1);
        Assert.Equal(0, goblin.animator.GetInteger("state"));
        Assert.Equal(1f, goblin.slider!.Value);

        _level.Run(1f);
        Assert.True(agent.Enabled);
        float x = goblin.Transform.Position.X;
        // One second at 3.2 units brings the goblin to about x = -17 at most, while it died around
        // x = -10. Landing between the two bounds shows that it set out from the spawn point and
        // not from the place of its death.
        Assert.InRange(x, _level.SpawnPoints[0].Position.X + 1f, diedAt.X - 1f);
    }

    [Fact]
    public void An_enemy_whose_walking_switch_is_off_at_its_spawn_stands_until_the_switch_is_on_again()
    {
        _level.BuildClassic(normal: new[] { "Goblin" }, boss: new[] { "Golem" }, totalRounds: 2, nextEnemiesPerSpawn: 1);
        // Started by hand, the routine sends its first enemy before any frame is stepped. That
        // leaves time to switch the walk off before it has acted on the spawn.
        _level.Spawn.StartCoroutine(_level.Spawn.SpawnEnemies(1, 1f, 1, _level.SpawnPoints[0], _level.Spawn._onlyNormalTable, 1, GameMode.Classic));
        var goblin = Assert.Single(_level.Active("Goblin"));
        var walk = goblin.GetComponent<EnemyWalk>()!;
        var agent = goblin.GetComponent<NavMeshAgent>()!;
        walk.Enabled = false;

        _level.Run(1f);
        // The agent is turned on by EnemyWalk and not by the spawn itself, so it stays off with
        // the walk.
        Assert.False(agent.Enabled);
        Assert.Equal(_level.SpawnPoints[0].Position.X, goblin.Transform.Position.X, 3);

        // The spawn it missed reaches it once it is on; a death while it is off likewise.
        walk.Enabled = true;
        _level.Run(1f);
        Assert.True(agent.Enabled);
        Assert.True(goblin.Transform.Position.X > _level.SpawnPoints[0].Position.X + 1f);

        walk.Enabled = false;
        goblin.GetHit(1e6f);
        _level.Host.Step(EnemyLevel.Dt);
        // The goblin is dead, but its agent is stopped by the walk too and so stays on until the
        // walk runs again.
        Assert.True(agent.Enabled);
        walk.Enabled = true;
        _level.Host.Step(EnemyLevel.Dt);
        Assert.False(agent.Enabled);
    }

    [Fact]
    public void The_health_bar_shows_the_share_of_the_spawn_life_left_and_faces_the_camera()
    {
        _level.BuildClassic(normal: new[] { "Orc" }, boss: new[] { "Golem" }, totalRounds: 2, nextEnemiesPerSpawn: 1);
        _level.PressStart();
        _level.Host.Step(EnemyLevel.Dt);
        var orc = Assert.Single(_level.Walking());
        Assert.Equal(1f, orc.slider!.Value);

        // Losing a quarter of a full life leaves 1 - 1/4 = 0.75 on the bar.
        orc.GetHit(orc.currentLife / 4f);
        Assert.Equal(0.75f, orc.slider.Value, 4);

        _level.Run(1f);
        AssertFaces(_level.CameraObject.Transform, orc.healthBar!.Transform);
    }

    // A round of one orc, walking on its way half a second after the start.
    private Enemy OneOrcWalking()
    {
        _level.BuildClassic(normal: new[] { "Orc" }, boss: new[] { "Golem" }, totalRounds: 2, nextEnemiesPerSpawn: 1);
        _level.PressStart();
        _level.Run(0.5f);
        return Assert.Single(_level.Walking());
    }

    /// <summary>
    /// A quaternion and its negative describe the same rotation, hence the absolute value. The
    /// limit of 0.9999 allows a difference of about 1.6 degrees.
    /// </summary>
    private static void AssertFaces(Transform cam, Transform bar) =>
        Assert.True(MathF.Abs(Quaternion.Dot(cam.Rotation, bar.Rotation)) > 0.9999f);

    /// <summary>
    /// Turns the camera, the enemy and the bar one after another, with one frame after each, so a
    /// bar that followed only some of them would fail at the step it missed.
    /// </summary>
    [Fact]
    public void The_health_bar_turns_again_when_the_camera_the_enemy_or_the_bar_turns()
    {
        var orc = OneOrcWalking();
        var bar = orc.healthBar!.Transform;
        var cam = _level.CameraObject.Transform;

        void AssertFacing()
        {
            _level.Host.Step(EnemyLevel.Dt);
            AssertFaces(cam, bar);
        }

        cam.Rotation = Rotation.Euler(50f, 30f, 0f);
        AssertFacing();
        orc.Transform.Rotation = Rotation.Euler(0f, 123f, 0f) * orc.Transform.Rotation;
        AssertFacing();
        // Clearing the local rotation leaves the bar with its parent's facing, which has to be
        // corrected although neither camera nor enemy moved.
        bar.LocalRotation = Quaternion.Identity;
        AssertFacing();
    }

    [Fact]
    public void A_sleeping_enemy_turned_on_its_way_has_its_bar_facing_the_camera_again_at_once()
    {
        var orc = OneOrcWalking();
        var bar = orc.healthBar!.Transform;
        var cam = _level.CameraObject.Transform;
        // The rest of the test depends on this: with Update asleep, the bar has to be turned by
        // something else.
        Assert.True(orc.IsUpdateAsleep);

        // Turned aside by game code, the bar follows at once, with no Update; then the agent turns it
        // back to its way over some frames, and the bar follows each of those turns too.
        orc.Transform.Rotation = Rotation.Euler(0f, 77f, 0f);
        AssertFaces(cam, bar);
        Assert.True(orc.IsUpdateAsleep);
        for (int i = 0; i < 20; i++)
        {
            _level.Host.Step(EnemyLevel.Dt);
            AssertFaces(cam, bar);
        }
    }

    /// <summary>
    /// Covers two changes that leave the enemy's own local rotation alone: a parent that turns, and
    /// another object put in healthBar.
    /// </summary>
    [Fact]
    public void The_health_bar_keeps_facing_the_camera_under_a_turning_parent_and_when_it_is_replaced()
    {
        var orc = OneOrcWalking();
        var cam = _level.CameraObject.Transform;

        void AssertFacing(Transform bar)
        {
            _level.Host.Step(EnemyLevel.Dt);
            AssertFaces(cam, bar);
        }

        // A turn of a parent above the enemy is not the enemy's own.
        var carrier = new GameObject("Carrier").Transform;
        orc.Transform.SetParent(carrier);
        AssertFacing(orc.healthBar!.Transform);
        carrier.Rotation = Rotation.Euler(0f, 70f, 0f);
        AssertFacing(orc.healthBar.Transform);

        // Another bar named by the enemy is the one turned from then on.
        var spare = new GameObject("Spare", orc.Transform).Transform;
        spare.LocalRotation = Rotation.Euler(30f, 0f, 0f);
        orc.healthBar = spare.GameObject;
        AssertFacing(spare);
        // A second disturbance shows that the new bar is still followed after the swap, not just
        // turned once.
        spare.LocalRotation = Quaternion.Identity;
        AssertFacing(spare);
    }

    /// <summary>
    /// Each case changes a sleeping goblin in one way, then checks that it is awake at once, what
    /// the next frame makes of the change, and that it sleeps again in the end.
    /// </summary>
    [Theory]
    [InlineData("killed by a hit")]
    [InlineData("life taken directly")]
    [InlineData("shocked")]
    [InlineData("hit and left alive")]
    public void A_walking_enemy_sleeps_out_of_Update_and_wakes_for_whatever_changes_it(string change)
    {
        _level.BuildClassic(normal: new[] { "Goblin" }, boss: new[] { "Golem" }, totalRounds: 2, nextEnemiesPerSpawn: 1);
        _level.PressStart();
        _level.Run(0.5f);
        var goblin = Assert.Single(_level.Walking());
        var agent = goblin.GetComponent<NavMeshAgent>()!;
        var shock = goblin.auraList.Single(a => a.Name == Enemy.ShockAura);

        // Nothing to do on the road: the walk passes it by.
        Assert.True(goblin.IsUpdateAsleep);
        // Both values are taken before the change, so the checks below measure only what it
        // caused; the coins already include the round's 10.
        float coins = _level.Manager.totalCoins;
        int left = _level.Mode.enemyLeft;
        switch (change)
        {
            case "killed by a hit":
                // The hit equals the life left, so this also checks that exactly 0 counts as dead.
                goblin.GetHit(goblin.currentLife);
                break;
            case "life taken directly":
                // No method of the enemy is called here, so the assignment to currentLife has to
                // wake it by itself.
                goblin.currentLife = 0f;
                break;
            case "shocked":
                goblin.Shock();
                break;
            default:
                goblin.GetHit(1f);
                break;
        }

        // Checked before any frame is stepped: the change itself wakes the enemy.
        Assert.False(goblin.IsUpdateAsleep);
        _level.Host.Step(EnemyLevel.Dt);
        bool killed = change is "killed by a hit" or "life taken directly";

        // A death is noticed in the very next frame, paid once, and stops the walk.
        Assert.Equal(!killed, goblin.IsAliveInWave);
        Assert.Equal(killed ? coins + goblin.valueCoin : coins, _level.Manager.totalCoins);
        Assert.Equal(killed ? left - 1 : left, _level.Mode.enemyLeft);
        Assert.Equal(!killed, agent.Enabled);
        Assert.Equal(change == "shocked", shock.ActiveSelf);

        // The glow goes out with time: awake until then, asleep after.
        Assert.Equal(change == "shocked", !goblin.IsUpdateAsleep);
        // The extra 0.1 s is five frames, so the end of the glow does not hang on a single frame.
        _level.Run(Enemy.ShockSeconds + 0.1f);
        Assert.False(shock.ActiveSelf);
        Assert.True(goblin.IsUpdateAsleep);
    }

    [Fact]
    public void An_enemy_sent_with_no_strength_dies_on_its_first_frame_and_pays()
    {
        _level.BuildClassic(normal: new[] { "Goblin" }, boss: new[] { "Golem" }, totalRounds: 2, nextEnemiesPerSpawn: 1);
        // The third argument is the strength, and spawn life is maxLife times that, so 0 sends a
        // goblin with no life at all.
        _level.Spawn.StartCoroutine(_level.Spawn.SpawnEnemies(1, 1f, 0, _level.SpawnPoints[0], _level.Spawn._onlyNormalTable, 1, GameMode.Classic));
        var goblin = Assert.Single(_level.Active("Goblin"));
        Assert.Equal(0f, goblin.currentLife);

        _level.Host.Step(EnemyLevel.Dt);
        Assert.False(goblin.IsAliveInWave);
        // Only the 5 coins for the kill are there, as no round was started to pay its 10.
        Assert.Equal(5f, _level.Manager.totalCoins);
        // No round counted this goblin in, so its death takes enemyLeft from 0 to -1.
        Assert.Equal(-1, _level.Mode.enemyLeft);

        // Hits during the death change the life only; a bar with no spawn life to share shows empty.
        goblin.GetHit(3f);
        Assert.Equal(0f, goblin.slider!.Value);
        _level.Run(1f);
        // The hit of 3 still lowers the life from 0 to -3, but the death is neither paid nor
        // counted a second time.
        Assert.Equal(-3f, goblin.currentLife);
        Assert.Equal(5f, _level.Manager.totalCoins);
        Assert.Equal(-1, _level.Mode.enemyLeft);
    }

    [Fact]
    public void Endless_enemies_take_the_strength_of_the_moment_they_are_sent()
    {
        // The bar gains 0.4 points a second: the strength rises at 2.5 s (1 %) and 7.5 s (3 %).
        _level.BuildEndless(both: new[] { "Goblin" }, percents: new[] { 1, 3 }, timeComplete: 0.4f);
        _level.PressStart();
        // One goblin leaves each second from 0 to 8 s, nine in all. Even the first has covered at
        // most about 27 of the 39 units to the village, so none has arrived and dropped out of the
        // list.
        _level.Run(8.5f);

        // All walk at the same speed, so the one farthest along was sent first and the lives come
        // out in the order of sending.
        var lives = _level.Active("Goblin").OrderByDescending(e => e.Transform.Position.X).Select(e => e.currentLife).ToArray();
        float life = EnemyContent.Load().Single(k => k.id == "Goblin").maxLife;
        // Those sent at 0, 1 and 2 s have strength 1, those at 3 to 7 s strength 2, and the one at
        // 8 s strength 3. A rise leaves goblins already on the road as they were.
        Assert.Equal(new[] { 1, 1, 1, 2, 2, 2, 2, 2, 3 }.Select(strength => life * strength), lives);
        Assert.Equal(3, _level.Spawn.lastdifficulty);
    }
}
