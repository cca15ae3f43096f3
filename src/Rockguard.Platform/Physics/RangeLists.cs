namespace Rockguard.Platform;

/// <summary>
/// The ranges of a step: for every collider that listens to <see cref="Behaviour.OnTriggerRange"/>,
/// the colliders its stay reports name, gathered while the pairs are compared. A range is heard just
/// before its first stay report, so what its owner does comes at the place in the step where a
/// one-by-one stay handler began, and owners act on shared things (the random numbers an effect
/// draws as it plays, an enemy's speed) in the order of the pairs found. An enter of the same
/// collider among its stays splits the range there: the stays after it are a range of their own,
/// heard after the enter, as one-by-one stays would be.
/// </summary>
/// <remarks>
/// Each range fills a stretch of <see cref="Others"/> of its own as its stays come, so nothing is
/// sorted once the comparing is over. A stretch is as long as its collider's ranges held last step
/// and a little more (a tower's crowd changes by a few a step); one that fills up moves to twice its
/// length at the end of the array. The stretches are read only through their start and count.
/// </remarks>
internal sealed class RangeLists
{
    // Room a range is opened with beyond what its collider's ranges held last step (and an eighth more).
    private const int Slack = 8;

    // Per step slot, the range it owns in this step (valid where the stamp is this step's), and how
    // many entries its ranges had at the end of the last step it had any (a guess for the next).
    private int[] _rangeOfSlot = new int[256];
    private int[] _slotStamp = new int[256];
    private int[] _lastHeld = new int[256];
    private int _stamp;

    // Per range: its collider's step slot, its entries, where they start in Others and how many
    // fit there, and the report (its first stay, and which side of it) that carries it.
    private int[] _side = new int[64];
    private int[] _count = new int[64];
    private int[] _start = new int[64];
    private int[] _room = new int[64];
    private int[] _report = new int[64];
    private bool[] _asA = new bool[64];

    // Where the next stretch of Others begins.
    private int _used;

    /// <summary>Other colliders' step slots, range by range (see <see cref="StartOf"/>).</summary>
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
            Array.Resize(ref _lastHeld, size);
            _stamp = 0;
        }

        // Stamp 0 marks a slot whose range was split, so it is never a step's own.
        _stamp = _stamp == int.MaxValue ? 1 : _stamp + 1;
        RangeCount = 0;
        _used = 0;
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

    /// <summary>
    /// <see cref="Add"/> for a stay of a side whose range is open already; false, adding nothing,
    /// when the stay would open one.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal bool AddToOpen(int side, int other, int place)
    {
        if (_slotStamp[side] != _stamp)
        {
            return false;
        }

        Append(_rangeOfSlot[side], other, place);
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
                Array.Resize(ref _room, size);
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
            int held = _lastHeld[side];
            int room = held + (held >> 3) + Slack;
            _start[range] = Take(room);
            _room[range] = room;
        }

        Append(range, other, place);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void Append(int range, int other, int place)
    {
        int count = _count[range];
        if (count == _room[range])
        {
            Move(range);
        }

        int at = _start[range] + count;
        Others[at] = other;
        Places[at] = place;
        _count[range] = count + 1;
    }

    /// <summary>A full range moves to a stretch twice as long at the end, its entries in their order.</summary>
    private void Move(int range)
    {
        int count = _count[range];
        int room = Math.Max(2 * _room[range], Slack);
        int from = _start[range];
        int to = Take(room);
        Array.Copy(Others, from, Others, to, count);
        Array.Copy(Places, from, Places, to, count);
        _start[range] = to;
        _room[range] = room;
    }

    // The next stretch of Others, grown to hold it.
    private int Take(int room)
    {
        int at = _used;
        _used += room;
        if (Others.Length < _used)
        {
            int size = Math.Max(_used, Others.Length * 2);
            Array.Resize(ref Others, size);
            Array.Resize(ref Places, size);
        }

        return at;
    }

    /// <summary>Tells each range's first report to carry it, and keeps what each collider's ranges held for the next step's guess.</summary>
    internal void Finish(ReportDelivery reports)
    {
        for (int r = 0; r < RangeCount; r++)
        {
            reports.CarryRange(_report[r], r, _asA[r]);
            _lastHeld[_side[r]] = 0;
        }

        for (int r = 0; r < RangeCount; r++)
        {
            _lastHeld[_side[r]] += _count[r];
        }
    }
}
