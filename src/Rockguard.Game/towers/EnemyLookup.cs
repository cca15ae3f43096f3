namespace Rockguard.Game;

/// <summary>
/// The enemy (and its walking agent) behind each collider a tower's range meets, looked up once per
/// collider instead of on every physics step. A crowd in range reports every step, and finding the
/// component walks every component of the enemy, each a memory read far from the last. An enemy
/// keeps its components for its whole life, trips through its pool included, so an entry stays
/// right for as long as the enemy exists.
/// </summary>
internal sealed class EnemyLookup
{
    // Enemies that die or go back to their pool inside the range leave no leave report, so their
    // entries stay; at this many the map is emptied and refills from the next lookups. It is made
    // this size at once, so filling it up never allocates during play.
    private const int MaxEntries = 256;

    private readonly Dictionary<Collider, (Enemy Enemy, NavMeshAgent? Agent)> _byCollider = new(MaxEntries, ReferenceEqualityComparer.Instance);

    /// <summary>The enemy of <paramref name="collider"/>, or null when it is not an enemy's.</summary>
    public Enemy? Get(Collider collider) => Get(collider, out _);

    /// <summary>The enemy of <paramref name="collider"/> and that enemy's agent, or null when it is not an enemy's.</summary>
    public Enemy? Get(Collider collider, out NavMeshAgent? agent)
    {
        if (_byCollider.TryGetValue(collider, out var known) && !known.Enemy.IsDestroyed)
        {
            agent = known.Agent is { IsDestroyed: false } a ? a : null;
            return known.Enemy;
        }

        var enemy = collider.GetComponent<Enemy>();
        if (enemy is null)
        {
            // Not cached: anything else in range is rare, and it might be given an enemy later.
            _byCollider.Remove(collider);
            agent = null;
            return null;
        }

        if (_byCollider.Count >= MaxEntries)
        {
            _byCollider.Clear();
        }

        agent = enemy.GetComponent<NavMeshAgent>();
        _byCollider[collider] = (enemy, agent);
        return enemy;
    }

    /// <summary>Drops the entry of a collider that left the range.</summary>
    public void Forget(Collider collider) => _byCollider.Remove(collider);
}
