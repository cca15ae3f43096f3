using System.Runtime.CompilerServices;

namespace Rockguard.Platform;

/// <summary>
/// Keeps a system's parallel arrays (the agents and their walk state, the animators and their
/// playback) in the order of their pose slots. Members come and go in any order, and each one reads
/// and writes its own slot of the <see cref="PoseTable"/>: after a while a walk over the members
/// would jump all over the table, a wait for memory per member in a big crowd. Once enough have come
/// or gone the owner sorts its arrays again, and its walk reads the table from front to back.
/// </summary>
/// <remarks>
/// Only for systems whose members do not depend on each other within a walk, so that the order they
/// are visited in changes no result.
/// </remarks>
internal sealed class PoseOrder
{
    private int[] _keys = new int[64];
    private int[] _order = new int[64];

    // Members added or removed (moved into another's place) since the last sort.
    private int _shuffled;

    /// <summary>A member came or went.</summary>
    internal void Shuffled() => _shuffled++;

    /// <summary>
    /// True when an eighth of <paramref name="count"/> members came or went since the last sort: a
    /// sort touches every member, so a few changes a frame are left to gather.
    /// </summary>
    internal bool Due(int count) => count >= 256 && _shuffled * 8 > count;

    /// <summary>The keys to fill, one per member, for <see cref="Sort"/>: room for at least <paramref name="count"/>.</summary>
    internal int[] Keys(int count)
    {
        if (_keys.Length < count)
        {
            int size = Math.Max(count, _keys.Length * 2);
            _keys = new int[size];
            _order = new int[size];
        }

        return _keys;
    }

    /// <summary>
    /// Sorts the first <paramref name="count"/> keys; false when they were in order already (nothing
    /// to move). After true, <see cref="From"/> tells where each member's new place was filled from.
    /// </summary>
    internal bool Sort(int count)
    {
        _shuffled = 0;
        var keys = _keys;
        bool sorted = true;
        for (int i = 0; i < count; i++)
        {
            _order[i] = i;
            sorted &= i == 0 || keys[i - 1] <= keys[i];
        }

        if (sorted)
        {
            return false;
        }

        Array.Sort(keys, _order, 0, count);
        return true;
    }

    /// <summary>The old place of the member now in <paramref name="index"/>.</summary>
    internal int From(int index) => _order[index];

    /// <summary>
    /// Puts the first <paramref name="count"/> items in the sorted order. The items go into
    /// <paramref name="spare"/>, which then becomes the array, and the old array the (emptied) spare:
    /// nothing is allocated unless the array grew since.
    /// </summary>
    internal void Permute<T>(ref T[] items, ref T[] spare, int count)
    {
        if (spare.Length != items.Length)
        {
            spare = new T[items.Length];
        }

        var order = _order;
        for (int i = 0; i < count; i++)
        {
            spare[i] = items[order[i]];
        }

        (items, spare) = (spare, items);
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>())
        {
            // The spare must not keep members alive after they leave.
            Array.Clear(spare, 0, count);
        }
    }
}
