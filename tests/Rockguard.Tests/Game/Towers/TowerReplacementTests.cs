using Rockguard.Game;

namespace Rockguard.Tests.Game.Towers;

/// <summary>A build site is upgraded while enemies stand in the old model's range: the old model is destroyed at once.</summary>
public sealed class TowerReplacementTests : TowerFieldTest
{
    public static TheoryData<string> Types => new() { "Fire", "Ice", "Lightning", "Void" };

    private static TowerKind Kind(string type) => type switch
    {
        "Fire" => TowerField.Fire(range: 4f, fireRate: 2f, damage: 1f),
        "Ice" => TowerField.Ice(range: 4f),
        "Lightning" => TowerField.Lightning(range: 4f, damage: 0.5f),
        _ => TowerField.Void(range: 4f, fireRate: 1f, points: 2, damage: 5),
    };

    [Theory]
    [MemberData(nameof(Types))]
    public void A_tower_replaced_mid_fight_leaves_nothing_that_points_at_it_in_use(string type)
    {
        var mount = new GameObject("Mount");
        mount.Transform.Position = new Vector3(0f, 0f, 3f);
        var old = TowerTemplates.Template(Kind(type)).Instantiate(mount.Transform);
        var enemies = new[] { _field.Spawn(-0.5f, life: 1000f, walk: false), _field.Spawn(0.5f, life: 1000f, walk: false) };
        _field.Run(0.6f);
        if (old.GetComponent<Target>() is { } listing)
        {
            Assert.Contains(listing, enemies[0].EnemyDetected);
        }

        using var log = new LogCapture();

        // The upgrade: the shown model goes and the next level's model takes its place in the same step.
        GameObject.Destroy(mount.Transform.GetChild(0).GameObject);
        var next = Kind(type);
        next.level = 2;
        var replacement = TowerTemplates.Template(next).Instantiate(mount.Transform);
        _field.Run(0.6f);

        // The enemies die in the new model's range and walk the lists they kept, the old tower's too.
        enemies[0].GetHit(5000f);
        enemies[1].GetHit(5000f);
        _field.Run(3f);

        Assert.True(old.IsDestroyed);
        Assert.Empty(log.Lines);
        if (replacement.GetComponent<Target>() is { } target)
        {
            Assert.Empty(target.enemiesCreate);
        }

        if (replacement.GetComponent<LightningTower>() is { } lightning)
        {
            Assert.Empty(lightning.lightingList);
        }

        // A fresh enemy is taken on by the new model alone.
        var fresh = _field.Spawn(0f, life: 1000f, walk: false);
        _field.Run(0.6f);
        Assert.True(fresh.currentLife < 1000f || type == "Ice");
        foreach (var t in fresh.EnemyDetected)
        {
            Assert.False(t.IsDestroyed);
        }
    }
}
