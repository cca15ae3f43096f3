using Rockguard.Game;

namespace Rockguard.Tests.Game.Towers;

public sealed class IceTorretTests : TowerFieldTest
{
    private static float Speed(Enemy e) => e.GetComponent<NavMeshAgent>()!.Speed;

    private static bool IceAura(Enemy e) => e.auraList.Find(a => a.Name == Enemy.IceAura)!.ActiveSelf;

    private IceTorret Tower(float slow = 0.5f, float x = 0f, float range = 4f) =>
        _field.Place(TowerField.Ice(range: range, slow: slow), new Vector3(x, 0f, 3f)).GetComponent<IceTorret>()!;

    [Fact]
    public void Only_the_target_is_slowed_and_when_it_leaves_it_walks_at_its_speed_again_and_the_next_is_slowed()
    {
        var tower = Tower(slow: 0.5f);
        // The second comes in while the slowed first is still crossing, and cannot overtake it.
        var a = _field.Spawn(-9f);
        _field.Run(2.5f);
        var b = _field.Spawn(-9f);
        float velocity = a.velocity;

        Assert.True(_field.RunUntil(() => tower.enemiesCreate.Count == 2, 6f));
        _field.Run(0.1f);
        Assert.Equal(velocity * 0.5f, Speed(a));
        Assert.True(IceAura(a));
        Assert.Equal(velocity, Speed(b));
        Assert.False(IceAura(b));

        // However long it stays, the slow never compounds.
        _field.Run(0.5f);
        Assert.Equal(velocity * 0.5f, Speed(a));

        Assert.True(_field.RunUntil(() => !tower.enemiesCreate.Contains(a.GameObject), 8f));
        _field.Run(0.1f);
        Assert.Equal(velocity, Speed(a));
        Assert.False(IceAura(a));
        Assert.Equal(velocity * 0.5f, Speed(b));
        Assert.True(IceAura(b));
    }

    [Fact]
    public void With_the_area_slow_every_enemy_in_range_is_slowed()
    {
        Owned.Set(Owned.Node("SAIT", 0f, unlocked: true));
        var tower = Tower(slow: 0.4f);
        var enemies = new[] { _field.Spawn(-1f, walk: false), _field.Spawn(0f, walk: false), _field.Spawn(1f, walk: false) };
        _field.Run(0.2f);

        Assert.True(tower.specialABility);
        foreach (var e in enemies)
        {
            Assert.Equal(e.velocity * 0.4f, Speed(e), 4);
            Assert.True(IceAura(e));
        }
    }

    [Fact]
    public void The_area_slow_shows_its_aura_again_on_an_enemy_back_from_its_pool_and_puts_up_the_mark_when_marks_are_turned_on()
    {
        Owned.Set(Owned.Node("SAIT", 0f, unlocked: true));
        Tower(slow: 0.4f);
        var e = _field.Spawn(0f, walk: false);
        _field.Run(0.2f);
        Assert.True(IceAura(e));
        bool Marked() => e.statusMarks.Exists(m => m.Name == Enemy.IceAura && m.ActiveSelf);
        Assert.False(Marked());

        // Shown on every step, the aura takes a change of the marks setting at the next one.
        try
        {
            PlayerSettings.Change(s => s.colourBlindSafe = true);
            _field.Run(0.1f);
            Assert.True(Marked());
        }
        finally
        {
            PlayerSettings.Change(s => s.colourBlindSafe = false);
        }

        _field.Run(0.1f);
        Assert.False(Marked());
        Assert.True(IceAura(e));

        // Back to its pool (its auras go off) and out again into the same range: slowed and shown.
        _field.Factory.ReturnEnemy(TowerField.Kind, e);
        _field.Run(0.1f);
        Enemy again;
        int called = 0;
        do
        {
            again = _field.Spawn(0f, walk: false);
        }
        while (!ReferenceEquals(again, e) && ++called < 30);

        Assert.Same(e, again);
        Assert.False(IceAura(again));
        _field.Run(0.2f);
        Assert.True(IceAura(again));
        Assert.Equal(again.velocity * 0.4f, Speed(again), 4);
    }

    [Fact]
    public void An_owned_area_node_that_is_not_unlocked_leaves_the_single_target_slow()
    {
        Owned.Set(Owned.Node("SAIT", 0f, unlocked: false), Owned.Node("IFRIT", 0.5f), Owned.Node("IAEIT", 1.5f));
        var tower = Tower(slow: 0.5f);
        Host.Step(TowerField.Step);

        Assert.False(tower.specialABility);
        Assert.Equal(1.5f, tower.fireRate);
        Assert.Equal(5.5f, tower._CapsuleCollider!.Radius);
    }

    [Fact]
    public void Leaving_one_ice_range_while_inside_another_restores_the_speed_until_the_other_slows_it_on_its_next_step()
    {
        // Two overlapping ranges along the road; the enemy walks out of the first while deep in the second.
        var west = Tower(slow: 0.5f, x: -2f, range: 3.5f);
        var east = Tower(slow: 0.8f, x: 2f, range: 3.5f);
        var e = _field.Spawn(-8f);
        float velocity = e.velocity;

        Assert.True(_field.RunUntil(() => west.enemiesCreate.Contains(e.GameObject) && east.enemiesCreate.Contains(e.GameObject), 6f));
        _field.Run(0.1f);
        float both = Speed(e);
        Assert.True(both == velocity * 0.5f || both == velocity * 0.8f, $"speed {both} should be one tower's slow, not both");

        Assert.True(_field.RunUntil(() => !west.enemiesCreate.Contains(e.GameObject), 6f));
        _field.Run(0.1f);
        Assert.Equal(velocity * 0.8f, Speed(e), 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void In_the_step_an_enemy_leaves_one_of_two_ice_ranges_it_walks_at_its_own_speed_and_the_other_slows_it_from_the_next(bool area)
    {
        // The other range slows it in that step too, but the leave comes after every range of the
        // step and gives the speed back last; from the next step the other range's slow stands.
        if (area)
        {
            Owned.Set(Owned.Node("SAIT", 0f, unlocked: true));
        }

        Tower(slow: 0.5f, x: 0f, range: 5f);
        Tower(slow: 0.8f, x: 6f, range: 5f);
        var e = _field.Spawn(3.5f, walk: false);
        float velocity = e.velocity;
        _field.Run(0.2f);
        float both = Speed(e);
        Assert.True(both == velocity * 0.5f || both == velocity * 0.8f, $"speed {both} should be one tower's slow");

        e.Transform.Position = new Vector3(7.5f, 0f, 0f);
        Host.Step(TowerField.Step);
        Assert.Equal(velocity, Speed(e));
        Host.Step(TowerField.Step);
        Assert.Equal(velocity * 0.8f, Speed(e), 4);
    }

    [Fact]
    public void An_ice_tower_that_goes_gives_its_slowed_enemies_their_speed_back()
    {
        var tower = Tower(slow: 0.5f);
        var e = _field.Spawn(0f, walk: false);
        _field.Run(0.2f);
        Assert.Equal(e.velocity * 0.5f, Speed(e));

        GameObject.Destroy(tower.GameObject);
        Host.Step(TowerField.Step);
        Assert.Equal(e.velocity, Speed(e));
        Assert.False(IceAura(e));
    }

    /// <summary>
    /// Hears, beside an ice tower, each stay of its range one by one as the step orders them, and
    /// the moment its range is heard: the order a one-by-one slow would have been set in.
    /// </summary>
    private sealed class StayLog : Behaviour
    {
        public IceTorret Tower = null!;
        public List<(IceTorret Tower, Collider Other)> Stays = null!;
        public List<IceTorret> Ranges = null!;
        public List<Collider> Exits = null!;

        public override void OnTriggerStay(Collider other) => Stays.Add((Tower, other));

        public override void OnTriggerRange(TriggerRange range) => Ranges.Add(Tower);

        public override void OnTriggerExit(Collider other) => Exits.Add(other);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Where_ice_ranges_of_different_levels_overlap_the_slow_of_the_stay_heard_last_in_the_step_wins(bool area)
    {
        Owned.Set(Owned.Node("SAIT", 0f, unlocked: area));
        var stays = new List<(IceTorret Tower, Collider Other)>();
        var ranges = new List<IceTorret>();
        var exits = new List<Collider>();

        // Three levels' slows, their ranges overlapping over the road and each other.
        var towers = new List<IceTorret>();
        foreach (var (slow, x, z) in new[] { (0.5f, -6f, -3f), (0.4f, -6f, 3f), (0.3f, -6.5f, 0f), (0.45f, -5.5f, 4f) })
        {
            var tower = Tower(slow: slow, x: x, range: 4.5f);
            tower.Transform.Position = new Vector3(x, 0f, z);
            var log = tower.GameObject.AddComponent<StayLog>();
            (log.Tower, log.Stays, log.Ranges, log.Exits) = (tower, stays, ranges, exits);
            towers.Add(tower);
        }

        var crowd = new List<Enemy>();
        for (int i = 0; i < 24; i++)
        {
            crowd.Add(_field.Spawn(-10f + (i * 0.7f), z: -2.5f + (i * 37 % 11 * 0.5f)));
        }

        int checkedSlows = 0;
        int rangeOrderWouldDiffer = 0;
        for (int step = 0; step < 150; step++)
        {
            stays.Clear();
            ranges.Clear();
            exits.Clear();
            Host.Step(TowerField.Step);

            // What one-by-one stays would have left: the slow set by the last stay heard for each
            // enemy (the area slow), or by each tower's last stay for its target (single target).
            var expected = new Dictionary<Enemy, IceTorret>();
            var heardLast = new Dictionary<Enemy, IceTorret>();
            foreach (var (tower, other) in stays)
            {
                var enemy = other.GetComponent<Enemy>();
                if (area && enemy is not null)
                {
                    expected[enemy] = tower;
                }
                else if (!area && tower.enemyDetected is { } target)
                {
                    expected[target] = tower;
                }
            }

            // What a slow set range by range, the last range heard winning, would leave instead.
            foreach (var tower in ranges)
            {
                foreach (var (t, other) in stays)
                {
                    if (t == tower && other.GetComponent<Enemy>() is { } enemy && (area || enemy == tower.enemyDetected))
                    {
                        heardLast[enemy] = tower;
                    }
                }
            }

            foreach (var (enemy, tower) in expected)
            {
                if (exits.Exists(c => c.GetComponent<Enemy>() == enemy))
                {
                    continue;
                }

                Assert.Equal(enemy.velocity * tower.slow, Speed(enemy));
                Assert.True(IceAura(enemy));
                checkedSlows++;
                if (heardLast[enemy] != tower && heardLast[enemy].slow != tower.slow)
                {
                    rangeOrderWouldDiffer++;
                }
            }
        }

        Assert.True(checkedSlows > 200, $"only {checkedSlows} slows checked");

        // The layout must hold enemies whose last stay is not in the range heard last, or the
        // test could not tell the two apart.
        Assert.True(rangeOrderWouldDiffer > 0, $"the range heard last always held the winning stay ({checkedSlows})");
    }
}
