using Rockguard.Game;

namespace Rockguard.Tests.Game.Enemies;

/// <summary>An enemy that dies inside tower ranges leaves every list of a tower that still stands.</summary>
public sealed class EnemyTowerListTests : IDisposable
{
    private readonly EnemyLevel _level = new();

    public void Dispose() => _level.Dispose();

    // The smallest tower there is: a range and its list, no weapon.
    private sealed class RangeOnly : Target
    {
    }

    private RangeOnly Tower(string name, float x)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(x, 0f, 0f);
        var range = go.AddComponent<CapsuleCollider>();
        range.IsTrigger = true;
        range.Radius = 6f;
        range.Height = 4f;
        return go.AddComponent<RangeOnly>();
    }

    [Fact]
    public void A_death_in_range_empties_the_towers_lists_and_skips_a_tower_torn_down_meanwhile()
    {
        _level.BuildClassic(normal: new[] { "Goblin" }, boss: new[] { "Golem" }, totalRounds: 2, nextEnemiesPerSpawn: 1);
        var kept = Tower("Kept", -14f);
        var replaced = Tower("Replaced", -12f);
        _level.PressStart();

        Assert.True(_level.RunUntil(() => kept.enemiesCreate.Count == 1 && replaced.enemiesCreate.Count == 1, 10f));
        var goblin = Assert.Single(_level.Walking());
        Assert.Same(goblin.GameObject, kept.enemiesCreate[0]);
        Assert.Equal(new Target[] { kept, replaced }, goblin.EnemyDetected.OrderBy(t => t.Name).ToArray());

        // An upgrade replaces a tower model while the enemy still lists it.
        GameObject.Destroy(replaced.GameObject);
        _level.Host.Step(EnemyLevel.Dt);

        using var log = new LogCapture();
        goblin.GetHit(1e6f);
        _level.Host.Step(EnemyLevel.Dt);

        Assert.Empty(kept.enemiesCreate);
        Assert.Empty(goblin.EnemyDetected);
        Assert.Empty(log.Lines);
        Assert.Equal(0, _level.Mode.enemyLeft);
    }
}
