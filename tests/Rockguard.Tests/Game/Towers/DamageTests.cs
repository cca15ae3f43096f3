/*
 * Sends an enemy through a trigger box carrying Damage and checks that it loses life once, while
 * one standing beside the box loses none. The box has the fire tower's tag, and the counter shows
 * that a hit by volume still raises no event.
 */
using Rockguard.Game;
using static Rockguard.Game.EventManager;

namespace Rockguard.Tests.Game.Towers;

public sealed class DamageTests : TowerFieldTest
{
    private int _announced;

    public override void Dispose()
    {
        // Subscribe is static, so a handler left behind would outlive this test.
        Unsubscribe(EventsType.Event_FireTorretHit, CountHit);
        base.Dispose();
    }

    private void CountHit(object[] p) => _announced++;

    [Fact]
    public void A_damage_volume_hits_each_enemy_walking_into_it_once_and_announces_nothing_even_when_tagged()
    {
        Subscribe(EventsType.Event_FireTorretHit, CountHit);
        Damage damage;
        using (Host.BuildScope())
        {
            var zone = new GameObject("Zone") { Tag = Damage.FireTorretTag };
            zone.Transform.Position = new Vector3(0f, 0.5f, 0f);
            var box = zone.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(2f, 2f, 3f);
            damage = zone.AddComponent<Damage>();
            damage.baseProjectilDamage = 7f;
        }

        Assert.Equal(7f, damage.projectilDamage);

        var walker = _field.Spawn(-6f, life: 100f);
        // The box reaches 1.5 to either side in z, so 3.5 lies outside it.
        var bystander = _field.Spawn(-6f, z: 3.5f, life: 100f, walk: false);
        Assert.True(_field.RunUntil(() => walker.Transform.Position.X > 3f, 6f));

        Assert.Equal(93f, walker.currentLife);
        Assert.Equal(100f, bystander.currentLife);
        Assert.Equal(0, _announced);
    }
}
