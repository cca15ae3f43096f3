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

    // What walking reads and writes. While the agent is live this sits in the host's list of agents,
    // where the frame's walk reads it in order without visiting the agent; here otherwise.
    private NavigationWorld.Walker _own = NavigationWorld.Walker.Initial;
    private NavigationWorld? _world;

    private ref NavigationWorld.Walker W => ref NavigationSlot >= 0 ? ref _world!.WalkerAt(NavigationSlot) : ref _own;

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
    public float Speed
    {
        get => W.Speed;
        set => W.Speed = value;
    }

    /// <summary>Turning speed in degrees per second; infinity turns at once.</summary>
    public float AngularSpeed
    {
        get => W.AngularSpeed;
        set => W.AngularSpeed = value;
    }

    /// <summary>Whether the agent turns its object to face its way.</summary>
    public bool UpdateRotation
    {
        get => W.UpdateRotation;
        set => W.UpdateRotation = value;
    }

    /// <summary>Height of the object's origin above the ground.</summary>
    public float BaseOffset
    {
        get => W.BaseOffset;
        set => W.BaseOffset = value;
    }

    /// <summary>The agent stops this far (along its way) from the destination.</summary>
    public float StoppingDistance
    {
        get => W.StoppingDistance;
        set => W.StoppingDistance = value;
    }

    /// <summary>Holds the agent where it is without forgetting its destination.</summary>
    public bool IsStopped
    {
        get => W.IsStopped;
        set => W.IsStopped = value;
    }

    /// <summary>
    /// Where the agent is walking: the requested point moved onto the walkable ground once a mesh is
    /// known, the requested point itself before that. Setting it is <see cref="SetDestination"/>.
    /// </summary>
    public Vector3 Destination
    {
        get => W.Field is not null ? W.Goal : W.Requested;
        set => SetDestination(value);
    }

    /// <summary>True once a destination has been given (and not reset).</summary>
    public bool HasDestination => W.HasDestination;

    /// <summary>True when a walkable route joins the agent's position to its destination.</summary>
    public bool HasPath
    {
        get
        {
            if (!W.HasDestination || !Planned(out var mesh))
            {
                return false;
            }

            int cell = CellUnder(mesh);
            return cell >= 0 && float.IsFinite(W.Field!.Distance[cell]);
        }
    }

    /// <summary>Walking distance left to the destination; infinity without a route.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!W.HasDestination || !Planned(out var mesh))
            {
                return float.PositiveInfinity;
            }

            var pos = ReadPosition();
            int cell = CellUnder(mesh);
            var route = W.Field!;
            var goal = W.Goal;
            if (cell < 0 || !float.IsFinite(route.Distance[cell]))
            {
                return float.PositiveInfinity;
            }

            if (cell == route.GoalCell)
            {
                return FlatDistance(pos, goal);
            }

            // Straight to the first waypoint, then the grid's distance on from there.
            int w = route.WaypointOf(cell);
            if (w == route.GoalCell)
            {
                return FlatDistance(pos, goal);
            }

            var c = mesh.CentreOf(w);
            var goalCentre = mesh.CentreOf(route.GoalCell);
            return FlatDistance(pos, new Vector3(c.X, 0f, c.Y)) + route.Distance[w] +
                   Vector2.Distance(goalCentre, new Vector2(goal.X, goal.Z));
        }
    }

    /// <summary>True when the agent has a destination and stands within <see cref="StoppingDistance"/> of it.</summary>
    public bool ReachedDestination => W.HasDestination && RemainingDistance <= W.StoppingDistance + 1e-3f;

    /// <summary>True when the object stands on a walkable cell of the current mesh.</summary>
    public bool IsOnNavMesh => GameHost.Current.Navigation.Mesh is { } mesh && mesh.IsWalkable(ReadPosition());

    /// <summary>World velocity of the last frame's walk (zero while standing).</summary>
    public Vector3 Velocity => W.Velocity;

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
        ref var w = ref W;
        var mesh = HostMesh();
        if (w.HasDestination && target == w.Requested && w.PlannedOn == mesh && mesh is not null)
        {
            // Steered every physics step toward the same target: nothing to plan again.
            return w.Field is not null;
        }

        w.HasDestination = true;
        w.Requested = target;
        w.PlannedOn = null;
        w.Field = null;
        if (mesh is null)
        {
            return false;
        }

        Plan(ref w, mesh);
        return w.Field is not null;
    }

    /// <summary>Forgets the destination; the agent stands where it is.</summary>
    public void ResetPath()
    {
        if (_followed is not null && GameHost.HasCurrent)
        {
            GameHost.Current.Navigation.FollowChanged(this);
        }

        ref var w = ref W;
        w.HasDestination = false;
        w.Field = null;
        w.PlannedOn = null;
        w.Velocity = Vector3.Zero;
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
            position = nearest + new Vector3(0f, W.BaseOffset, 0f);
            onMesh = true;
        }

        // Through the transform, which hands the point on to the pose table while the agent walks.
        WritePosition(Transform, position);
        W.Velocity = Vector3.Zero;
        return onMesh;
    }

    internal override void EngineEnable()
    {
        if (NavigationSlot >= 0)
        {
            return;
        }

        _own.Yaw = YawOf(Transform.Rotation);
        _own.Faced = false;
        _world = GameHost.Current.Navigation;
        _own.PoseSlot = _world.Poses.Drive(Transform);
        _world.Add(this, _own);
    }

    internal override void EngineDisable()
    {
        if (NavigationSlot >= 0 && _world is not null)
        {
            _own = _world.WalkerAt(NavigationSlot);
            _world.Remove(this);
        }

        TakeBack();
    }

    /// <summary>Leaves the host's lists: the walk state is this agent's own again and the pose the transform's.</summary>
    internal void TakeBack()
    {
        _own.Velocity = Vector3.Zero;
        if (_own.PoseSlot >= 0 && _world is not null)
        {
            _world.Poses.Release(Transform);
        }

        _own.PoseSlot = -1;
    }

    internal void TakeBack(in NavigationWorld.Walker walker)
    {
        _own = walker;
        NavigationSlot = -1;
        TakeBack();
    }

    /// <summary>
    /// One frame of walking; runs for live agents only, with dt above zero. Works on the agent's walk
    /// state and pose in the host's arrays; the transform is visited only when it hangs under a parent.
    /// True when a root agent turned with someone listening: the caller tells the transform.
    /// </summary>
    internal static bool Tick(ref NavigationWorld.Walker w, NavMesh mesh, float dt, Transform t, PoseTable poses)
    {
        bool rooted = w.PoseSlot >= 0 && poses.Entries[w.PoseSlot].Rooted;
        var pos = rooted ? poses.Entries[w.PoseSlot].Position : ReadPosition(t);
        int cell = mesh.CellOf(pos.X, pos.Z);
        bool moved = false;
        if (cell < 0 || !mesh.Walkable(cell))
        {
            // Pushed off the ground (a spawn point beside the mesh, a knock-back): back to the nearest walkable point.
            cell = mesh.NearestWalkableCell(pos.X, pos.Z, float.PositiveInfinity, out float nx, out float nz);
            if (cell < 0)
            {
                w.Velocity = Vector3.Zero;
                return false;
            }

            pos = new Vector3(nx, mesh.Height(cell) + w.BaseOffset, nz);
            moved = true;
        }

        w.Velocity = Vector3.Zero;
        if (!w.HasDestination || w.IsStopped)
        {
            if (moved)
            {
                Write(ref w, rooted, t, poses, pos);
            }

            return false;
        }

        if (w.PlannedOn != mesh)
        {
            Plan(ref w, mesh);
        }

        var field = w.Field;
        float budget = w.Speed * dt;
        if (field is null || !float.IsFinite(field.Distance[cell]) || !(budget > 0f))
        {
            if (moved)
            {
                Write(ref w, rooted, t, poses, pos);
            }

            return false;
        }

        var start = pos;
        float cs = mesh.CellSize;
        for (int sub = 0; sub < MaximumSubSteps && budget > 1e-6f; sub++)
        {
            if (cell != w.AimCell)
            {
                Aim(ref w, mesh, field, cell);
            }

            bool final = w.AimFinal;
            float tx = w.AimX;
            float tz = w.AimZ;

            float dx = tx - pos.X;
            float dz = tz - pos.Z;
            float len = MathF.Sqrt((dx * dx) + (dz * dz));
            float step = MathF.Min(budget, cs);
            if (final)
            {
                float left = len - w.StoppingDistance;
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
            return false;
        }

        pos.Y = mesh.Height(cell) + w.BaseOffset;
        float mx = pos.X - start.X;
        float mz = pos.Z - start.Z;
        w.Velocity = new Vector3(mx, 0f, mz) / dt;
        Write(ref w, rooted, t, poses, pos);
        float moveSq = (mx * mx) + (mz * mz);
        if (w.UpdateRotation && moveSq > 1e-10f)
        {
            float inv = 1f / MathF.Sqrt(moveSq);
            float fx = mx * inv;
            float fz = mz * inv;
            if (!w.Faced || (fx * w.FaceX) + (fz * w.FaceZ) < 0.999999f)
            {
                w.FaceX = fx;
                w.FaceZ = fz;
                w.Faced = Turn(ref w, rooted, t, poses, MathF.Atan2(fx, fz) * Mathf.Rad2Deg, dt);
                return rooted && poses.Entries[w.PoseSlot].Announce;
            }
        }

        return false;
    }

    // The next waypoint of the route from the cell, or the destination itself once that is in sight.
    private static void Aim(ref NavigationWorld.Walker w, NavMesh mesh, NavField field, int cell)
    {
        w.AimCell = cell;
        int next = cell == field.GoalCell ? cell : field.WaypointOf(cell);
        w.AimFinal = next == field.GoalCell;
        if (w.AimFinal)
        {
            w.AimX = w.Goal.X;
            w.AimZ = w.Goal.Z;
        }
        else
        {
            var c = mesh.CentreOf(next);
            w.AimX = c.X;
            w.AimZ = c.Y;
        }
    }

    private static void Plan(ref NavigationWorld.Walker w, NavMesh mesh)
    {
        w.PlannedOn = mesh;
        w.Field = null;
        w.AimCell = -1;
        int goal = mesh.NearestWalkableCell(w.Requested.X, w.Requested.Z, float.PositiveInfinity, out float gx, out float gz);
        if (goal < 0)
        {
            return;
        }

        w.Goal = new Vector3(gx, mesh.Height(goal) + w.BaseOffset, gz);
        w.Field = mesh.FieldFor(goal);
    }

    private bool Planned([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out NavMesh? mesh)
    {
        mesh = HostMesh();
        if (mesh is null)
        {
            return false;
        }

        ref var w = ref W;
        if (w.PlannedOn != mesh)
        {
            Plan(ref w, mesh);
        }

        return w.Field is not null;
    }

    private int CellUnder(NavMesh mesh)
    {
        var pos = ReadPosition();
        int cell = mesh.CellOf(pos.X, pos.Z);
        return cell >= 0 && mesh.Walkable(cell) ? cell : -1;
    }

    /// <summary>Turns toward the yaw; true when it got there this frame.</summary>
    private static bool Turn(ref NavigationWorld.Walker w, bool rooted, Transform t, PoseTable poses, float targetYaw, float dt)
    {
        float delta = Mathf.WrapAngle(targetYaw - w.Yaw);
        float maxTurn = w.AngularSpeed * dt;
        bool there = MathF.Abs(delta) <= maxTurn || float.IsPositiveInfinity(w.AngularSpeed);
        w.Yaw = Mathf.WrapAngle(there ? targetYaw : w.Yaw + (MathF.Sign(delta) * maxTurn));
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, w.Yaw * Mathf.Deg2Rad);
        if (rooted)
        {
            int slot = w.PoseSlot;
            ref var e = ref poses.Entries[slot];
            poses.SetPose(slot, e.Position, Quaternion.Normalize(rotation), e.Scale);
        }
        else if (t.Parent is null)
        {
            t.LocalRotation = rotation;
        }
        else
        {
            t.Rotation = rotation;
        }

        return there;
    }

    private static void Write(ref NavigationWorld.Walker w, bool rooted, Transform t, PoseTable poses, Vector3 p)
    {
        if (rooted)
        {
            poses.SetPosition(w.PoseSlot, p);
        }
        else
        {
            WritePosition(t, p);
        }
    }

    // Root objects (every enemy) skip the world-matrix work of the hierarchy.
    private Vector3 ReadPosition() => ReadPosition(Transform);

    private static Vector3 ReadPosition(Transform t) => t.Parent is null ? t.LocalPosition : t.Position;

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
