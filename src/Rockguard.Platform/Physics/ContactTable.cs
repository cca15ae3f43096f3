namespace Rockguard.Platform;

/// <summary>
/// The pairs touching at the last step, compared with this step's found pairs to tell which
/// entered, stayed and ended. Records sit in a flat array with a free list (freed records are reused
/// last-freed first, and ended pairs are found by walking the array in order); a table keyed by the
/// pair's two ids finds a record in one probe or two.
/// </summary>
internal sealed class ContactTable : IChunkedWork
{
    private const byte InUse = 1;
    private const byte TriggerPair = 2;
    private const byte LowerIdFirst = 4;
    private const byte FlagBits = InUse | TriggerPair | LowerIdFirst;

    // Beside a found pair's own flags in the matching: its record's flags are the same, or at least
    // say the same of being a trigger.
    private const int SameFlags = 8;
    private const int SameTrigger = 16;

    // Which sides hear the pair's stays as a range (the lower slot, the other) or one by one (either).
    private const int RangeA = 32;
    private const int RangeB = 64;
    private const int HearsStays = 128;

    // A pair found again as it was, a trigger whose stays only one side hears, as a range.
    private const int QuietStayA = InUse | TriggerPair | SameFlags | SameTrigger | RangeA;
    private const int QuietStayB = InUse | TriggerPair | SameFlags | SameTrigger | RangeB;

    // Below this many found pairs, waking the workers for the matching costs more than it saves.
    private const int ParallelFromPairs = 4_000;

    // The touching pairs of the last step in the order they were found, with their records. The
    // grid gives them in much the same order step after step, so the record of a pair that stays
    // is mostly the next one in this list (or a few further on) and the table is rarely asked.
    private const int SequenceLookAhead = 8;

    private readonly ColliderTable _table;
    private readonly ReportDelivery _reports;
    private readonly RangeLists _ranges;

    internal PairRecord[] Records = new PairRecord[256];

    // Per record, in small arrays of their own: its flags, and its place in the last step's pair
    // order and in this step's (the one the matching reads, the one the telling writes).
    private byte[] _recordFlags = new byte[256];
    private int[] _sequencePos = new int[256];
    private int[] _nextPlace = new int[256];
    private int _recordHigh;
    private int _freeRecord = -1;
    private PairSlot[] _pairTable = new PairSlot[512];
    private int _pairShift = 64 - 9;
    private int _pairStamp;

    // The last step's pairs place by place (a place whose pair was told earlier in its step holds
    // key 0 and record -1), the step each place was last found again in, and what the matching
    // found of it then: the flags it left its record with.
    private long[] _sequenceKeys = new long[256];
    private int[] _sequenceRecords = new int[256];
    private int[] _sequenceSeen = new int[256];
    private byte[] _sequenceMatches = new byte[256];
    private int _sequenceCount;

    // This step's pairs as matched, place by place: key, record (-1 while it has none) and what the
    // matching found out (own flags and the bits beside them); the next step's last-step lists.
    private long[] _nextKeys = new long[256];
    private int[] _nextRecords = new int[256];
    private int[] _nextSeen = new int[256];
    private byte[] _matches = new byte[256];

    // The step the matching chunks read, and how many chunks it was cut into.
    private FoundPair[] _found = [];
    private int _foundCount;
    private int _stamp;
    private int _chunkCount = 1;

    // Set by a matching chunk that found a last-step place found already in this step (the grid
    // finds every pair once, so never yet); the telling then tells such a record at its first place
    // only, by stamps of its own.
    private int _foundTwice;
    private int[] _told = new int[256];
    private int _toldStamp;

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

    /// <summary>Whether <see cref="Compare"/> may match the found pairs on the engine's workers.</summary>
    internal WorkerMode Workers { get; set; }

    /// <summary>Whether the last <see cref="Compare"/> matched its pairs in chunks on the workers.</summary>
    internal bool LastCompareSplit { get; private set; }

    internal void Clear()
    {
        Array.Clear(Records, 0, _recordHigh);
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
    /// <remarks>
    /// Two passes. The matching only reads what the last step left (each pair's key and record, if
    /// any), so a large step runs it in chunks on the engine's workers; the telling, on the calling
    /// thread, walks the pairs in order for everything else (new records, reports, ranges). What a
    /// pair is matched to does not depend on how it was looked up, so chunks change nothing heard.
    /// </remarks>
    internal void Compare(FoundPair[] found, int foundCount, Vector3[] contactPoints)
    {
        _reports.Clear();
        _endedCount = 0;
        int stamp = ++_pairStamp;
        var stepColliders = _table.StepColliders;
        _ranges.Begin(_table.StepCount, stamp);
        if (_nextKeys.Length < foundCount)
        {
            _nextKeys = new long[Math.Max(foundCount, _nextKeys.Length * 2)];
            _nextRecords = new int[_nextKeys.Length];
            _nextSeen = new int[_nextKeys.Length];
            _matches = new byte[_nextKeys.Length];
        }

        bool twice = Match(found, foundCount, stamp);
        var keys = _nextKeys;
        var records = _nextRecords;
        var matches = _matches;
        var ranges = _ranges;
        for (int k = 0; k < foundCount; k++)
        {
            int m = matches[k];

            // Nearly every pair of a crowd in tower ranges: one more entry of a range already open.
            int quiet = m & ~LowerIdFirst;
            if (!twice && ((quiet == QuietStayA && ranges.AddToOpen(found[k].A, found[k].B, k)) ||
                (quiet == QuietStayB && ranges.AddToOpen(found[k].B, found[k].A, k))))
            {
                continue;
            }

            int index = records[k];
            bool existed = index >= 0;
            if (!existed)
            {
                // Found in the table now, it was added for an earlier place of this step.
                index = FindOrAddRecord(keys[k], out existed);
                if (existed)
                {
                    keys[k] = 0;
                    continue;
                }

                records[k] = index;
            }
            else if (twice && !FirstPlace(index))
            {
                keys[k] = 0;
                records[k] = -1;
                continue;
            }

            // The matching wrote it already unless the record is new or was found twice.
            _nextPlace[index] = k;
            ref var f = ref found[k];
            bool trigger = (m & TriggerPair) != 0;

            // The same pair in the same order as last step keeps its record as it is, which spares
            // rewriting two references into it for every pair that stays.
            if ((m & SameFlags) == 0)
            {
                var stepIds = _table.StepIds;
                Records[index] = new PairRecord(stepColliders[f.A]!, stepIds[f.A], stepColliders[f.B]!, stepIds[f.B], keys[k]);
                _recordFlags[index] = (byte)(m & FlagBits);
            }

            if (existed && (m & SameTrigger) != 0)
            {
                if (trigger)
                {
                    // The step's hooks are those of its start: no handler has run yet. A stay is
                    // queued only for a side that hears stays one by one, or to carry a range that
                    // opens here; a crowd inside tower ranges is told through the ranges alone.
                    bool rangeA = (m & RangeA) != 0;
                    bool rangeB = (m & RangeB) != 0;
                    int report = _reports.Count;
                    if ((m & HearsStays) != 0 || (rangeA && ranges.Opens(f.A)) || (rangeB && ranges.Opens(f.B)))
                    {
                        _reports.Add(ReportKind.TriggerStay, index, f.A, f.B, default);
                    }

                    if (rangeA)
                    {
                        ranges.Add(f.A, f.B, report, asA: true, k);
                    }

                    if (rangeB)
                    {
                        ranges.Add(f.B, f.A, report, asA: false, k);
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
                    if ((m & RangeA) != 0)
                    {
                        ranges.Split(f.A);
                    }

                    if ((m & RangeB) != 0)
                    {
                        ranges.Split(f.B);
                    }
                }
            }
        }

        ranges.Finish(_reports);
        FindEnded(stamp);
        (_sequenceKeys, _nextKeys) = (_nextKeys, _sequenceKeys);
        (_sequenceRecords, _nextRecords) = (_nextRecords, _sequenceRecords);
        (_sequenceSeen, _nextSeen) = (_nextSeen, _sequenceSeen);
        (_sequenceMatches, _matches) = (_matches, _sequenceMatches);
        (_sequencePos, _nextPlace) = (_nextPlace, _sequencePos);
        _sequenceCount = foundCount;
    }

    /// <summary>
    /// The pairs of the last step not found again have ended: their records leave the table now,
    /// in record order, and are freed only after delivery, since the exit reports still read them.
    /// </summary>
    private void FindEnded(int stamp)
    {
        var seen = _sequenceSeen;
        var records = _sequenceRecords;
        for (int i = 0; i < _sequenceCount; i++)
        {
            if (seen[i] != stamp && records[i] >= 0)
            {
                _ended[_endedCount++] = records[i];
            }
        }

        Array.Sort(_ended, 0, _endedCount);
        for (int k = 0; k < _endedCount; k++)
        {
            int i = _ended[k];
            ref var r = ref Records[i];
            RemoveFromPairTable(r.Key);

            // A pair whose collider stopped being live since the last step is dropped without a word.
            if ((_recordFlags[i] & TriggerPair) != 0 && ColliderTable.IsCurrent(r.A, r.IdA) && ColliderTable.IsCurrent(r.B, r.IdB))
            {
                _reports.Add(ReportKind.TriggerExit, i, -1, -1, default);
            }
        }
    }

    /// <summary>
    /// The matching: every found pair's key, last step's record and flags, into
    /// <see cref="_nextKeys"/>, <see cref="_nextRecords"/> and <see cref="_matches"/>, and each
    /// last-step place found again stamped with this step. In chunks on the workers when the step
    /// is large enough to pay for waking them. True when some last-step place was found twice.
    /// </summary>
    private bool Match(FoundPair[] found, int foundCount, int stamp)
    {
        _found = found;
        _foundCount = foundCount;
        _stamp = stamp;
        _foundTwice = 0;
        bool split = foundCount > 0 && Workers switch
        {
            WorkerMode.Serial => false,
            WorkerMode.Parallel => true,
            _ => WorkerGang.WorkerCount > 0 && foundCount >= ParallelFromPairs,
        };

        LastCompareSplit = split;
        if (split)
        {
            _chunkCount = Math.Min(foundCount, Math.Max(WorkerGang.ChunkTarget, Workers == WorkerMode.Parallel ? 4 : 1));
            WorkerGang.Run(this, _chunkCount);
        }
        else
        {
            _chunkCount = 1;
            MatchRange(0, foundCount, shared: false);
        }

        _found = [];
        if (_foundTwice == 0)
        {
            return false;
        }

        if (_told.Length < Records.Length)
        {
            _told = new int[Records.Length];
        }

        _toldStamp++;
        return true;
    }

    void IChunkedWork.RunChunk(int chunk) =>
        MatchRange((int)((long)_foundCount * chunk / _chunkCount), (int)((long)_foundCount * (chunk + 1) / _chunkCount), shared: true);

    /// <summary>
    /// Matches found pairs <paramref name="from"/> to <paramref name="to"/> - 1. Writes only their own
    /// places and the seen stamps of the last-step places they match; chunks meet there only on a
    /// pair found twice, and then swap the stamp in one go, so one of them sees the other's.
    /// </summary>
    private void MatchRange(int from, int to, bool shared)
    {
        var found = _found;
        int count = _foundCount;
        int stamp = _stamp;
        var stepIds = _table.StepIds;
        var listen = _table.Listen;
        var keys = _nextKeys;
        var records = _nextRecords;
        var matches = _matches;
        var lastMatches = _sequenceMatches;
        var lastPlace = _sequencePos;
        var nextPlace = _nextPlace;
        var lastKeys = _sequenceKeys;
        var lastRecords = _sequenceRecords;
        var seen = _sequenceSeen;
        int lastCount = _sequenceCount;
        int cursor = 0;
        bool twice = false;
        for (int k = from; k < to; k++)
        {
            ref var f = ref found[k];
            int idA = stepIds[f.A];
            int idB = stepIds[f.B];
            long key = PairKey(idA, idB);
            var la = listen[f.A];
            var lb = listen[f.B];
            int own = InUse | (f.Trigger ? TriggerPair : 0) | (idA < idB ? LowerIdFirst : 0) |
                ((la & HookMask.TriggerRange) != 0 ? RangeA : 0) | ((lb & HookMask.TriggerRange) != 0 ? RangeB : 0) |
                (((la | lb) & HookMask.TriggerStay) != 0 ? HearsStays : 0);
            int index;
            int place;
            if (cursor < lastCount && lastKeys[cursor] == key)
            {
                place = cursor++;
            }
            else
            {
                place = FollowLastStep(key, ref cursor);
            }

            if (place >= 0)
            {
                index = lastRecords[place];
            }
            else
            {
                index = FindRecord(key);
                if (index >= 0)
                {
                    place = lastPlace[index];

                    // Pairs that ended or moved elsewhere leave gaps in the list, and crowds
                    // crossing cells move blocks of it: when the next pair also follows this one as
                    // it did last step, pick the list up again from here.
                    if (k + 1 < count && place + 1 < lastCount)
                    {
                        ref var g = ref found[k + 1];
                        if (lastKeys[place + 1] == PairKey(stepIds[g.A], stepIds[g.B]))
                        {
                            cursor = place + 1;
                        }
                    }
                }
            }

            keys[k] = key;
            records[k] = index;
            if (index >= 0)
            {
                // A record's flags are those its pair had when last told.
                int recorded = lastMatches[place] & FlagBits;
                own |= recorded == (own & FlagBits) ? SameFlags | SameTrigger : ((recorded ^ own) & TriggerPair) == 0 ? SameTrigger : 0;
                nextPlace[index] = k;
                if (shared)
                {
                    twice |= Interlocked.Exchange(ref seen[place], stamp) == stamp;
                }
                else
                {
                    twice |= seen[place] == stamp;
                    seen[place] = stamp;
                }
            }

            matches[k] = (byte)own;
        }

        if (twice)
        {
            Volatile.Write(ref _foundTwice, 1);
        }
    }

    /// <summary>
    /// Of the places of a step where the grid found the same recorded pair, whether this one (met
    /// in order) is the first: only asked in a step where that happened.
    /// </summary>
    private bool FirstPlace(int index)
    {
        if (_told[index] == _toldStamp)
        {
            return false;
        }

        _told[index] = _toldStamp;
        return true;
    }

    /// <summary>The place in the last step's order of a pair found then too, looked for a few places on from the last one matched; -1 if not there.</summary>
    private int FollowLastStep(long key, ref int cursor)
    {
        var keys = _sequenceKeys;
        int end = Math.Min(cursor + SequenceLookAhead, _sequenceCount);
        for (int i = cursor; i < end; i++)
        {
            if (keys[i] == key)
            {
                cursor = i + 1;
                return i;
            }
        }

        return -1;
    }

    /// <summary>The record of a pair in the table, or -1; only reads, so the matching chunks may ask at once.</summary>
    private int FindRecord(long key)
    {
        var table = _pairTable;
        int mask = table.Length - 1;
        int i = PairHome(key);
        while (table[i].Key != 0)
        {
            if (table[i].Key == key)
            {
                return table[i].Record;
            }

            i = (i + 1) & mask;
        }

        return -1;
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
                Array.Resize(ref _sequencePos, size);
                Array.Resize(ref _nextPlace, size);
                Array.Resize(ref _recordFlags, size);
                Array.Resize(ref _ended, size);
            }

            index = _recordHigh++;
        }

        Records[index] = default;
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
