namespace Rockguard.Game;

/// <summary>Steers the enemy's navigation agent to the village while the agent is switched on.</summary>
public class MoveTarget : Behaviour
{
    public GameObject? objectToFind;
    public NavMeshAgent? navMeshAgent;
    public float speed;

    public override void Awake()
    {
        navMeshAgent ??= GetComponent<NavMeshAgent>();
        if (navMeshAgent is not null)
        {
            // Off until the enemy is spawned and told to walk: a pooled copy must not wander.
            navMeshAgent.Enabled = false;
        }

        objectToFind = GameObject.Find("MoveTarget");
    }

    public override void FixedUpdate()
    {
        if (navMeshAgent is not null && navMeshAgent.Enabled && objectToFind is not null)
        {
            navMeshAgent.Destination = objectToFind.Transform.Position;
        }
    }
}
