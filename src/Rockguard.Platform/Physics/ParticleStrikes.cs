namespace Rockguard.Platform;

/// <summary>
/// The live particle effects of a physics world and the strikes their particles made in a step.
/// Particles fly before the pairs are compared, but what they struck is told to the emitters' behaviours
/// only after every trigger and collision report of the step.
/// </summary>
internal sealed class ParticleStrikes
{
    private ParticleSystem?[] _emitters = new ParticleSystem?[16];
    private int _emitterCount;
    private Strike[] _strikes = new Strike[64];
    private int _strikeCount;

    internal int Count => _emitterCount;

    internal ParticleSystem this[int index] => _emitters[index]!;

    internal void Add(ParticleSystem p)
    {
        if (p.WorldSlot >= 0)
        {
            return;
        }

        if (_emitterCount == _emitters.Length)
        {
            Array.Resize(ref _emitters, _emitterCount * 2);
        }

        p.WorldSlot = _emitterCount;
        _emitters[_emitterCount++] = p;
    }

    internal void Remove(ParticleSystem p)
    {
        int slot = p.WorldSlot;
        if (slot >= 0 && slot < _emitterCount && _emitters[slot] == p)
        {
            int last = --_emitterCount;
            var moved = _emitters[last];
            _emitters[slot] = moved;
            _emitters[last] = null;
            if (moved is not null)
            {
                moved.WorldSlot = slot;
            }
        }

        p.WorldSlot = -1;
    }

    internal void Clear()
    {
        Array.Clear(_emitters);
        _emitterCount = 0;
        ClearStrikes();
    }

    /// <summary>Flies every effect's particles one step; those that strike a solid collider are queued.</summary>
    internal void Simulate(float dt, PhysicsWorld world)
    {
        _strikeCount = 0;
        for (int i = 0; i < _emitterCount; i++)
        {
            _emitters[i]!.Simulate(dt, world);
        }
    }

    internal void AddStrike(ParticleSystem emitter, GameObject struck)
    {
        if (_strikeCount == _strikes.Length)
        {
            Array.Resize(ref _strikes, _strikeCount * 2);
        }

        _strikes[_strikeCount++] = new Strike(emitter, struck);
    }

    /// <summary>Tells each live emitter's particle hooks what it struck, in the order struck.</summary>
    internal void Deliver()
    {
        for (int k = 0; k < _strikeCount; k++)
        {
            ref var s = ref _strikes[k];
            var emitter = s.Emitter;
            if (!emitter.Live || s.Struck.IsDestroyed)
            {
                continue;
            }

            var comps = emitter.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Behaviour b || !b.Live || (b.Hooks & HookMask.Particle) == 0)
                {
                    continue;
                }

                try
                {
                    b.OnParticleCollision(s.Struck);
                }
                catch (Exception e)
                {
                    Hooks.Report(e, b, nameof(Behaviour.OnParticleCollision));
                }
            }
        }
    }

    /// <summary>Forgets the step's strikes, so that destroyed objects are not kept alive by them.</summary>
    internal void ClearStrikes()
    {
        Array.Clear(_strikes, 0, _strikeCount);
        _strikeCount = 0;
    }

    private readonly record struct Strike(ParticleSystem Emitter, GameObject Struck);
}
