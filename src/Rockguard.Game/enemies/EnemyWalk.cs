namespace Rockguard.Game;

/// <summary>
/// Part of every enemy template: follows the animator's "state" to switch the navigation agent on
/// while the enemy is alive (0) and off while it dies (1). When the agent comes on it is first
/// warped to where the enemy now stands, the spawn point, so a reused copy never walks back from
/// where it last died.
/// </summary>
public sealed class EnemyWalk : Behaviour
{
    public NavMeshAgent? agent;
    public Animator? animator;

    public override void Awake()
    {
        agent ??= GetComponent<NavMeshAgent>();
        animator ??= GetComponent<Animator>();
    }

    public override void Update()
    {
        if (agent is null || animator is null)
        {
            return;
        }

        bool walking = animator.GetInteger("state") == 0;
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
