namespace Rockguard.Platform;

/// <summary>
/// The walkable ground of a host and the agents walking it. The host moves every live agent once per
/// frame, before Update, by that frame's game time, so agents stand still while the game is paused.
/// </summary>
/// <remarks>
/// Owns the walkable surfaces, the distance fields towards each destination (made once per
/// destination and shared by every agent going there) and the live agents. Promises: an agent walks
/// the walkable ground towards the walkable point nearest its destination, and a frame of walking
/// allocates nothing once the fields are made.
/// </remarks>
public sealed class NavigationWorld
{
    private NavMeshAgent[] _agents = new NavMeshAgent[64];

    // Each agent's transform beside it: the walk reads both, and finding the transform here instead
    // of through the agent lets the two reads of a big crowd's scattered objects overlap.
    private Transform[] _transforms = new Transform[64];
    private int _count;

    // What each agent follows (see NavMeshAgent.Follow) and the point it was last sent to: a crowd
    // sent to one village each physics step reads these and the village, not its scattered agents.
    private Transform?[] _follow = new Transform?[64];
    private Vector3[] _followAt = new Vector3[64];
    private bool[] _followSent = new bool[64];

    /// <summary>
    /// The level's walkable ground; null until a level installs one (agents then stand still). Set it
    /// directly or through a <see cref="NavMeshSurface"/>. Agents re-plan on the next frame after a change.
    /// </summary>
    public NavMesh? Mesh { get; set; }

    /// <summary>Live agents (enabled, on active objects).</summary>
    public int AgentCount => _count;

    internal void Add(NavMeshAgent agent)
    {
        if (agent.NavigationSlot >= 0)
        {
            return;
        }

        if (_count == _agents.Length)
        {
            Array.Resize(ref _agents, _count * 2);
            Array.Resize(ref _transforms, _count * 2);
            Array.Resize(ref _follow, _count * 2);
            Array.Resize(ref _followAt, _count * 2);
            Array.Resize(ref _followSent, _count * 2);
        }

        agent.NavigationSlot = _count;
        _agents[_count] = agent;
        _transforms[_count] = agent.Transform;
        _follow[_count] = agent.Followed;
        _followSent[_count] = false;
        _count++;
    }

    internal void Remove(NavMeshAgent agent)
    {
        int slot = agent.NavigationSlot;
        if (slot >= 0 && slot < _count && _agents[slot] == agent)
        {
            int last = _count - 1;
            var moved = _agents[last];
            _agents[slot] = moved;
            _transforms[slot] = _transforms[last];
            _follow[slot] = _follow[last];
            _followAt[slot] = _followAt[last];
            _followSent[slot] = _followSent[last];
            moved.NavigationSlot = slot;
            _agents[last] = null!;
            _transforms[last] = null!;
            _follow[last] = null;
            _count = last;
        }

        agent.NavigationSlot = -1;
    }

    /// <summary>A live agent's followed transform changed, or its destination was set by other code: send it at the next step.</summary>
    internal void FollowChanged(NavMeshAgent agent)
    {
        int slot = agent.NavigationSlot;
        if (slot >= 0 && slot < _count && _agents[slot] == agent)
        {
            _follow[slot] = agent.Followed;
            _followSent[slot] = false;
        }
    }

    /// <summary>
    /// Each physics step: every live agent that follows a transform gets its current position as its
    /// destination. A point it was sent already is not sent again, which is what setting an unchanged
    /// destination amounts to.
    /// </summary>
    internal void FixedStep()
    {
        var follow = _follow;
        var at = _followAt;
        var sent = _followSent;
        Transform? last = null;
        var lastPosition = Vector3.Zero;
        for (int i = 0; i < _count; i++)
        {
            var target = follow[i];
            if (target is null)
            {
                continue;
            }

            if (!ReferenceEquals(target, last))
            {
                last = target;
                lastPosition = target.Position;
            }

            if (sent[i] && at[i] == lastPosition)
            {
                continue;
            }

            sent[i] = true;
            at[i] = lastPosition;
            _agents[i].SendToFollowed(lastPosition);
        }
    }

    internal void Step(float dt)
    {
        var mesh = Mesh;
        if (mesh is null || !(dt > 0f))
        {
            return;
        }

        // No hooks run in here, so the list cannot change under the walk.
        var agents = _agents;
        var transforms = _transforms;
        for (int i = 0; i < _count; i++)
        {
            agents[i].Tick(mesh, dt, transforms[i]);
        }
    }

    internal void Clear()
    {
        for (int i = 0; i < _count; i++)
        {
            _agents[i].NavigationSlot = -1;
        }

        Array.Clear(_agents);
        Array.Clear(_transforms);
        Array.Clear(_follow);
        _count = 0;
        Mesh = null;
    }
}
