namespace Rockguard.Platform;

/// <summary>
/// The ranges of a step: for every collider that listens to <see cref="Behaviour.OnTriggerRange"/>,
/// the colliders its stay reports name, gathered while the pairs are compared and laid out side by
/// side once the comparing is over. A range is heard just before its first stay report, so what its
/// owner does comes at the place in the step where a one-by-one stay handler began, and owners act
/// on shared things (the random numbers an effect draws as it plays, an enemy's speed) in the order
/// of the pairs found. An enter of the same collider among its stays splits the range there: the
/// stays after it are a range of their own, heard after the enter, as one-by-one stays would be.
/// </summary>
internal sealed class RangeLists
{
    // Per step slot, the range it owns in this step (valid where the stamp is this step's).
    private int[] _rangeOfSlot = new int[256];
    private int[] _slotStamp = new int[256];
    private int _stamp;

    // Per range: its collider's step slot, its entries, where they start in Others, and the report
    // (its first stay, and which side of it) that carries it.
    private int[] _side = new int[64];
    private int[] _count = new int[64];
    private int[] _start = new int[64];
    private int[] _report = new int[64];
    private bool[] _asA = new bool[64];

    // Entries in the order found (range, other slot, the pair's place in the step's order), then
    // sorted by range, keeping that order.
    private int[] _entryRange = new int[256];
    private int[] _entryOther = new int[256];
    private int[] _entryPlace = new int[256];
    private int _entryCount;

    /// <summary>Other colliders' step slots, range after range (see <see cref="StartOf"/>).</summary>
    internal int[] Others = new int[256];

    /// <summary>Beside each of <see cref="Others"/>, its pair's place among the pairs the step found.</summary>
    internal int[] Places = new int[256];

    /// <summary>The step whose ranges these are, counted from the host's start.</summary>
    internal int Step { get; private set; }

    internal int RangeCount { get; private set; }

    internal int SideOf(int range) => _side[range];

    internal int StartOf(int range) => _start[range];

    internal int CountOf(int range) => _count[range];

    internal void Begin(int slots, int step)
    {
        Step = step;
        if (_rangeOfSlot.Length < slots)
        {
            int size = Math.Max(slots, _rangeOfSlot.Length * 2);
            _rangeOfSlot = new int[size];
            _slotStamp = new int[size];
            _stamp = 0;
        }

        // Stamp 0 marks a slot whose range was split, so it is never a step's own.
        _stamp = _stamp == int.MaxValue ? 1 : _stamp + 1;
        RangeCount = 0;
        _entryCount = 0;
    }

    /// <summary>Step slot <paramref name="side"/> began a pair: its later stays in this step make a range of their own.</summary>
    internal void Split(int side)
    {
        if (_slotStamp[side] == _stamp)
        {
            _slotStamp[side] = 0;
        }
    }

    /// <summary>Whether the next stay of step slot <paramref name="side"/> opens a range (its first, or its first after an enter).</summary>
    internal bool Opens(int side) => _slotStamp[side] != _stamp;

    /// <summary>Makes room for <paramref name="more"/> entries beyond those added so far (see <see cref="AddToOpen"/>).</summary>
    internal void Reserve(int more)
    {
        if (_entryRange.Length < _entryCount + more)
        {
            int size = Math.Max(_entryCount + more, _entryRange.Length * 2);
            Array.Resize(ref _entryRange, size);
            Array.Resize(ref _entryOther, size);
            Array.Resize(ref _entryPlace, size);
        }
    }

    /// <summary>
    /// <see cref="Add"/> for a stay of a side whose range is open already, into room made by
    /// <see cref="Reserve"/>; false, adding nothing, when the stay would open one.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal bool AddToOpen(int side, int other, int place)
    {
        if (_slotStamp[side] != _stamp)
        {
            return false;
        }

        int range = _rangeOfSlot[side];
        int e = _entryCount++;
        _entryRange[e] = range;
        _entryOther[e] = other;
        _entryPlace[e] = place;
        _count[range]++;
        return true;
    }

    /// <summary>
    /// Step slot <paramref name="side"/> stays touching <paramref name="other"/>, told by report
    /// <paramref name="report"/>; the pair is the <paramref name="place"/>th the step found.
    /// </summary>
    internal void Add(int side, int other, int report, bool asA, int place)
    {
        int range;
        if (_slotStamp[side] == _stamp)
        {
            range = _rangeOfSlot[side];
        }
        else
        {
            if (RangeCount == _side.Length)
            {
                int size = RangeCount * 2;
                Array.Resize(ref _side, size);
                Array.Resize(ref _count, size);
                Array.Resize(ref _start, size);
                Array.Resize(ref _report, size);
                Array.Resize(ref _asA, size);
            }

            range = RangeCount++;
            _slotStamp[side] = _stamp;
            _rangeOfSlot[side] = range;
            _side[range] = side;
            _count[range] = 0;
            _report[range] = report;
            _asA[range] = asA;
        }

        if (_entryCount == _entryRange.Length)
        {
            int size = _entryCount * 2;
            Array.Resize(ref _entryRange, size);
            Array.Resize(ref _entryOther, size);
            Array.Resize(ref _entryPlace, size);
        }

        _entryRange[_entryCount] = range;
        _entryPlace[_entryCount] = place;
        _entryOther[_entryCount++] = other;
        _count[range]++;
    }

    /// <summary>Lays the entries out range by range and tells each range's first report to carry it.</summary>
    internal void Finish(ReportDelivery reports)
    {
        if (Others.Length < _entryCount)
        {
            Others = new int[Math.Max(_entryCount, Others.Length * 2)];
            Places = new int[Others.Length];
        }

        int at = 0;
        for (int r = 0; r < RangeCount; r++)
        {
            _start[r] = at;
            at += _count[r];
            reports.CarryRange(_report[r], r, _asA[r]);
        }

        // Each range's entries are filled in from its start on, in the order they were found.
        // The starts are moved along as they fill and put back after.
        var others = Others;
        var places = Places;
        for (int k = 0; k < _entryCount; k++)
        {
            int to = _start[_entryRange[k]]++;
            others[to] = _entryOther[k];
            places[to] = _entryPlace[k];
        }

        for (int r = 0; r < RangeCount; r++)
        {
            _start[r] -= _count[r];
        }
    }
}
