/*
 * Places fire towers and enemies on a test field and follows a strike from the particle hit to
 * lost life, the announced event, the burn and the aura. Damage takes the life and raises
 * Event_FireTorretHit, which CountHit counts and which a fire tower with the burn passive answers
 * by igniting the struck enemy. Passives are read on a tower's first frame, so Owned.Set comes
 * before placing it. Most checks rest on exact life totals, which is why fire rates and run times
 * are chosen together.
 */
using Rockguard.Game;
using static Rockguard.Game.EventManager;

namespace Rockguard.Tests.Game.Towers;

public sealed class FireTorretTests : TowerFieldTest
{
    private int _announced;

    public override void Dispose()
    {
        // This runs after every test, including those that never subscribed, so Unsubscribe has to
        // accept a handler it does not know.
        Unsubscribe(EventsType.Event_FireTorretHit, CountHit);
        base.Dispose();
    }

    private void CountHit(object[] p) => _announced++;

    private static GameObject Aura(Enemy e) => e.auraList.Find(a => a.Name == Enemy.FireAura)!;

    // One particle straight at a standing enemy, one shot every 10 s: every life lost can be counted.
    private FireTorret OneShotTower(float damage = 5f, float x = 0f) =>
        _field.Place(TowerField.Fire(range: 4f, fireRate: 0.1f, damage: damage), new Vector3(x, 0f, 3f)).GetComponent<FireTorret>()!;

    [Fact]
    public void A_strike_by_the_flames_takes_the_damage_and_is_announced_once_per_struck_enemy()
    {
        Subscribe(EventsType.Event_FireTorretHit, CountHit);
        var tower = OneShotTower(damage: 5f);
        var enemy = _field.Spawn(0f, life: 100f, walk: false);

        // One second is far less than the ten between shots, so exactly one strike of 5 can land.
        _field.Run(1f);

        Assert.Equal(95f, enemy.currentLife);
        Assert.Equal(1, _announced);

        // Without the burn passive nothing burns and no aura shows.
        Assert.False(enemy.isAffectedByFireAbility);
        Assert.False(Aura(enemy).ActiveSelf);
        Assert.False(tower.specialAbility);
    }

    [Fact]
    public void Strikes_on_something_that_is_not_an_enemy_or_by_untagged_shots_announce_nothing()
    {
        Subscribe(EventsType.Event_FireTorretHit, CountHit);
        var tower = OneShotTower(damage: 5f);
        var damage = tower._Damage!;

        // The collision is called by hand and no time passes, so the tower itself cannot fire and
        // disturb the count.
        damage.OnParticleCollision(_field.Ground);
        Assert.Equal(0, _announced);

        var enemy = _field.Spawn(0f, life: 100f, walk: false);
        // The tag decides only whether the strike is announced; the 5 damage is taken all the
        // same.
        damage.GameObject.Tag = "Untagged";
        damage.OnParticleCollision(enemy.GameObject);
        Assert.Equal(95f, enemy.currentLife);
        Assert.Equal(0, _announced);
    }

    [Fact]
    public void With_the_burn_a_struck_enemy_takes_the_hit_then_its_ticks_and_strikes_during_the_burn_add_only_their_hit()
    {
        Owned.Set(Owned.Node("SAFT", 0f));
        Subscribe(EventsType.Event_FireTorretHit, CountHit);
        var tower = _field.Place(TowerField.Fire(range: 4f, fireRate: 2f, damage: 1f), new Vector3(0f, 0f, 3f)).GetComponent<FireTorret>()!;
        var enemy = _field.Spawn(0f, life: 100f, walk: false);

        Assert.True(_field.RunUntil(() => _announced > 0, 1f));
        Assert.True(tower.specialAbility);
        Assert.True(enemy.isAffectedByFireAbility);
        // The first tick of 2 falls together with the strike of 1, so 97 remains already at this
        // point.
        Assert.Equal(100f - 1f - 2f, enemy.currentLife);
        Host.Step(TowerField.Step);
        Assert.True(Aura(enemy).ActiveSelf, "the current target shows the fire aura");

        // Ticks of 2 at 0, 0.5 and 1.0 s; the tower strikes twice a second meanwhile, and those
        // strikes start no second burn.
        _field.Run(1.3f);
        Assert.True(_announced >= 3, $"the tower should have struck several times, not {_announced}");
        // The number of strikes depends on frame timing, so it is taken from the counter. The
        // three ticks are fixed at 6, and a second burn would show as extra loss. The burn flag is
        // still up although the last tick has fallen.
        Assert.Equal(100f - (_announced * 1f) - (3 * 2f), enemy.currentLife);
        Assert.True(enemy.isAffectedByFireAbility);
    }

    [Fact]
    public void Two_fire_towers_with_the_burn_give_one_burn_with_the_ticks_of_the_first_listener()
    {
        Owned.Set(Owned.Node("SAFT", 0f));
        var first = _field.Place(TowerField.Fire(range: 4f, fireRate: 0.1f, damage: 1f), new Vector3(-1f, 0f, 3f)).GetComponent<FireTorret>()!;
        var secondKind = TowerField.Fire(range: 4f, fireRate: 0.1f, damage: 1f);
        // The second tower's burn would take 5 times 7, or 35, so the final life shows clearly
        // whose values were used. Both towers hear each strike, but the first to answer sets the
        // enemy burning, and that keeps the other from adding its own.
        secondKind.tickDamage = 7f;
        secondKind.cantTick = 5;
        var second = _field.Place(secondKind, new Vector3(1f, 0f, 3f)).GetComponent<FireTorret>()!;
        var enemy = _field.Spawn(0f, life: 100f, walk: false);

        // Three seconds outlast the burn but end before either tower's second shot.
        _field.Run(3f);

        // Two strikes of 1, one burn of 3 ticks of 2 (the first tower's), none of 5 x 7.
        Assert.Equal(100f - 2f - 6f, enemy.currentLife);
        Assert.False(enemy.isAffectedByFireAbility);
        Assert.True(first.specialAbility && second.specialAbility);
    }

    [Fact]
    public void The_aura_follows_the_current_target_and_leaves_an_enemy_that_is_no_longer_targeted()
    {
        Owned.Set(Owned.Node("SAFT", 0f));
        // Zero damage keeps strikes from changing life, so the enemies die only when the test
        // kills them.
        var tower = _field.Place(TowerField.Fire(range: 4f, fireRate: 0.1f, damage: 0f), new Vector3(0f, 0f, 3f)).GetComponent<FireTorret>()!;
        var a = _field.Spawn(0f, life: 100f, walk: false);
        _field.Run(0.2f);
        var b = _field.Spawn(1f, life: 100f, walk: false);
        _field.Run(0.2f);
        Assert.Same(a, tower.enemyDetected);

        // Let the burn of the first strike end so only the tower's aura remains to look at.
        _field.Run(2f);
        Assert.True(Aura(a).ActiveSelf);
        Assert.False(Aura(b).ActiveSelf);

        a.GetHit(1000f);
        _field.Run(0.1f);
        Assert.Same(b, tower.enemyDetected);
        Assert.True(Aura(b).ActiveSelf);

        // The last target dies too and both go back to their pool. The tower still remembers the
        // enemy it aimed at last, but spawned again far away that enemy is no one's target.
        b.GetHit(1000f);
        _field.Run(2.5f);
        Assert.False(b.GameObject.ActiveSelf);
        Enemy again;
        // Spawning takes enemies from the pool until the same object as b comes out again. The
        // loop ends only because b has gone back, which the line on ActiveSelf has just confirmed.
        do
        {
            again = _field.Spawn(-20f, life: 100f, walk: false);
        }
        while (again != b);
        _field.Run(0.2f);
        // The tower still refers to b, so the aura must not be switched on by that reference
        // alone; b now stands far outside the range of 4.
        Assert.Same(b, tower.enemyDetected);
        Assert.False(Aura(b).ActiveSelf);
    }

    /// <summary>
    /// Damage and fire rate grow by a share of their base, 5 to 7.5 and 1 to 1.5, while the radius
    /// has the effect added, 4 to 5.5. The last two codes must leave all three values alone.
    /// </summary>
    [Theory]
    [InlineData("IDFT", 0.5f, 7.5f, 1f, 4f)]
    [InlineData("IFRFT", 0.5f, 5f, 1.5f, 4f)]
    [InlineData("IAEFT", 1.5f, 5f, 1f, 5.5f)]
    [InlineData("ICpEFT", 0.5f, 5f, 1f, 4f)]
    [InlineData("IDLT", 0.5f, 5f, 1f, 4f)]
    public void Each_owned_passive_changes_its_own_value_on_the_first_frame(string code, float effect, float damage, float fireRate, float radius)
    {
        Owned.Set(Owned.Node(code, effect));
        var tower = _field.Place(TowerField.Fire(range: 4f, fireRate: 1f, damage: 5f), new Vector3(0f, 0f, 3f)).GetComponent<FireTorret>()!;
        Host.Step(TowerField.Step);

        Assert.Equal(damage, tower._Damage!.projectilDamage);
        Assert.Equal(fireRate, tower.fireRate);
        Assert.Equal(radius, tower._CapsuleCollider!.Radius);
    }

    [Fact]
    public void Passives_add_up_on_the_base_values_and_an_undefined_node_does_not_stop_the_scan()
    {
        Owned.Set(Owned.Node("IDFT", 0.25f), Owned.Node("ICpEFT", 1f), Owned.Node("IDFT", 0.25f), Owned.Node("SAFT", 0f));
        var tower = _field.Place(TowerField.Fire(damage: 4f), new Vector3(0f, 0f, 3f)).GetComponent<FireTorret>()!;
        Host.Step(TowerField.Step);

        // Both shares are taken from the base of 4, giving 4 + 1 + 1 = 6; compounding them would
        // give 6.25.
        Assert.Equal(6f, tower._Damage!.projectilDamage);
        Assert.True(tower.specialAbility);
    }

    [Fact]
    public void A_fire_tower_replaced_by_a_new_model_no_longer_hears_the_strikes_and_the_new_one_does()
    {
        Owned.Set(Owned.Node("SAFT", 0f));
        var old = OneShotTower(damage: 0f);
        Host.Step(TowerField.Step);
        // The count is taken after a frame with the old tower listening. An equal count later
        // means one handler left and one joined.
        int before = HandlerCount(EventsType.Event_FireTorretHit);

        GameObject.Destroy(old.GameObject);
        var replacement = OneShotTower(damage: 0f);
        Host.Step(TowerField.Step);
        Assert.Equal(before, HandlerCount(EventsType.Event_FireTorretHit));

        var enemy = _field.Spawn(-20f, life: 100f, walk: false);
        // The enemy is out of range and the event is raised by hand, so the 2 lost life can only
        // come from the replacement's burn, not from a shot.
        TriggerEvents(EventsType.Event_FireTorretHit, enemy);
        Host.Step(TowerField.Step);
        Assert.True(enemy.isAffectedByFireAbility);
        Assert.Equal(98f, enemy.currentLife);
        Assert.True(replacement.specialAbility);
    }
}
