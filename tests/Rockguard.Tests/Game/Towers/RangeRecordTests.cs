using Rockguard.Game;

namespace Rockguard.Tests.Game.Towers;

/// <summary>
/// Lightning and area-ice ranges strike and slow enemies through the crowd's records, kept per range
/// entry from step to step: an enemy that gives its record back must never have another enemy's
/// numbers changed in its place.
/// </summary>
public sealed class RangeRecordTests : TowerFieldTest
{
    [Theory]
    [InlineData("Lightning")]
    [InlineData("Ice")]
    public void An_enemy_destroyed_in_range_leaves_the_copy_that_takes_its_record_alone(string type)
    {
        if (type == "Ice")
        {
            Owned.Set(Owned.Node("SAIT", 0f, unlocked: true));
        }

        _field.Place(type == "Ice" ? TowerField.Ice(range: 4f, slow: 0.5f) : TowerField.Lightning(range: 4f, damage: 1f), new Vector3(0f, 0f, 3f));
        var gone = _field.Spawn(0f, life: 1000f, walk: false);
        _field.Run(0.1f);
        int record = gone.RecordNumber;
        Assert.True(record >= 0);

        // Only the enemy goes; its object and collider stay in the range.
        // The record is free for another enemy once the frame it was given back in is over.
        GameObject.Destroy((Component)gone);
        Host.Step(TowerField.Step);
        Assert.True(gone.IsDestroyed);
        Host.Step(TowerField.Step);
        float lifeLeft = gone.currentLife;
        var copy = EnemyTemplates.Get(TowerField.Kind)!.Instantiate(new Vector3(-25f, 0f, 0f), Quaternion.Identity).GetComponent<Enemy>()!;
        Assert.Equal(record, copy.RecordNumber);
        copy.currentLife = 500f;
        copy.ResetParameters();
        copy.GetComponent<EnemyWalk>()!.Enabled = false;
        float speed = copy.GetComponent<NavMeshAgent>()!.Speed;

        _field.Run(0.2f);

        Assert.Equal(500f, copy.currentLife);
        Assert.Equal(speed, copy.GetComponent<NavMeshAgent>()!.Speed);
        Assert.Equal(lifeLeft, gone.currentLife);
    }
}
