namespace Rockguard.Game;

/// <summary>
/// The enemies of a tower's range, in the order the range listed them in the last physics step.
/// While the crowd in range stays the same the range lists it in the same order step after step, so
/// an entry whose collider is the one in its place last step takes that entry's enemy, found by
/// comparing the two references alone. A lookup by collider reads the collider itself first, one
/// memory read far from the last on every entry of every enemy in range. An entry out of place
/// (an enemy came or went) is looked up. Each entry also keeps the enemy's record number
/// (<see cref="EnemyRecords"/>), so a tower can strike or slow it without visiting its object.
/// </summary>
internal sealed class StayReports
{
    private readonly EnemyLookup _lookup;
    private (Collider Collider, Enemy? Enemy, int Record)[] _last = new (Collider, Enemy?, int)[32];
    private (Collider Collider, Enemy? Enemy, int Record)[] _this = new (Collider, Enemy?, int)[32];
    private int _lastCount;
    private int _thisCount;
    private int _cursor;
    private float _step = float.NaN;

    public StayReports(EnemyLookup lookup)
    {
        _lookup = lookup;
    }

    /// <summary>The enemy of <paramref name="collider"/>, listed inside the range in this physics step.</summary>
    public Enemy? Get(Collider collider) => Get(collider, out _);

    /// <summary>
    /// The enemy of entry <paramref name="index"/> of <paramref name="range"/> and its record number,
    /// or null where the entry reads as null or is no enemy's. An enemy's colliders carry its record
    /// (Collider.RangeTag), read without reaching the collider; other entries are found by collider.
    /// </summary>
    public Enemy? Get(TriggerRange range, int index, out int record)
    {
        int tag = range.Tag(index);
        if (tag > 0)
        {
            // A record freed in this step has no owner: the enemy was destroyed, its collider lives on.
            record = tag - 1;
            var owner = EnemyRecords.All[record].Owner;
            if (owner is null)
            {
                record = -1;
            }

            return owner;
        }

        var other = range[index];
        if (other is null)
        {
            record = -1;
            return null;
        }

        return Get(other, out record);
    }

    /// <summary>
    /// The enemy of <paramref name="collider"/>, listed inside the range in this physics step, and its
    /// record number (-1 for an enemy without one: not awake yet, or destroyed).
    /// </summary>
    public Enemy? Get(Collider collider, out int record)
    {
        float step = Time.FixedTime;
        if (step != _step)
        {
            (_last, _this) = (_this, _last);
            _lastCount = _thisCount;
            _thisCount = 0;
            _cursor = 0;
            _step = step;
        }

        // In its place, or one on when the entry before it last step is gone.
        Enemy? enemy = null;
        record = -1;
        for (int i = _cursor; i < _lastCount && i <= _cursor + 1; i++)
        {
            if (ReferenceEquals(_last[i].Collider, collider))
            {
                enemy = _last[i].Enemy;
                record = _last[i].Record;
                _cursor = i + 1;
                break;
            }
        }

        // A destroyed enemy has given its record back, so the record tells without a visit.
        if (enemy is null || record < 0 || !ReferenceEquals(EnemyRecords.All[record].Owner, enemy))
        {
            enemy = _lookup.Get(collider);
            record = enemy is null ? -1 : enemy.RecordNumber;
        }

        if (_thisCount == _this.Length)
        {
            Array.Resize(ref _this, _thisCount * 2);
        }

        _this[_thisCount++] = (collider, enemy, record);
        return enemy;
    }
}
