using System.Runtime.InteropServices;

namespace Rockguard.Platform;

/// <summary>
/// The colliders and particle effects of a host. Each fixed step it takes every live collider's
/// shape once, sorts the shapes into a uniform grid, flies the particles, finds the overlapping
/// pairs and then delivers the trigger, collision and particle reports. Every buffer is kept and
/// reused, so a step allocates nothing once the scene has settled.
/// </summary>
public sealed class PhysicsWorld
{
    // Shapes spanning more grid cells than this are kept aside and tested against everything.
    private const int LargeShapeCells = 256;

    // Grid coordinates are clamped so far-away shapes cannot overflow the cell arithmetic.
    private const float MaxCellCoordinate = 1_000_000f;

    private Collider?[] _colliders = new Collider?[256];
    private int _count;
    private int _nextId;

    private ParticleSystem?[] _emitters = new ParticleSystem?[16];
    private int _emitterCount;

    // What the world knows of each live collider, by slot, kept from step to step and moved along
    // with the collider when a removal fills its slot. Most colliders stand still between steps
    // (towers, scenery, a crowd between the fixed steps of one frame) and keep their shape; what
    // a proxy copies from the collider (object, layer, body, trigger flag) is copied again only
    // after the collider says one of them changed, so a step reads one transform per collider.
    private WorldShape[] _shapes = new WorldShape[256];
    private Aabb[] _bounds = new Aabb[256];

    // The part of each shape the pair test reads first, a quarter of a WorldShape: crowds and
    // tower ranges are capsules, and their test needs nothing else.
    private Core[] _cores = new Core[256];
    private Proxy[] _proxies = new Proxy[256];

    // What the pair test asks of both sides, apart from the larger proxies, as it jumps about.
    private Owner[] _owners = new Owner[256];

    // Colliders taken into the running step (those added by its handlers wait for the next one).
    private int _proxyCount;

    // Something the pairs depend on changed since the last step's snapshot (colliders came or
    // went, the layer matrix was edited): the grid and pairs must be found again.
    private bool _pairsChanged = true;

    // The step's own view of its colliders, by their slot at the step's start (removals during
    // the deliveries move slots, these do not): whether one has been switched off or destroyed
    // since, and the contact hooks it listens to. The deliveries read these small arrays instead
    // of the two colliders of every report.
    private int[] _stepOf = new int[256];
    private bool[] _gone = new bool[256];
    private HookMask[] _listen = new HookMask[256];
    private Collider?[] _stepColliders = new Collider?[256];
    private int[] _stepIds = new int[256];
    private int _stepHigh;

    // A handler of this step gave some collider new hooks to listen to: _listen is behind.
    private bool _listeningEdited;
    private int[] _stamp = new int[256];
    private int _stampValue;

    // Proxies ordered by pairing class (layer and whether a body is attached), so each cell's entries
    // come in runs of one class and a run that cannot meet another is skipped without looking inside.
    private int[] _byClass = new int[256];
    private CellRange[] _cells = new CellRange[256];
    private readonly int[] _classStart = new int[ClassCount + 1];
    private const int ClassCount = 64;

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

    private FoundPair[] _found = new FoundPair[256];
    private int _foundCount;

    // The pairs touching at the last step. Records sit in a flat array with a free list (freed
    // records are reused last-freed first, and ended pairs are found by walking the array in
    // order); a table keyed by the pair's two ids finds a record in one probe or two.
    private PairRecord[] _records = new PairRecord[256];

    // Per record, in small arrays of their own, since every touching pair checks them every step:
    // the step it was last seen in, and its flags.
    private int[] _recordStamp = new int[256];

    // Where in the pair order of the last step each record was.
    private int[] _sequencePos = new int[256];
    private byte[] _recordFlags = new byte[256];
    private const byte InUse = 1;
    private const byte TriggerPair = 2;
    private const byte LowerIdFirst = 4;
    private int _recordHigh;
    private int _freeRecord = -1;
    private int _liveRecords;
    private PairSlot[] _pairTable = new PairSlot[512];
    private int _pairShift = 64 - 9;
    private int _pairStamp;

    // The touching pairs of the last step in the order they were found, with their records. The
    // grid gives them in much the same order step after step, so the record of a pair that stays
    // is mostly the next one in this list (or a few further on) and the table is rarely asked.
    private const int SequenceLookAhead = 8;
    private long[] _sequenceKeys = new long[256];
    private int[] _sequenceRecords = new int[256];
    private int _sequenceCount;
    private long[] _nextKeys = new long[256];
    private int[] _nextRecords = new int[256];

    // Records of pairs that ended this step: freed once their exits are delivered, in the order they ended.
    private int[] _ended = new int[256];
    private int _endedCount;
    private Report[] _reports = new Report[256];
    private int _reportCount;
    private Strike[] _strikes = new Strike[64];
    private int _strikeCount;

    private readonly int[] _layerMatrix = new int[32];
    private Collision? _collision;

    internal PhysicsWorld()
    {
        Array.Fill(_layerMatrix, ~0);
    }

    /// <summary>Live colliders (enabled, on active objects).</summary>
    public int ColliderCount => _count;

    /// <summary>Live particle effects.</summary>
    public int ParticleSystemCount => _emitterCount;

    /// <summary>Live particle effect <paramref name="index"/> (0 to <see cref="ParticleSystemCount"/> - 1), for drawing.</summary>
    public ParticleSystem GetParticleSystem(int index) => _emitters[index]!;

    /// <summary>Pairs that overlapped at the last step and report (a body on at least one side).</summary>
    public int ContactCount => _liveRecords;

    /// <summary>Acceleration applied to particles, scaled by each effect's gravity modifier.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    // ---- membership ---------------------------------------------------------------------------

    internal void Add(Collider c)
    {
        if (c.PhysicsSlot >= 0)
        {
            return;
        }

        if (_count == _colliders.Length)
        {
            int size = _count * 2;
            Array.Resize(ref _colliders, size);
            Array.Resize(ref _shapes, size);
            Array.Resize(ref _bounds, size);
            Array.Resize(ref _cores, size);
            Array.Resize(ref _proxies, size);
            Array.Resize(ref _owners, size);
            Array.Resize(ref _stepOf, size);
            Array.Resize(ref _gone, size);
            Array.Resize(ref _listen, size);
            Array.Resize(ref _stepColliders, size);
            Array.Resize(ref _stepIds, size);
        }

        c.PhysicsSlot = _count;
        c.PhysicsId = ++_nextId;
        _colliders[_count] = c;
        _proxies[_count] = new Proxy { Collider = c, Stale = true };
        _pairsChanged = true;
        _stepOf[_count] = -1;
        _count++;
    }

    /// <summary>The collider's size, trigger flag, layer or body changed: its proxy is worked out again at the next step.</summary>
    internal void Forget(Collider c)
    {
        int slot = c.PhysicsSlot;
        if (slot >= 0 && slot < _count && _colliders[slot] == c)
        {
            _proxies[slot].Stale = true;
        }
    }

    /// <summary>The collider's object or its body's object gained contact hooks.</summary>
    internal void ListenersChanged(Collider c)
    {
        Forget(c);
        _listeningEdited = true;
    }

    internal void Remove(Collider c)
    {
        int slot = c.PhysicsSlot;
        if (slot >= 0 && slot < _count && _colliders[slot] == c)
        {
            _pairsChanged = true;

            // The last collider fills the hole and takes its proxy and kept shape along. Only the
            // step's deliveries can run meanwhile, and they go by the pair records, not by slot.
            int last = --_count;
            int inStep = _stepOf[slot];
            if (inStep >= 0)
            {
                _gone[inStep] = true;
            }

            _stepOf[slot] = _stepOf[last];
            _stepOf[last] = -1;
            var moved = _colliders[last];
            _colliders[slot] = moved;
            _colliders[last] = null;
            _proxies[slot] = _proxies[last];
            _proxies[last] = default;
            _owners[slot] = _owners[last];
            _owners[last] = default;
            _shapes[slot] = _shapes[last];
            _bounds[slot] = _bounds[last];
            _cores[slot] = _cores[last];
            if (moved is not null)
            {
                moved.PhysicsSlot = slot;
            }
        }

        c.PhysicsSlot = -1;
        c.PhysicsId = 0;
    }

    internal void Add(ParticleSystem p)
    {
        if (p.WorldSlot >= 0)
        {
            return;
        }

        if (_emitterCount == _emitters.Length)
        {
            Array.Resize(ref _emitters, _emitterCount * 2);
        }

        p.WorldSlot = _emitterCount;
        _emitters[_emitterCount++] = p;
    }

    internal void Remove(ParticleSystem p)
    {
        int slot = p.WorldSlot;
        if (slot >= 0 && slot < _emitterCount && _emitters[slot] == p)
        {
            int last = --_emitterCount;
            var moved = _emitters[last];
            _emitters[slot] = moved;
            _emitters[last] = null;
            if (moved is not null)
            {
                moved.WorldSlot = slot;
            }
        }

        p.WorldSlot = -1;
    }

    internal void Clear()
    {
        _pairsChanged = true;
        _foundCount = 0;
        Array.Clear(_colliders);
        Array.Clear(_proxies);
        Array.Clear(_owners);
        _count = 0;
        Array.Clear(_emitters);
        _emitterCount = 0;
        Array.Clear(_records, 0, _recordHigh);
        Array.Clear(_recordStamp, 0, _recordHigh);
        Array.Clear(_recordFlags, 0, _recordHigh);
        _recordHigh = 0;
        _freeRecord = -1;
        _liveRecords = 0;
        Array.Clear(_pairTable);
        Array.Clear(_stepColliders);
        _stepHigh = 0;
        _sequenceCount = 0;
        _endedCount = 0;
        ClearBuffers();
    }

    // ---- layers ---------------------------------------------------------------------------------

    internal void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if (a is < 0 or > 31 || b is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(a is < 0 or > 31 ? nameof(a) : nameof(b), "Layers run from 0 to 31.");
        }

        if (ignore)
        {
            _layerMatrix[a] &= ~(1 << b);
            _layerMatrix[b] &= ~(1 << a);
        }
        else
        {
            _layerMatrix[a] |= 1 << b;
            _layerMatrix[b] |= 1 << a;
        }

        _pairsChanged = true;
    }

    internal bool GetIgnoreLayerCollision(int a, int b) =>
        a is >= 0 and <= 31 && b is >= 0 and <= 31 && (_layerMatrix[a] & (1 << b)) == 0;

    /// <summary>Layers that meet <paramref name="layer"/> in overlap tests (all by default).</summary>
    internal int CollisionMaskOf(int layer) => layer is >= 0 and <= 31 ? _layerMatrix[layer] : 0;

    // ---- the step -------------------------------------------------------------------------------

    internal void Step(float dt)
    {
        // The fixed steps of one frame mostly see the same world (the crowd walks once a frame):
        // when no collider moved, changed or came or went, the grid and the pairs of the last
        // step are this step's as they stand.
        bool changed = Snapshot();
        if (changed)
        {
            BuildGrid();
        }

        SimulateParticles(dt);
        if (changed)
        {
            FindPairs();
        }

        CompareWithLastStep();
        DeliverReports();
        FreeEndedRecords();
        DeliverStrikes();
        ClearBuffers();
    }

    /// <summary>Takes the live colliders into the step; false when the pairs cannot differ from the last step's.</summary>
    private bool Snapshot()
    {
        int n = _count;
        bool changed = _pairsChanged || n != _proxyCount;
        _pairsChanged = false;
        if (_stamp.Length < n)
        {
            _stamp = new int[_colliders.Length];
            _stampValue = 0;
            _byClass = new int[_colliders.Length];
            _cells = new CellRange[_colliders.Length];
        }

        var classStart = _classStart;
        Array.Clear(classStart);
        var proxies = _proxies;
        _listeningEdited = false;
        for (int i = 0; i < n; i++)
        {
            ref var p = ref proxies[i];

            // A body that was not live when it was looked up says nothing when it is destroyed.
            if (p.Stale || (p.WatchBody && p.Body!.IsDestroyed))
            {
                Refresh(ref p);
                _owners[i] = new Owner(p.Object, p.Body);
                changed = true;
            }

            _stepOf[i] = i;
            _gone[i] = false;
            _listen[i] = p.Listening;
            _stepIds[i] = p.Id;

            // Written only when the slot holds another collider than last step: most do not.
            if (_stepColliders[i] != p.Collider)
            {
                _stepColliders[i] = p.Collider;
            }

            int stamp = p.Transform.WorldStamp;
            if (stamp == 0 || stamp != p.ShapeStamp)
            {
                ref var shape = ref _shapes[i];
                p.Local.ToWorld(p.Transform, out shape);
                if (!float.IsFinite(shape.Min.X + shape.Min.Y + shape.Min.Z + shape.Max.X + shape.Max.Y + shape.Max.Z))
                {
                    // A shape at an undefined place would pass every comparison: park it where nothing is.
                    shape = WorldShape.Capsule(new Vector3(float.MaxValue), new Vector3(float.MaxValue), 0f);
                    shape.Min = new Vector3(float.MaxValue);
                    shape.Max = new Vector3(float.MinValue);
                }

                // Working the shape out refreshed the transform, so its stamp is current now.
                p.ShapeStamp = p.Transform.WorldStamp;
                // A transform set again to where it was is no move: a capsule is all in its core and bounds.
                var bounds = new Aabb(shape.Min, shape.Max);
                var core = new Core(shape.P0, shape.Radius, shape.P1, shape.Kind == ShapeKind.Capsule, p.IsTrigger);
                if (!core.IsCapsule || bounds != _bounds[i] || core != _cores[i])
                {
                    changed = true;
                }

                _bounds[i] = bounds;
                _cores[i] = core;
            }

            _cells[i].Class = p.Class;
            classStart[p.Class + 1]++;
        }

        // Slots past the end held colliders of earlier steps; they must not be kept alive.
        if (_stepHigh > n)
        {
            Array.Clear(_stepColliders, n, _stepHigh - n);
        }

        _stepHigh = n;

        for (int k = 0; k < ClassCount; k++)
        {
            classStart[k + 1] += classStart[k];
        }

        // Counting sort, stable: within a class the proxies keep their slot order.
        for (int i = 0; i < n; i++)
        {
            _byClass[classStart[_cells[i].Class]++] = i;
        }

        _proxyCount = n;
        return changed;
    }

    /// <summary>Copies what pairing needs from the collider, and makes its shape be worked out again.</summary>
    private static void Refresh(ref Proxy p)
    {
        var c = p.Collider;
        p.Id = c.PhysicsId;
        p.Object = c.GameObject;
        p.Transform = p.Object.Transform;
        p.Layer = p.Object.Layer & 31;
        p.IsTrigger = c.IsTrigger;
        p.Body = c.AttachedRigidbody;
        p.WatchBody = p.Body is not null && !p.Body.Live;
        p.Class = (p.Layer << 1) | (p.Body is null ? 0 : 1);
        p.Listening = c.Listening;
        p.Local = c.Local;
        p.ShapeStamp = 0;
        p.Stale = false;
    }

    private void BuildGrid()
    {
        int n = _proxyCount;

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

    private int CellOf(float v) => (int)MathF.Floor(Math.Clamp(v * _invCell, -MaxCellCoordinate, MaxCellCoordinate));

    private int Bucket(int cx, int cz) => ((cx - _gridX0) & _maskX) | (((cz - _gridZ0) & _maskZ) << _shiftZ);

    private void FindPairs()
    {
        _foundCount = 0;
        int buckets = _bucketCount;
        var start = _bucketStart;
        var entries = _entries;
        for (int b = 0; b < buckets; b++)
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
                        PairWithRange(x, x + 1, end1);
                    }
                }

                for (int r2 = end1; r2 < e;)
                {
                    int end2 = RunEnd(entries, r2, e);
                    if (ClassesMeet(class1, entries[r2].Class))
                    {
                        for (int x = r1; x < end1; x++)
                        {
                            PairWithRange(x, r2, end2);
                        }
                    }

                    r2 = end2;
                }

                r1 = end1;
            }
        }

        for (int k = 0; k < _largeCount; k++)
        {
            int big = _large[k];
            int bigClass = _cells[big].Class;
            for (int i = 0; i < _proxyCount; i++)
            {
                // Two large shapes meet once: the later one in the large list skips the earlier.
                if (i == big || !ClassesMeet(bigClass, _cells[i].Class) || (_cells[i].Large && IndexInLarge(i) < k))
                {
                    continue;
                }

                TestPair(big, i);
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

    private void PairWithRange(int x, int from, int to)
    {
        var entries = _entries;
        ref var ex = ref entries[x];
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

            // Lower slot first, as the cells have always listed them: it decides which side hears first.
            if (ex.Proxy < ey.Proxy)
            {
                TestPair(ex.Proxy, ey.Proxy);
            }
            else
            {
                TestPair(ey.Proxy, ex.Proxy);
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

    private void TestPair(int i, int j)
    {
        // Bounds first, from the small array: most candidates of a cell end here.
        ref var ba = ref _bounds[i];
        ref var bb = ref _bounds[j];
        if (ba.Min.X > bb.Max.X || bb.Min.X > ba.Max.X || ba.Min.Z > bb.Max.Z || bb.Min.Z > ba.Max.Z ||
            ba.Min.Y > bb.Max.Y || bb.Min.Y > ba.Max.Y)
        {
            return;
        }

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

        if (_foundCount == _found.Length)
        {
            Array.Resize(ref _found, _foundCount * 2);
        }

        _found[_foundCount++] = new FoundPair(i, j, trigger, contact);
    }

    private void CompareWithLastStep()
    {
        _reportCount = 0;
        _endedCount = 0;
        int stamp = ++_pairStamp;
        var stamps = _recordStamp;
        if (_nextKeys.Length < _foundCount)
        {
            _nextKeys = new long[Math.Max(_foundCount, _nextKeys.Length * 2)];
            _nextRecords = new int[_nextKeys.Length];
        }

        int cursor = 0;
        int sequenced = 0;
        for (int k = 0; k < _foundCount; k++)
        {
            ref var f = ref _found[k];
            int idA = _stepIds[f.A];
            int idB = _stepIds[f.B];
            long key = PairKey(idA, idB);
            bool existed = FollowLastStep(key, ref cursor, out int index);
            if (!existed)
            {
                index = FindOrAddRecord(key, out existed);
                stamps = _recordStamp;

                // Pairs that ended or moved elsewhere leave gaps in the list, and crowds crossing
                // cells move blocks of it: when the next pair also follows this one as it did
                // last step, pick the list up again from here.
                if (existed && k + 1 < _foundCount)
                {
                    int next = _sequencePos[index] + 1;
                    ref var g = ref _found[k + 1];
                    if (next < _sequenceCount && _sequenceKeys[next] == PairKey(_stepIds[g.A], _stepIds[g.B]))
                    {
                        cursor = next;
                    }
                }
            }

            if (existed && stamps[index] == stamp)
            {
                continue;
            }

            _sequencePos[index] = sequenced;
            _nextKeys[sequenced] = key;
            _nextRecords[sequenced++] = index;

            bool trigger = f.Trigger;
            byte flags = (byte)(InUse | (trigger ? TriggerPair : 0) | (idA < idB ? LowerIdFirst : 0));
            bool stays = existed && (_recordFlags[index] & TriggerPair) == (flags & TriggerPair);
            stamps[index] = stamp;

            // The same pair in the same order as last step keeps its record as it is, which spares
            // rewriting two references into it for every pair that stays.
            if (!stays || _recordFlags[index] != flags)
            {
                _records[index] = new PairRecord(_stepColliders[f.A]!, idA, _stepColliders[f.B]!, idB, key);
                _recordFlags[index] = flags;
            }

            if (stays)
            {
                if (trigger)
                {
                    AddReport(ReportKind.TriggerStay, index, f.A, f.B, f.Contact);
                }
            }
            else
            {
                AddReport(trigger ? ReportKind.TriggerEnter : ReportKind.CollisionEnter, index, f.A, f.B, f.Contact);
            }
        }

        (_sequenceKeys, _nextKeys) = (_nextKeys, _sequenceKeys);
        (_sequenceRecords, _nextRecords) = (_nextRecords, _sequenceRecords);
        _sequenceCount = sequenced;

        // Pairs not seen this step have ended. Their records leave the table now but are freed
        // only after delivery, since the exit reports still read them.
        var allFlags = _recordFlags;
        for (int i = 0; i < _recordHigh; i++)
        {
            if (stamps[i] == stamp || allFlags[i] == 0)
            {
                continue;
            }

            ref var r = ref _records[i];
            RemoveFromPairTable(r.Key);
            _ended[_endedCount++] = i;

            // A pair whose collider stopped being live since the last step is dropped without a word.
            if ((allFlags[i] & TriggerPair) != 0 && IsCurrent(r.A, r.IdA) && IsCurrent(r.B, r.IdB))
            {
                AddReport(ReportKind.TriggerExit, i, -1, -1, default);
            }
        }
    }

    /// <summary>The record of a pair found last step too, looked for a few places on from the last one matched.</summary>
    private bool FollowLastStep(long key, ref int cursor, out int index)
    {
        var keys = _sequenceKeys;
        int end = Math.Min(cursor + SequenceLookAhead, _sequenceCount);
        for (int i = cursor; i < end; i++)
        {
            if (keys[i] == key)
            {
                index = _sequenceRecords[i];
                cursor = i + 1;
                return true;
            }
        }

        index = -1;
        return false;
    }

    private void AddReport(ReportKind kind, int record, int a, int b, Vector3 contact)
    {
        if (_reportCount == _reports.Length)
        {
            Array.Resize(ref _reports, _reportCount * 2);
        }

        ref var r = ref _reports[_reportCount++];
        r.Kind = kind;
        r.Record = record;
        r.A = a;
        r.B = b;
        r.Contact = contact;
    }

    private static long PairKey(int a, int b) =>
        a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    // Fibonacci hashing: the ids of a crowd are consecutive, and this spreads them over the table.
    private int PairHome(long key) => (int)((ulong)(key * -7046029254386353131L) >> _pairShift);

    /// <summary>The record of a touching pair, taken from the free list or the end of the array if new.</summary>
    private int FindOrAddRecord(long key, out bool existed)
    {
        var table = _pairTable;
        int mask = table.Length - 1;
        int i = PairHome(key);
        while (table[i].Key != 0)
        {
            if (table[i].Key == key)
            {
                existed = true;
                return table[i].Record;
            }

            i = (i + 1) & mask;
        }

        // Kept at most half full, so a probe ends after a slot or two.
        if ((_liveRecords + 1) * 2 > table.Length)
        {
            GrowPairTable(_liveRecords + 1);
            table = _pairTable;
            mask = table.Length - 1;
            i = PairHome(key);
            while (table[i].Key != 0)
            {
                i = (i + 1) & mask;
            }
        }

        int index;
        if (_freeRecord >= 0)
        {
            index = _freeRecord;
            _freeRecord = _records[index].NextFree;
        }
        else
        {
            if (_recordHigh == _records.Length)
            {
                int size = _recordHigh * 2;
                Array.Resize(ref _records, size);
                Array.Resize(ref _recordStamp, size);
                Array.Resize(ref _sequencePos, size);
                Array.Resize(ref _recordFlags, size);
                Array.Resize(ref _ended, size);
            }

            index = _recordHigh++;
        }

        _records[index] = default;
        _recordStamp[index] = 0;
        _recordFlags[index] = 0;
        table[i] = new PairSlot(key, index);
        _liveRecords++;
        existed = false;
        return index;
    }

    private void RemoveFromPairTable(long key)
    {
        var table = _pairTable;
        int mask = table.Length - 1;
        int i = PairHome(key);
        while (table[i].Key != key)
        {
            i = (i + 1) & mask;
        }

        // Linear probing: pull later entries of the run back over the hole so every key stays
        // reachable from its home slot without tombstones.
        int j = i;
        while (true)
        {
            j = (j + 1) & mask;
            if (table[j].Key == 0)
            {
                break;
            }

            int home = PairHome(table[j].Key);
            bool between = i <= j ? home > i && home <= j : home > i || home <= j;
            if (!between)
            {
                table[i] = table[j];
                i = j;
            }
        }

        table[i] = default;
        _liveRecords--;
    }

    private void GrowPairTable(int needed)
    {
        int size = _pairTable.Length;
        while (needed * 2 > size)
        {
            size <<= 1;
        }

        _pairTable = new PairSlot[size];
        _pairShift = 64 - System.Numerics.BitOperations.Log2((uint)size);
        int mask = size - 1;
        for (int k = 0; k < _recordHigh; k++)
        {
            if (_recordFlags[k] == 0)
            {
                continue;
            }

            long key = _records[k].Key;

            int i = PairHome(key);
            while (_pairTable[i].Key != 0)
            {
                i = (i + 1) & mask;
            }

            _pairTable[i] = new PairSlot(key, k);
        }
    }

    private void FreeEndedRecords()
    {
        for (int k = 0; k < _endedCount; k++)
        {
            int i = _ended[k];
            _records[i] = default;
            _records[i].NextFree = _freeRecord;
            _recordStamp[i] = 0;
            _recordFlags[i] = 0;
            _freeRecord = i;
        }

        _endedCount = 0;
    }

    private static bool IsCurrent(Collider c, int id) => c.PhysicsId == id && c.Live;

    private void DeliverReports()
    {
        for (int k = 0; k < _reportCount; k++)
        {
            ref var r = ref _reports[k];
            var hook = HookOf(r.Kind);
            int a = r.A;
            int b = r.B;
            if (a < 0)
            {
                DeliverExit(ref r, hook);
                continue;
            }

            // A handler earlier in this step may have switched off or destroyed one side.
            if (_gone[a] || _gone[b])
            {
                continue;
            }

            // Both sides are colliders of this step, so the step's arrays name them.
            var ca = _stepColliders[a]!;
            var cb = _stepColliders[b]!;
            if (Listens(a, ca, hook))
            {
                DeliverTo(ca, cb, _stepIds[a], _stepIds[b], r.Kind, r.Contact);
                if (_gone[a] || _gone[b])
                {
                    continue;
                }
            }

            if (Listens(b, cb, hook))
            {
                DeliverTo(cb, ca, _stepIds[b], _stepIds[a], r.Kind, r.Contact);
            }
        }
    }

    // Most sides of most reports listen to nothing (a crowd walking through tower ranges): passed
    // by from the step's array unless a handler of this step has given someone new hooks.
    private bool Listens(int inStep, Collider c, HookMask hook) =>
        ((_listeningEdited ? c.Listening : _listen[inStep]) & hook) != 0;

    /// <summary>An exit names colliders of the last step, so it checks them themselves.</summary>
    private void DeliverExit(ref Report r, HookMask hook)
    {
        ref var p = ref _records[r.Record];
        var a = p.A;
        var b = p.B;
        int idA = p.IdA;
        int idB = p.IdB;
        if (!IsCurrent(a, idA) || !IsCurrent(b, idB))
        {
            return;
        }

        if ((a.Listening & hook) != 0)
        {
            DeliverTo(a, b, idA, idB, r.Kind, r.Contact);
            if (!IsCurrent(a, idA) || !IsCurrent(b, idB))
            {
                return;
            }
        }

        if ((b.Listening & hook) != 0)
        {
            DeliverTo(b, a, idB, idA, r.Kind, r.Contact);
        }
    }

    /// <summary>One side of a report: the behaviours of the collider's object, then of its body's object.</summary>
    private void DeliverTo(Collider self, Collider other, int selfId, int otherId, ReportKind kind, Vector3 contact)
    {
        var go = self.GameObject;
        DeliverToObject(go, other, kind, contact);
        var body = self.AttachedRigidbody;
        if (body is not null && body.GameObject != go && IsCurrent(self, selfId) && IsCurrent(other, otherId))
        {
            DeliverToObject(body.GameObject, other, kind, contact);
        }
    }

    private void DeliverToObject(GameObject go, Collider other, ReportKind kind, Vector3 contact)
    {
        var hook = HookOf(kind);
        if ((go.HookUnion & hook) == 0)
        {
            return;
        }

        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // The hook mask first: only behaviours ever carry one, so most components are passed
            // by a field read instead of a type test, on every stay of every crowd in range.
            var c = comps[i];
            if ((c.Hooks & hook) == 0 || !c.Live)
            {
                continue;
            }

            var b = (Behaviour)c;
            try
            {
                switch (kind)
                {
                    case ReportKind.TriggerEnter:
                        b.OnTriggerEnter(other);
                        break;
                    case ReportKind.TriggerStay:
                        b.OnTriggerStay(other);
                        break;
                    case ReportKind.TriggerExit:
                        b.OnTriggerExit(other);
                        break;
                    default:
                        // Set before each call: a handler may have reported a contact of its own meanwhile.
                        _collision ??= new Collision(other, contact);
                        _collision.Collider = other;
                        _collision.ContactPoint = contact;
                        b.OnCollisionEnter(_collision);
                        break;
                }
            }
            catch (Exception e)
            {
                Hooks.Report(e, b, HookName(kind));
            }
        }
    }

    private static HookMask HookOf(ReportKind kind) => kind switch
    {
        ReportKind.CollisionEnter => HookMask.Collision,
        ReportKind.TriggerStay => HookMask.TriggerStay,
        _ => HookMask.Trigger,
    };

    private static string HookName(ReportKind kind) => kind switch
    {
        ReportKind.TriggerEnter => nameof(Behaviour.OnTriggerEnter),
        ReportKind.TriggerStay => nameof(Behaviour.OnTriggerStay),
        ReportKind.TriggerExit => nameof(Behaviour.OnTriggerExit),
        _ => nameof(Behaviour.OnCollisionEnter),
    };

    // ---- particles ------------------------------------------------------------------------------

    private void SimulateParticles(float dt)
    {
        _strikeCount = 0;
        for (int i = 0; i < _emitterCount; i++)
        {
            _emitters[i]!.Simulate(dt, this);
        }
    }

    internal void AddStrike(ParticleSystem emitter, GameObject struck)
    {
        if (_strikeCount == _strikes.Length)
        {
            Array.Resize(ref _strikes, _strikeCount * 2);
        }

        _strikes[_strikeCount++] = new Strike(emitter, struck);
    }

    private void DeliverStrikes()
    {
        for (int k = 0; k < _strikeCount; k++)
        {
            ref var s = ref _strikes[k];
            var emitter = s.Emitter;
            if (!emitter.Live || s.Struck.IsDestroyed)
            {
                continue;
            }

            var comps = emitter.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Behaviour b || !b.Live || (b.Hooks & HookMask.Particle) == 0)
                {
                    continue;
                }

                try
                {
                    b.OnParticleCollision(s.Struck);
                }
                catch (Exception e)
                {
                    Hooks.Report(e, b, nameof(Behaviour.OnParticleCollision));
                }
            }
        }
    }

    /// <summary>
    /// The first solid collider a particle meets moving from <paramref name="from"/> to
    /// <paramref name="to"/> in this step, skipping the emitter's own object and its children.
    /// Uses the grid of the current step, so it is only valid while the step runs.
    /// </summary>
    internal Collider? SweepParticle(Vector3 from, Vector3 to, int layerMask, Transform emitter)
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
            for (int i = 0; i < _proxyCount; i++)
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

    // ---- queries ---------------------------------------------------------------------------------

    /// <summary>Nearest solid collider hit; works on the current transforms, not the last step's.</summary>
    internal bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        if (!(maxDistance >= 0f))
        {
            return false;
        }

        var o = ray.Origin;
        var d = ray.Direction;
        var inv = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        float best = maxDistance;
        Collider? bestCollider = null;
        Vector3 bestNormal = default;
        for (int i = 0; i < _count; i++)
        {
            var c = _colliders[i]!;
            if (c.IsTrigger || (layerMask & (1 << (c.GameObject.Layer & 31))) == 0)
            {
                continue;
            }

            c.ComputeShape(out var s);
            if (!float.IsFinite(s.Min.X + s.Min.Y + s.Min.Z + s.Max.X + s.Max.Y + s.Max.Z) || !RayMeetsBox(o, inv, s.Min, s.Max, best))
            {
                continue;
            }

            if (Geometry.Raycast(s, o, d, best, out float dist, out var n) && (bestCollider is null || dist < best))
            {
                best = dist;
                bestCollider = c;
                bestNormal = n;
            }
        }

        if (bestCollider is null)
        {
            return false;
        }

        hit = new RaycastHit(ray.GetPoint(best), bestNormal, best, bestCollider);
        return true;
    }

    private static bool RayMeetsBox(Vector3 o, Vector3 inv, Vector3 min, Vector3 max, float maxDistance)
    {
        var t1 = (min - o) * inv;
        var t2 = (max - o) * inv;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);

        // NaN (a zero direction component with the origin on a slab face) must not reject: MathF.Max/Min skip it.
        float enter = MathF.Max(MathF.Max(MathF.Max(lo.X, lo.Y), lo.Z), 0f);
        float exit = MathF.Min(MathF.Min(MathF.Min(hi.X, hi.Y), hi.Z), maxDistance);
        return float.IsNaN(enter) || float.IsNaN(exit) || enter <= exit;
    }

    internal int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask, bool includeTriggers)
    {
        results.Clear();
        if (!(radius >= 0f))
        {
            return 0;
        }

        var r = new Vector3(radius);
        var min = center - r;
        var max = center + r;
        for (int i = 0; i < _count; i++)
        {
            var c = _colliders[i]!;
            if ((c.IsTrigger && !includeTriggers) || (layerMask & (1 << (c.GameObject.Layer & 31))) == 0)
            {
                continue;
            }

            c.ComputeShape(out var s);
            if (s.Min.X > max.X || min.X > s.Max.X || s.Min.Y > max.Y || min.Y > s.Max.Y || s.Min.Z > max.Z || min.Z > s.Max.Z)
            {
                continue;
            }

            if (Geometry.OverlapSphere(s, center, radius))
            {
                results.Add(c);
            }
        }

        return results.Count;
    }

    private void ClearBuffers()
    {
        // The reports hold no references; only the strikes need clearing, so that destroyed
        // objects are not kept alive by them. The grid and the found pairs stay for the next
        // step, which may take them over.
        _reportCount = 0;
        Array.Clear(_strikes, 0, _strikeCount);
        _strikeCount = 0;
    }

    // ---- records ---------------------------------------------------------------------------------

    private struct Proxy
    {
        public Collider Collider;
        public Transform Transform;
        public GameObject Object;
        public Rigidbody? Body;
        public int Id;
        public int Layer;
        public int Class;

        // The transform stamp the kept shape was worked out at (0: none kept).
        public int ShapeStamp;
        public HookMask Listening;
        public LocalShape Local;
        public bool IsTrigger;
        public bool Stale;
        public bool WatchBody;
    }

    private readonly record struct Owner(GameObject Object, Rigidbody? Body);

    // Capsule segment and radius (a sphere's segment has no length), in 32 bytes.
    private readonly record struct Core(Vector3 P0, float Radius, Vector3 P1, bool IsCapsule, bool IsTrigger);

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

    private readonly record struct Aabb(Vector3 Min, Vector3 Max);

    // A and B are proxies of this step; the found list holds no references to clear.
    private readonly record struct FoundPair(int A, int B, bool Trigger, Vector3 Contact);

    // A is the collider of the lower slot when the record was written (it hears first). A freed
    // record links to the next free one instead.
    private struct PairRecord
    {
        public Collider A;
        public Collider B;
        public long Key;
        public int IdA;
        public int IdB;
        public int NextFree;

        public PairRecord(Collider a, int idA, Collider b, int idB, long key)
        {
            A = a;
            IdA = idA;
            B = b;
            IdB = idB;
            Key = key;
            NextFree = -1;
        }
    }

    private readonly record struct PairSlot(long Key, int Record);

    // Reports name the pair's record (which outlives the step's deliveries) instead of copying its
    // colliders, and the two sides' slots at the step's start (-1 for an exit).
    private struct Report
    {
        public ReportKind Kind;
        public int Record;
        public int A;
        public int B;
        public Vector3 Contact;
    }

    private readonly record struct Strike(ParticleSystem Emitter, GameObject Struck);

    private enum ReportKind : byte
    {
        TriggerEnter,
        TriggerStay,
        TriggerExit,
        CollisionEnter,
    }
}
