namespace Rockguard.Platform;

/// <summary>
/// The behaviours that override one per-frame hook. Removal leaves a hole so a walk in progress
/// stays valid; <see cref="Compact"/> closes the holes at the end of the frame.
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

    public void Add(Behaviour b)
    {
        if (Slot(b) >= 0)
        {
            return;
        }

        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        SetSlot(b, _count);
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
                _items[w++] = b;
            }
        }

        Array.Clear(_items, w, _count - w);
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
