namespace Rockguard.Game;

/// <summary>
/// Steers the enemy's navigation agent to the village while the agent is switched on: each physics
/// step the agent's destination becomes the village's position. The agent does the steering itself
/// (it follows the village's transform), so a crowd costs no call per enemy and step.
/// </summary>
public class MoveTarget : Behaviour
{
    public GameObject? objectToFind;
    public NavMeshAgent? navMeshAgent;
    public float speed;

    // The agent this component told to follow what, so it lets go of that and nothing else. The
    // two fields are read when the component comes on, as a pooled enemy's spawn switches it.
    private NavMeshAgent? _steered;
    private Transform? _steeredTo;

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

    public override void OnEnable()
    {
        _steered = navMeshAgent;
        _steeredTo = objectToFind?.Transform;
        if (_steered is not null)
        {
            _steered.Followed = _steeredTo;
        }
    }

    public override void OnDisable()
    {
        if (_steered is not null && ReferenceEquals(_steered.Followed, _steeredTo))
        {
            _steered.Followed = null;
        }

        _steered = null;
        _steeredTo = null;
    }
}
