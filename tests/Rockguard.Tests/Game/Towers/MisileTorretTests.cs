using Rockguard.Game;

namespace Rockguard.Tests.Game.Towers;

public sealed class MisileTorretTests : TowerFieldTest
{
    private MisileTorret Tower(float fireRate = 0.5f, int points = 3, int damage = 25, float speed = 20f) =>
        _field.Place(TowerField.Void(range: 6f, fireRate: fireRate, points: points, damage: damage, speed: speed), new Vector3(0f, 0f, 3f))
            .GetComponent<MisileTorret>()!;

    // The missiles in flight; those that burst are destroyed or kept switched off by their tower.
    private List<Misile> Missiles()
    {
        var list = new List<Misile>();
        foreach (var o in Host.AllObjects())
        {
            if (o.GetComponent<Misile>() is { IsGone: false } m)
            {
                list.Add(m);
            }
        }

        return list;
    }

    [Fact]
    public void A_salvo_launches_one_missile_per_launch_point_0_4_seconds_apart_each_hitting_for_its_damage()
    {
        var tower = Tower(fireRate: 0.5f, points: 3, damage: 25);
        var e = _field.Spawn(0f, life: 1000f, walk: false);

        // A missile that burst may fly again in a later launch: launches are counted, not objects.
        var launches = new List<(float Time, Vector3 From)>();
        for (int i = 0; i < 200; i++)
        {
            int before = tower.Launches;
            Host.Step(TowerField.Step);
            if (tower.Launches != before)
            {
                Assert.Equal(before + 1, tower.Launches);
                launches.Add((Time.GameTime, tower.misile!.Transform.Position));
            }
        }

        // Four seconds at one salvo every two: two salvos of three.
        Assert.Equal(6, launches.Count);
        for (int i = 0; i < 6; i++)
        {
            float expected = i % 3 == 0 ? (i == 0 ? 0f : 2f - 0.8f) : 0.4f;
            if (i > 0)
            {
                Assert.Equal(expected, launches[i].Time - launches[i - 1].Time, 1);
            }
        }

        // Each launched from its own point, in array order.
        for (int i = 0; i < 6; i++)
        {
            Assert.True(Vector3.Distance(launches[i].From, tower.cantProjectiles[i % 3].Position) < 0.5f, $"launch {i} left from {launches[i].From}");
        }

        // No third salvo: the tower goes, the missiles in flight land.
        GameObject.Destroy(tower.GameObject);
        _field.Run(1f);
        Assert.Equal(1000f - (6 * 25f), e.currentLife);
        Assert.Empty(Missiles());
    }

    [Fact]
    public void A_salvo_that_starts_before_the_last_one_ends_keeps_its_own_pace_from_the_first_point()
    {
        // A salvo every 0.5 s, each of three missiles 0.4 s apart: the second starts mid-way through the first.
        var tower = Tower(fireRate: 2f, points: 3, damage: 0, speed: 2f);
        _field.Spawn(0f, life: 1000f, walk: false);
        var launches = new List<(float Time, int Point)>();
        for (int i = 0; i < 80 && launches.Count < 6; i++)
        {
            int before = tower.Launches;
            Host.Step(TowerField.Step);
            if (tower.Launches != before)
            {
                var at = tower.misile!.Transform.Position;
                int nearest = 0;
                for (int p = 1; p < 3; p++)
                {
                    if (Vector3.Distance(at, tower.cantProjectiles[p].Position) < Vector3.Distance(at, tower.cantProjectiles[nearest].Position))
                    {
                        nearest = p;
                    }
                }

                launches.Add((Time.GameTime, nearest));
            }
        }

        var expected = new (float After, int Point)[] { (0f, 0), (0.4f, 1), (0.5f, 0), (0.8f, 2), (0.9f, 1), (1f, 0) };
        Assert.Equal(expected.Length, launches.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].Point, launches[i].Point);
            Assert.InRange(launches[i].Time - launches[0].Time, expected[i].After - 0.001f, expected[i].After + 0.05f);
        }
    }

    [Fact]
    public void A_missile_whose_enemy_dies_flies_to_its_last_place_and_bursts_on_the_ground_without_damage()
    {
        var tower = Tower(fireRate: 0.2f, points: 1, damage: 25, speed: 6f);
        var e = _field.Spawn(0f, life: 1000f, walk: false);
        var bystander = _field.Spawn(8f, life: 1000f, walk: false);
        Assert.True(_field.RunUntil(() => tower.misile is not null, 1f));
        var missile = tower.misile!.GetComponent<Misile>()!;
        Assert.Same(e.GameObject, missile.torretOwner);

        e.GetHit(5000f);
        var spot = e.Transform.Position;
        Host.Step(TowerField.Step);
        Assert.False(missile.canMove);

        // The corpse sinks away and goes back to its pool; the missile keeps to the point it had.
        Assert.True(_field.RunUntil(() => missile.IsGone, 3f), "the missile should burst on the ground");
        Assert.NotNull(missile.explosionVFX);
        Assert.True(Vector3.Distance(missile.explosionVFX!.Transform.Position, spot) < 1.5f);
        Assert.Equal(1000f, bystander.currentLife);

        // The burst is gone a second later.
        var burst = missile.explosionVFX;
        _field.Run(1.1f);
        Assert.False(burst.ActiveInHierarchy);
    }

    [Fact]
    public void When_the_target_leaves_mid_salvo_the_rest_go_to_the_new_first_enemy_or_are_not_launched()
    {
        var tower = Tower(fireRate: 0.1f, points: 3, damage: 25, speed: 2f);
        var a = _field.Spawn(-1f, life: 1000f, walk: false);
        var b = _field.Spawn(1f, life: 1000f, walk: false);
        Assert.True(_field.RunUntil(() => tower.misile is not null, 1f));
        var first = tower.misile!.GetComponent<Misile>()!;
        Assert.Same(a.GameObject, first.torretOwner);

        // The first target walks off (taken away), the second is first now.
        a.Transform.Position = new Vector3(-25f, 0f, 0f);
        Assert.True(_field.RunUntil(() => tower.misile != first.GameObject, 1f));
        var second = tower.misile!.GetComponent<Misile>()!;
        Assert.Same(b.GameObject, second.torretOwner);

        // The missile already in flight keeps to its own target.
        Assert.Same(a.GameObject, first.torretOwner);

        b.Transform.Position = new Vector3(25f, 0f, 0f);
        var before = tower.misile;
        _field.Run(0.6f);
        Assert.Same(before, tower.misile);
    }

    [Fact]
    public void An_enemy_struck_by_two_missiles_loses_both_hits_and_no_missile_bursts_inside_its_own_tower()
    {
        var tower = Tower(fireRate: 0.1f, points: 2, damage: 25);
        var e = _field.Spawn(0f, life: 100f, walk: false);
        _field.Run(1.5f);

        Assert.Equal(50f, e.currentLife);
        Assert.Empty(Missiles());
        Assert.NotNull(tower.torret);
    }

    [Fact]
    public void A_missile_and_its_burst_used_again_start_like_new_ones_and_go_with_their_tower()
    {
        var tower = Tower(fireRate: 0.5f, points: 1, damage: 10, speed: 20f);
        var e = _field.Spawn(0f, life: 1000f, walk: false);

        // Each salvo's one missile, looked at in the step it leaves and in the step it bursts.
        (Misile Missile, Vector3 From, GameObject Burst, Vector3 Scale, Color Color, int Sparks) Shot()
        {
            int before = tower.Launches;
            Assert.True(_field.RunUntil(() => tower.Launches > before, 2.5f));
            var missile = tower.misile!.GetComponent<Misile>()!;
            Assert.False(missile.IsGone);
            Assert.True(missile.canMove);
            Assert.Same(e.GameObject, missile.torretOwner);
            Assert.Equal(10, missile.projectileDamage);
            Assert.Null(missile.explosionVFX);
            var from = missile.Transform.Position;
            Assert.True(_field.RunUntil(() => missile.IsGone, 1f));
            var burst = missile.explosionVFX!;
            var flash = burst.GetComponent<ExplosionFlash>()!;
            Assert.True(flash.ball!.Enabled);
            return (missile, from, burst, flash.ball.Transform.LocalScale, flash.ball.Material!.Color, flash.sparks!.ParticleCount);
        }

        var first = Shot();
        var second = Shot();

        Assert.Same(first.Missile, second.Missile);
        Assert.Same(first.Burst, second.Burst);
        Assert.True(Vector3.Distance(second.From, tower.cantProjectiles[0].Position) < 0.5f);
        Assert.Equal(first.From, second.From);
        Assert.Equal(first.Scale, second.Scale);
        Assert.Equal(first.Color, second.Color);
        Assert.Equal(first.Sparks, second.Sparks);
        Assert.Equal(1000f - 20f, e.currentLife);

        // The tower goes with a burst on show and its missile kept: both go too, the burst on its time.
        using var log = new LogCapture();
        GameObject.Destroy(tower.GameObject);
        Host.Step(TowerField.Step);
        Assert.True(second.Missile.IsDestroyed);
        Assert.False(second.Burst.IsDestroyed);
        _field.Run(1.1f);
        Assert.True(second.Burst.IsDestroyed);
        Assert.Empty(log.Lines);
    }
}
