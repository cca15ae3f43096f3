namespace Rockguard.Platform;

/// <summary>
/// The walkable ground of a host and the agents walking it. The host moves every live agent once per
/// frame, before Update, by that frame's game time, so agents stand still while the game is paused.
/// </summary>
public sealed class NavigationWorld
{
    private readonly List<NavMeshAgent> _agents = new();

    /// <summary>
    /// The level's walkable ground; null until a level installs one (agents then stand still). Set it
    /// directly or through a <see cref="NavMeshSurface"/>. Agents re-plan on the next frame after a change.
    /// </summary>
    public NavMesh? Mesh { get; set; }

    /// <summary>Live agents (enabled, on active objects).</summary>
    public int AgentCount => _agents.Count;

    internal void Add(NavMeshAgent agent)
    {
        if (agent.NavigationSlot >= 0)
        {
            return;
        }

        agent.NavigationSlot = _agents.Count;
        _agents.Add(agent);
    }

    internal void Remove(NavMeshAgent agent)
    {
        int slot = agent.NavigationSlot;
        if (slot >= 0 && slot < _agents.Count && _agents[slot] == agent)
        {
            int last = _agents.Count - 1;
            var moved = _agents[last];
            _agents[slot] = moved;
            moved.NavigationSlot = slot;
            _agents.RemoveAt(last);
        }

        agent.NavigationSlot = -1;
    }

    internal void Step(float dt)
    {
        var mesh = Mesh;
        if (mesh is null || !(dt > 0f))
        {
            return;
        }

        // No hooks run in here, so the list cannot change under the walk.
        for (int i = 0; i < _agents.Count; i++)
        {
            _agents[i].Tick(mesh, dt);
        }
    }

    internal void Clear()
    {
        for (int i = 0; i < _agents.Count; i++)
        {
            _agents[i].NavigationSlot = -1;
        }

        _agents.Clear();
        Mesh = null;
    }
}
