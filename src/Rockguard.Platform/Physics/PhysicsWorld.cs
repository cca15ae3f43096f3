namespace Rockguard.Platform;

/// <summary>The colliders of a host, the per-step overlap search and the ray casts.</summary>
public sealed class PhysicsWorld
{
    private readonly List<Collider?> _colliders = new();

    public int ColliderCount => _colliders.Count;

    internal void Add(Collider c)
    {
        c.PhysicsSlot = _colliders.Count;
        _colliders.Add(c);
    }

    internal void Remove(Collider c)
    {
        if (c.PhysicsSlot >= 0 && c.PhysicsSlot < _colliders.Count && _colliders[c.PhysicsSlot] == c)
        {
            int last = _colliders.Count - 1;
            var moved = _colliders[last];
            _colliders[c.PhysicsSlot] = moved;
            if (moved is not null)
            {
                moved.PhysicsSlot = c.PhysicsSlot;
            }

            _colliders.RemoveAt(last);
        }

        c.PhysicsSlot = -1;
    }

    internal void Step(float dt)
    {
        // Overlaps and reports: filled in by the physics implementation.
        _ = dt;
    }

    internal void Clear() => _colliders.Clear();
}
