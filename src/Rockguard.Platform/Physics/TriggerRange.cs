namespace Rockguard.Platform;

/// <summary>
/// The colliders still inside one collider's trigger pairs in this physics step, handed to
/// <see cref="Behaviour.OnTriggerRange"/>: the pairs that touched at the last step and touch again,
/// in the order the step found them. Pairs that began in this step are not in it (they report
/// <see cref="Behaviour.OnTriggerEnter"/>), and pairs that ended report
/// <see cref="Behaviour.OnTriggerExit"/> after every range of the step.
/// </summary>
/// <remarks>
/// One view is reused for every range of a step, so it is read inside the call and never kept;
/// after the call it is empty. Handlers may switch off or destroy colliders as they run: an entry
/// whose collider (or the range's own collider) stopped being live since the step began reads as
/// null, as its stay report would have gone unheard.
/// </remarks>
public sealed class TriggerRange
{
    private ColliderTable? _table;
    private int[] _others = Array.Empty<int>();
    private int[] _places = Array.Empty<int>();
    private int _start;
    private int _self;
    private long _step;

    // The entries' range tags, gathered in one tight loop at the first Tag call of each range: read
    // one by one between a handler's work on each entry, every one was a cache miss in a crowd.
    private int[] _tags = new int[64];
    private bool _tagged;
    private int _goneWhenTagged;

    internal TriggerRange()
    {
    }

    /// <summary>The collider whose range this is (the trigger, or the body's side of the pairs).</summary>
    public Collider Collider { get; private set; } = null!;

    /// <summary>How many colliders were inside the range when the step began.</summary>
    public int Count { get; private set; }

    /// <summary>
    /// Entry <paramref name="index"/> (0 to <see cref="Count"/> - 1), or null when that collider or the
    /// range's own collider has been switched off, deactivated or destroyed since the step began.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="index"/> is outside 0 to <see cref="Count"/> - 1.</exception>
    public Collider? this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count)
            {
                throw new ArgumentOutOfRangeException(nameof(index), "The range has no entry there.");
            }

            var table = _table!;
            int other = _others[_start + index];
            var gone = table.Gone;
            return gone[_self] || gone[other] ? null : table.StepColliders[other];
        }
    }

    /// <summary>
    /// Where entry <paramref name="index"/>'s stay report comes among every stay of every range
    /// heard so far (the step, then the pair's place in the step's order): of two entries of any
    /// ranges, the one with the larger order would have been heard later by a one-by-one
    /// <see cref="Behaviour.OnTriggerStay"/>. A range owner that sets a value other ranges set too
    /// (an enemy's speed) keeps the order it set it at, and leaves a value set at a larger order
    /// alone: the value then ends as the last one-by-one stay would have left it.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="index"/> is outside 0 to <see cref="Count"/> - 1.</exception>
    public long StayOrder(int index)
    {
        if ((uint)index >= (uint)Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), "The range has no entry there.");
        }

        return (_step << 32) | (uint)_places[_start + index];
    }

    /// <summary>
    /// The <see cref="Collider.RangeTag"/> entry <paramref name="index"/>'s collider had when the step
    /// began, or 0 where the entry reads as null. It does not reach the collider, so a handler that
    /// keeps its own numbers for the colliders it meets reads the range's side by side.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="index"/> is outside 0 to <see cref="Count"/> - 1.</exception>
    public int Tag(int index)
    {
        if ((uint)index >= (uint)Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), "The range has no entry there.");
        }

        var table = _table!;
        if (!_tagged)
        {
            GatherTags(table);
        }

        // Colliders that went since the tags were gathered are looked for one by one.
        if (_goneWhenTagged != table.GoneCount)
        {
            var gone = table.Gone;
            if (gone[_self] || gone[_others[_start + index]])
            {
                return 0;
            }
        }

        return _tags[index];
    }

    private void GatherTags(ColliderTable table)
    {
        int n = Count;
        if (_tags.Length < n)
        {
            _tags = new int[Math.Max(n, _tags.Length * 2)];
        }

        var tags = _tags;
        var stepTags = table.StepTags;
        var others = _others;
        int start = _start;
        for (int k = 0; k < n; k++)
        {
            tags[k] = stepTags[others[start + k]];
        }

        if (table.GoneCount != 0)
        {
            var gone = table.Gone;
            bool selfGone = gone[_self];
            for (int k = 0; k < n; k++)
            {
                if (selfGone || gone[others[start + k]])
                {
                    tags[k] = 0;
                }
            }
        }

        _tagged = true;
        _goneWhenTagged = table.GoneCount;
    }

    /// <summary>Points the view at one range of the running step.</summary>
    internal void Show(ColliderTable table, Collider self, int selfSlot, RangeLists ranges, int range)
    {
        _table = table;
        Collider = self;
        _self = selfSlot;
        _others = ranges.Others;
        _places = ranges.Places;
        _step = (uint)ranges.Step;
        _start = ranges.StartOf(range);
        Count = ranges.CountOf(range);
        _tagged = false;
    }

    /// <summary>Empties the view once its call is over.</summary>
    internal void Hide()
    {
        Count = 0;
        _table = null;
        Collider = null!;
    }
}
