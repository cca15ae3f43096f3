namespace Rockguard.Platform;

/// <summary>
/// Walks its object over the host's <see cref="NavMesh"/> toward <see cref="Destination"/> at
/// <see cref="Speed"/> units per second of game time, turning (about y only) to face its way. Agents
/// pass through each other: crowds on one road are expected. A destination off the ground is replaced
/// by the nearest walkable point; one that no walkable route reaches leaves the agent standing.
/// Only live agents (enabled, object active) move; a disabled agent keeps its destination.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    // Sub-steps per frame at most: long frames at high game speed still follow the route's bends.
    private const int MaximumSubSteps = 8;

    internal int NavigationSlot = -1;

    private bool _hasDestination;
    private Vector3 _requested;
    private NavMesh? _plannedOn;
    private NavField? _field;
    private Vector3 _goal;
    private float _yaw;

    // The way the object last turned to face, and whether it got all the way round: walking straight on
    // then needs no new rotation, which halves the cost of a crowd on a long road.
    private float _faceX;
    private float _faceZ;
    private bool _faced;
    private Vector3 _velocity;

    // The point walked toward from the cell the agent stood in last, kept while it stays there (most
    // frames): looking the route up again costs a table read and an integer division per agent.
    private int _aimCell = -1;
    private float _aimX;
    private float _aimZ;
    private bool _aimFinal;

    private Transform? _followed;

    /// <summary>
    /// A transform to walk to: each physics step while the agent is live its destination becomes the
    /// transform's current position, as if set then. Null (the default) leaves the destination alone.
    /// </summary>
    public Transform? Followed
    {
        get => _followed;
        set
        {
            _followed = value;
            if (GameHost.HasCurrent)
            {
                GameHost.Current.Navigation.FollowChanged(this);
            }
        }
    }

    /// <summary>Walking speed in world units per second.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>Turning speed in degrees per second; infinity turns at once.</summary>
    public float AngularSpeed { get; set; } = 720f;

    /// <summary>Whether the agent turns its object to face its way.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>Height of the object's origin above the ground.</summary>
    public float BaseOffset { get; set; }

    /// <summary>The agent stops this far (along its way) from the destination.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>Holds the agent where it is without forgetting its destination.</summary>
    public bool IsStopped { get; set; }

    /// <summary>
    /// Where the agent is walking: the requested point moved onto the walkable ground once a mesh is
    /// known, the requested point itself before that. Setting it is <see cref="SetDestination"/>.
    /// </summary>
    public Vector3 Destination
    {
        get => _field is not null ? _goal : _requested;
        set => SetDestination(value);
    }

    /// <summary>True once a destination has been given (and not reset).</summary>
    public bool HasDestination => _hasDestination;

    /// <summary>True when a walkable route joins the agent's position to its destination.</summary>
    public bool HasPath
    {
        get
        {
            if (!_hasDestination || !Planned(out var mesh))
            {
                return false;
            }

            int cell = CellUnder(mesh);
            return cell >= 0 && float.IsFinite(_field!.Distance[cell]);
        }
    }

    /// <summary>Walking distance left to the destination; infinity without a route.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!_hasDestination || !Planned(out var mesh))
            {
                return float.PositiveInfinity;
            }

            var pos = ReadPosition();
            int cell = CellUnder(mesh);
            var route = _field!;
            if (cell < 0 || !float.IsFinite(route.Distance[cell]))
            {
                return float.PositiveInfinity;
            }

            if (cell == route.GoalCell)
            {
                return FlatDistance(pos, _goal);
            }

            // Straight to the first waypoint, then the grid's distance on from there.
            int w = route.WaypointOf(cell);
            if (w == route.GoalCell)
            {
                return FlatDistance(pos, _goal);
            }

            var c = mesh.CentreOf(w);
            var goalCentre = mesh.CentreOf(route.GoalCell);
            return FlatDistance(pos, new Vector3(c.X, 0f, c.Y)) + route.Distance[w] +
                   Vector2.Distance(goalCentre, new Vector2(_goal.X, _goal.Z));
        }
    }

    /// <summary>True when the agent has a destination and stands within <see cref="StoppingDistance"/> of it.</summary>
    public bool ReachedDestination => _hasDestination && RemainingDistance <= StoppingDistance + 1e-3f;

    /// <summary>True when the object stands on a walkable cell of the current mesh.</summary>
    public bool IsOnNavMesh => GameHost.Current.Navigation.Mesh is { } mesh && mesh.IsWalkable(ReadPosition());

    /// <summary>World velocity of the last frame's walk (zero while standing).</summary>
    public Vector3 Velocity => _velocity;

    /// <summary>
    /// Sets the point to walk to. Returns false when there is no mesh yet (the request is kept and
    /// planned once one is installed) or nothing walkable exists to walk to.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        // Set from elsewhere, the destination is the followed point again at the next physics step.
        if (_followed is not null && GameHost.HasCurrent)
        {
            GameHost.Current.Navigation.FollowChanged(this);
        }

        return Send(target);
    }

    internal void SendToFollowed(Vector3 target) => Send(target);

    private bool Send(Vector3 target)
    {
        var mesh = HostMesh();
        if (_hasDestination && target == _requested && _plannedOn == mesh && mesh is not null)
        {
            // Steered every physics step toward the same target: nothing to plan again.
            return _field is not null;
        }

        _hasDestination = true;
        _requested = target;
        _plannedOn = null;
        _field = null;
        if (mesh is null)
        {
            return false;
        }

        Plan(mesh);
        return _field is not null;
    }

    /// <summary>Forgets the destination; the agent stands where it is.</summary>
    public void ResetPath()
    {
        if (_followed is not null && GameHost.HasCurrent)
        {
            GameHost.Current.Navigation.FollowChanged(this);
        }

        _hasDestination = false;
        _field = null;
        _plannedOn = null;
        _velocity = Vector3.Zero;
    }

    /// <summary>
    /// Moves the object at once to the walkable point nearest <paramref name="position"/>, keeping the
    /// destination. Without a mesh, or with nothing walkable, the object goes to the point as given
    /// and false is returned.
    /// </summary>
    public bool Warp(Vector3 position)
    {
        var mesh = HostMesh();
        bool onMesh = false;
        if (mesh is not null && mesh.SamplePosition(position, out var nearest, float.PositiveInfinity))
        {
            position = nearest + new Vector3(0f, BaseOffset, 0f);
            onMesh = true;
        }

        WritePosition(position);
        _velocity = Vector3.Zero;
        return onMesh;
    }

    internal override void EngineEnable()
    {
        _yaw = YawOf(Transform.Rotation);
        _faced = false;
        GameHost.Current.Navigation.Add(this);
    }

    internal override void EngineDisable()
    {
        _velocity = Vector3.Zero;
        if (GameHost.HasCurrent)
        {
            GameHost.Current.Navigation.Remove(this);
        }
    }

    /// <summary>
    /// One frame of walking; runs for live agents only, with dt above zero. The world passes this
    /// object's transform along, read from its own list rather than through the agent.
    /// </summary>
    internal void Tick(NavMesh mesh, float dt, Transform t)
    {
        var pos = ReadPosition(t);
        int cell = mesh.CellOf(pos.X, pos.Z);
        bool moved = false;
        if (cell < 0 || !mesh.Walkable(cell))
        {
            // Pushed off the ground (a spawn point beside the mesh, a knock-back): back to the nearest walkable point.
            cell = mesh.NearestWalkableCell(pos.X, pos.Z, float.PositiveInfinity, out float nx, out float nz);
            if (cell < 0)
            {
                _velocity = Vector3.Zero;
                return;
            }

            pos = new Vector3(nx, mesh.Height(cell) + BaseOffset, nz);
            moved = true;
        }

        _velocity = Vector3.Zero;
        if (!_hasDestination || IsStopped)
        {
            if (moved)
            {
                WritePosition(t, pos);
            }

            return;
        }

        if (_plannedOn != mesh)
        {
            Plan(mesh);
        }

        var field = _field;
        float budget = Speed * dt;
        if (field is null || !float.IsFinite(field.Distance[cell]) || !(budget > 0f))
        {
            if (moved)
            {
                WritePosition(t, pos);
            }

            return;
        }

        var start = pos;
        float cs = mesh.CellSize;
        for (int sub = 0; sub < MaximumSubSteps && budget > 1e-6f; sub++)
        {
            if (cell != _aimCell)
            {
                Aim(mesh, field, cell);
            }

            bool final = _aimFinal;
            float tx = _aimX;
            float tz = _aimZ;

            float dx = tx - pos.X;
            float dz = tz - pos.Z;
            float len = MathF.Sqrt((dx * dx) + (dz * dz));
            float step = MathF.Min(budget, cs);
            if (final)
            {
                float left = len - StoppingDistance;
                if (left <= 1e-5f)
                {
                    break;
                }

                step = MathF.Min(step, left);
            }
            else if (len < 1e-5f)
            {
                break;
            }

            float ux = dx / len;
            float uz = dz / len;
            float px = pos.X + (ux * step);
            float pz = pos.Z + (uz * step);
            int next = mesh.CellOf(px, pz);
            if (next < 0 || !mesh.Walkable(next))
            {
                // Clipping a wall corner: slide along whichever axis stays on the ground.
                next = mesh.CellOf(px, pos.Z);
                if (next >= 0 && mesh.Walkable(next))
                {
                    pz = pos.Z;
                }
                else
                {
                    next = mesh.CellOf(pos.X, pz);
                    if (next >= 0 && mesh.Walkable(next))
                    {
                        px = pos.X;
                    }
                    else
                    {
                        // Boxed in: step back to the cell's centre, from where the route is known clear.
                        var c = mesh.CentreOf(cell);
                        float bx = c.X - pos.X;
                        float bz = c.Y - pos.Z;
                        float bl = MathF.Sqrt((bx * bx) + (bz * bz));
                        if (bl < 1e-5f)
                        {
                            break;
                        }

                        float back = MathF.Min(1f, step / bl);
                        px = pos.X + (bx * back);
                        pz = pos.Z + (bz * back);
                        next = cell;
                    }
                }
            }

            pos = new Vector3(px, pos.Y, pz);
            cell = next;
            budget -= step;
            moved = true;
        }

        if (!moved)
        {
            return;
        }

        pos.Y = mesh.Height(cell) + BaseOffset;
        float mx = pos.X - start.X;
        float mz = pos.Z - start.Z;
        _velocity = new Vector3(mx, 0f, mz) / dt;
        WritePosition(t, pos);
        float moveSq = (mx * mx) + (mz * mz);
        if (UpdateRotation && moveSq > 1e-10f)
        {
            float inv = 1f / MathF.Sqrt(moveSq);
            float fx = mx * inv;
            float fz = mz * inv;
            if (!_faced || (fx * _faceX) + (fz * _faceZ) < 0.999999f)
            {
                _faceX = fx;
                _faceZ = fz;
                _faced = Turn(t, MathF.Atan2(fx, fz) * Mathf.Rad2Deg, dt);
            }
        }
    }

    // The next waypoint of the route from the cell, or the destination itself once that is in sight.
    private void Aim(NavMesh mesh, NavField field, int cell)
    {
        _aimCell = cell;
        int w = cell == field.GoalCell ? cell : field.WaypointOf(cell);
        _aimFinal = w == field.GoalCell;
        if (_aimFinal)
        {
            _aimX = _goal.X;
            _aimZ = _goal.Z;
        }
        else
        {
            var c = mesh.CentreOf(w);
            _aimX = c.X;
            _aimZ = c.Y;
        }
    }

    private void Plan(NavMesh mesh)
    {
        _plannedOn = mesh;
        _field = null;
        _aimCell = -1;
        int goal = mesh.NearestWalkableCell(_requested.X, _requested.Z, float.PositiveInfinity, out float gx, out float gz);
        if (goal < 0)
        {
            return;
        }

        _goal = new Vector3(gx, mesh.Height(goal) + BaseOffset, gz);
        _field = mesh.FieldFor(goal);
    }

    private bool Planned([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out NavMesh? mesh)
    {
        mesh = HostMesh();
        if (mesh is null)
        {
            return false;
        }

        if (_plannedOn != mesh)
        {
            Plan(mesh);
        }

        return _field is not null;
    }

    private int CellUnder(NavMesh mesh)
    {
        var pos = ReadPosition();
        int cell = mesh.CellOf(pos.X, pos.Z);
        return cell >= 0 && mesh.Walkable(cell) ? cell : -1;
    }

    /// <summary>Turns toward the yaw; true when it got there this frame.</summary>
    private bool Turn(Transform t, float targetYaw, float dt)
    {
        float delta = Mathf.WrapAngle(targetYaw - _yaw);
        float maxTurn = AngularSpeed * dt;
        bool there = MathF.Abs(delta) <= maxTurn || float.IsPositiveInfinity(AngularSpeed);
        _yaw = Mathf.WrapAngle(there ? targetYaw : _yaw + (MathF.Sign(delta) * maxTurn));
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _yaw * Mathf.Deg2Rad);
        if (t.Parent is null)
        {
            t.LocalRotation = rotation;
        }
        else
        {
            t.Rotation = rotation;
        }

        return there;
    }

    // Root objects (every enemy) skip the world-matrix work of the hierarchy.
    private Vector3 ReadPosition() => ReadPosition(Transform);

    private static Vector3 ReadPosition(Transform t) => t.Parent is null ? t.LocalPosition : t.Position;

    private void WritePosition(Vector3 p) => WritePosition(Transform, p);

    private static void WritePosition(Transform t, Vector3 p)
    {
        if (t.Parent is null)
        {
            t.LocalPosition = p;
        }
        else
        {
            t.Position = p;
        }
    }

    private static NavMesh? HostMesh() => GameHost.HasCurrent ? GameHost.Current.Navigation.Mesh : null;

    private static float YawOf(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return (f.X * f.X) + (f.Z * f.Z) < 1e-10f ? 0f : MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
    }

    private static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X;
        float dz = a.Z - b.Z;
        return MathF.Sqrt((dx * dx) + (dz * dz));
    }
}
