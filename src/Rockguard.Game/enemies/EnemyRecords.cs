namespace Rockguard.Game;

/// <summary>
/// The numbers of one enemy that towers read and write on every physics step. An enemy keeps them
/// in <see cref="EnemyRecords.All"/> from its Awake until it is destroyed, beside every other
/// enemy's; before its Awake (a template being set up) and after its destruction it keeps them in
/// a record of its own.
/// </summary>
internal struct EnemyRecord
{
    /// <summary>The enemy whose record this is; null for a free record.</summary>
    public Enemy? Owner;
    public NavMeshAgent? Agent;
    public Slider? Bar;

    /// <summary>The stay order of the ice slow last set (see IceTorret).</summary>
    public long SlowOrder;
    public float Life;

    /// <summary>The life the bar shows as full (the spawn life).</summary>
    public float BarFull;

    /// <summary>Walking speed without a slow.</summary>
    public float Velocity;

    /// <summary>Game time at which the shock glow goes out; below 0 while it is off.</summary>
    public float ShockUntil;

    /// <summary>Damage taken since the last floating number.</summary>
    public float PendingDamage;

    /// <summary>The area slow's speed for the agent, set when the physics step is over (see IceTorret).</summary>
    public float SlowedSpeed;

    /// <summary>The auras shown (a bit per aura) and, of those, the ones whose mark is up.</summary>
    public byte Auras;
    public byte Marked;

    /// <summary>
    /// The enemy put its Update to sleep and nothing has woken it through the record since. Only
    /// its own Update puts it to sleep, so while this is false it is awake and a strike need not
    /// visit it to wake it; the engine may wake it without saying so, which only costs a wake too many.
    /// </summary>
    public bool Asleep;

    /// <summary><see cref="SlowedSpeed"/> waits to be set; any speed set on the agent meanwhile cancels it.</summary>
    public bool SlowPending;

    /// <summary>The bar waits to show the life left until the physics step is over (see Enemy.GetHit).</summary>
    public bool BarPending;

    public static EnemyRecord Initial => new() { ShockUntil = -1f };
}

/// <summary>
/// The records of every enemy awake in the process, side by side: a lightning or ice range strikes
/// or slows a few thousand enemies a step, and reaching each number through the enemy's own object
/// cost two or three cache misses per enemy, as a big crowd's objects lie all over the heap. A tower
/// range keeps each enemy's record number from step to step (StayReports).
/// </summary>
internal static class EnemyRecords
{
    /// <summary>
    /// The records by number. The array is replaced when it grows (only in an enemy's Awake), so a
    /// ref into it is held only where no enemy can wake.
    /// </summary>
    internal static EnemyRecord[] All = new EnemyRecord[256];

    private static int _high;
    private static int[] _free = new int[64];
    private static int _freeCount;

    // Records freed in the running frame wait for the next one: a range in the middle of a physics
    // step still names a destroyed enemy's record by the tag its collider had when the step began.
    private static int[] _cooling = new int[16];
    private static int _coolingCount;
    private static int _coolingFrame = -1;

    /// <summary>Gives <paramref name="enemy"/> a record holding <paramref name="values"/>; returns its number.</summary>
    internal static int Take(Enemy enemy, in EnemyRecord values)
    {
        ReleaseCooled();
        int slot;
        if (_freeCount > 0)
        {
            slot = _free[--_freeCount];
        }
        else
        {
            if (_high == All.Length)
            {
                Array.Resize(ref All, _high * 2);
            }

            slot = _high++;
        }

        All[slot] = values;
        All[slot].Owner = enemy;
        return slot;
    }

    /// <summary>Frees record <paramref name="slot"/>, handing back what it held.</summary>
    internal static EnemyRecord Free(int slot)
    {
        var values = All[slot];
        All[slot] = default;
        ReleaseCooled();
        _coolingFrame = Time.FrameCount;
        Push(ref _cooling, ref _coolingCount, slot);
        values.Owner = null;
        return values;
    }

    // Records that cooled for a frame become free.
    private static void ReleaseCooled()
    {
        if (_coolingCount > 0 && _coolingFrame != Time.FrameCount)
        {
            for (int i = 0; i < _coolingCount; i++)
            {
                Push(ref _free, ref _freeCount, _cooling[i]);
            }

            _coolingCount = 0;
        }
    }

    private static void Push(ref int[] stack, ref int count, int slot)
    {
        if (count == stack.Length)
        {
            Array.Resize(ref stack, count * 2);
        }

        stack[count++] = slot;
    }
}
