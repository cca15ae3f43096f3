namespace Rockguard.Game;

/// <summary>
/// Part of every enemy template: switches the navigation agent on while the enemy is alive (from its
/// spawn reset to its death) and off while it dies, when the animator plays its death. When the agent
/// comes on it is first warped to where the enemy now stands, the spawn point, so a reused copy never
/// walks back from where it last died.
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

    public override void Update()
    {
        if (agent is null || enemy is null)
        {
            return;
        }

        // A flag read, not an animator lookup: this runs for every enemy on the road each frame.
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
