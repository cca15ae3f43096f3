namespace Rockguard.Platform;

/// <summary>
/// The walkable ground of a level: polygons in the xz plane rasterised into a grid of square cells.
/// A cell is walkable when its centre lies inside a walkable area and outside every hole, so the cell
/// size should be at most half the narrowest passage. Height (y) is stored per cell and never blocks.
/// Build one with <see cref="Build(IEnumerable{IReadOnlyList{Vector2}}, float, float, IEnumerable{IReadOnlyList{Vector2}}?)"/>
/// and install it as <c>host.Navigation.Mesh</c>, or through a <see cref="NavMeshSurface"/> on the
/// level's ground object so it goes away with the scene.
/// </summary>
public sealed class NavMesh
{
    /// <summary>Cells above this count are refused: a grid that large means a wrong cell size.</summary>
    public const int MaximumCells = 4_000_000;

    /// <summary>Distance fields kept at once; more destinations than this start the cache afresh.</summary>
    public const int MaximumCachedFields = 64;

    private readonly bool[] _walkable;
    private readonly float[] _height;
    private readonly Dictionary<int, NavField> _fields = new();
    private readonly PriorityQueue<int, float> _open = new();

    private NavMesh(Vector2 origin, int width, int depth, float cellSize)
    {
        Origin = origin;
        Width = width;
        Depth = depth;
        CellSize = cellSize;
        _walkable = new bool[width * depth];
        _height = new float[width * depth];
    }

    /// <summary>World x and z of the grid's lower corner.</summary>
    public Vector2 Origin { get; }

    /// <summary>Cells along x.</summary>
    public int Width { get; }

    /// <summary>Cells along z.</summary>
    public int Depth { get; }

    /// <summary>Side of one grid cell in world units.</summary>
    public float CellSize { get; }

    /// <summary>Cells an agent may stand in.</summary>
    public int WalkableCellCount { get; private set; }

    /// <summary>Distance fields built so far (one per destination cell).</summary>
    public int CachedFieldCount => _fields.Count;

    internal int CellCount => _walkable.Length;

    /// <summary>
    /// Rasterises flat walkable areas at height <paramref name="height"/>, minus the holes. Each area
    /// and hole is a simple polygon (convex or not, either winding) of xz corner points.
    /// </summary>
    /// <exception cref="ArgumentException">No area with three corners, a cell size that is not positive, or a grid above <see cref="MaximumCells"/>.</exception>
    public static NavMesh Build(
        IEnumerable<IReadOnlyList<Vector2>> areas,
        float cellSize,
        float height = 0f,
        IEnumerable<IReadOnlyList<Vector2>>? holes = null)
    {
        ArgumentNullException.ThrowIfNull(areas);
        var areaList = new List<(IReadOnlyList<Vector2> Corners, float Height)>();
        foreach (var a in areas)
        {
            areaList.Add((a, height));
        }

        var holeList = new List<IReadOnlyList<Vector2>>();
        if (holes is not null)
        {
            holeList.AddRange(holes);
        }

        return Rasterise(areaList, holeList, cellSize);
    }

    /// <summary>
    /// Rasterises walkable areas given with 3D corners: x and z shape the area, the mean y of its
    /// corners is its height. Holes use x and z only.
    /// </summary>
    public static NavMesh Build(
        IEnumerable<IReadOnlyList<Vector3>> areas,
        float cellSize,
        IEnumerable<IReadOnlyList<Vector3>>? holes = null)
    {
        ArgumentNullException.ThrowIfNull(areas);
        var areaList = new List<(IReadOnlyList<Vector2> Corners, float Height)>();
        foreach (var a in areas)
        {
            var flat = new Vector2[a.Count];
            float sum = 0f;
            for (int i = 0; i < a.Count; i++)
            {
                flat[i] = new Vector2(a[i].X, a[i].Z);
                sum += a[i].Y;
            }

            areaList.Add((flat, a.Count > 0 ? sum / a.Count : 0f));
        }

        var holeList = new List<IReadOnlyList<Vector2>>();
        if (holes is not null)
        {
            foreach (var h in holes)
            {
                var flat = new Vector2[h.Count];
                for (int i = 0; i < h.Count; i++)
                {
                    flat[i] = new Vector2(h[i].X, h[i].Z);
                }

                holeList.Add(flat);
            }
        }

        return Rasterise(areaList, holeList, cellSize);
    }

    /// <summary>The four xz corners of an axis-aligned rectangle, for building areas and holes.</summary>
    public static Vector2[] Rectangle(float minX, float minZ, float maxX, float maxZ) =>
        new[] { new Vector2(minX, minZ), new Vector2(maxX, minZ), new Vector2(maxX, maxZ), new Vector2(minX, maxZ) };

    /// <summary>True when the point's cell (by x and z) is walkable.</summary>
    public bool IsWalkable(Vector3 point)
    {
        int c = CellOf(point.X, point.Z);
        return c >= 0 && _walkable[c];
    }

    /// <summary>
    /// The nearest walkable point within <paramref name="maxDistance"/> (measured in xz), at the ground
    /// height there. A walkable point maps onto itself. False, with <paramref name="nearest"/> set to
    /// the input, when nothing walkable is that close.
    /// </summary>
    public bool SamplePosition(Vector3 point, out Vector3 nearest, float maxDistance)
    {
        int cell = NearestWalkableCell(point.X, point.Z, maxDistance, out float nx, out float nz);
        if (cell < 0)
        {
            nearest = point;
            return false;
        }

        nearest = new Vector3(nx, _height[cell], nz);
        return true;
    }

    /// <summary>Ground height at a walkable point; the input's y elsewhere.</summary>
    public float HeightAt(Vector3 point)
    {
        int c = CellOf(point.X, point.Z);
        return c >= 0 && _walkable[c] ? _height[c] : point.Y;
    }

    /// <summary>True when the straight xz segment crosses walkable cells only.</summary>
    public bool IsSegmentWalkable(Vector3 from, Vector3 to) => SegmentClear(from.X, from.Z, to.X, to.Z);

    /// <summary>
    /// The walking distance from <paramref name="from"/> to <paramref name="to"/> along the grid (cell
    /// centre to cell centre), infinity when no path joins them or either end is far off the mesh.
    /// Builds and caches the distance field of the destination cell.
    /// </summary>
    public float PathDistance(Vector3 from, Vector3 to)
    {
        int goal = NearestWalkableCell(to.X, to.Z, float.PositiveInfinity, out _, out _);
        int start = NearestWalkableCell(from.X, from.Z, float.PositiveInfinity, out _, out _);
        if (goal < 0 || start < 0)
        {
            return float.PositiveInfinity;
        }

        return FieldFor(goal).Distance[start];
    }

    /// <summary>Forgets every distance field (they are rebuilt on demand).</summary>
    public void ClearFieldCache() => _fields.Clear();

    internal bool Walkable(int cell) => _walkable[cell];

    internal float Height(int cell) => _height[cell];

    internal int CellOf(float x, float z)
    {
        float fx = (x - Origin.X) / CellSize;
        float fz = (z - Origin.Y) / CellSize;
        if (!(fx >= 0f && fz >= 0f && fx < Width && fz < Depth))
        {
            return -1;
        }

        return ((int)fz * Width) + (int)fx;
    }

    internal Vector2 CentreOf(int cell)
    {
        int cx = cell % Width;
        int cz = cell / Width;
        return new Vector2(Origin.X + ((cx + 0.5f) * CellSize), Origin.Y + ((cz + 0.5f) * CellSize));
    }

    /// <summary>The field of a walkable destination cell, built on first request.</summary>
    internal NavField FieldFor(int goalCell)
    {
        if (_fields.TryGetValue(goalCell, out var field))
        {
            return field;
        }

        if (_fields.Count >= MaximumCachedFields)
        {
            // Agents keep the fields they hold; only the lookup starts afresh.
            _fields.Clear();
        }

        field = new NavField(this, goalCell);
        field.Compute(_open);
        _fields.Add(goalCell, field);
        return field;
    }

    /// <summary>
    /// Nearest walkable cell to (x, z) within maxDistance, with the nearest point of that cell's
    /// square. Searches rings of cells outward and stops once no closer ring can beat the best.
    /// </summary>
    internal int NearestWalkableCell(float x, float z, float maxDistance, out float nearestX, out float nearestZ)
    {
        nearestX = x;
        nearestZ = z;
        if (WalkableCellCount == 0 || float.IsNaN(x) || float.IsNaN(z))
        {
            return -1;
        }

        int direct = CellOf(x, z);
        if (direct >= 0 && _walkable[direct])
        {
            return direct;
        }

        // Start from the grid cell closest to the point (the point may lie outside the grid).
        int px = Math.Clamp((int)MathF.Floor((x - Origin.X) / CellSize), 0, Width - 1);
        int pz = Math.Clamp((int)MathF.Floor((z - Origin.Y) / CellSize), 0, Depth - 1);
        float outside = MathF.Max(0f, DistanceToSquare(x, z, px, pz));
        float limit = maxDistance;
        int best = -1;
        float bestSq = float.PositiveInfinity;
        int maxRing = Math.Max(Width, Depth);
        for (int r = 0; r <= maxRing; r++)
        {
            // Every cell of ring r lies at least (r - 1) cells beyond the start cell's square along one axis.
            float ringMin = MathF.Max(outside, Math.Max(0, r - 1) * CellSize);
            if (ringMin * ringMin > bestSq || ringMin > limit)
            {
                break;
            }

            int x0 = px - r;
            int x1 = px + r;
            int z0 = pz - r;
            int z1 = pz + r;
            for (int cz = Math.Max(0, z0); cz <= Math.Min(Depth - 1, z1); cz++)
            {
                bool edgeRow = cz == z0 || cz == z1;
                int step = edgeRow ? 1 : Math.Max(1, x1 - x0);
                for (int cx = x0; cx <= x1; cx += step)
                {
                    if (cx < 0 || cx >= Width)
                    {
                        continue;
                    }

                    int cell = (cz * Width) + cx;
                    if (!_walkable[cell])
                    {
                        continue;
                    }

                    float qx = Math.Clamp(x, Origin.X + (cx * CellSize), Origin.X + ((cx + 1) * CellSize));
                    float qz = Math.Clamp(z, Origin.Y + (cz * CellSize), Origin.Y + ((cz + 1) * CellSize));
                    float dsq = ((qx - x) * (qx - x)) + ((qz - z) * (qz - z));
                    if (dsq < bestSq)
                    {
                        bestSq = dsq;
                        best = cell;
                        nearestX = qx;
                        nearestZ = qz;
                    }
                }
            }
        }

        if (best < 0 || bestSq > maxDistance * maxDistance)
        {
            nearestX = x;
            nearestZ = z;
            return -1;
        }

        // Pull the point a hair inside the cell so it reads as walkable (the square's far edges belong to the next cell).
        var centre = CentreOf(best);
        float inset = CellSize * 1e-3f;
        nearestX = Math.Clamp(nearestX, centre.X - (CellSize * 0.5f) + inset, centre.X + (CellSize * 0.5f) - inset);
        nearestZ = Math.Clamp(nearestZ, centre.Y - (CellSize * 0.5f) + inset, centre.Y + (CellSize * 0.5f) - inset);
        return best;
    }

    /// <summary>Walks the cells the segment crosses (a grid traversal) and fails on the first blocked one.</summary>
    internal bool SegmentClear(float ax, float az, float bx, float bz)
    {
        int a = CellOf(ax, az);
        int b = CellOf(bx, bz);
        if (a < 0 || b < 0 || !_walkable[a] || !_walkable[b])
        {
            return false;
        }

        float gx = (ax - Origin.X) / CellSize;
        float gz = (az - Origin.Y) / CellSize;
        float ex = (bx - Origin.X) / CellSize;
        float ez = (bz - Origin.Y) / CellSize;
        int cx = (int)gx;
        int cz = (int)gz;
        int tx = (int)ex;
        int tz = (int)ez;
        float dx = ex - gx;
        float dz = ez - gz;
        int sx = dx > 0 ? 1 : -1;
        int sz = dz > 0 ? 1 : -1;
        float tdx = dx != 0f ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tdz = dz != 0f ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tmx = dx != 0f ? (dx > 0 ? (cx + 1 - gx) : (gx - cx)) * tdx : float.PositiveInfinity;
        float tmz = dz != 0f ? (dz > 0 ? (cz + 1 - gz) : (gz - cz)) * tdz : float.PositiveInfinity;
        int guard = Math.Abs(tx - cx) + Math.Abs(tz - cz) + 2;
        while ((cx != tx || cz != tz) && guard-- > 0)
        {
            if (MathF.Abs(tmx - tmz) < 1e-6f)
            {
                // Through a corner exactly: both side cells must be open, or the line slips past a wall tip.
                if (!Open(cx + sx, cz) || !Open(cx, cz + sz))
                {
                    return false;
                }

                cx += sx;
                cz += sz;
                tmx += tdx;
                tmz += tdz;
            }
            else if (tmx < tmz)
            {
                cx += sx;
                tmx += tdx;
            }
            else
            {
                cz += sz;
                tmz += tdz;
            }

            if (!Open(cx, cz))
            {
                return false;
            }
        }

        return true;
    }

    private bool Open(int cx, int cz) =>
        cx >= 0 && cz >= 0 && cx < Width && cz < Depth && _walkable[(cz * Width) + cx];

    private float DistanceToSquare(float x, float z, int cx, int cz)
    {
        float qx = Math.Clamp(x, Origin.X + (cx * CellSize), Origin.X + ((cx + 1) * CellSize));
        float qz = Math.Clamp(z, Origin.Y + (cz * CellSize), Origin.Y + ((cz + 1) * CellSize));
        return MathF.Sqrt(((qx - x) * (qx - x)) + ((qz - z) * (qz - z)));
    }

    private static NavMesh Rasterise(
        List<(IReadOnlyList<Vector2> Corners, float Height)> areas,
        List<IReadOnlyList<Vector2>> holes,
        float cellSize)
    {
        if (!(cellSize > 0f) || float.IsInfinity(cellSize))
        {
            throw new ArgumentException("The cell size must be a positive number.", nameof(cellSize));
        }

        float minX = float.PositiveInfinity;
        float minZ = float.PositiveInfinity;
        float maxX = float.NegativeInfinity;
        float maxZ = float.NegativeInfinity;
        int usable = 0;
        foreach (var (corners, _) in areas)
        {
            if (corners is null || corners.Count < 3)
            {
                continue;
            }

            usable++;
            for (int i = 0; i < corners.Count; i++)
            {
                var p = corners[i];
                if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
                {
                    throw new ArgumentException("Area corners must be finite numbers.", nameof(areas));
                }

                minX = MathF.Min(minX, p.X);
                minZ = MathF.Min(minZ, p.Y);
                maxX = MathF.Max(maxX, p.X);
                maxZ = MathF.Max(maxZ, p.Y);
            }
        }

        if (usable == 0)
        {
            throw new ArgumentException("A walkable area needs at least three corners.", nameof(areas));
        }

        // One spare cell around the areas keeps every walkable cell off the grid border.
        var origin = new Vector2(minX - cellSize, minZ - cellSize);
        double w = Math.Ceiling((maxX - minX) / cellSize) + 2;
        double d = Math.Ceiling((maxZ - minZ) / cellSize) + 2;
        if (w * d > MaximumCells)
        {
            throw new ArgumentException($"A grid of {w} x {d} cells is too large; use a bigger cell size.", nameof(cellSize));
        }

        var mesh = new NavMesh(origin, (int)w, (int)d, cellSize);
        foreach (var (corners, height) in areas)
        {
            if (corners is not null && corners.Count >= 3)
            {
                mesh.Fill(corners, true, height);
            }
        }

        foreach (var hole in holes)
        {
            if (hole is not null && hole.Count >= 3)
            {
                mesh.Fill(hole, false, 0f);
            }
        }

        int count = 0;
        for (int i = 0; i < mesh._walkable.Length; i++)
        {
            if (mesh._walkable[i])
            {
                count++;
            }
        }

        mesh.WalkableCellCount = count;
        return mesh;
    }

    private void Fill(IReadOnlyList<Vector2> corners, bool walkable, float height)
    {
        float minX = float.PositiveInfinity;
        float minZ = float.PositiveInfinity;
        float maxX = float.NegativeInfinity;
        float maxZ = float.NegativeInfinity;
        for (int i = 0; i < corners.Count; i++)
        {
            minX = MathF.Min(minX, corners[i].X);
            minZ = MathF.Min(minZ, corners[i].Y);
            maxX = MathF.Max(maxX, corners[i].X);
            maxZ = MathF.Max(maxZ, corners[i].Y);
        }

        int x0 = Math.Clamp((int)MathF.Floor((minX - Origin.X) / CellSize), 0, Width - 1);
        int x1 = Math.Clamp((int)MathF.Floor((maxX - Origin.X) / CellSize), 0, Width - 1);
        int z0 = Math.Clamp((int)MathF.Floor((minZ - Origin.Y) / CellSize), 0, Depth - 1);
        int z1 = Math.Clamp((int)MathF.Floor((maxZ - Origin.Y) / CellSize), 0, Depth - 1);
        for (int cz = z0; cz <= z1; cz++)
        {
            for (int cx = x0; cx <= x1; cx++)
            {
                int cell = (cz * Width) + cx;
                var c = CentreOf(cell);
                if (Inside(corners, c.X, c.Y))
                {
                    _walkable[cell] = walkable;
                    _height[cell] = walkable ? height : 0f;
                }
            }
        }
    }

    // Even-odd rule: works for either winding and for concave outlines.
    private static bool Inside(IReadOnlyList<Vector2> poly, float x, float z)
    {
        bool inside = false;
        int n = poly.Count;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            if ((a.Y > z) != (b.Y > z) && x < ((b.X - a.X) * (z - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }
}
