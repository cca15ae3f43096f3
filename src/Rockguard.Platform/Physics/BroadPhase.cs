namespace Rockguard.Platform;

/// <summary>
/// The uniform grid over the step's collider shapes and the overlapping pairs found in it. The grid
/// is a hashed table of cells filled by a counting sort; the pairs come out bucket by bucket, the
/// lower slot of each pair first, and a pair sharing several cells is found once. Particle flights
/// are swept through the same grid.
/// </summary>
internal sealed class BroadPhase : IChunkedWork
{
    // Shapes spanning more grid cells than this are kept aside and tested against everything.
    private const int LargeShapeCells = 256;

    // Grid coordinates are clamped so far-away shapes cannot overflow the cell arithmetic.
    private const float MaxCellCoordinate = 1_000_000f;

    private const int ClassCount = 64;

    private readonly ColliderTable _table;
    private readonly int[] _layerMatrix;

    // The table's arrays as they were when the grid was built: nothing adds colliders between the
    // build and the pair search, and the sweeps of the particles run in between.
    private ColliderTable.Aabb[] _bounds = [];
    private ColliderTable.Core[] _cores = [];
    private ColliderTable.Owner[] _owners = [];
    private WorldShape[] _shapes = [];
    private ColliderTable.Proxy[] _proxies = [];
    private int _count;

    // Proxies ordered by pairing class (layer and whether a body is attached), so each cell's entries
    // come in runs of one class and a run that cannot meet another is skipped without looking inside.
    private int[] _byClass = new int[256];
    private CellRange[] _cells = new CellRange[256];
    private readonly int[] _classStart = new int[ClassCount + 1];

    // The grid: a hashed table of cells, filled by a counting sort over the shapes' cell ranges.
    private float _invCell = 1f;
    private int[] _bucketStart = new int[65];
    private int[] _bucketCursor = new int[65];
    private Entry[] _entries = new Entry[256];
    private int _bucketCount = 64;
    private int _gridX0;
    private int _gridZ0;
    private int _maskX = 7;
    private int _maskZ = 7;
    private int _shiftZ = 3;
    private bool _folds;
    private int[] _large = new int[16];
    private int _largeCount;

    // Marks the proxies a sweep has already looked at.
    private int[] _stamp = new int[256];
    private int _stampValue;

    // Below this many pairs found in the last search, waking the workers costs more than it saves.
    private const int ParallelFromPairs = 4_000;

    // The search in one piece writes here; split, each chunk writes its own buffer and the chunks
    // are joined into the last one in order. _out is the one the step reads.
    private readonly PairBuffer _serial = new();
    private readonly PairBuffer _joined = new();
    private PairBuffer[] _chunks = [];
    private int _chunkCount;
    private PairBuffer _out;

    // The cutting of a split search: the work guessed per bucket, the share of it a chunk takes,
    // and the pieces of the chunks in the search's order.
    private long[] _bucketCost = new long[64];
    private long _share;
    private Piece[] _pieces = new Piece[64];
    private int _pieceCount;
    private int _chunkPieces;
    private long _chunkCost;

    public BroadPhase(ColliderTable table, int[] layerMatrix)
    {
        _table = table;
        _layerMatrix = layerMatrix;
        _out = _serial;
    }

    /// <summary>Whether <see cref="FindPairs"/> may split its search over the engine's workers.</summary>
    internal WorkerMode Workers { get; set; }

    /// <summary>Whether the last <see cref="FindPairs"/> was split into chunks.</summary>
    internal bool LastSearchSplit { get; private set; }

    /// <summary>The pairs found by the last <see cref="FindPairs"/>, in the order they were found.</summary>
    internal FoundPair[] Found => _out.Found;

    internal int FoundCount => _out.FoundCount;

    /// <summary>The contact points of the last <see cref="FindPairs"/>, where its solid pairs point.</summary>
    internal Vector3[] ContactPoints => _out.Points;

    internal void Clear()
    {
        _out = _serial;
        _serial.FoundCount = 0;
        _serial.PointCount = 0;
    }

    /// <summary>Sorts the step's shapes into the grid.</summary>
    internal void Build()
    {
        var table = _table;
        int n = table.StepCount;
        _bounds = table.Bounds;
        _cores = table.Cores;
        _owners = table.Owners;
        _shapes = table.Shapes;
        _proxies = table.Proxies;
        _count = n;
        if (_stamp.Length < n)
        {
            _stamp = new int[table.Colliders.Length];
            _stampValue = 0;
            _byClass = new int[table.Colliders.Length];
            _cells = new CellRange[table.Colliders.Length];
        }

        SortByClass(n);

        // Cells about twice the typical shape: most shapes then touch one to four cells.
        float sum = 0f;
        var bounds = _bounds;
        for (int i = 0; i < n; i++)
        {
            ref var s = ref bounds[i];
            sum += MathF.Min(MathF.Max(s.Max.X - s.Min.X, s.Max.Z - s.Min.Z), 32f);
        }

        float cell = n > 0 ? Math.Clamp(2f * sum / n, 0.5f, 64f) : 1f;
        _invCell = 1f / cell;

        int total = 0;
        _largeCount = 0;
        int gx0 = int.MaxValue;
        int gz0 = int.MaxValue;
        int gx1 = int.MinValue;
        int gz1 = int.MinValue;
        var cells = _cells;
        for (int i = 0; i < n; i++)
        {
            ref var s = ref bounds[i];
            ref var p = ref cells[i];
            p.Cx0 = CellOf(s.Min.X);
            p.Cz0 = CellOf(s.Min.Z);
            p.Cx1 = CellOf(s.Max.X);
            p.Cz1 = CellOf(s.Max.Z);
            long span = ((long)p.Cx1 - p.Cx0 + 1) * ((long)p.Cz1 - p.Cz0 + 1);
            p.Large = span > LargeShapeCells;
            if (p.Large)
            {
                if (_largeCount == _large.Length)
                {
                    Array.Resize(ref _large, _largeCount * 2);
                }

                _large[_largeCount++] = i;
            }
            else
            {
                total += (int)span;
                gx0 = Math.Min(gx0, p.Cx0);
                gz0 = Math.Min(gz0, p.Cz0);
                gx1 = Math.Max(gx1, p.Cx1);
                gz1 = Math.Max(gz1, p.Cz1);
            }
        }

        // The table is the grid itself, wrapped: neighbouring cells sit in neighbouring buckets, and
        // a world larger than the table folds over (entries keep their cell, so that stays exact).
        int cap = 64;
        while (cap < total * 2)
        {
            cap <<= 1;
        }

        int bx = 1;
        int bz = 1;
        if (total > 0)
        {
            while (bx < gx1 - gx0 + 1 && bx < cap)
            {
                bx <<= 1;
            }

            while (bz < gz1 - gz0 + 1 && bz < cap)
            {
                bz <<= 1;
            }

            while ((long)bx * bz > cap)
            {
                if (bx >= bz)
                {
                    bx >>= 1;
                }
                else
                {
                    bz >>= 1;
                }
            }
        }
        else
        {
            gx0 = 0;
            gz0 = 0;
        }

        _gridX0 = gx0;
        _gridZ0 = gz0;
        _maskX = bx - 1;
        _maskZ = bz - 1;
        _folds = total > 0 && ((long)gx1 - gx0 + 1 > bx || (long)gz1 - gz0 + 1 > bz);
        _shiftZ = System.Numerics.BitOperations.Log2((uint)bx);
        int buckets = bx * bz;
        _bucketCount = buckets;

        if (_bucketStart.Length < buckets + 1)
        {
            _bucketStart = new int[buckets + 1];
            _bucketCursor = new int[buckets + 1];
        }

        if (_entries.Length < total)
        {
            _entries = new Entry[Math.Max(total, _entries.Length * 2)];
        }

        var start = _bucketStart;
        Array.Clear(start, 0, buckets + 1);

        for (int i = 0; i < n; i++)
        {
            ref var p = ref cells[i];
            if (p.Large)
            {
                continue;
            }

            for (int cx = p.Cx0; cx <= p.Cx1; cx++)
            {
                for (int cz = p.Cz0; cz <= p.Cz1; cz++)
                {
                    start[Bucket(cx, cz) + 1]++;
                }
            }
        }

        for (int b = 0; b < buckets; b++)
        {
            start[b + 1] += start[b];
        }

        var cursor = _bucketCursor;
        Array.Copy(start, cursor, buckets);
        for (int k = 0; k < n; k++)
        {
            int i = _byClass[k];
            ref var p = ref cells[i];
            if (p.Large)
            {
                continue;
            }

            for (int cx = p.Cx0; cx <= p.Cx1; cx++)
            {
                for (int cz = p.Cz0; cz <= p.Cz1; cz++)
                {
                    _entries[cursor[Bucket(cx, cz)]++] = new Entry(i, cx, cz, (short)p.Class, cx == p.Cx0, cz == p.Cz0);
                }
            }
        }
    }

    /// <summary>Counting sort by class, stable: within a class the proxies keep their slot order.</summary>
    private void SortByClass(int n)
    {
        var classStart = _classStart;
        Array.Clear(classStart);
        var classes = _table.Classes;
        var cells = _cells;
        for (int i = 0; i < n; i++)
        {
            int c = classes[i];
            cells[i].Class = c;
            classStart[c + 1]++;
        }

        for (int k = 0; k < ClassCount; k++)
        {
            classStart[k + 1] += classStart[k];
        }

        for (int i = 0; i < n; i++)
        {
            _byClass[classStart[cells[i].Class]++] = i;
        }
    }

    private int CellOf(float v) => (int)MathF.Floor(Math.Clamp(v * _invCell, -MaxCellCoordinate, MaxCellCoordinate));

    private int Bucket(int cx, int cz) => ((cx - _gridX0) & _maskX) | (((cz - _gridZ0) & _maskZ) << _shiftZ);

    /// <summary>
    /// Finds every overlapping pair of the grid whose classes can report, bucket by bucket and then
    /// the large shapes. A search worth it is cut into chunks run on the engine's workers; joined in
    /// order, they give the very pairs, points and order of the search in one piece.
    /// </summary>
    internal void FindPairs()
    {
        bool split = Workers switch
        {
            WorkerMode.Serial => false,
            WorkerMode.Parallel => true,
            _ => WorkerGang.WorkerCount > 0 && _out.FoundCount >= ParallelFromPairs,
        };

        LastSearchSplit = split;
        if (!split)
        {
            var all = _serial;
            all.FoundCount = 0;
            all.PointCount = 0;
            SearchBuckets(all, 0, _bucketCount);
            SearchLarge(all, 0, _largeCount);
            _out = all;
            return;
        }

        CutChunks(Math.Max(WorkerGang.ChunkTarget, Workers == WorkerMode.Parallel ? 4 : 1));
        WorkerGang.Run(this, _chunkCount);
        Join();
        _out = _joined;
    }

    void IChunkedWork.RunChunk(int chunk)
    {
        var o = _chunks[chunk];
        o.FoundCount = 0;
        o.PointCount = 0;
        for (int k = o.PieceFrom; k < o.PieceTo; k++)
        {
            ref var p = ref _pieces[k];
            switch (p.Kind)
            {
                case PieceKind.Buckets:
                    SearchBuckets(o, p.From, p.To);
                    break;
                case PieceKind.Large:
                    SearchLarge(o, p.From, p.To);
                    break;
                case PieceKind.WithinRun:
                    for (int x = p.From; x < p.To; x++)
                    {
                        PairWithRange(o, x, x + 1, p.End1);
                    }

                    break;
                default:
                    if (p.End1 - p.Run1 > 1)
                    {
                        PairRuns(o, p.From, p.To, p.Run2, p.End2);
                    }
                    else
                    {
                        PairWithRange(o, p.Run1, p.Run2, p.End2);
                    }

                    break;
            }
        }
    }

    /// <summary>
    /// Cuts the search into chunks of about equal work, each a stretch of the search's own order. A
    /// crowd stands in few cells, and a cell holding a tower's range and a few hundred enemies is
    /// far more work than a chunk: such a bucket is cut further, by the entries of its first run.
    /// </summary>
    private void CutChunks(int target)
    {
        if (_bucketCost.Length < _bucketCount)
        {
            _bucketCost = new long[_bucketCount];
        }

        var start = _bucketStart;
        var entries = _entries;
        long total = (long)_largeCount * _count;
        for (int b = 0; b < _bucketCount; b++)
        {
            long cost = start[b + 1] - start[b];
            int e = start[b + 1];
            for (int r1 = start[b]; r1 < e;)
            {
                int class1 = entries[r1].Class;
                int end1 = RunEnd(entries, r1, e);
                long length1 = end1 - r1;
                if (ClassesMeet(class1, class1))
                {
                    cost += length1 * (length1 - 1) / 2;
                }

                for (int r2 = end1; r2 < e;)
                {
                    int end2 = RunEnd(entries, r2, e);
                    if (ClassesMeet(class1, entries[r2].Class))
                    {
                        cost += length1 * (end2 - r2);
                    }

                    r2 = end2;
                }

                r1 = end1;
            }

            _bucketCost[b] = cost;
            total += cost;
        }

        _share = Math.Max(1, (total + target - 1) / target);
        _pieceCount = 0;
        _chunkCount = 0;
        _chunkPieces = 0;
        _chunkCost = 0;
        for (int b = 0; b < _bucketCount; b++)
        {
            if (_bucketCost[b] <= _share)
            {
                Offer(new Piece(PieceKind.Buckets, b, b + 1), _bucketCost[b]);
            }
            else
            {
                CutBucket(b);
            }
        }

        for (int k = 0; k < _largeCount; k++)
        {
            Offer(new Piece(PieceKind.Large, k, k + 1), _count);
        }

        CloseChunk();
    }

    /// <summary>A bucket too big for one chunk, cut along the same walk the search makes of it.</summary>
    private void CutBucket(int b)
    {
        var entries = _entries;
        int e = _bucketStart[b + 1];
        for (int r1 = _bucketStart[b]; r1 < e;)
        {
            int class1 = entries[r1].Class;
            int end1 = RunEnd(entries, r1, e);
            long length1 = end1 - r1;
            if (ClassesMeet(class1, class1) && length1 > 1)
            {
                // Entry x pairs with those after it: the pieces get fewer entries towards the end.
                int pieces = (int)Math.Clamp((length1 * (length1 - 1) / 2) / _share, 1, length1 - 1);
                for (int k = 0; k < pieces; k++)
                {
                    int from = r1 + (int)((length1 - 1) * (1 - Math.Sqrt(1 - ((double)k / pieces))));
                    int to = k == pieces - 1 ? end1 - 1 : r1 + (int)((length1 - 1) * (1 - Math.Sqrt(1 - ((double)(k + 1) / pieces))));
                    if (to > from)
                    {
                        Offer(new Piece(PieceKind.WithinRun, from, to) { End1 = end1 }, (long)(to - from) * (end1 - ((from + to) / 2)));
                    }
                }
            }

            for (int r2 = end1; r2 < e;)
            {
                int end2 = RunEnd(entries, r2, e);
                if (ClassesMeet(class1, entries[r2].Class))
                {
                    long length2 = end2 - r2;
                    int pieces = (int)Math.Clamp(length1 * length2 / _share, 1, length1);
                    for (int k = 0; k < pieces; k++)
                    {
                        int from = r1 + (int)(length1 * k / pieces);
                        int to = r1 + (int)(length1 * (k + 1) / pieces);
                        Offer(new Piece(PieceKind.AcrossRuns, from, to) { Run1 = r1, End1 = end1, Run2 = r2, End2 = end2 }, (to - from) * length2);
                    }
                }

                r2 = end2;
            }

            r1 = end1;
        }
    }

    /// <summary>Puts the next stretch of the search in the chunk being filled, or in a new one once that is full.</summary>
    private void Offer(in Piece piece, long cost)
    {
        if (_chunkCost > 0 && _chunkCost + cost > _share)
        {
            CloseChunk();
        }

        _chunkCost += cost;

        // Whole buckets (or large shapes) that follow each other make one piece.
        if (_pieceCount > _chunkPieces && piece.Kind is PieceKind.Buckets or PieceKind.Large)
        {
            ref var last = ref _pieces[_pieceCount - 1];
            if (last.Kind == piece.Kind && last.To == piece.From)
            {
                last.To = piece.To;
                return;
            }
        }

        if (_pieceCount == _pieces.Length)
        {
            Array.Resize(ref _pieces, _pieceCount * 2);
        }

        _pieces[_pieceCount++] = piece;
    }

    private void CloseChunk()
    {
        if (_pieceCount == _chunkPieces)
        {
            return;
        }

        if (_chunkCount == _chunks.Length)
        {
            int old = _chunks.Length;
            Array.Resize(ref _chunks, Math.Max(16, old * 2));
            for (int c = old; c < _chunks.Length; c++)
            {
                _chunks[c] = new PairBuffer();
            }
        }

        var chunk = _chunks[_chunkCount++];
        chunk.PieceFrom = _chunkPieces;
        chunk.PieceTo = _pieceCount;
        _chunkPieces = _pieceCount;
        _chunkCost = 0;
    }

    /// <summary>The chunks' pairs one after the other, their contact points renumbered to the joined list.</summary>
    private void Join()
    {
        var joined = _joined;
        int pairs = 0;
        int points = 0;
        for (int c = 0; c < _chunkCount; c++)
        {
            pairs += _chunks[c].FoundCount;
            points += _chunks[c].PointCount;
        }

        if (joined.Found.Length < pairs)
        {
            joined.Found = new FoundPair[Math.Max(pairs, joined.Found.Length * 2)];
        }

        if (joined.Points.Length < points)
        {
            joined.Points = new Vector3[Math.Max(points, joined.Points.Length * 2)];
        }

        pairs = 0;
        points = 0;
        for (int c = 0; c < _chunkCount; c++)
        {
            var chunk = _chunks[c];
            chunk.Found.AsSpan(0, chunk.FoundCount).CopyTo(joined.Found.AsSpan(pairs));
            chunk.Points.AsSpan(0, chunk.PointCount).CopyTo(joined.Points.AsSpan(points));
            if (points > 0 && chunk.PointCount > 0)
            {
                for (int k = pairs; k < pairs + chunk.FoundCount; k++)
                {
                    ref var f = ref joined.Found[k];
                    if (f.ContactPoint >= 0)
                    {
                        f = f with { ContactPoint = f.ContactPoint + points };
                    }
                }
            }

            pairs += chunk.FoundCount;
            points += chunk.PointCount;
        }

        joined.FoundCount = pairs;
        joined.PointCount = points;
    }

    /// <summary>The pairs of buckets <paramref name="from"/> to <paramref name="to"/> - 1, into the buffer.</summary>
    private void SearchBuckets(PairBuffer o, int from, int to)
    {
        var start = _bucketStart;
        var entries = _entries;
        for (int b = from; b < to; b++)
        {
            int e = start[b + 1];

            // The bucket's entries come in runs of one class: pair each run with itself and with the
            // runs after it, but only where the two classes can report at all. A crowd on a layer
            // that ignores itself is then never paired within itself, however dense it stands.
            for (int r1 = start[b]; r1 < e;)
            {
                int class1 = entries[r1].Class;
                int end1 = RunEnd(entries, r1, e);
                if (ClassesMeet(class1, class1))
                {
                    for (int x = r1; x < end1 - 1; x++)
                    {
                        PairWithRange(o, x, x + 1, end1);
                    }
                }

                for (int r2 = end1; r2 < e;)
                {
                    int end2 = RunEnd(entries, r2, e);
                    if (ClassesMeet(class1, entries[r2].Class))
                    {
                        if (end1 - r1 > 1)
                        {
                            PairRuns(o, r1, end1, r2, end2);
                        }
                        else
                        {
                            PairWithRange(o, r1, r2, end2);
                        }
                    }

                    r2 = end2;
                }

                r1 = end1;
            }
        }
    }

    /// <summary>The pairs of large shapes <paramref name="from"/> to <paramref name="to"/> - 1 with everything, into the buffer.</summary>
    private void SearchLarge(PairBuffer o, int from, int to)
    {
        for (int k = from; k < to; k++)
        {
            int big = _large[k];
            int bigClass = _cells[big].Class;
            for (int i = 0; i < _count; i++)
            {
                // Two large shapes meet once: the later one in the large list skips the earlier.
                if (i == big || !ClassesMeet(bigClass, _cells[i].Class) || (_cells[i].Large && IndexInLarge(i) < k))
                {
                    continue;
                }

                TestPair(o, big, i);
            }
        }
    }

    private static int RunEnd(Entry[] entries, int from, int end)
    {
        int c = entries[from].Class;
        int k = from + 1;
        while (k < end && entries[k].Class == c)
        {
            k++;
        }

        return k;
    }

    // Static scenery stays quiet (a body on at least one side), and ignored layer pairs never meet.
    private bool ClassesMeet(int a, int b) =>
        ((a | b) & 1) != 0 && (_layerMatrix[a >> 1] & (1 << (b >> 1))) != 0;

    private void PairWithRange(PairBuffer o, int x, int from, int to)
    {
        var entries = _entries;
        var bounds = _bounds;
        ref var ex = ref entries[x];
        var bx = bounds[ex.Proxy];
        bool folds = _folds;
        for (int y = from; y < to; y++)
        {
            ref var ey = ref entries[y];

            // Only a folded table puts several cells in one bucket.
            if (folds && (ex.Cx != ey.Cx || ex.Cz != ey.Cz))
            {
                continue;
            }

            // A pair sharing several cells is tested only in the lowest cell they share: the one
            // in the first column and the first row of one shape or the other.
            if (!((ex.FirstX || ey.FirstX) && (ex.FirstZ || ey.FirstZ)))
            {
                continue;
            }

            if (Apart(bx, bounds[ey.Proxy]))
            {
                continue;
            }

            // Lower slot first, as the cells have always listed them: it decides which side hears first.
            if (ex.Proxy < ey.Proxy)
            {
                TestTouching(o, ex.Proxy, ey.Proxy);
            }
            else
            {
                TestTouching(o, ey.Proxy, ex.Proxy);
            }
        }
    }

    /// <summary>
    /// Pairs every entry of one run with every entry of another, as <see cref="PairWithRange"/> does
    /// for each in turn and in the same order. Most entries of a large shape lie inside its cell
    /// range, where only a partner's first cell can be the pair's lowest shared one: the second run
    /// is split once into its entries by first column and row, and each entry of the first run walks
    /// only those that can pass, instead of turning three in four away one by one.
    /// </summary>
    private void PairRuns(PairBuffer o, int from1, int to1, int from2, int to2)
    {
        int length = to2 - from2;
        if (o.FirstX.Length < length)
        {
            int size = Math.Max(length, o.FirstX.Length * 2);
            o.FirstX = new int[size];
            o.FirstZ = new int[size];
            o.FirstBoth = new int[size];
        }

        var entries = _entries;
        var firstX = o.FirstX;
        var firstZ = o.FirstZ;
        var firstBoth = o.FirstBoth;
        int countX = 0;
        int countZ = 0;
        int countBoth = 0;
        for (int y = from2; y < to2; y++)
        {
            ref var ey = ref entries[y];
            if (ey.FirstX)
            {
                firstX[countX++] = y;
            }

            if (ey.FirstZ)
            {
                firstZ[countZ++] = y;
            }

            if (ey.FirstX && ey.FirstZ)
            {
                firstBoth[countBoth++] = y;
            }
        }

        for (int x = from1; x < to1; x++)
        {
            ref var ex = ref entries[x];
            if (ex.FirstX && ex.FirstZ)
            {
                PairWithRange(o, x, from2, to2);
            }
            else if (ex.FirstX)
            {
                PairWithList(o, x, firstZ, countZ);
            }
            else if (ex.FirstZ)
            {
                PairWithList(o, x, firstX, countX);
            }
            else
            {
                PairWithList(o, x, firstBoth, countBoth);
            }
        }
    }

    // The partners listed already pass the lowest-cell rule with entry x.
    private void PairWithList(PairBuffer o, int x, int[] list, int count)
    {
        var entries = _entries;
        var bounds = _bounds;
        ref var ex = ref entries[x];
        var bx = bounds[ex.Proxy];
        bool folds = _folds;
        for (int k = 0; k < count; k++)
        {
            ref var ey = ref entries[list[k]];
            if ((folds && (ex.Cx != ey.Cx || ex.Cz != ey.Cz)) || Apart(bx, bounds[ey.Proxy]))
            {
                continue;
            }

            if (ex.Proxy < ey.Proxy)
            {
                TestTouching(o, ex.Proxy, ey.Proxy);
            }
            else
            {
                TestTouching(o, ey.Proxy, ex.Proxy);
            }
        }
    }

    private int IndexInLarge(int proxy)
    {
        for (int k = 0; k < _largeCount; k++)
        {
            if (_large[k] == proxy)
            {
                return k;
            }
        }

        return -1;
    }

    // Bounds apart: a third of a crowd's candidates in tower ranges end here, and the walks over a
    // cell ask it themselves, with the bounds of their own entry at hand, before any call.
    private static bool Apart(in ColliderTable.Aabb a, in ColliderTable.Aabb b) =>
        a.Min.X > b.Max.X || b.Min.X > a.Max.X || a.Min.Z > b.Max.Z || b.Min.Z > a.Max.Z ||
        a.Min.Y > b.Max.Y || b.Min.Y > a.Max.Y;

    private void TestPair(PairBuffer o, int i, int j)
    {
        // Bounds first, from the small array: most candidates end here.
        if (!Apart(_bounds[i], _bounds[j]))
        {
            TestTouching(o, i, j);
        }
    }

    /// <summary>The shapes of two proxies whose bounds overlap: a pair when they touch.</summary>
    private void TestTouching(PairBuffer o, int i, int j)
    {
        ref var ca = ref _cores[i];
        ref var cb = ref _cores[j];
        bool trigger = ca.IsTrigger || cb.IsTrigger;
        Vector3 contact;
        if (ca.IsCapsule && cb.IsCapsule)
        {
            // Geometry.Overlap's own capsule test, from the small array; a trigger pair's contact
            // point is never read, so it is not worked out.
            float rr = ca.Radius + cb.Radius;
            float d2 = Geometry.SegmentSegment(ca.P0, ca.P1, cb.P0, cb.P1, out var c1, out var c2);
            if (d2 > rr * rr)
            {
                return;
            }

            contact = trigger ? default : Geometry.CapsuleContact(c1, c2, d2, ca.Radius, rr);
        }
        else if (!Geometry.Overlap(_shapes[i], _shapes[j], out contact))
        {
            return;
        }

        // The callers have already matched the classes; an object does not touch itself, nor a body its own parts.
        ref var a = ref _owners[i];
        ref var b = ref _owners[j];
        if (a.Object == b.Object || (a.Body is not null && a.Body == b.Body))
        {
            return;
        }

        int count = o.FoundCount;
        if (count == o.Found.Length)
        {
            Array.Resize(ref o.Found, count * 2);
        }

        int point = -1;
        if (!trigger)
        {
            if (o.PointCount == o.Points.Length)
            {
                Array.Resize(ref o.Points, o.PointCount * 2);
            }

            point = o.PointCount++;
            o.Points[point] = contact;
        }

        o.Found[count] = new FoundPair(i, j, point);
        o.FoundCount = count + 1;
    }

    /// <summary>
    /// The first solid collider a particle meets moving from <paramref name="from"/> to
    /// <paramref name="to"/> in this step, skipping the emitter's own object and its children.
    /// Uses the grid of the current step, so it is only valid while the step runs.
    /// </summary>
    internal Collider? Sweep(Vector3 from, Vector3 to, int layerMask, Transform emitter)
    {
        var delta = to - from;
        float length = delta.Length();
        if (length <= 0f)
        {
            return null;
        }

        var dir = delta / length;
        var min = Vector3.Min(from, to);
        var max = Vector3.Max(from, to);
        int best = -1;
        float bestDistance = float.PositiveInfinity;
        _stampValue++;
        if (_stampValue == int.MaxValue)
        {
            Array.Clear(_stamp);
            _stampValue = 1;
        }

        int cx0 = CellOf(min.X);
        int cz0 = CellOf(min.Z);
        int cx1 = CellOf(max.X);
        int cz1 = CellOf(max.Z);
        long cells = ((long)cx1 - cx0 + 1) * ((long)cz1 - cz0 + 1);
        if (cells > LargeShapeCells)
        {
            // A very long flight: cheaper to look at every shape than at every cell it crosses.
            for (int i = 0; i < _count; i++)
            {
                TrySweep(i, from, dir, length, min, max, layerMask, emitter, ref best, ref bestDistance);
            }

            return best >= 0 ? _proxies[best].Collider : null;
        }

        for (int cx = cx0; cx <= cx1; cx++)
        {
            for (int cz = cz0; cz <= cz1; cz++)
            {
                int b = Bucket(cx, cz);
                int e = _bucketStart[b + 1];
                for (int k = _bucketStart[b]; k < e; k++)
                {
                    ref var en = ref _entries[k];
                    if (en.Cx == cx && en.Cz == cz)
                    {
                        TrySweep(en.Proxy, from, dir, length, min, max, layerMask, emitter, ref best, ref bestDistance);
                    }
                }
            }
        }

        for (int k = 0; k < _largeCount; k++)
        {
            TrySweep(_large[k], from, dir, length, min, max, layerMask, emitter, ref best, ref bestDistance);
        }

        return best >= 0 ? _proxies[best].Collider : null;
    }

    private void TrySweep(int i, Vector3 from, Vector3 dir, float length, Vector3 min, Vector3 max, int layerMask,
        Transform emitter, ref int best, ref float bestDistance)
    {
        if (_stamp[i] == _stampValue)
        {
            return;
        }

        _stamp[i] = _stampValue;
        ref var p = ref _proxies[i];
        if (p.IsTrigger || (layerMask & (1 << p.Layer)) == 0)
        {
            return;
        }

        ref var s = ref _shapes[i];
        if (s.Min.X > max.X || min.X > s.Max.X || s.Min.Y > max.Y || min.Y > s.Max.Y || s.Min.Z > max.Z || min.Z > s.Max.Z)
        {
            return;
        }

        // A particle leaving a shape it started in does not strike it: muzzles sit inside the tower
        // model and the rock it stands on, and those must not swallow the shot.
        if (!Geometry.Raycast(s, from, dir, MathF.Min(length, bestDistance), out float d, out _) || d >= bestDistance)
        {
            return;
        }

        if (IsSelfOrBelow(p.Object.Transform, emitter) || p.Collider.IsDestroyed)
        {
            return;
        }

        best = i;
        bestDistance = d;
    }

    private static bool IsSelfOrBelow(Transform t, Transform root)
    {
        for (Transform? x = t; x is not null; x = x.Parent)
        {
            if (x == root)
            {
                return true;
            }
        }

        return false;
    }

    // What one piece of the pair search covers and what it found. A chunk of a split search owns
    // one, so no two threads ever write the same array.
    private sealed class PairBuffer
    {
        public FoundPair[] Found = new FoundPair[256];
        public int FoundCount;

        // The contact points of the solid pairs found; trigger pairs, nearly all of a crowd's, have none.
        public Vector3[] Points = new Vector3[16];
        public int PointCount;

        // A run's entries in the first column, the first row and both of their shapes' cell ranges.
        public int[] FirstX = new int[64];
        public int[] FirstZ = new int[64];
        public int[] FirstBoth = new int[64];

        // The chunk's stretch of the search: pieces PieceFrom to PieceTo - 1.
        public int PieceFrom;
        public int PieceTo;
    }

    private enum PieceKind : byte
    {
        Buckets,
        Large,
        WithinRun,
        AcrossRuns,
    }

    // A stretch of the search: whole buckets or large shapes From to To - 1, or in one bucket the
    // entries From to To - 1 of the run Run1..End1 paired within it or with the run Run2..End2.
    private struct Piece(PieceKind kind, int from, int to)
    {
        public PieceKind Kind = kind;
        public int From = from;
        public int To = to;
        public int Run1;
        public int End1;
        public int Run2;
        public int End2;
    }

    // A proxy's cells in this step's grid, and its class, in an array of their own: the grid is
    // filled from them in class order, jumping about.
    private struct CellRange
    {
        public int Cx0;
        public int Cz0;
        public int Cx1;
        public int Cz1;
        public int Class;
        public bool Large;
    }

    // FirstX/FirstZ: the cell lies in the first column/row of the proxy's cell range.
    private readonly record struct Entry(int Proxy, int Cx, int Cz, short Class, bool FirstX, bool FirstZ);
}

/// <summary>
/// A touching pair of the step: A and B are slots of the step, A the lower; no references to clear.
/// A solid pair names its contact point in <see cref="BroadPhase.ContactPoints"/>; a trigger pair
/// has none (-1). Kept to twelve bytes: a crowd in tower ranges finds tens of thousands a step.
/// </summary>
internal readonly record struct FoundPair(int A, int B, int ContactPoint)
{
    public bool Trigger => ContactPoint < 0;
}
