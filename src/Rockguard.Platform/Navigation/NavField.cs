namespace Rockguard.Platform;

/// <summary>
/// Walking distances from every cell to one destination cell, with each cell's next step toward it
/// and, filled in as agents pass, the farthest cell ahead on that route that is in straight sight.
/// Shared by every agent heading to the same cell.
/// </summary>
internal sealed class NavField
{
    /// <summary>Cells of route looked along when smoothing; longer looks cut more corners but cost more once.</summary>
    internal const int LookAhead = 12;

    private static readonly float Diagonal = MathF.Sqrt(2f);

    private readonly NavMesh _mesh;

    internal NavField(NavMesh mesh, int goalCell)
    {
        _mesh = mesh;
        GoalCell = goalCell;
        int n = mesh.CellCount;
        Distance = new float[n];
        Next = new int[n];
        Waypoint = new int[n];
    }

    internal int GoalCell { get; }

    /// <summary>World distance along the grid to the goal cell's centre; infinity where unreachable.</summary>
    internal float[] Distance { get; }

    /// <summary>The neighbour one step closer to the goal; -1 at the goal and where unreachable.</summary>
    internal int[] Next { get; }

    // Farthest route cell visible from a cell's centre; -1 until first asked for.
    internal int[] Waypoint { get; }

    internal void Compute(PriorityQueue<int, float> open)
    {
        Array.Fill(Distance, float.PositiveInfinity);
        Array.Fill(Next, -1);
        Array.Fill(Waypoint, -1);

        int w = _mesh.Width;
        int d = _mesh.Depth;
        float cs = _mesh.CellSize;
        open.Clear();
        Distance[GoalCell] = 0f;
        open.Enqueue(GoalCell, 0f);
        while (open.TryDequeue(out int cell, out float dist))
        {
            if (dist > Distance[cell])
            {
                continue; // a stale entry: the cell was settled closer already
            }

            int cx = cell % w;
            int cz = cell / w;
            for (int dz = -1; dz <= 1; dz++)
            {
                int nz = cz + dz;
                if (nz < 0 || nz >= d)
                {
                    continue;
                }

                for (int dx = -1; dx <= 1; dx++)
                {
                    int nx = cx + dx;
                    if ((dx == 0 && dz == 0) || nx < 0 || nx >= w)
                    {
                        continue;
                    }

                    int n = (nz * w) + nx;
                    if (!_mesh.Walkable(n))
                    {
                        continue;
                    }

                    bool diagonal = dx != 0 && dz != 0;
                    // No cutting across the tip of a wall: both side cells of a diagonal step must be open.
                    if (diagonal && (!_mesh.Walkable((cz * w) + nx) || !_mesh.Walkable((nz * w) + cx)))
                    {
                        continue;
                    }

                    float nd = dist + (diagonal ? Diagonal * cs : cs);
                    if (nd < Distance[n])
                    {
                        Distance[n] = nd;
                        Next[n] = cell;
                        open.Enqueue(n, nd);
                    }
                }
            }
        }

        open.Clear();
    }

    /// <summary>The farthest cell up to <see cref="LookAhead"/> steps along the route still in straight walkable sight.</summary>
    internal int WaypointOf(int cell)
    {
        int known = Waypoint[cell];
        if (known >= 0)
        {
            return known;
        }

        var from = _mesh.CentreOf(cell);
        int best = Next[cell] >= 0 ? Next[cell] : cell;
        int probe = best;
        for (int i = 1; i < LookAhead && probe != GoalCell; i++)
        {
            probe = Next[probe];
            if (probe < 0)
            {
                break;
            }

            var to = _mesh.CentreOf(probe);
            if (!_mesh.SegmentClear(from.X, from.Y, to.X, to.Y))
            {
                break;
            }

            best = probe;
        }

        Waypoint[cell] = best;
        return best;
    }
}
