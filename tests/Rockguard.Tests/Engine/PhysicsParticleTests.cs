/*
 * Checks how particle bursts fly and strike, by building an emitter and a few sphere targets,
 * calling Play and stepping the host. Emitter puts a StrikeCounter on the object that holds the
 * particle system, since strikes are reported to the emitting object, and Target places spheres
 * along +Z, the default line of flight. The tests compare the recorded names with the live
 * particle count. At speed 10 and a step of 0.02 a particle covers 0.2 units a step, which sets
 * how many steps a test needs.
 */
namespace Rockguard.Tests.Engine;

public sealed class PhysicsParticleTests : HostTest
{
    private const float Step = 0.02f;

    /// <summary>Counts the strikes reported to the emitting object, by struck object name.</summary>
    private sealed class StrikeCounter : Behaviour
    {
        public readonly List<string> Struck = new();

        public override void OnParticleCollision(GameObject other) => Struck.Add(other.Name);
    }

    private static (ParticleSystem Fx, StrikeCounter Hits) Emitter(int count = 5, float spread = 0f, float lifetime = 2f)
    {
        var go = new GameObject("shot");
        var fx = go.AddComponent<ParticleSystem>();
        fx.Count = count;
        fx.Speed = 10f;
        fx.Lifetime = lifetime;
        fx.Spread = spread;
        return (fx, go.AddComponent<StrikeCounter>());
    }

    private static GameObject Target(string name, float z, float radius = 0.5f, bool trigger = false, Transform? parent = null)
    {
        var go = parent is null ? new GameObject(name) : new GameObject(name, parent);
        go.Transform.Position = new Vector3(0, 0, z);
        var s = go.AddComponent<SphereCollider>();
        s.Radius = radius;
        s.IsTrigger = trigger;
        return go;
    }

    /// <summary>
    /// The near face of "enemy" is at 5 - 0.5 = 4.5, reached in step 23, and that of "behind" at
    /// 7.5, reached in step 38. Sixty steps are 1.2 s, short of the 2 s lifetime, so the final zero
    /// count comes from strikes, and a particle that flew on would have added "behind".
    /// </summary>
    [Fact]
    public void Each_particle_reports_the_first_solid_object_it_strikes_once_and_dies_there()
    {
        var (fx, hits) = Emitter(count: 5);
        Target("enemy", 5f);
        Target("behind", 8f);

        fx.Play();
        Assert.True(fx.IsPlaying);
        Assert.Equal(5, fx.ParticleCount);
        Host.Run(60, Step);

        Assert.Equal(Enumerable.Repeat("enemy", 5), hits.Struck);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsPlaying);
    }

    /// <summary>
    /// Everything before z = 5.5 has to be passed: the sphere on the emitter, its child "muzzle",
    /// the trigger spanning 2 to 4, and the rock that the inverted mask leaves out.
    /// </summary>
    [Fact]
    public void Particles_pass_through_triggers_the_emitters_own_colliders_and_masked_layers()
    {
        var (fx, hits) = Emitter(count: 3);
        fx.GameObject.AddComponent<SphereCollider>().Radius = 1f;
        Target("muzzle", 2f, parent: fx.Transform);
        Target("range", 3f, radius: 1f, trigger: true);
        var rock = Target("rock", 4f);
        rock.Layer = Layers.NameToLayer("SmallRocks");
        Target("enemy", 6f);
        fx.CollidesWith = ~Layers.GetMask("SmallRocks");

        fx.Play();
        Host.Run(60, Step);

        Assert.Equal(Enumerable.Repeat("enemy", 3), hits.Struck);
    }

    /// <summary>
    /// The emitter sits at the centre of a box reaching 1.5 units each way. No mask is set, so the
    /// rock has to be passed because the flight starts inside it.
    /// </summary>
    [Fact]
    public void A_shot_fired_from_inside_the_rock_under_its_tower_flies_out_and_strikes_the_enemy()
    {
        var rock = new GameObject("rock");
        rock.Layer = Layers.NameToLayer("SmallRocks");
        rock.AddComponent<BoxCollider>().Size = new Vector3(3, 3, 3);
        var (fx, hits) = Emitter(count: 2);
        fx.Transform.SetParent(rock.Transform);
        Target("enemy", 5f);

        fx.Play();
        Host.Run(60, Step);

        Assert.Equal(new[] { "enemy", "enemy" }, hits.Struck);
    }

    /// <summary>
    /// Four steps give an age of 0.08, under the lifetime of 0.09; the fifth gives 0.10 and ends
    /// all four.
    /// </summary>
    [Fact]
    public void Particles_that_strike_nothing_die_at_the_end_of_their_lifetime_without_a_report()
    {
        var (fx, hits) = Emitter(count: 4, lifetime: 0.09f);
        Target("far", 50f);

        fx.Play();
        Host.Run(4, Step);
        Assert.Equal(4, fx.ParticleCount);
        Host.Step(Step);
        Assert.Equal(0, fx.ParticleCount);
        Host.Run(200, Step);
        Assert.Empty(hits.Struck);
    }

    /// <summary>
    /// A yaw of 90 turns forward from +Z to +X, so 0.5 s at speed 10 leads from (1, 2, 3) to (6, 2,
    /// 3). Half of the 1 s lifetime is gone by then, so red has fallen and blue has risen to 0.5.
    /// </summary>
    [Fact]
    public void Particles_fly_from_the_object_along_its_forward_axis_and_blend_their_colour()
    {
        var (fx, _) = Emitter(count: 1);
        fx.Transform.Position = new Vector3(1, 2, 3);
        fx.Transform.Rotation = Rotation.Euler(0, 90, 0);
        fx.StartColor = new Vector4(1, 0, 0, 1);
        fx.EndColor = new Vector4(0, 0, 1, 0);
        fx.Lifetime = 1f;

        fx.Play();
        Host.Run(25, Step);

        var p = Assert.Single(fx.Particles.ToArray());
        Assert.True(Vector3.Distance(new Vector3(6, 2, 3), p.Position) < 1e-3f, p.Position.ToString());
        Assert.Equal(0.5f, p.Age, 3);
        Assert.Equal(0.5f, p.Color.X, 2);
        Assert.Equal(0.5f, p.Color.Z, 2);
    }

    [Fact]
    public void A_spread_burst_stays_inside_its_cone()
    {
        var (fx, _) = Emitter(count: 200, spread: 20f);

        fx.Play();

        // Spread is measured from the axis: cos 20° is about 0.9397, lowered a little for
        // rounding. The 0.999 below is about 2.6 degrees and proves that the burst is not a single
        // line.
        float cosMax = MathF.Cos(20f * MathF.PI / 180f) - 1e-4f;
        bool anyOff = false;
        foreach (var p in fx.Particles)
        {
            var dir = Vector3.Normalize(p.Velocity);
            Assert.True(Vector3.Dot(dir, Vector3.UnitZ) >= cosMax);
            anyOff |= Vector3.Dot(dir, Vector3.UnitZ) < 0.999f;
        }

        Assert.True(anyOff);
    }

    /// <summary>
    /// Both targets lie about 32 degrees off the axis, inside the 60 degree cone. A particle
    /// reported twice would push the final sum above 400.
    /// </summary>
    [Fact]
    public void A_wide_burst_strikes_every_target_around_it_each_at_most_once_per_particle()
    {
        var (fx, hits) = Emitter(count: 400, spread: 60f);
        Target("left", 4f, radius: 1.5f).Transform.Position = new Vector3(-2.5f, 0, 4);
        Target("right", 4f, radius: 1.5f).Transform.Position = new Vector3(2.5f, 0, 4);

        fx.Play();
        Host.Run(60, Step);

        int left = hits.Struck.Count(n => n == "left");
        int right = hits.Struck.Count(n => n == "right");
        Assert.True(left > 0 && right > 0, $"left {left}, right {right}");

        // None has reached its lifetime yet: every particle either struck once or is still flying.
        Assert.Equal(400, left + right + fx.ParticleCount);
    }

    [Fact]
    public void An_effect_switched_off_drops_its_particles_and_will_not_play_until_back()
    {
        var (fx, hits) = Emitter(count: 5);
        Target("enemy", 5f);
        fx.Play();
        Host.Step(Step);

        fx.GameObject.SetActive(false);
        Assert.Equal(0, fx.ParticleCount);
        fx.Play();
        Assert.Equal(0, fx.ParticleCount);
        Host.Run(60, Step);
        Assert.Empty(hits.Struck);

        fx.GameObject.SetActive(true);
        fx.Play();
        Host.Run(60, Step);
        Assert.Equal(5, hits.Struck.Count);
    }

    [Fact]
    public void Stop_keeps_flying_particles_clear_removes_them_and_the_cap_holds()
    {
        var (fx, _) = Emitter(count: 5);
        fx.MaxParticles = 8;

        fx.Play();
        fx.Stop();
        Assert.False(fx.IsPlaying);
        Assert.Equal(5, fx.ParticleCount);
        // The second burst joins the five still flying, and 5 + 5 is cut to the cap of 8.
        fx.Play();
        Assert.Equal(8, fx.ParticleCount);

        fx.Clear();
        Assert.Equal(0, fx.ParticleCount);
    }

    /// <summary>
    /// The enemy's surface starts at z = 0, so both particles meet it in the first step. The first
    /// report destroys it, which must leave the second particle nothing to report.
    /// </summary>
    [Fact]
    public void An_object_destroyed_by_an_earlier_strike_report_is_not_reported_again()
    {
        var (fx, hits) = Emitter(count: 2);
        var enemy = Target("enemy", 0.5f);
        var killer = fx.GameObject.AddComponent<KillOnStrike>();

        fx.Play();
        Host.Step(Step);

        Assert.True(enemy.IsDestroyed);
        Assert.Equal(new[] { "enemy" }, hits.Struck);
        Assert.Equal(1, killer.Calls);
    }

    private sealed class KillOnStrike : Behaviour
    {
        public int Calls;

        public override void OnParticleCollision(GameObject other)
        {
            Calls++;
            GameObject.DestroyImmediate(other);
        }
    }

    /// <summary>
    /// The exact fall after 1 s is 5. Stepping gives 4.9 or 5.1, depending on whether position or
    /// velocity is advanced first, and the range admits both.
    /// </summary>
    [Fact]
    public void Gravity_bends_the_flight_by_the_modifier()
    {
        var (fx, _) = Emitter(count: 1);
        fx.GravityModifier = 1f;
        Physics.Gravity = new Vector3(0, -10f, 0);

        fx.Play();
        Host.Run(50, Step);

        var p = fx.Particles[0];
        Assert.InRange(p.Position.Y, -5.3f, -4.8f);
        Assert.Equal(10f, p.Position.Z, 2);
    }
}
