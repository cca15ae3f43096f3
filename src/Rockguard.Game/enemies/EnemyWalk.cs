namespace Rockguard.Game;

/// <summary>
/// Part of every enemy template: switches the navigation agent on while the enemy is alive (from its
/// spawn reset to its death) and off while it dies, when the animator plays its death. When the agent
/// comes on it is first warped to where the enemy now stands, the spawn point, so a reused copy never
/// walks back from where it last died. The <see cref="Enemy"/> tells it when a life starts or ends, so
/// a crowd on the road pays nothing for it per frame; switched off, it leaves the agent as it is.
/// </summary>
public sealed class EnemyWalk : Behaviour
{
    public NavMeshAgent? agent;
    public Enemy? enemy;

    public override void Awake()
    {
        agent ??= GetComponent<NavMeshAgent>();
        enemy ??= GetComponent<Enemy>();
    }

    /// <summary>Switches the agent to match the enemy: on while it lives, off while it dies.</summary>
    public void Follow()
    {
        if (agent is null || enemy is null)
        {
            return;
        }

        bool walking = enemy.IsAliveInWave;
        if (walking == agent.Enabled)
        {
            return;
        }

        if (walking)
        {
            agent.Warp(Transform.Position);
        }

        agent.Enabled = walking;
    }
}
