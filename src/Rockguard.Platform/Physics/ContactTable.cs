namespace Rockguard.Platform;

/// <summary>
/// The pairs touching at the last step, compared with this step's found pairs to tell which
/// entered, stayed and ended. Records sit in a flat array with a free list (freed records are reused
/// last-freed first, and ended pairs are found by walking the array in order); a table keyed by the
/// pair's two ids finds a record in one probe or two.
/// </summary>
internal sealed class ContactTable
{
    private const byte InUse = 1;
    private const byte TriggerPair = 2;
    private const byte LowerIdFirst = 4;

    // The touching pairs of the last step in the order they were found, with their records. The
    // grid gives them in much the same order step after step, so the record of a pair that stays
    // is mostly the next one in this list (or a few further on) and the table is rarely asked.
    private const int SequenceLookAhead = 8;

    private readonly ColliderTable _table;
    private readonly ReportDelivery _reports;
    private readonly RangeLists _ranges;

    internal PairRecord[] Records = new PairRecord[256];

    // Per record, in small arrays of their own, since every touching pair checks them every step:
    // the step it was last seen in, and its flags.
    private int[] _recordStamp = new int[256];

    // Where in the pair order of the last step each record was.
    private int[] _sequencePos = new int[256];
    private byte[] _recordFlags = new byte[256];
    private int _recordHigh;
    private int _freeRecord = -1;
    private PairSlot[] _pairTable = new PairSlot[512];
    private int _pairShift = 64 - 9;
    private int _pairStamp;

    private long[] _sequenceKeys = new long[256];
    private int[] _sequenceRecords = new int[256];
    private int _sequenceCount;
    private long[] _nextKeys = new long[256];
    private int[] _nextRecords = new int[256];

    // Records of pairs that ended this step: freed once their exits are delivered, in the order they ended.
    private int[] _ended = new int[256];
    private int _endedCount;

    public ContactTable(ColliderTable table, ReportDelivery reports, RangeLists ranges)
    {
        _table = table;
        _reports = reports;
        _ranges = ranges;
    }

    /// <summary>Pairs touching at the last step that report (a body on at least one side).</summary>
    internal int LiveCount { get; private set; }

    internal void Clear()
    {
        Array.Clear(Records, 0, _recordHigh);
        Array.Clear(_recordStamp, 0, _recordHigh);
        Array.Clear(_recordFlags, 0, _recordHigh);
        _recordHigh = 0;
        _freeRecord = -1;
        LiveCount = 0;
        Array.Clear(_pairTable);
        _sequenceCount = 0;
        _endedCount = 0;
    }

    /// <summary>
    /// Queues an enter or stay report for every found pair, in the order found, then an exit for
    /// every pair of the last step not found again, in record order.
    /// </summary>
    internal void Compare(FoundPair[] found, int foundCount, Vector3[] contactPoints)
    {
        _reports.Clear();
        _endedCount = 0;
        int stamp = ++_pairStamp;
        var stamps = _recordStamp;
        var stepIds = _table.StepIds;
        var stepColliders = _table.StepColliders;
        var listen = _table.Listen;
        _ranges.Begin(_table.StepCount, stamp);
        if (_nextKeys.Length < foundCount)
        {
            _nextKeys = new long[Math.Max(foundCount, _nextKeys.Length * 2)];
            _nextRecords = new int[_nextKeys.Length];
        }

        int cursor = 0;
        int sequenced = 0;
        for (int k = 0; k < foundCount; k++)
        {
            ref var f = ref found[k];
            int idA = stepIds[f.A];
            int idB = stepIds[f.B];
            long key = PairKey(idA, idB);
            bool existed = FollowLastStep(key, ref cursor, out int index);
            if (!existed)
            {
                index = FindOrAddRecord(key, out existed);
                stamps = _recordStamp;

                // Pairs that ended or moved elsewhere leave gaps in the list, and crowds crossing
                // cells move blocks of it: when the next pair also follows this one as it did
                // last step, pick the list up again from here.
                if (existed && k + 1 < foundCount)
                {
                    int next = _sequencePos[index] + 1;
                    ref var g = ref found[k + 1];
                    if (next < _sequenceCount && _sequenceKeys[next] == PairKey(stepIds[g.A], stepIds[g.B]))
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
                Records[index] = new PairRecord(stepColliders[f.A]!, idA, stepColliders[f.B]!, idB, key);
                _recordFlags[index] = flags;
            }

            if (stays)
            {
                if (trigger)
                {
                    // The step's hooks are those of its start: no handler has run yet. A stay is
                    // queued only for a side that hears stays one by one, or to carry a range that
                    // opens here; a crowd inside tower ranges is told through the ranges alone.
                    var la = listen[f.A];
                    var lb = listen[f.B];
                    bool rangeA = (la & HookMask.TriggerRange) != 0;
                    bool rangeB = (lb & HookMask.TriggerRange) != 0;
                    int report = _reports.Count;
                    if (((la | lb) & HookMask.TriggerStay) != 0 || (rangeA && _ranges.Opens(f.A)) || (rangeB && _ranges.Opens(f.B)))
                    {
                        _reports.Add(ReportKind.TriggerStay, index, f.A, f.B, default);
                    }

                    if (rangeA)
                    {
                        _ranges.Add(f.A, f.B, report, asA: true, k);
                    }

                    if (rangeB)
                    {
                        _ranges.Add(f.B, f.A, report, asA: false, k);
                    }
                }
            }
            else
            {
                _reports.Add(trigger ? ReportKind.TriggerEnter : ReportKind.CollisionEnter, index, f.A, f.B, trigger ? default : contactPoints[f.ContactPoint]);
                if (trigger)
                {
                    // What a range's owner does after an enter may depend on it (a tower's list of
                    // enemies): its stays after this one are heard after the enter, as a range of their own.
                    if ((listen[f.A] & HookMask.TriggerRange) != 0)
                    {
                        _ranges.Split(f.A);
                    }

                    if ((listen[f.B] & HookMask.TriggerRange) != 0)
                    {
                        _ranges.Split(f.B);
                    }
                }
            }
        }

        _ranges.Finish(_reports);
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

            ref var r = ref Records[i];
            RemoveFromPairTable(r.Key);
            _ended[_endedCount++] = i;

            // A pair whose collider stopped being live since the last step is dropped without a word.
            if ((allFlags[i] & TriggerPair) != 0 && ColliderTable.IsCurrent(r.A, r.IdA) && ColliderTable.IsCurrent(r.B, r.IdB))
            {
                _reports.Add(ReportKind.TriggerExit, i, -1, -1, default);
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
        if ((LiveCount + 1) * 2 > table.Length)
        {
            GrowPairTable(LiveCount + 1);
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
            _freeRecord = Records[index].NextFree;
        }
        else
        {
            if (_recordHigh == Records.Length)
            {
                int size = _recordHigh * 2;
                Array.Resize(ref Records, size);
                Array.Resize(ref _recordStamp, size);
                Array.Resize(ref _sequencePos, size);
                Array.Resize(ref _recordFlags, size);
                Array.Resize(ref _ended, size);
            }

            index = _recordHigh++;
        }

        Records[index] = default;
        _recordStamp[index] = 0;
        _recordFlags[index] = 0;
        table[i] = new PairSlot(key, index);
        LiveCount++;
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
        LiveCount--;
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

            long key = Records[k].Key;

            int i = PairHome(key);
            while (_pairTable[i].Key != 0)
            {
                i = (i + 1) & mask;
            }

            _pairTable[i] = new PairSlot(key, k);
        }
    }

    /// <summary>Frees the records of the pairs that ended, once their exits are delivered.</summary>
    internal void FreeEnded()
    {
        for (int k = 0; k < _endedCount; k++)
        {
            int i = _ended[k];
            Records[i] = default;
            Records[i].NextFree = _freeRecord;
            _recordStamp[i] = 0;
            _recordFlags[i] = 0;
            _freeRecord = i;
        }

        _endedCount = 0;
    }

    // A is the collider of the lower slot when the record was written (it hears first). A freed
    // record links to the next free one instead.
    internal struct PairRecord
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
}
