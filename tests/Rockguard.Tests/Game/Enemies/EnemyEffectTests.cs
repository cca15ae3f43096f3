using Rockguard.Game;

namespace Rockguard.Tests.Game.Enemies;

/// <summary>Passive upgrades an enemy applies to itself, its burn and its auras.</summary>
public sealed class EnemyEffectTests : IDisposable
{
    private readonly EnemyLevel _level = new();

    /// <summary>The shipped goblin's life and coins, which the cases below count from.</summary>
    private static readonly float GoblinLife = EnemyContent.Load().Single(k => k.id == "Goblin").maxLife;

    public void Dispose() => _level.Dispose();

    private EnemyLevel Build() =>
        _level.BuildClassic(normal: new[] { "Goblin" }, boss: new[] { "Golem" }, totalRounds: 5, nextEnemiesPerSpawn: 1, initialEnemy: 1);

    private Enemy SpawnOne(string id, int difficulty = 1)
    {
        var e = _level.Factory.CallEnemy(id)!;
        e.AssignPosition(_level.SpawnPoints[0]);
        e.NewStatsPerRounds(difficulty);
        e.ResetParameters();
        return e;
    }

    [Fact]
    public void Passives_of_the_current_record_are_applied_once_when_the_copies_are_made()
    {
        // Two slows compound (0.9 × 0.9); two life cuts add up on the base (1 - 0.2); an unknown code is skipped.
        _level.OwnPassives(("RMSE", 0.1f), ("RNEL", 0.1f), ("XYZ", 5f), ("RMSE", 0.1f), ("RNEL", 0.1f), ("ICpE", 0.5f), ("RBEL", 0.25f));
        Build();

        var goblin = SpawnOne("Goblin", difficulty: 2);
        Assert.Equal(GoblinLife * 0.8f, goblin.maxLife, 3);
        Assert.Equal(GoblinLife, goblin.baseLife);
        Assert.Equal(2 * GoblinLife * 0.8f, goblin.currentLife, 3);
        Assert.Equal(3.2f * 0.81f, goblin.velocity, 4);
        Assert.Equal(goblin.velocity, goblin.GetComponent<NavMeshAgent>()!.Speed);
        Assert.Equal(5f * 1.5f, goblin.valueCoin, 4);

        var golem = SpawnOne("Golem");
        Assert.Equal(EnemyContent.Load().Single(k => k.id == "Golem").maxLife * 0.75f, golem.maxLife, 3);
        Assert.Equal(1.4f * 0.81f, golem.velocity, 4);

        // A kill pays the raised value; a second life of the same copy changes nothing again.
        goblin.GetHit(1e6f);
        _level.Run(2.2f);
        Assert.Equal(7.5f, _level.Manager.totalCoins, 3);
        var again = SpawnOne("Goblin");
        Assert.Same(goblin, again);
        Assert.Equal(GoblinLife * 0.8f, again.maxLife, 3);
        Assert.Equal(3.2f * 0.81f, again.velocity, 4);
    }

    [Fact]
    public void Without_owned_passives_the_template_values_stand()
    {
        _level.OwnPassives();
        Build();
        var goblin = SpawnOne("Goblin");
        Assert.Equal((GoblinLife, 3.2f, 5f), (goblin.maxLife, goblin.velocity, goblin.valueCoin));
    }

    // The burn as a routine of its own (Ability), and as the enemy runs it for a fire tower (Burn):
    // the same hits, at the same times, with the same flag and aura.
    public static TheoryData<string> BurnWays => new() { "Ability", "Burn" };

    private static void StartBurn(Enemy e, string how, float time, int ticks, float damage)
    {
        if (how == "Ability")
        {
            e.StartCoroutine(e.Ability(time, ticks, damage));
        }
        else
        {
            e.Burn(time, ticks, damage);
        }
    }

    [Theory]
    [MemberData(nameof(BurnWays))]
    public void A_burn_hits_its_ticks_one_wait_apart_and_a_second_burn_does_nothing(string how)
    {
        Build();
        var goblin = SpawnOne("Goblin");
        goblin.EnableAura(Enemy.FireAura);
        var fire = goblin.auraList.Single(a => a.Name == Enemy.FireAura);

        StartBurn(goblin, how, 0.5f, 3, 4f);
        Assert.Equal(GoblinLife - 4f, goblin.currentLife);
        Assert.True(goblin.isAffectedByFireAbility);

        StartBurn(goblin, how, 0.1f, 10, 100f);
        Assert.Equal(GoblinLife - 4f, goblin.currentLife);

        // Checked half-way between hits, so a frame more or less on a wait cannot matter.
        _level.Run(0.75f);
        Assert.Equal(GoblinLife - 8f, goblin.currentLife);
        _level.Run(0.5f);
        Assert.Equal(GoblinLife - 12f, goblin.currentLife);
        Assert.True(fire.ActiveSelf);

        // One wait after the last hit the burn clears its flag and its aura.
        _level.Run(0.5f);
        Assert.Equal(GoblinLife - 12f, goblin.currentLife);
        Assert.False(goblin.isAffectedByFireAbility);
        Assert.False(fire.ActiveSelf);

        _level.Run(2f);
        Assert.Equal(GoblinLife - 12f, goblin.currentLife);
    }

    [Theory]
    [MemberData(nameof(BurnWays))]
    public void A_burn_of_no_ticks_on_a_burning_enemy_clears_the_flag_while_the_first_burn_goes_on(string how)
    {
        Build();
        var goblin = SpawnOne("Goblin");
        goblin.EnableAura(Enemy.FireAura);
        StartBurn(goblin, how, 0.5f, 3, 1f);
        StartBurn(goblin, how, 0.5f, 0, 1f);
        Assert.False(goblin.isAffectedByFireAbility);
        Assert.False(goblin.auraList.Single(a => a.Name == Enemy.FireAura).ActiveSelf);

        _level.Run(1.2f);
        Assert.Equal(GoblinLife - 3f, goblin.currentLife);
    }

    [Theory]
    [MemberData(nameof(BurnWays))]
    public void A_burn_cut_short_by_the_pool_does_not_leave_the_copy_fireproof(string how)
    {
        Build();
        var goblin = SpawnOne("Goblin");
        StartBurn(goblin, how, 0.5f, 10, 1f);
        goblin.GetHit(1e6f);
        _level.Run(2.2f);
        Assert.False(goblin.GameObject.ActiveSelf);

        var again = SpawnOne("Goblin");
        Assert.Same(goblin, again);
        StartBurn(again, how, 0.5f, 2, 1f);
        Assert.Equal(GoblinLife - 1f, again.currentLife);
    }

    [Fact]
    public void Burns_started_again_and_again_allocate_nothing_once_warm_even_across_lives()
    {
        Build();
        var goblin = SpawnOne("Goblin", difficulty: 1000);

        // Two at once (a burn of no ticks lets a second start while the first runs), then a life cut
        // short by the pool in the middle of a burn: once each has happened, the enemy's burns and
        // the engine's records are used again.
        void TwoAtOnce()
        {
            goblin.Burn(0.1f, 2, 1f);
            _level.Host.Step(EnemyLevel.Dt);
            goblin.Burn(0.1f, 0, 1f);
            goblin.Burn(0.1f, 2, 1f);
            _level.Run(0.5f);
        }

        Enemy NewLife(Enemy e)
        {
            e.Burn(0.1f, 20, 1f);
            e.GetHit(1e9f);
            _level.Run(2.2f);
            return SpawnOne("Goblin", difficulty: 1000);
        }

        TwoAtOnce();
        goblin = NewLife(goblin);
        TwoAtOnce();

        float life = goblin.currentLife;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            TwoAtOnce();
        }

        float afterBurns = goblin.currentLife;
        var again = NewLife(goblin);
        again.Burn(0.1f, 2, 1f);
        _level.Run(0.5f);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());

        Assert.Equal(life - (10 * 4f), afterBurns, 3);
        Assert.Same(goblin, again);
        Assert.False(again.isAffectedByFireAbility);
    }

    [Fact]
    public void Auras_are_switched_by_child_name_and_a_spawn_turns_them_all_off()
    {
        Build();
        var orc = SpawnOne("Goblin");
        var fire = orc.auraList.Single(a => a.Name == Enemy.FireAura);
        var ice = orc.auraList.Single(a => a.Name == Enemy.IceAura);

        orc.EnableAura(Enemy.IceAura);
        orc.EnableAura("PoisonAura");
        Assert.True(ice.ActiveSelf);
        Assert.False(fire.ActiveSelf);

        orc.EnableAura(Enemy.FireAura);
        orc.DisableAura(Enemy.IceAura);
        Assert.Equal((true, false), (fire.ActiveSelf, ice.ActiveSelf));

        orc.ResetParameters();
        Assert.Equal((false, false), (fire.ActiveSelf, ice.ActiveSelf));
    }

    [Fact]
    public void ResetVelocity_gives_the_agent_the_enemy_speed_back_after_a_slow()
    {
        Build();
        var goblin = SpawnOne("Goblin");
        var agent = goblin.GetComponent<NavMeshAgent>()!;
        agent.Speed = 0.5f;
        goblin.ResetVelocity();
        Assert.Equal(3.2f, agent.Speed);
    }
}
