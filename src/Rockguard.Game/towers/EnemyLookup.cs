namespace Rockguard.Game;

/// <summary>
/// The enemy (and its walking agent) behind each collider a tower's range meets. The collider
/// remembers its enemy (<see cref="Collider.GetOwner{T}"/>) and the enemy its agent, so a crowd
/// reporting every physics step is not searched component by component each time.
/// </summary>
internal sealed class EnemyLookup
{
    /// <summary>The enemy of <paramref name="collider"/>, or null when it is not an enemy's.</summary>
    public Enemy? Get(Collider collider) => collider.GetOwner<Enemy>();

    /// <summary>The enemy of <paramref name="collider"/> and that enemy's agent, or null when it is not an enemy's.</summary>
    public Enemy? Get(Collider collider, out NavMeshAgent? agent)
    {
        var enemy = collider.GetOwner<Enemy>();
        agent = enemy?.Agent;
        return enemy;
    }
}
