namespace Rockguard.Platform;

/// <summary>
/// A burst effect: <see cref="Play"/> throws <see cref="Count"/> particles from the object along its
/// forward axis, spread in a cone. Particles fly in world space on every physics step, die when their
/// lifetime ends or when they strike a solid collider (never a trigger, never a collider of this
/// object or its children), and each strike is reported to this object's behaviours as
/// <see cref="Behaviour.OnParticleCollision"/> with the struck object. Particles live in one pooled
/// array: after warm-up a burst allocates nothing.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private Particle[] _particles = new Particle[32];
    private int _count;
    private bool _playing;

    internal int WorldSlot = -1;

    /// <summary>Particles per burst.</summary>
    public int Count { get; set; } = 10;

    /// <summary>Start speed in units per second.</summary>
    public float Speed { get; set; } = 10f;

    /// <summary>Seconds each particle lives.</summary>
    public float Lifetime { get; set; } = 1f;

    /// <summary>Half-angle in degrees of the cone around the forward axis; 0 fires straight ahead.</summary>
    public float Spread { get; set; }

    /// <summary>Particle diameter in world units (drawing only: strikes are tested at the particle's centre).</summary>
    public float Size { get; set; } = 0.2f;

    /// <summary>Colour (red, green, blue, alpha) of a new particle.</summary>
    public Vector4 StartColor { get; set; } = Vector4.One;

    /// <summary>Colour a particle fades to by the end of its life.</summary>
    public Vector4 EndColor { get; set; } = new(1f, 1f, 1f, 0f);

    /// <summary>Share of <see cref="Physics.Gravity"/> the particles feel; 0 flies straight.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Cap on live particles; a burst beyond it emits only what fits.</summary>
    public int MaxParticles { get; set; } = 1000;

    /// <summary>Whether particles strike colliders at all.</summary>
    public bool Collides { get; set; } = true;

    /// <summary>Layers whose colliders the particles strike.</summary>
    public int CollidesWith { get; set; } = Physics.AllLayers;

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/> or until the last particle is gone.</summary>
    public bool IsPlaying => _playing;

    /// <summary>Live particles.</summary>
    public int ParticleCount => _count;

    /// <summary>The live particles, for drawing. Valid until the next physics step or emission.</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    /// <summary>Emits one burst now. Does nothing while the effect is not live (disabled or inactive).</summary>
    public void Play()
    {
        if (!Live)
        {
            return;
        }

        _playing = true;
        Emit(Count);
    }

    /// <summary>Ends the effect's playing state; particles already in flight fly on.</summary>
    public void Stop() => _playing = false;

    /// <summary>Removes every particle at once.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles without changing the playing state.</summary>
    public void Emit(int count)
    {
        if (!Live || count <= 0)
        {
            return;
        }

        int room = Math.Max(0, MaxParticles - _count);
        count = Math.Min(count, room);
        Reserve(_count + count);

        var t = Transform;
        var origin = t.Position;
        var forward = t.Forward;
        var helper = MathF.Abs(forward.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var right = Vector3.Normalize(Vector3.Cross(helper, forward));
        var up = Vector3.Cross(forward, right);
        float cosMax = MathF.Cos(Math.Clamp(Spread, 0f, 180f) * (MathF.PI / 180f));
        var color = StartColor;
        for (int i = 0; i < count; i++)
        {
            var dir = forward;
            if (cosMax < 1f)
            {
                // Uniform over the cap of the cone: cosine of the angle drawn evenly.
                float cos = 1f - (Random.Value * (1f - cosMax));
                float sin = MathF.Sqrt(MathF.Max(0f, 1f - (cos * cos)));
                float phi = Random.Value * (2f * MathF.PI);
                dir = (forward * cos) + (((right * MathF.Cos(phi)) + (up * MathF.Sin(phi))) * sin);
            }

            _particles[_count++] = new Particle
            {
                Position = origin,
                Velocity = dir * Speed,
                Color = color,
                Size = Size,
                Age = 0f,
                Lifetime = Lifetime,
            };
        }
    }

    private void Reserve(int needed)
    {
        if (needed > _particles.Length)
        {
            int size = _particles.Length;
            while (size < needed)
            {
                size *= 2;
            }

            Array.Resize(ref _particles, size);
        }
    }

    /// <summary>One physics step of flight; strikes are queued on the world and reported after the overlaps.</summary>
    internal void Simulate(float dt, PhysicsWorld world)
    {
        var gravity = world.Gravity * GravityModifier * dt;
        var start = StartColor;
        var end = EndColor;
        var self = Transform;
        bool collides = Collides;
        int mask = CollidesWith;
        int i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                Kill(i);
                continue;
            }

            var velocity = p.Velocity + gravity;
            var to = p.Position + (velocity * dt);
            if (collides)
            {
                var struck = world.SweepParticle(p.Position, to, mask, self);
                if (struck is not null)
                {
                    world.AddStrike(this, struck.GameObject);
                    Kill(i);
                    continue;
                }
            }

            p.Position = to;
            p.Velocity = velocity;
            p.Color = Vector4.Lerp(start, end, p.Lifetime > 0f ? p.Age / p.Lifetime : 1f);
            i++;
        }

        if (_count == 0)
        {
            _playing = false;
        }
    }

    private void Kill(int i) => _particles[i] = _particles[--_count];

    internal override void EngineEnable() => GameHost.Current.Physics.Add(this);

    internal override void EngineDisable()
    {
        // An effect switched off takes its particles with it, so a pooled object comes back clean.
        _count = 0;
        _playing = false;
        if (GameHost.HasCurrent)
        {
            GameHost.Current.Physics.Remove(this);
        }
    }
}
