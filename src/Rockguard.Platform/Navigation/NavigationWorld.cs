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
    /// <summary>
    /// What a frame of walking reads and writes of one agent: its settings, its route and where it is
    /// on it. The live agents' lie side by side here; their positions are in the pose table.
    /// </summary>
    internal struct Walker
    {
        public float Speed;
        public float AngularSpeed;
        public float BaseOffset;
        public float StoppingDistance;
        public bool UpdateRotation;
        public bool IsStopped;
        public bool HasDestination;

        // Set when the route was worked out, so a turn (rare) or an off-road start (rarer) is all that
        // makes the walk look anywhere but here and the shared mesh.
        public bool AimFinal;
        public Vector3 Requested;
        public Vector3 Goal;
        public NavMesh? PlannedOn;
        public NavField? Field;

        // The point walked toward from the cell the agent stood in last, kept while it stays there
        // (most frames): looking the route up again costs a table read and an integer division.
        public int AimCell;
        public float AimX;
        public float AimZ;
        public float Yaw;

        // The way the object last turned to face, and whether it got all the way round: walking
        // straight on then needs no new rotation.
        public float FaceX;
        public float FaceZ;
        public bool Faced;
        public Vector3 Velocity;

        // The agent's transform in the pose table while live, -1 otherwise.
        public int PoseSlot;

        public static Walker Initial => new()
        {
            Speed = 3.5f,
            AngularSpeed = 720f,
            UpdateRotation = true,
            AimCell = -1,
            PoseSlot = -1,
        };
    }

    private NavMeshAgent[] _agents = new NavMeshAgent[64];
    private Walker[] _walkers = new Walker[64];

    // Each agent's transform beside it, visited only when an agent turns or hangs under a parent.
    private Transform[] _transforms = new Transform[64];
    private int _count;

    // Root agents that turned in this frame's walk with someone listening, told after the walk.
    private Transform[] _turned = new Transform[64];
    private int _turnedCount;

    internal NavigationWorld(PoseTable poses)
    {
        Poses = poses;
    }

    /// <summary>Where the live agents stand: the walk writes their positions there, not to their transforms.</summary>
    internal PoseTable Poses { get; }

    /// <summary>The walk state of the agent in <paramref name="slot"/>, read and written in place.</summary>
    internal ref Walker WalkerAt(int slot) => ref _walkers[slot];

    // What each agent follows (see NavMeshAgent.Follow) and the point it was last sent to: a crowd
    // sent to one village each physics step reads these and the village, not its scattered agents.
    private Transform?[] _follow = new Transform?[64];
    private Vector3[] _followAt = new Vector3[64];
    private bool[] _followSent = new bool[64];

    // The walk reads the agents' poses in table order (see PoseOrder): walkers never meet, so the
    // order they walk in changes nothing. The spares take each array's next order.
    private readonly PoseOrder _poseOrder = new();
    private NavMeshAgent[] _agentsSpare = new NavMeshAgent[64];
    private Walker[] _walkersSpare = new Walker[64];
    private Transform[] _transformsSpare = new Transform[64];
    private Transform?[] _followSpare = new Transform?[64];
    private Vector3[] _followAtSpare = new Vector3[64];
    private bool[] _followSentSpare = new bool[64];

    /// <summary>
    /// The level's walkable ground; null until a level installs one (agents then stand still). Set it
    /// directly or through a <see cref="NavMeshSurface"/>. Agents re-plan on the next frame after a change.
    /// </summary>
    public NavMesh? Mesh { get; set; }

    /// <summary>Live agents (enabled, on active objects).</summary>
    public int AgentCount => _count;

    internal void Add(NavMeshAgent agent, in Walker walker)
    {
        if (agent.NavigationSlot >= 0)
        {
            return;
        }

        if (_count == _agents.Length)
        {
            Array.Resize(ref _agents, _count * 2);
            Array.Resize(ref _walkers, _count * 2);
            Array.Resize(ref _transforms, _count * 2);
            Array.Resize(ref _follow, _count * 2);
            Array.Resize(ref _followAt, _count * 2);
            Array.Resize(ref _followSent, _count * 2);
        }

        agent.NavigationSlot = _count;
        _poseOrder.Shuffled();
        _agents[_count] = agent;
        _walkers[_count] = walker;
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
            _poseOrder.Shuffled();
            _agents[slot] = moved;
            _walkers[slot] = _walkers[last];
            _transforms[slot] = _transforms[last];
            _follow[slot] = _follow[last];
            _followAt[slot] = _followAt[last];
            _followSent[slot] = _followSent[last];
            moved.NavigationSlot = slot;
            _agents[last] = null!;
            _walkers[last] = default;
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

        if (_poseOrder.Due(_count))
        {
            PutInPoseOrder();
        }

        var poses = Poses;
        for (int i = 0; i < _count; i++)
        {
            if (NavMeshAgent.Tick(ref _walkers[i], mesh, dt, _transforms[i], poses))
            {
                if (_turnedCount == _turned.Length)
                {
                    Array.Resize(ref _turned, _turnedCount * 2);
                }

                _turned[_turnedCount++] = _transforms[i];
            }
        }

        AnnounceTurns();
    }

    // The listeners to the agents' turns are told once the whole crowd has walked. A listener may
    // switch agents on or off; the walk is over by then, and a turn that was made is told even if
    // its agent just left.
    private void AnnounceTurns()
    {
        int n = _turnedCount;
        if (n == 0)
        {
            return;
        }

        var turned = _turned;
        try
        {
            for (int k = 0; k < n; k++)
            {
                turned[k].AnnounceTurn();
            }
        }
        finally
        {
            Array.Clear(turned, 0, n);
            _turnedCount = 0;
        }
    }

    /// <summary>Sorts the live agents by their pose slots; each agent's slot here follows it.</summary>
    internal void PutInPoseOrder()
    {
        int n = _count;
        var keys = _poseOrder.Keys(n);
        for (int i = 0; i < n; i++)
        {
            keys[i] = _walkers[i].PoseSlot;
        }

        if (!_poseOrder.Sort(n))
        {
            return;
        }

        _poseOrder.Permute(ref _agents, ref _agentsSpare, n);
        _poseOrder.Permute(ref _walkers, ref _walkersSpare, n);
        _poseOrder.Permute(ref _transforms, ref _transformsSpare, n);
        _poseOrder.Permute(ref _follow, ref _followSpare, n);
        _poseOrder.Permute(ref _followAt, ref _followAtSpare, n);
        _poseOrder.Permute(ref _followSent, ref _followSentSpare, n);
        for (int i = 0; i < n; i++)
        {
            if (_poseOrder.From(i) != i)
            {
                _agents[i].NavigationSlot = i;
            }
        }
    }

    internal void Clear()
    {
        for (int i = 0; i < _count; i++)
        {
            _agents[i].TakeBack(_walkers[i]);
        }

        Array.Clear(_agents);
        Array.Clear(_walkers);
        Array.Clear(_transforms);
        Array.Clear(_follow);
        _count = 0;
        Mesh = null;
    }
}
