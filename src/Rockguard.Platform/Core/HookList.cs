namespace Rockguard.Platform;

/// <summary>
/// The behaviours that override one per-frame hook. Removal leaves a hole so a walk in progress
/// stays valid; <see cref="Compact"/> closes the holes at the end of the frame. A behaviour may also
/// sleep in its slot (see <see cref="Behaviour.SleepUpdate"/>): it keeps its place in the order, and
/// the walk passes it by reading one flag beside the list instead of visiting it.
/// </summary>
internal sealed class HookList
{
    public enum Kind
    {
        Update,
        FixedUpdate,
        LateUpdate,
    }

    private readonly Kind _kind;
    private Behaviour?[] _items = new Behaviour?[256];

    // Beside the items, so a walk past a sleeping crowd reads this array and not the crowd's objects.
    private bool[] _asleep = new bool[256];
    private int _count;
    private int _holes;

    // Slots before the first hole keep their place: compaction starts there.
    private int _firstHole = int.MaxValue;

    public HookList(Kind kind)
    {
        _kind = kind;
    }

    public int Count => _count;
    public int LiveCount => _count - _holes;

    public Behaviour? this[int index] => _items[index];

    /// <summary>Whether the behaviour in <paramref name="index"/> sleeps (a hole never does).</summary>
    public bool IsAsleep(int index) => _asleep[index];

    /// <summary>Lets the walk pass a listed behaviour by, or visit it again; unlisted ones are ignored.</summary>
    public void SetAsleep(Behaviour b, bool asleep)
    {
        int slot = Slot(b);
        if (slot >= 0)
        {
            _asleep[slot] = asleep;
        }
    }

    /// <summary>Wakes every sleeping behaviour of the list.</summary>
    public void WakeAll() => Array.Clear(_asleep, 0, _count);

    public void Add(Behaviour b)
    {
        if (Slot(b) >= 0)
        {
            return;
        }

        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
            Array.Resize(ref _asleep, _items.Length);
        }

        SetSlot(b, _count);
        _asleep[_count] = false;
        _items[_count++] = b;
    }

    public void Remove(Behaviour b)
    {
        int slot = Slot(b);
        if (slot < 0)
        {
            return;
        }

        _items[slot] = null;
        _asleep[slot] = false;
        SetSlot(b, -1);
        _holes++;
        _firstHole = Math.Min(_firstHole, slot);
    }

    public void Compact()
    {
        // A crowd switching on and off leaves a few holes every frame; closing them costs a walk of
        // the whole list, so it waits until they are an eighth of it. Walks skip holes anyway.
        if (_holes == 0 || (_holes * 8 < _count && _count > 64))
        {
            return;
        }

        int w = _firstHole;
        for (int r = _firstHole; r < _count; r++)
        {
            var b = _items[r];
            if (b is not null)
            {
                SetSlot(b, w);
                _asleep[w] = _asleep[r];
                _items[w++] = b;
            }
        }

        Array.Clear(_items, w, _count - w);
        Array.Clear(_asleep, w, _count - w);
        _count = w;
        _holes = 0;
        _firstHole = int.MaxValue;
    }

    private int Slot(Behaviour b) => _kind switch
    {
        Kind.Update => b.UpdateSlot,
        Kind.FixedUpdate => b.FixedUpdateSlot,
        _ => b.LateUpdateSlot,
    };

    private void SetSlot(Behaviour b, int slot)
    {
        switch (_kind)
        {
            case Kind.Update:
                b.UpdateSlot = slot;
                break;
            case Kind.FixedUpdate:
                b.FixedUpdateSlot = slot;
                break;
            default:
                b.LateUpdateSlot = slot;
                break;
        }
    }
}
