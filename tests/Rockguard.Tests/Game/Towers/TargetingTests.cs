/*
 * Drives a tower on a simulated road and reads back which enemies it lists, which one it aims at
 * and when it may fire next. Each test gets its own host and road from the base class, places a
 * tower, spawns enemies and steps time by hand, since the tower reacts only as steps run. Towers
 * stand at z = 3 with range 4, so on the road's centre line the range covers about 2.6 to either
 * side, the root of 16 - 9.
 */
using Rockguard.Game;

namespace Rockguard.Tests.Game.Towers;

public sealed class TargetingTests : TowerFieldTest
{
    [Fact]
    public void The_tower_aims_at_the_first_enemy_in_and_hands_over_to_the_next_when_it_leaves()
    {
        var tower = _field.Place(TowerField.Fire(range: 4f, fireRate: 0.1f, damage: 0f), new Vector3(0f, 0f, 3f)).GetComponent<FireTorret>()!;
        var a = _field.Spawn(-9f);
        // Both enemies start at x = -9, so this head start alone decides which one enters the
        // range first.
        _field.Run(0.5f);
        var b = _field.Spawn(-9f);

        Assert.True(_field.RunUntil(() => tower.enemiesCreate.Count == 2, 6f), "both enemies should walk into the range");
        Assert.Same(a.GameObject, tower.enemiesCreate[0]);
        _field.Run(0.1f);
        Assert.Same(a, tower.enemyDetected);
        var aim = Vector3.Normalize(a.Transform.Position - tower.torret!.Position);
        // The dot product of two unit directions is the cosine of the angle between them, so 0.999
        // allows about 2.6 degrees.
        Assert.True(Vector3.Dot(aim, tower.torret.Forward) > 0.999f, "the turret should face the first enemy");

        Assert.True(_field.RunUntil(() => !tower.enemiesCreate.Contains(a.GameObject), 6f), "the first enemy should walk out");
        _field.Run(0.1f);
        Assert.Same(b.GameObject, tower.enemiesCreate[0]);
        Assert.Same(b, tower.enemyDetected);
        // The enemy's own list outlasts its visit: it still names the tower after walking out of
        // the range.
        Assert.Contains(tower, a.EnemyDetected);
    }

    [Fact]
    public void An_enemy_that_dies_in_range_is_dropped_at_once_and_never_aimed_at_again()
    {
        var tower = _field.Place(TowerField.Fire(range: 4f, fireRate: 0.1f, damage: 0f), new Vector3(0f, 0f, 3f)).GetComponent<FireTorret>()!;
        var a = _field.Spawn(0f, walk: false);
        var b = _field.Spawn(1f, walk: false);
        _field.Run(0.1f);
        Assert.Equal(new[] { a.GameObject, b.GameObject }, tower.enemiesCreate);

        a.GetHit(5000f);
        _field.Run(0.1f);
        Assert.Equal(new[] { b.GameObject }, tower.enemiesCreate);
        Assert.Same(b, tower.enemyDetected);

        // Back in its pool and out again somewhere else, the corpse is still not the target.
        _field.Run(2.5f);
        Assert.False(a.GameObject.ActiveSelf);
        Assert.Same(b.GameObject, tower.enemiesCreate[0]);
    }

    [Fact]
    public void A_tower_built_over_a_dying_enemy_does_not_list_it()
    {
        var a = _field.Spawn(0f, walk: false);
        // Killed before the tower exists, so the body is already dying when the range first
        // appears over it.
        a.GetHit(5000f);
        _field.Run(0.1f);

        var tower = _field.Place(TowerField.Fire(range: 4f, damage: 0f), new Vector3(0f, 0f, 3f)).GetComponent<FireTorret>()!;
        _field.Run(0.1f);
        Assert.Empty(tower.enemiesCreate);

        // Once the corpse has gone back to its pool a fresh enemy is the target at once.
        _field.Run(2.5f);
        var b = _field.Spawn(0.5f, walk: false);
        _field.Run(0.1f);
        Assert.Equal(new[] { b.GameObject }, tower.enemiesCreate);
    }

    [Fact]
    public void Something_that_is_not_an_enemy_entering_the_range_changes_nothing()
    {
        var tower = _field.Place(TowerField.Fire(range: 4f), new Vector3(0f, 0f, 3f)).GetComponent<FireTorret>()!;
        var crate = new GameObject("Crate");
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<Rigidbody>();
        // Two units from the tower along z, well inside its range of 4, so only its not being an
        // enemy can keep it off the list.
        crate.Transform.Position = new Vector3(0f, 0.5f, 1f);
        _field.Run(0.5f);

        Assert.Empty(tower.enemiesCreate);
        Assert.Null(tower.enemyDetected);
        Assert.Equal(0f, tower.NextTimeToFire);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Shots_are_at_least_one_over_the_fire_rate_apart_however_many_enemies_are_in_range(int enemies)
    {
        var tower = _field.Place(TowerField.Fire(range: 4f, fireRate: 2f, damage: 0f), new Vector3(0f, 0f, 3f)).GetComponent<FireTorret>()!;
        for (int i = 0; i < enemies; i++)
        {
            _field.Spawn(-1f + i, walk: false);
        }

        var shots = new List<float>();
        float last = tower.NextTimeToFire;
        for (int i = 0; i < 150; i++)
        {
            Host.Step(TowerField.Step);
            // A shot shows here only as a change of NextTimeToFire, so it is checked after each
            // step; a longer run between checks could merge two shots into one.
            if (tower.NextTimeToFire != last)
            {
                last = tower.NextTimeToFire;
                shots.Add(Time.FixedTime);
            }
        }

        // 150 steps of 0.02 s make 3 s, room for six shots 0.5 s apart; five allows for a late
        // first shot and gaps rounded up to whole steps.
        Assert.InRange(shots.Count, 5, 6);
        for (int i = 1; i < shots.Count; i++)
        {
            Assert.True(shots[i] - shots[i - 1] >= 0.5f - 1e-4f, $"shots {i - 1} and {i} are {shots[i] - shots[i - 1]} s apart");
        }
    }
}
